/*
 * Checks how the map's reward windows open, stack and close, how a rewarded video waits while the
 * app is paused, and how time away reduces the bonus clocks. OnMap starts a host at a fixed time
 * with a prepared save and steps past start-up. Reach opens a window through its buttons where it
 * has them, and PressBack sends one Escape press. Timing is counted in steps, 60 to the second,
 * while the wall clock moves through script commands.
 */
using System.Text.Json;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Meta;

/// <summary>The reward windows as a player and a script reach them: back key, drawing order, video pause, script clock.</summary>
public class RewardWindowTests
{
    /// <summary>
    /// Shared by the host's clock and the saved dates, so that saved state and start-up fall on the
    /// same moment.
    /// </summary>
    private static readonly DateTime Now0 = HeadlessHost.DefaultNow;

    private static (HeadlessHost host, UIManager ui, MemorySavedStore store) OnMap(Action<MemorySavedStore>? saved = null)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        // The save is filled before the host is created, so the game finds these values when it
        // starts.
        saved?.Invoke(store);
        var host = HeadlessHost.Create(TestData.DataDir, store, now: Now0);
        host.Step(60 * 8);                     // past start-up: the ad network has started
        return (host, host.App.Ui!, store);
    }

    private static void Click(HeadlessHost host, string name)
    {
        var o = host.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
        // Invoke calls the button directly, without a pointer hit, so the check that a player
        // could see it has to be made here.
        Assert.True(o.ActiveInHierarchy, name + " is shown");
        o.GetComponent<Button>()!.Invoke();
        host.Step(1);
    }

    private static void PressBack(HeadlessHost host)
    {
        host.Step(45);                         // past the window guard
        // Down and up are one step apart so that the game sees a single press; the test relies on
        // one press closing one window.
        host.Scene.Input.KeyDown(Key.Escape);
        host.Step(1);
        host.Scene.Input.KeyUp(Key.Escape);
        host.Step(1);
    }

    /// <summary>Opens a window the way a player gets there; returns its panel.</summary>
    private static SceneObject Reach(HeadlessHost host, UIManager ui, string window)
    {
        switch (window)
        {
            case "daily_bonus":
                Click(host, "DailyBonusOpenButton");
                return ui.dailyBonusWindow!;
            case "daily_bonus_reward":
                Click(host, "DailyBonusOpenButton");
                Click(host, "DailyBonusGetButton");
                return ui.dailyBonusRewardWindow!;
            case "spinner":
                Click(host, "FortuneWheelOpenButton");
                return ui.fortuneWheelWindow!;
            case "spinner_reward":
                Click(host, "FortuneWheelOpenButton");
                // The wheel turns for half a second before it is stopped. It then has up to 600
                // steps, ten seconds, to come to rest and open the reward.
                host.Step(30);
                Click(host, "StopSpinnerButton");
                Assert.True(host.RunUntil(() => ui.spinnerRewardWindow!.ActiveSelf, 600));
                return ui.spinnerRewardWindow!;
            case "free_coin_reward":
                // Called directly, so this window can be reached without playing a video.
                ui.FreeCoin();
                return ui.freeCoinRewardWindow!;
            case "daily_puzzle":
                Click(host, "DailyMissionOpenButton");
                return host.Scene.Find("DailyMissionWindow")!;
            default:
                throw new ArgumentException(window);
        }
    }

    [Theory]
    [InlineData("daily_bonus", "main")]
    [InlineData("daily_bonus_reward", "daily_bonus")]
    [InlineData("spinner", "main")]
    [InlineData("spinner_reward", "spinner")]
    [InlineData("free_coin_reward", "main")]
    [InlineData("daily_puzzle", "main")]
    public void TheBackKeyClosesEachRewardWindowToTheOneUnderIt(string window, string under)
    {
        var (host, ui, _) = OnMap();
        var panel = Reach(host, ui, window);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(window, ui.currentWindowReport);
        PressBack(host);
        Assert.False(panel.ActiveSelf, window + " closes on the back key");
        // Reward windows go back to the window that opened them, so the daily bonus reward leads
        // to daily_bonus and not straight to the map.
        Assert.Equal(under, ui.currentWindowReport);
        Assert.False(ui.quitWindow!.ActiveInHierarchy, "one press closes one window");
    }

    [Fact]
    public void TheMapsWindowsDrawOverEveryMapButton()
    {
        var (host, ui, _) = OnMap();
        // The position among the canvas's children serves as the drawing order, later ones on top.
        // A window that is not a direct child gives -1 and fails the comparison below.
        var children = ui.mainCanvas.Children.ToList();
        int lastButton = new[] { "SettingOpenButton", "RewardButtonsLeft", "RewardButtonsRight", "ShortcutButton", "CoinBox" }
            .Max(n => children.IndexOf(host.Scene.Find(n)!));
        foreach (var w in new[] { ui.dailyBonusWindow!, ui.fortuneWheelWindow!, ui.freeCoinRewardWindow!, ui.missionWindow! })
            Assert.True(children.IndexOf(w) > lastButton, w.Name + " draws after the map's buttons");
    }

    [Fact]
    public void AVideoHoldsItsCountWhileTheAppIsAwayAndPaysAfterItComesBack()
    {
        var (host, ui, _) = OnMap();
        // The cast gives access to Playing and Paused, which tell whether a video is running and
        // whether its count is held.
        var ads = (LocalAdNetwork)host.App.Game!.services.Ads;
        int coin = host.App.Game.coin;
        Click(host, "FreeCoinVideoShowButton");
        Assert.NotNull(ads.Playing);
        ui.OnApplicationPause(true);
        Assert.True(ads.Paused, "the pause state reaches the network");
        // Eight seconds is longer than the six allowed after the return, so a video that kept
        // counting would have ended and paid by now.
        host.Step(60 * 8);
        Assert.Equal(coin, host.App.Game.coin);
        Assert.NotNull(ads.Playing);
        ui.OnApplicationPause(false);
        Assert.False(ads.Paused);
        Assert.True(host.RunUntil(() => ui.freeCoinRewardWindow!.ActiveSelf, 6 * 60));
        // Exactly one payment of 10 coins: being paused must neither lose nor double the reward.
        Assert.Equal(coin + 10, host.App.Game.coin);
    }

    [Fact]
    public void AScriptSeesTheRewardStateAndItsClockCountsOnlyTimeInTheBackground()
    {
        var (host, _, _) = OnMap(s =>
        {
            // The saved time equals the host's start time, so there is no gap between save and
            // start.
            s.SetString("sysString", UIManager.EncodeSysString(Now0));
            // Both counters exceed the two hours spent in the background, so neither reaches zero,
            // which would cut the measured difference short.
            s.SetInt("DAILY_BONUS_TIME_COUNT", 5 * 3600);
            s.SetInt("FORTUNE_WHEEL_TIME_COUNT", 3 * 3600);
            s.SetInt("MISSION_LEVEL", 7);
            s.SetLong("DAILY_MISSION_TICKS", Now0.Ticks);
            s.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_2", 4);
        });
        var sw = new StringWriter();
        // State is printed three times: at the start, after the clock jumps an hour while the app
        // runs, and after it jumps two hours while the app is paused. Each jump is followed by 60
        // steps so the game can react.
        new ScriptRunner(host, sw).Run(new StringReader(
            "state\nclock 3600\nwait 60\nstate\npause-app\nclock 7200\nresume-app\nwait 60\nstate\n"));
        var output = sw.ToString();
        Assert.DoesNotContain("error:", output);
        // State lines are recognised by their opening brace; other script output is dropped, and
        // the index then matches the order of the state commands.
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int Daily(int i) => states[i].GetProperty("dailyBonusTime").GetInt32();
        int Wheel(int i) => states[i].GetProperty("wheelTime").GetInt32();
        Assert.Equal(7, states[0].GetProperty("missionLevel").GetInt32());
        Assert.Equal(0, states[0].GetProperty("freeCoinCount").GetInt32());
        // The four counts start at 1; the saved value 4 shows up at index 2, matching the number
        // in its key.
        Assert.Equal(new[] { 1, 1, 4, 1 }, states[0].GetProperty("boosters").EnumerateArray().Select(e => e.GetInt32()).ToArray());
        // A jump of the wall clock while the app runs is not time away: only the second's tick comes off.
        Assert.InRange(Daily(0) - Daily(1), 1, 2);
        // Two hours in the background come off both clocks on return.
        Assert.InRange(Daily(1) - Daily(2), 7200, 7202);
        // 7200 seconds come from the background; the margin of two covers ticks of the second that
        // runs after the return.
        Assert.InRange(Wheel(1) - Wheel(2), 7200, 7202);
    }
}
