/*
 * Drives a headless game through ServiceRig and compares the events recorded for the "attribution"
 * and "analytics" services with the expected names and parameters. The game tests start from
 * LaterStart's saved values and the small level folder, and call Started first, because
 * attribution records only what happens after its SDK is up. They then provoke an event by script
 * command, by a direct call on the game or by Press, and AssertParams compares the complete
 * parameter set. The last two tests use an EventJournal alone, without a game, to check its line
 * format and its behaviour when the file cannot be written.
 */
using System.Text.Json;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Services;

public class AnalyticsEventsTests
{
    /// <summary>
    /// AssertParams spells this date out as "20260304" for both the install and the log date, so
    /// the two must be changed together.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 4, 10, 20, 30);

    /// <summary>
    /// Both levels share one layout and differ in shots and difficulty, so an event shows which
    /// level it was read from: 23 shots give "023" and 7 give "007".
    /// </summary>
    private static string Levels() => TestData.FolderWithLevels(
        (1, TestData.Level("O-1-10x;O-1-10x;O-1-11x;O-1-11x", shots: 7, difficulty: 1)),
        (2, TestData.Level("O-1-10x;O-1-10x;O-1-11x;O-1-11x", shots: 23, difficulty: 2)));

    /// <summary>
    /// A saved game that is past its first start. The numbers are chosen to be recognised again in
    /// the events: the 12 comes back as "0012" in the play, clear and fail events, the 5 as "0005"
    /// in user_app_open.
    /// </summary>
    private static MemorySavedStore LaterStart()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", 5);
        store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_2", 12);
        return store;
    }

    /// <summary>The common three, then exactly the options the table gives, in their number formats.</summary>
    private static void AssertParams(Dictionary<string, string>? actual, string name, params (string key, string value)[] options)
    {
        Assert.NotNull(actual);
        // Install and log date are the same here, which holds only for a rig running on Day. The
        // test that starts on later days compares its dates by hand for that reason.
        var expected = new Dictionary<string, string> { ["event_name"] = name, ["install_date"] = "20260304", ["log_date"] = "20260304" };
        foreach (var (k, v) in options) expected[k] = v;
        // Dictionaries promise no order, so both sides are sorted by key. Comparing whole
        // sequences makes an unexpected extra parameter fail just as a missing or wrong one does.
        Assert.Equal(expected.OrderBy(kv => kv.Key), actual!.OrderBy(kv => kv.Key));
    }

    /// <summary>
    /// Plays level 2 to a clear and then level 1 to a fail in one rig, so values left over from the
    /// first level would show up in the second one's events.
    /// </summary>
    [Fact]
    public void AScriptedStartClearAndFailWriteTheirEventsInTheTablesFormats()
    {
        var rig = new ServiceRig(LaterStart(), Day, Levels());
        var gm = rig.Game;
        rig.Started();
        var runner = new ScriptRunner(rig.Host, TextWriter.Null);
        // A null result is taken as the command having gone through; anything else would fail here
        // with its text.
        Assert.Null(runner.Execute(new[] { "level", "2" }));
        var play = rig.WaitFor("attribution", "i_scene_play");
        // The shot count and difficulty are level 2's own, not those of the level before.
        AssertParams(play, "i_scene_play", ("option1", "0002"), ("option2", "023"), ("option3", "2"), ("option4", "0000000"),
            ("option5", "0001"), ("option6", "0001"), ("option7", "0012"), ("option8", "0001"));
        // The same moment is recorded for analytics under the same name but without parameters,
        // and Single also proves that it was written once.
        Assert.Null(rig.Events("analytics", "i_scene_play").Single().values);

        // The level is ended by hand only once the shooter is ready, for which it gets up to 600
        // frames.
        Assert.True(rig.Host.RunUntil(() => gm.bubbleShooter.shootAble, 600));
        gm.score = 1234;
        gm.LevelClear();
        var clear = rig.WaitFor("attribution", "i_scene_clear");
        // Reported after the clear fired its 23 shots as 500-point bonuses and paid the bomb gauge the level's
        // booster tutorial filled: none left, 1 234 + 11 500 + 1 000, three stars.
        AssertParams(clear, "i_scene_clear", ("option1", "0002"), ("option2", "023"), ("option3", "000"),
            ("option4", "0013734"), ("option5", "3"), ("option6", "2"), ("option7", "0000000"),
            ("option8", "0001"), ("option9", "0001"), ("option10", "0012"), ("option11", "0001"));
        // The analytics name of the "clear" window's impression is the same as the clear's own.
        Assert.Equal(2, rig.Events("analytics", "i_scene_clear").Count);

        // Level 1 has 7 shots and difficulty 1, hence "007" and "1" in the fail event, where level
        // 2 gave "023" and "2".
        Assert.Null(runner.Execute(new[] { "level", "1" }));
        Assert.True(rig.Host.RunUntil(() => gm.bubbleShooter.shootAble, 600));
        gm.score = 150;   // above the first threshold only, whatever the last clear earned
        gm.LevelFail();
        var fail = rig.WaitFor("attribution", "i_scene_fail");
        AssertParams(fail, "i_scene_fail", ("option1", "0001"), ("option2", "007"), ("option3", "0000150"), ("option4", "1"),
            ("option5", "1"), ("option6", "0000000"), ("option7", "0001"), ("option8", "0001"), ("option9", "0012"), ("option10", "0001"));
        Assert.Equal(2, rig.Events("analytics", "i_scene_fail").Count);
    }

    /// <summary>
    /// Goes through the three windows in the order a player meets them and checks that each click
    /// carries the level number and the button's own word, such as "next" or "give_up".
    /// </summary>
    [Fact]
    public void TheButtonsOfTheClearMoveMoreAndFailWindowsReportTheirClicksByName()
    {
        var rig = new ServiceRig(LaterStart(), Day, Levels());
        var gm = rig.Game;
        rig.Started();
        var runner = new ScriptRunner(rig.Host, TextWriter.Null);
        Assert.Null(runner.Execute(new[] { "level", "2" }));
        Assert.True(rig.Host.RunUntil(() => gm.bubbleShooter.shootAble, 600));
        gm.LevelClear();
        // The window comes up only some time after LevelClear, so the button cannot be pressed
        // straight away.
        Assert.True(rig.Host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 900));
        Press(rig, "ClearNextButton");
        AssertParams(rig.WaitFor("attribution", "c_scene_clear"), "c_scene_clear", ("option1", "0002"), ("option2", "next"));

        Assert.Null(runner.Execute(new[] { "level", "1" }));
        Assert.True(rig.Host.RunUntil(() => gm.bubbleShooter.shootAble, 600));
        // Opens the window directly, which spares the test from shooting until the moves run out.
        gm.PlusBubbleWindowOpen();
        Assert.True(rig.Host.RunUntil(() => gm.outcome.moveMoreWindow!.ActiveInHierarchy, 300));
        Press(rig, "GiveUpButton");
        AssertParams(rig.WaitFor("attribution", "c_scene_movemore"), "c_scene_movemore", ("option1", "0001"), ("option2", "give_up"));

        // Giving up does not end the path: the fail window is reached through this further button,
        // and only its close button reports "map".
        Press(rig, "FailPopupButton");
        Assert.True(rig.Host.RunUntil(() => gm.outcome.failWindow!.ActiveInHierarchy, 600));
        Press(rig, "FailCloseButton");
        AssertParams(rig.WaitFor("attribution", "c_scene_failed"), "c_scene_failed", ("option1", "0001"), ("option2", "map"));
    }

    /// <summary>
    /// Clicks a button by its scene name. Invoke calls the handler directly, so the check before it
    /// keeps a test from pressing a button that no player could see; the one frame afterwards lets
    /// the click take effect.
    /// </summary>
    private static void Press(ServiceRig rig, string name)
    {
        var o = rig.Host.Scene.Find(name)!;
        Assert.True(o.ActiveInHierarchy, name + " is shown");
        o.GetComponent<Button>()!.Invoke();
        rig.Host.Step(1);
    }

    [Fact]
    public void WindowImpressionsCarryTheLevelOnlyForTheWindowsOfPlay()
    {
        var rig = new ServiceRig(LaterStart(), Day, Levels());
        rig.Started();
        var ui = rig.Game.uiManager;
        // Only the number is set, no level is loaded; the folder has no level 7. It must come back
        // as option2 of the pause window.
        rig.Game.level = 7;
        ui.OpenWindow("main");
        ui.OpenWindow("pause");
        var scenes = rig.Events("attribution", "i_scene");
        // Windows opened during the start may be in the list already, so the two new entries are
        // taken from its end. The exact comparison also proves that "main" has no option2.
        AssertParams(scenes[^2].values, "i_scene", ("option1", "main"));
        AssertParams(scenes[^1].values, "i_scene", ("option1", "pause"), ("option2", "7"));
        Assert.NotEmpty(rig.Events("analytics", "i_scene_pause"));
    }

    /// <summary>
    /// The same early window must be present in one service's record and absent from the other's,
    /// which pins down that attribution events are dropped, not held back until the SDK starts.
    /// </summary>
    [Fact]
    public void EventsBeforeTheAttributionStartAreLostThereButReachAnalytics()
    {
        var rig = new ServiceRig(LaterStart(), Day, Levels());
        rig.Started();
        // The map opened on the first frames, long before the attribution SDK started.
        Assert.NotEmpty(rig.Events("analytics", "i_scene_main"));
        Assert.DoesNotContain(rig.Events("attribution", "i_scene"), e => e.values!["option1"] == "main");
        var open = rig.Events("attribution", "user_app_open").Single().values;
        Assert.Equal("0", open!["option2"]);
        // The group is read from the running game, so the check holds for whichever group this
        // player got.
        Assert.Equal("user_" + rig.Game.abTestGroup + "_set", open["option1"]);
        Assert.Equal("00001", open["option5"]);
        Assert.Equal("0005", open["option6"]);
        // A value that does not apply is left out altogether; an empty option3 would fail here.
        Assert.False(open.ContainsKey("option3"));
    }

    /// <summary>
    /// Four rigs over one store stand for four starts of the same installation, each a day later.
    /// The install date stays 20260304 while the log date runs from 20260304 to 20260307.
    /// </summary>
    [Fact]
    public void AppOpenFiresOnlyAtTheThirdStartAndTheInstallDateStaysTheFirst()
    {
        var store = LaterStart();
        var counts = new List<int>();
        for (int run = 0; run < 4; run++)
        {
            var rig = new ServiceRig(store, Day.AddDays(run), Levels());
            rig.Started();
            // Each rig has its own services, so this counts the events of one run only; the 0
            // after the 1 means that the fourth start did not fire it again.
            counts.Add(rig.Events("attribution", "i_app_open").Count);
            Assert.All(rig.Events("attribution", "i_app_open"), e => Assert.Null(e.values));
            var open = rig.Events("attribution", "user_app_open").Single().values!;
            Assert.Equal("20260304", open["install_date"]);
            Assert.Equal(Day.AddDays(run).ToString("yyyyMMdd"), open["log_date"]);
        }
        Assert.Equal(new[] { 0, 0, 1, 0 }, counts);
    }

    [Fact]
    public void TheRewardViewEventFiresAtExactlyTheThirdVideo()
    {
        var rig = new ServiceRig(LaterStart(), Day, Levels());
        rig.Started();
        // Finish, which ends a video from the test's side, is called on the concrete local
        // network, hence the cast.
        var ads = (LocalAdNetwork)rig.Services.Ads;
        Assert.True(rig.Host.RunUntil(() => ads.IsRewardedVideoAvailable, 600));
        var seen = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            rig.Game.ironSourceManager.RewardVideo(4);
            ads.Finish(false);
            // One rig lives through the whole loop, so the count is cumulative: 0, 0, 1, 1 means
            // that the third video fired the event and the fourth did not.
            seen.Add(rig.Events("attribution", "i_ad_rewerd_view").Count);
        }
        Assert.Equal(new[] { 0, 0, 1, 1 }, seen);
        // The stored counter goes on past the third video, so the event depends on the count being
        // exactly three.
        Assert.Equal(4, rig.Game.store.GetInt("REWARD_VIEW_COUNT", 0));
    }

    [Fact]
    public void EachEventIsOneJsonLineWithServiceNameParamsAndTheWallClocksTime()
    {
        // The name is unique per run, because the journal appends and the file must hold nothing
        // but this test's two lines.
        string file = Path.Combine(Path.GetTempPath(), "mf-events-" + Guid.NewGuid().ToString("N") + ".jsonl");
        var journal = new EventJournal { FilePath = file, Clock = () => new DateTime(2026, 12, 24, 19, 30, 5) };
        journal.Write("attribution", "i_app_open", null);
        // Korean text shows that characters outside ASCII survive the way through the file and the
        // JSON parser.
        journal.Write("analytics", "i_scene_play", new Dictionary<string, string> { ["Author"] = "레벨" });
        var lines = File.ReadAllLines(file);
        Assert.Equal(journal.Lines, lines);
        Assert.Equal("""{"service":"attribution","name":"i_app_open","params":null,"time":"2026-12-24T19:30:05"}""", lines[0]);
        using var doc = JsonDocument.Parse(lines[1]);
        // The names are compared as a sequence, so the order of the properties is part of the
        // format.
        Assert.Equal(new[] { "service", "name", "params", "time" }, doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("레벨", doc.RootElement.GetProperty("params").GetProperty("Author").GetString());
        File.Delete(file);
    }

    [Fact]
    public void AnEventFileThatCannotBeWrittenIsSaidOnceAndTheEventsStayInMemory()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "mf-ev-" + Guid.NewGuid().ToString("N"))).FullName;
        var journal = new EventJournal { FilePath = folder }; // a folder is no file to append to
        var lines = new List<string>();
        // The log is shared by the whole process, so the sink is removed in a finally block even
        // if a write throws. The two delegates made from lines.Add compare equal, as they have the
        // same target and method.
        Marbleflume.Platform.Log.AddSink(lines.Add);
        try { for (int i = 0; i < 5; i++) journal.Write("analytics", "e" + i, null); }
        finally { Marbleflume.Platform.Log.RemoveSink(lines.Add); }
        // Five writes fail but only one warning may appear, while the journal's own list must
        // still hold all five lines.
        Assert.Single(lines, l => l.StartsWith("warning: could not write event", StringComparison.Ordinal));
        Assert.Equal(5, journal.Lines.Count);
    }
}
