/*
 * Opens the out-of-shots window for a chosen offer and compares the canvas rectangles of its
 * buttons and coin balance. Box turns a scene object into its two corners and Overlap compares two
 * such boxes. The window is stepped for a second before measuring, so its layout has settled.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>The out-of-shots window keeps its balance clear of the buttons and no gap where the used video was.</summary>
public class OutOfShotsLayoutTests
{
    private static (Vector2 min, Vector2 max) Box(HeadlessHost host, string name) => Box(host.Scene.Find(name)!);

    private static (Vector2 min, Vector2 max) Box(SceneObject o)
    {
        var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
        return (min, min + size);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 give false.
    /// </summary>
    private static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.X < b.max.X && b.min.X < a.max.X && a.min.Y < b.max.Y && b.min.Y < a.max.Y;

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void TheBalanceStaysClearAndGiveUpFollowsTheLastShownButton(int offer, bool videoUsed)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x"))), store);
        new ScriptRunner(host, TextWriter.Null).Run(new StringReader("level 1\nwait-ready\n"));
        var gm = host.App.Game!;
        // Both fields are set before the window opens, since opening it is what picks the offer's
        // button and shows or hides the video button.
        gm.moveMoreCount = offer;
        gm.rewardPlusShoot = videoUsed;
        gm.PlusBubbleWindowOpen();
        host.Step(60);
        var buy = Box(host, "MoveMoreBuyButton" + offer);
        var giveUp = Box(host, "GiveUpButton");
        var balance = Box(gm.outcome.moveMoreWindowPanel!.FindChild("CoinBalance")!);
        Assert.False(Overlap(balance, buy));
        Assert.False(Overlap(balance, giveUp));
        // Y grows upwards on the canvas, so above means the balance's lower edge is higher than
        // the button's upper edge.
        Assert.True(balance.min.Y > buy.max.Y, "the balance sits above the offer's button");
        var video = host.Scene.Find("RewardPlusBubbleButton")!;
        Assert.Equal(!videoUsed, video.ActiveSelf);
        // The next button down is at most one button's gap away.
        float above = videoUsed ? buy.min.Y : Box(host, "RewardPlusBubbleButton").min.Y;
        // The gap runs from the lower edge of the last shown button to the top of the give-up
        // button. A negative value would mean they overlap, and one above 60 that a hole was left.
        Assert.InRange(above - giveUp.max.Y, 0f, 60f);
    }
}
