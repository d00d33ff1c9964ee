/*
 * Follows a daily mission from the map through play to its reward, its retry and the change of
 * day. MissionDay builds a folder and a saved store, then starts the host on them; the tests act
 * through Click where the button matters and call the game manager directly where it does not. The
 * saved store carries the state that counts: regular progress, stars, the mission level, the day
 * of the last draw and one clear mark per class. Shot counts differ between the tables, so the
 * number of bubbles left tells which table was loaded.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>
/// Classes are numbered from 1: class 1 plays the Normal table with 17 shots and class 2 the Hard
/// table with 13, against 20 in the regular levels.
/// </summary>
public class DailyMissionTests
{
    private const string Cells = "O-1-10x;O-1-10x;O-1-11x;O-1-11x";

    /// <summary>Three regular levels and today's mission 3 in the first two classes, on the map after the first start.</summary>
    private static (HeadlessHost host, GameManager gm, UIManager ui, MemorySavedStore store) MissionDay(Action<MemorySavedStore>? saved = null)
    {
        var files = new List<(string, string)>();
        foreach (var g in new[] { "A", "B" })
        {
            files.Add(($"{g}/StringData.csv", "INDEX,영어\n0,x\n"));
            for (int n = 1; n <= 3; n++) files.Add(($"{g}/LevelData_{n}.csv", TestData.Level(Cells, shots: 20, item: "XXXXX", difficulty: 2)));
        }
        // The coins, rewards, blocked items and difficulty 2 given here are there to be overruled:
        // the mission test expects values set by the class instead.
        files.Add(("Normal/LevelData_3.csv", TestData.Level(Cells, shots: 17, item: "XXXXX", difficulty: 2, coin: 40, reward: "x1111")));
        files.Add(("Hard/LevelData_3.csv", TestData.Level(Cells, shots: 13, item: "XXXXX", difficulty: 1)));
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", 1);
        store.SetInt("CLEAR_STAR_COUNT_3", 2);
        store.SetInt("MISSION_LEVEL", 3);
        store.SetLong("DAILY_MISSION_TICKS", HeadlessHost.DefaultNow.Ticks);   // today's missions are already drawn
        // Runs after the defaults, so a test can override them, and before the host starts,
        // because the start already acts on the saved day.
        saved?.Invoke(store);
        var host = TestData.StartedHost(TestData.Folder(files.ToArray()), store);
        return (host, host.App.Game!, host.App.Ui!, store);
    }

    /// <summary>
    /// Invokes the button component directly, which involves no hit test, so the check that the
    /// object is shown has to come first. One frame then lets the click take effect.
    /// </summary>
    private static void Click(HeadlessHost host, string name)
    {
        var o = host.Scene.Find(name)!;
        Assert.True(o.ActiveInHierarchy, name + " is shown");
        o.GetComponent<Button>()!.Invoke();
        host.Step(1);
    }

    /// <summary>
    /// The order is plain, clear, locked. A locked class shows its plain look as well, so it reads
    /// true, false, true, while a cleared one shows the clear look alone.
    /// </summary>
    private static bool[] Looks(UIManager ui, int k)
    {
        var (plain, clear, locked) = ui.MissionLooks(k);
        return new[] { plain!.ActiveSelf, clear!.ActiveSelf, locked!.ActiveSelf };
    }

    [Fact]
    public void OnlyTheFirstClassIsOpenAtTheStartOfADayAndLockedButtonsStartNothing()
    {
        var (host, gm, ui, _) = MissionDay();
        Click(host, "DailyMissionOpenButton");
        Assert.Equal("daily_puzzle", ui.currentWindowReport);
        Assert.Equal(new[] { true, false, false }, Looks(ui, 1));
        for (int k = 2; k <= 4; k++) Assert.Equal(new[] { true, false, true }, Looks(ui, k));
        // The click reaches an active button here; it is the handler behind it that must do
        // nothing.
        Click(host, "DailyMissionStartButton2");
        Assert.False(gm.inGame, "the lock keeps the button shut");
        Assert.False(ui.isPlayingDailyMission);
    }

    [Fact]
    public void AClearedMissionPaysItsClassRewardAndLeavesProgressAndStarsAlone()
    {
        var (host, gm, ui, store) = MissionDay();
        // Taken before the mission starts, since the checks below compare against these values
        // instead of fixed numbers.
        int playTime = store.GetInt("PLAY_TIME", 0);
        int bombs = gm.bubbleShooter.specialBubbleCount[0];
        int coin = gm.coin;
        Click(host, "DailyMissionOpenButton");
        Click(host, "DailyMissionStartButton1");
        Assert.True(ui.isPlayingDailyMission && !ui.isDailyMission);
        Assert.Equal(3, gm.level);
        Assert.Equal(1, ui.dailyMissionType);
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        Assert.Equal(17, gm.bubbleShooter.leftBubbleCount);              // the class's own table
        Assert.All(gm.itemUseAble, Assert.True);                          // every booster, whatever the table says
        // The table says 2, but class 1 plays at difficulty 0. In the same way the reward is one
        // bomb and no coins, not the table's four items and 40 coins.
        Assert.Equal(0, gm.levelDifficulty);
        Assert.Equal(new[] { 1, 0, 0, 0 }, gm.rewardItem);
        Assert.Equal(0, gm.rewardCoin);
        Assert.Equal(playTime + 1, store.GetInt("PLAY_TIME", 0));
        Assert.DoesNotContain(gm.services.Events.Entries, e => e.name == "i_scene_play");   // a mission start reports no level play

        gm.score = 5000;
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 900));
        Assert.True(gm.outcome.ClearOKButton!.ActiveSelf);
        Assert.False(gm.outcome.ClearNextButton!.ActiveSelf || gm.outcome.ClearRetryButton!.ActiveSelf);
        Assert.False(gm.outcome.clearWindowScoreLabel!.GameObject.ActiveSelf);
        // The mark is already saved when the clear window opens, before OK or Collect is pressed.
        Assert.True(store.GetBool("IS_CLEAR_NORMAL_MISSION", false));
        // Level 3 keeps the two stars it was saved with and the total stays at 0, so a mission
        // score earns none.
        Assert.Equal(2, store.GetInt("CLEAR_STAR_COUNT_3", 0));
        Assert.Equal(0, store.GetInt("TOTAL_STAR", 0));
        Assert.False(ui.isPlayingDailyMission);

        Click(host, "ClearOKButton");
        // Checked here and again after the return to the map, because either step could advance
        // the regular progress from 1.
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
        Assert.True(gm.outcome.rewardWindow!.ActiveSelf);
        Click(host, "RewardCollectButton");
        Assert.Equal(bombs + 1, gm.bubbleShooter.specialBubbleCount[0]);
        Assert.Equal(coin, gm.coin);
        Assert.True(host.RunUntil(() => ui.mainCanvas.ActiveSelf && !gm.inGame, 300));
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
        Assert.Equal(new[] { false, true, false }, Looks(ui, 1));
        Assert.Equal(new[] { true, false, false }, Looks(ui, 2));   // the next class is open now
        Assert.Equal(new[] { true, false, true }, Looks(ui, 3));
    }

    [Fact]
    public void TheStartDoesNotRefuseALockedClassAndShowsTheRegularLevelsStars()
    {
        var (host, gm, ui, _) = MissionDay();
        // Called directly, past the button: the lock belongs to the button, so class 2 starts
        // although class 1 is not cleared.
        gm.DailyMissionStart(2);
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        Assert.Equal(13, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(1, gm.levelDifficulty);
        // Two stars come from CLEAR_STAR_COUNT_3, the saved result of the regular level 3.
        Assert.Equal(new[] { true, true, false }, ui.missionStar.Select(s => s!.ActiveSelf).ToArray());
        Assert.False(ui.missionWindow!.ActiveSelf, "the pre-level window is set up but not shown");
        Assert.Equal("in_game", ui.currentWindowReport);
    }

    [Fact]
    public void RetryingAFailedMissionPlaysTheMissionAgain()
    {
        var (host, gm, ui, store) = MissionDay();
        gm.DailyMissionStart(1);
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        gm.LevelFail();
        Assert.True(host.RunUntil(() => gm.outcome.failWindow!.ActiveSelf, 300));
        Assert.False(gm.outcome.failWindowScoreLabel!.GameObject.ActiveSelf);
        Click(host, "FailRetryButton");
        // The mission flag is part of the wait, so a retry that started the regular level would
        // time out. The 17 shots then confirm the mission table, as the regular one has 20.
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble && ui.isPlayingDailyMission, 900), "the mission starts again");
        Assert.Equal(17, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(3, gm.level);
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
        gm.LevelFail();
        Assert.True(host.RunUntil(() => gm.outcome.failWindow!.ActiveSelf, 300));
        // Closing the window, unlike retrying, ends the mission.
        Click(host, "FailCloseButton");
        Assert.False(ui.isPlayingDailyMission);
    }

    private static readonly string[] AllMarks =
        { "IS_CLEAR_NORMAL_MISSION", "IS_CLEAR_HARD_MISSION", "IS_CLEAR_VERY_HARD_MISSION", "IS_CLEAR_SUPER_HARD_MISSION" };

    /// <summary>
    /// Starts two separate hosts, because the day is compared during the start: one saved today,
    /// one saved a month earlier.
    /// </summary>
    [Fact]
    public void ADayChangeClearsTheMarksButTheSameDayKeepsThem()
    {
        var (_, _, ui, store) = MissionDay(s =>
        {
            s.SetBool("IS_CLEAR_NORMAL_MISSION", true);
            s.SetLong("DAILY_MISSION_TICKS", HeadlessHost.DefaultNow.Ticks);
        });
        Assert.True(store.GetBool("IS_CLEAR_NORMAL_MISSION", false));
        Assert.Equal(3, store.GetInt("MISSION_LEVEL", 0));
        ui.DailyMissionWindowOpen();
        Assert.Equal(new[] { false, true, false }, Looks(ui, 1));
        var (_, _, ui2, store2) = MissionDay(s =>
        {
            foreach (var mark in AllMarks) s.SetBool(mark, true);
            s.SetLong("DAILY_MISSION_TICKS", HeadlessHost.DefaultNow.AddMonths(-1).Ticks);   // same day number, last month
        });
        // The default is true, so this passes only if false was really stored; a missing key would
        // fail.
        foreach (var mark in AllMarks) Assert.False(store2.GetBool(mark, true), mark + " survived the day change");
        // The new mission level is drawn, and may be 3 again, so only its range can be checked.
        Assert.InRange(store2.GetInt("MISSION_LEVEL", 0), 1, 10);
        ui2.DailyMissionWindowOpen();
        Assert.Equal(new[] { true, false, false }, Looks(ui2, 1));
    }
}
