/*
 * Starts the game in a headless host at several window sizes and compares canvas rectangles of the
 * pause, guide-line, booster-hint and booster-cancel objects with the shooter and the top bar.
 * InLevel brings a host of the given size into level 1, Box gives an object's corners, and Shooter
 * projects the shooter onto the same canvas so that the numbers compare directly. Canvas Y grows
 * upwards: a control lies below the shooter when its max.Y is the smaller value.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>The controls of the play screen leave the aiming field free and do not hide the shooter.</summary>
public class PlayFieldCoverTests
{
    private static HeadlessHost InLevel(int w, int h)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x"))), store);
        var runner = new ScriptRunner(host, TextWriter.Null);
        // The resize comes before the level opens, so the positions read later belong to the size
        // under test. Script output is discarded, so the inGame check below is what proves that
        // the level was reached.
        runner.Run(new StringReader($"resize {w} {h}\nlevel 1\nwait-ready\nwait 60\n"));
        Assert.True(host.App.Game!.inGame);
        return host;
    }

    private static (Vector2 min, Vector2 max) Box(SceneObject o)
    {
        var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
        return (min, min + size);
    }

    /// <summary>The shooter's place on the canvas and the canvas height of one bubble.</summary>
    private static (Vector2 at, float bubble) Shooter(HeadlessHost host)
    {
        var cam = host.Scene.MainCamera!;
        var canvas = host.Scene.MainCanvas!;
        var p = host.App.Game!.bubbleShooter.GameObject.Position;
        var at = canvas.ScreenToCanvas(cam.WorldToScreenPoint(p));
        // A second point one world unit higher goes through the same projection; the difference in
        // Y is taken as a bubble's height and so follows the camera and window size.
        var above = canvas.ScreenToCanvas(cam.WorldToScreenPoint(p + new Vector3(0, 1f, 0)));
        return (at, above.Y - at.Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(540, 1200)]
    public void PauseAndGuideSitInTheBarOrBelowTheShooter(int w, int h)
    {
        var host = InLevel(w, h);
        var (shooter, _) = Shooter(host);
        var top = Box(host.Scene.Find("TopBar")!);
        foreach (var name in new[] { "pauseButton", "GuideLineOnOffButton" })
        {
            var b = Box(host.Scene.Find(name)!);
            // One canvas unit of slack absorbs rounding. A control that sticks out of the bar can
            // still pass, but then its top edge must not be above the shooter's centre.
            bool inTopBar = b.min.Y >= top.min.Y - 1 && b.max.Y <= top.max.Y + 1;
            Assert.True(inTopBar || b.max.Y <= shooter.Y, $"{name} at {b.min}..{b.max} reaches into the play field above the shooter at {shooter}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    public void TheBoosterHintLeavesTheShooterAndItsBubbleInSight(int w, int h)
    {
        var host = InLevel(w, h);
        var (shooter, bubble) = Shooter(host);
        for (int k = 0; k < 4; k++)
        {
            var hint = Box(host.Scene.Find("BoosterHint" + k)!);
            // Half a bubble under the centre is the bubble's lower edge: with the shooter at 200
            // and a bubble of 60, a hint may reach 170.
            Assert.True(hint.max.Y <= shooter.Y - bubble * 0.5f, $"booster hint {k} reaches {hint.max.Y}, over the shooter at {shooter.Y}");
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void TheButtonsBesideTheShooterStayOverTheBoardInAWideWindow(int w, int h)
    {
        var host = InLevel(w, h);
        var top = Box(host.Scene.Find("TopBar")!);
        var ui = host.App.Ui!;
        // The booster-cancel button where it slides in to.
        var unload = ui.inGamePanel[2]!;
        // The slid-in position is set by hand because this test starts no booster.
        unload.LocalPosition = ui.inGamePanelIn[2];
        foreach (var o in new[] { host.Scene.Find("GuideLineOnOffButton")!, unload, host.Scene.Find("pauseButton")! })
        {
            var b = Box(o);
            Assert.True(b.min.X >= top.min.X - 1 && b.max.X <= top.max.X + 1, $"{o.Name} at x {b.min.X}..{b.max.X} is off the board's {top.min.X}..{top.max.X}");
        }
    }
}
