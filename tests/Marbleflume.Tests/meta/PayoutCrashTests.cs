using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>
/// The game ends just before each single write of a payout in turn; the next start must show the payout either not
/// made at all (and still due) or made once with its wait, and a payment either not taken or taken with its goods.
/// </summary>
[Trait("Category", "Slow")]
public class PayoutCrashTests
{
    private const int Coins = 50;

    private static readonly string Data = TestData.FolderWithLevels(
        (1, TestData.Level("O-1-10x;O-1-10x;O-1-11x;O-1-11x", reward: "x0100", coin: 7)));

    /// <summary>What the save holds after the restart: coins, the four booster counts and the flow's own marks.</summary>
    private sealed record Saved(int coin, int[] boosters, int dailyCount, int dailyWait, int wheelWait, int clearLevel);

    private static string NewSave()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-crash-" + Guid.NewGuid().ToString("N"))).FullName;
        using var s = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        s.SetBool("FIRST_START", false);
        TestData.TutorialsSeen(s);
        s.SetInt("COIN", Coins);
        s.SetInt("DAILY_COUNT", 13);   // the calendar's last day: three grants at once
        return folder;
    }

    private static HeadlessHost Start(SqliteSavedStore store)
    {
        var host = HeadlessHost.Create(Data, store, seed: 3);
        Assert.True(host.RunUntil(() => host.App.Game!.startUpSettled && host.App.Game.cellMaker.aroundCellSetDone, 600));
        return host;
    }

    private static Saved Restart(string folder)
    {
        using var store = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        var host = Start(store);
        var gm = host.App.Game!;
        var ui = host.App.Ui!;
        return new Saved(gm.coin, (int[])gm.bubbleShooter.specialBubbleCount.Clone(), store.GetInt("DAILY_COUNT", 0),
            ui.dailyBonusTimeCount, ui.fortuneWheelTimeCount, store.GetInt("CLEAR_LEVEL", 0));
    }

    public static TheoryData<string> Flows => new() { "daily-bonus", "wheel", "first-clear", "purchase" };

    /// <summary>Runs the flow; returns what it pays (coins, boosters) when it completes.</summary>
    private static (int coins, int[] boosters) Run(string flow, HeadlessHost host, Action armKill)
    {
        var gm = host.App.Game!;
        var ui = host.App.Ui!;
        switch (flow)
        {
            case "daily-bonus":
                ui.DailyBonusWindowOpen();
                armKill();
                ui.DailyBonusCollect(1);
                host.Step(3);
                return (20, new[] { 0, 1, 1, 0 });
            case "wheel":
                ui.FortuneWheelWindowOpen();
                var (coins, booster) = Marbleflume.Meta.UIManager.SpinnerRewards[ui.spinnerRewardNum];
                armKill();
                ui.OpenSpinnerRewardWindow();   // the wheel has come to rest
                host.Step(3);
                var b = new int[4];
                if (booster >= 0) b[booster] = 1;
                return (booster >= 0 ? 0 : coins, b);
            case "first-clear":
                gm.level = 1;
                gm.GameStart();
                Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
                armKill();
                gm.LevelClear();
                Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 900));
                gm.CloseClearWindow();
                host.Step(2);
                if (gm.outcome.rewardWindow!.ActiveSelf) gm.RewardCollect();
                host.Step(3);
                return (7, new[] { 0, 1, 0, 0 });
            default:
                gm.level = 1;
                gm.GameStart();
                Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
                int price = gm.bubbleShooter.specialBubblePrice[2];
                armKill();
                gm.bubbleShooter.PlusSpecialBubble(2);
                host.Step(3);
                return (-price, new[] { 0, 0, 3, 0 });
        }
    }

    [Theory]
    [MemberData(nameof(Flows))]
    public void AnEndAtAnyWritePaysExactlyOnceOrNotAtAll(string flow)
    {
        int[] start = new int[4];
        for (int n = 1; n < 60; n++)
        {
            var folder = NewSave();
            bool ended = false;
            (int coins, int[] boosters) pays;
            using (var store = new SqliteSavedStore(Path.Combine(folder, "save.db")))
            {
                var host = Start(store);
                start = (int[])host.App.Game!.bubbleShooter.specialBubbleCount.Clone();
                pays = Run(flow, host, () =>
                {
                    store.EndBeforeWrite = store.DiskWrites + n;
                    store.Ending = () => ended = true;
                });
            }
            var after = Restart(folder);
            bool paid = after.coin != Coins || !after.boosters.SequenceEqual(start);
            string at = $"{flow}, ended before write {n}: coins {after.coin}, boosters {string.Join(",", after.boosters)}";
            Assert.True(after.coin == Coins + (paid ? pays.coins : 0), at);
            for (int k = 0; k < 4; k++) Assert.True(after.boosters[k] == start[k] + (paid ? pays.boosters[k] : 0), at);
            switch (flow)
            {
                case "daily-bonus":
                    Assert.True(paid ? after.dailyCount == 0 && after.dailyWait > 86000 : after.dailyCount == 13 && after.dailyWait == 0, at);
                    break;
                case "wheel":
                    Assert.True(paid ? after.wheelWait > 43000 : after.wheelWait == 0, at);
                    break;
                case "first-clear":
                    Assert.True(after.clearLevel == (paid ? 1 : 0), at);
                    break;
            }
            if (!ended)
            {
                Assert.True(paid, flow + " completed without paying");
                return;   // the flow ran to its end before write n: every write has been an end point
            }
        }
        Assert.Fail(flow + " never completed");
    }

    /// <summary>The same hook in the real program: the process is killed before the write, and the save it leaves opens whole.</summary>
    [Fact]
    public void TheProgramIsKilledBeforeTheNamedWriteAndItsSaveOpensWhole()
    {
        var folder = NewSave();
        var env = new Dictionary<string, string?> { ["MARBLEFLUME_END_BEFORE_WRITE"] = "3" };
        var (code, output, _) = Window.DesktopProgram.Run($"run --script - --save \"{folder}\" --region US --data \"{TestData.DataDir}\"",
            "wait 300\nclick DailyBonusOpenButton\nclick DailyBonusGetButton\nwait 10\nstate\n", env);
        Assert.Equal(137, code);                       // SIGKILL: nothing after the kill ran
        Assert.DoesNotContain("\"frame\"", output);
        using var store = new SqliteSavedStore(Path.Combine(folder, "save.db"));
        Assert.Null(store.RecoveredFrom);
        Assert.Null(store.OpenProblem);
        Assert.Equal(Coins, store.GetInt("COIN", 0));
        Assert.Equal(13, store.GetInt("DAILY_COUNT", 0));
    }
}
