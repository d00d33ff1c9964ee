/*
 * Checks the row of rewards that appears once the clear window is closed. The test starts a level,
 * writes the coin and item rewards straight into the game manager, closes the clear window and
 * gives the layout 60 frames. It then compares canvas positions, so the order matters: rewards
 * have to be in place before the close.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>The reward window shows what was won as one row in the middle of its panel.</summary>
public class RewardWindowLayoutTests
{
    [Theory]
    [InlineData(5, new[] { 0, 0, 0, 0 })]
    [InlineData(5, new[] { 0, 1, 0, 0 })]
    [InlineData(0, new[] { 1, 0, 1, 0 })]
    [InlineData(9, new[] { 1, 1, 1, 1 })]
    public void TheShownRewardsSitSideBySideAroundTheMiddle(int coin, int[] items)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x"))), store);
        new ScriptRunner(host, TextWriter.Null).Run(new StringReader("level 1\nwait-ready\n"));
        var gm = host.App.Game!;
        gm.rewardCoin = coin;
        for (int i = 0; i < 4; i++) gm.rewardItem[i] = items[i];
        gm.CloseClearWindow();
        host.Step(60);
        var o = gm.outcome;
        Assert.True(o.rewardWindow!.ActiveSelf);
        var panel = o.rewardWindowPanel!.GetComponent<RectTransform>()!.CanvasRect;
        float middle = panel.min.X + panel.size.X / 2;
        // The coin comes first and the items follow in index order, so this list is also the
        // expected order from left to right.
        var shown = new[] { o.rewardCoinObject }.Concat(o.rewardItemObject).Where(x => x!.ActiveSelf)
            .Select(x => { var (min, size) = x!.GetComponent<RectTransform>()!.CanvasRect; return min.X + size.X / 2; }).ToList();
        Assert.Equal(shown.Count, (coin > 0 ? 1 : 0) + items.Sum());
        Assert.Equal(middle, (shown.Min() + shown.Max()) / 2, 1f);
        // The signed gap also catches a wrong order, since a swapped pair would give a negative
        // distance. With one reward the loop does nothing.
        for (int i = 1; i < shown.Count; i++) Assert.InRange(shown[i] - shown[i - 1], 150f, 230f);
        // What was won, with its count.
        if (coin > 0) Assert.Equal("+" + coin, o.rewardCoinLabel!.text);
        for (int i = 0; i < 4; i++) if (items[i] > 0) Assert.Equal("+" + items[i], o.rewardItemLabel[i]!.text);
    }
}
