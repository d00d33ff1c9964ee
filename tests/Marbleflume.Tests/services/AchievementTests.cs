/*
 * Checks achievements and scores from the game's side through to the local platform service.
 * Milestones are recorded in the saved store whether or not the player is signed in, and are
 * unlocked on the platform once there is a sign-in and an id for them. Most tests start a game
 * through Started, then press buttons by script or call the game directly, and compare the store,
 * the platform's unlocked list and the windows on screen. The profile tests use the service alone,
 * with a file on disk.
 */
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Services;

public class AchievementTests
{
    /// <summary>
    /// A fixed clock, so the date stored with an unlock can be compared exactly.
    /// </summary>
    private static readonly DateTime Day = new(2026, 5, 6, 9, 0, 0);

    /// <summary>
    /// The flag goes into the store before the rig is made from it, since the game reads the store
    /// while starting. The writer is returned as well, so a test can read what the runner's state
    /// command prints.
    /// </summary>
    private static (ServiceRig rig, LocalGameServices platform, ScriptRunner runner, StringWriter output) Started(ISavedStore? store = null)
    {
        store ??= new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var rig = new ServiceRig(store, Day);
        rig.Started();
        var output = new StringWriter();
        return (rig, (LocalGameServices)rig.Services.GameServices, new ScriptRunner(rig.Host, output), output);
    }

    /// <summary>
    /// The id comes from the number's place in the list, not from the number: 5 stands fourth and
    /// gives MARBLEFLUME_ACH_04, 99 stands eighth and gives 08. A number missing from the list
    /// would give 00 without an error, so pass only listed ones.
    /// </summary>
    private static string Id(int number) => "MARBLEFLUME_ACH_" + (Array.IndexOf(ConfiguredOrder, number) + 1).ToString("00");

    /// <summary>
    /// Position is meaning here: moving or inserting an entry shifts the ids of those after it.
    /// Gaps are real, so 3, for one, has no platform id.
    /// </summary>
    private static readonly int[] ConfiguredOrder = { 1, 2, 4, 5, 7, 9, 14, 99, 100, 101, 102, 103, 104, 107, 108, 109, 110, 111, 112, 136, 137, 138, 139, 140, 141 };

    [Fact]
    public void TheShippedIdMapHasTheTwentyFiveNumbersInThePlatformsOrder()
    {
        var map = AchievementIdMap.Parse(File.ReadAllText(Path.Combine(TestData.DataDir, "GameServices.csv")));
        Assert.Equal(ConfiguredOrder, map.Entries.Select(e => e.number));
        // Eighteen is the 16 characters of MARBLEFLUME_ACH_ plus two digits.
        Assert.All(map.Entries, e => Assert.Equal(18, e.id.Length));
        Assert.Equal(25, map.Entries.Select(e => e.id).Distinct().Count());
    }

    [Fact]
    public void ABadIdMapLineIsSkippedAndTheRestStays()
    {
        // One input for several cases: x is no number, 143 is a number but is refused, the second
        // 1 loses to the first, and the blank line is passed over. The 2 comes after the bad lines
        // to show that reading goes on.
        var map = AchievementIdMap.Parse("NUMBER,ID\n1,AAA\nx,BBB\n143,CCC\n1,DDD\n2,EEE\n\n");
        Assert.Equal(new[] { (1, "AAA"), (2, "EEE") }, map.Entries);
        Assert.False(map.TryGetId(143, out _));
        Assert.Empty(AchievementIdMap.Parse(null).Entries);
    }

    [Fact]
    public void AMilestoneReachedSignedOutIsUnlockedAtTheNextSignIn()
    {
        var (rig, platform, runner, output) = Started();
        var gm = rig.Game;
        gm.AchievementCheck(1);       // level 5 cleared
        gm.AchievementCheck(3);       // level 25: recorded, no platform id
        Assert.True(gm.store.GetBool("ACHIEVEMENT_1", false));
        Assert.True(gm.store.GetBool("ACHIEVEMENT_3", false));
        Assert.Empty(platform.Unlocked);

        // The achievements button signed out: the message (in Korean, the status texts' own language), the sign-in dialog, and no screen yet.
        gm.uiManager.languageManager!.LanguageSet(0);
        gm.AchievementOpen();
        Assert.Equal("재로그인", gm.googlePlayManager._messageText!.text);
        Assert.True(rig.Host.Scene.Find("GameServicesSignIn")!.ActiveSelf);
        Assert.False(rig.Host.Scene.Find("AchievementScreen")!.ActiveSelf);
        Assert.Null(runner.Execute(new[] { "click", "SignInAcceptButton" }));
        Assert.True(platform.Authenticated);
        // Only 1 appears: 3 was recorded too, but has no id to unlock.
        Assert.Equal(new[] { Id(1) }, platform.Unlocked.Keys);
        Assert.Equal(Day.Date, platform.Unlocked[Id(1)].Date);
        // Signed in, the screen the player asked for opens without a second press.
        Assert.True(rig.Host.Scene.Find("AchievementScreen")!.ActiveSelf);
        // Closed by hand, so that finding it active further down proves the second AchievementOpen
        // opened it.
        rig.Host.Scene.Find("AchievementScreen")!.SetActive(false);

        // Signed in, a new milestone is unlocked at once and the button opens the screen.
        gm.AchievementCheck(99);
        Assert.Contains(Id(99), platform.Unlocked.Keys);
        gm.AchievementOpen();
        Assert.Equal("로그아웃 안됨", gm.googlePlayManager._messageText!.text);
        Assert.True(rig.Host.Scene.Find("AchievementScreen")!.ActiveSelf);
        Assert.Null(runner.Execute(new[] { "state" }));
        Assert.Contains("\"signedIn\":true", output.ToString());
    }

    [Fact]
    public void ACancelledSignInLeavesEverythingAsItWas()
    {
        var (rig, platform, runner, _) = Started();
        // Milestone 2 has a platform id, so a sign-in that went through would have unlocked it;
        // the empty list below therefore means something.
        rig.Game.AchievementCheck(2);
        rig.Game.googlePlayManager.GooglePlayReActive();
        Assert.Null(runner.Execute(new[] { "click", "SignInCancelButton" }));
        Assert.False(platform.Authenticated);
        Assert.Empty(platform.Unlocked);
        Assert.True(rig.Game.store.GetBool("ACHIEVEMENT_2", false));
    }

    [Fact]
    public void SigningOutSaysWhetherThereWasAServiceToLeave()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var rig = new ServiceRig(store, Day);
        var gp = rig.Game.googlePlayManager;
        // Two frames only, without rig.Started, so the logout button is tried while the service is
        // not yet active.
        rig.Host.Step(2);
        var message = new TextLabel();
        gp._messageText = message;
        rig.Game.uiManager.languageManager!.LanguageSet(0);
        gp.OnGooglePlayLogoutButtonClick();           // before the start-up activated the service
        Assert.Equal("구글 플레이에 로그인 하지 않았음", message.text);
        rig.Game.uiManager.languageManager!.LanguageSet(1);
        gp.OnGooglePlayLogoutButtonClick();           // and in English, its row's translation
        Assert.Equal("Not signed in to Google Play", message.text);
        rig.Game.uiManager.languageManager!.LanguageSet(0);

        rig.Started();
        var platform = (LocalGameServices)rig.Services.GameServices;
        // With no prompt set the sign-in completes inside the call, so the tests that do this need
        // no dialog click.
        platform.SignInPrompt = null;                 // signs in without the dialog
        gp.GooglePlayReActive();
        rig.Game.AchievementOpen();
        var screen = rig.Host.Scene.Find("AchievementScreen")!;
        Assert.True(screen.ActiveSelf);
        // The two buttons share a place and swap: 0 is hidden while signed in, and 1 is the one
        // that signs out. After the click both must have changed over.
        Assert.False(screen.FindChild("AchievementScreenPanel")!.FindChild("GPGSLogInOutButton0")!.ActiveSelf);
        Assert.Null(new ScriptRunner(rig.Host, TextWriter.Null).Execute(new[] { "click", "GPGSLogInOutButton1" }));
        Assert.False(platform.Authenticated);
        Assert.Equal("구글 플레이 로그아웃 성공함", gp._messageText!.text);
        Assert.True(screen.FindChild("AchievementScreenPanel")!.FindChild("GPGSLogInOutButton0")!.ActiveSelf);
        Assert.False(screen.FindChild("AchievementScreenPanel")!.FindChild("GPGSLogInOutButton1")!.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyClosesTheScreenAndLeavesTheWindowBehindIt()
    {
        var (rig, platform, _, _) = Started();
        platform.SignInPrompt = null;
        rig.Game.googlePlayManager.GooglePlayReActive();
        var ui = rig.Game.uiManager;
        Assert.Equal("main", ui.currentWindow);
        rig.Game.AchievementOpen();
        // Like every window, the screen takes the back key once the 0.6 s guard has passed.
        Assert.True(rig.Host.RunUntil(() => ui.currentWindow == "achievements", 60));
        // The key is held across one step because input is read during a frame; pressing and
        // releasing with no step between could go unseen.
        rig.Host.Scene.Input.KeyDown(Key.Escape);
        rig.Host.Step(1);
        rig.Host.Scene.Input.KeyUp(Key.Escape);
        Assert.False(rig.Host.Scene.Find("AchievementScreen")!.ActiveSelf);
        // The same key press must not also reach the main window behind and bring up the quit
        // question.
        Assert.False(rig.Host.Scene.Find("QuitWindow")!.ActiveSelf);
        Assert.True(rig.Host.RunUntil(() => ui.currentWindow == "main", 60));
    }

    [Fact]
    public void TheOtherPlatformsComponentRecordsAgainAfterItsSignIn()
    {
        var (rig, platform, _, _) = Started();
        platform.SignInPrompt = null;
        var lines = new List<string>();
        // The log is shared by the whole process, so the sink is taken off in the finally block
        // even when the test fails. Passing lines.Add again works because delegates on the same
        // object and method compare equal.
        Log.AddSink(lines.Add);
        try
        {
            // Written straight to the store, so there is an earlier milestone to go over when the
            // sign-in completes.
            rig.Game.store.SetBool("ACHIEVEMENT_40", true);
            rig.Game.gameCenterControl.ShowAchievement();
        }
        finally { Log.RemoveSink(lines.Add); }
        Assert.Contains(" - Social:SingIn= True", lines);
        Assert.True(rig.Host.Scene.Find("AchievementScreen")!.ActiveSelf);
        Assert.Empty(platform.Unlocked);   // it records; only the other component unlocks
    }

    [Fact]
    public void ClearsWhileSignedInKeepTheBestScorePerLevelAcrossRuns()
    {
        // A new name per run keeps a leftover or parallel run's profile from being read here.
        string profile = Path.Combine(Path.GetTempPath(), "mf-gs-" + Guid.NewGuid().ToString("N") + ".json");
        var platform = new LocalGameServices(profile);
        platform.Activate();
        platform.Authenticate(_ => { });
        platform.ReportScore("level_3", 500, _ => { });
        // The lower score comes second on purpose: keeping the latest instead of the best would
        // leave 300.
        platform.ReportScore("level_3", 300, _ => { });
        platform.ReportProgress("MARBLEFLUME_ACH_01", 100, _ => { });
        // A second service on the same file stands for the next run; what it knows can only have
        // come from disk.
        var again = new LocalGameServices(profile);
        Assert.Equal(500, again.BestScores["level_3"]);
        Assert.True(again.Unlocked.ContainsKey("MARBLEFLUME_ACH_01"));
        Assert.False(again.Authenticated);            // a new run asks again
        // Unreadable text must not stop the service: it starts empty, and the bad file is kept
        // under the .broken name.
        File.WriteAllText(profile, "{ not json");
        Assert.Empty(new LocalGameServices(profile).BestScores);
        Assert.True(File.Exists(profile + ".broken"));
        File.Delete(profile + ".broken");
    }

    [Theory]
    [InlineData("[1, 2]", "not an object", 0)]
    [InlineData("{\"achievements\": [\"MARBLEFLUME_ACH_01\"]}", "not an object of names and times", 0)]
    [InlineData("{\"scores\": {\"level_3\": \"500\", \"level_4\": 1.5, \"level_5\": 70}, \"achievements\": {\"A\": 5}}", "3 entries of the wrong kind", 1)]
    public void AProfileOfTheWrongKindIsSaidAndWhatFitsIsKept(string json, string said, int scoresKept)
    {
        string profile = Path.Combine(Path.GetTempPath(), "mf-gs-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(profile, json);
        var lines = new List<string>();
        Marbleflume.Platform.Log.AddSink(lines.Add);
        try
        {
            var platform = new LocalGameServices(profile);
            // In the third row the text "500", the fraction 1.5 and the number given as an unlock
            // time make the three wrong entries, so only level_5 with 70 is kept.
            Assert.Equal(scoresKept, platform.BestScores.Count);
        }
        finally { Marbleflume.Platform.Log.RemoveSink(lines.Add); }
        Assert.Contains(lines, l => l.StartsWith("warning:", StringComparison.Ordinal) && l.Contains(said));
    }

    [Fact]
    public void InArabicTheScreensRowsStandMirroredAndComeBackInEnglish()
    {
        var (rig, platform, _, _) = Started();
        platform.SignInPrompt = null;
        rig.Game.googlePlayManager.GooglePlayReActive();
        var lang = rig.Game.uiManager.languageManager!;
        var screen = rig.Host.Scene.Find("AchievementScreen")!;
        SceneObject Row0(string part) => screen.FindChild("Achievement0")!.FindChild(part)!;

        lang.LanguageSet(11);
        rig.Game.AchievementOpen();
        // An anchor of 1 is the right edge and 0 the left, so this shows the icon has changed
        // sides.
        Assert.Equal(1f, Row0("Icon").GetComponent<RectTransform>()!.AnchorMin.X);
        Assert.Equal(TextAlign.Right, Row0("Title").GetComponent<TextLabel>()!.alignment);
        var close = rig.Host.Scene.Find("AchievementScreenCloseButton")!.GetComponent<RectTransform>()!;
        // Taken while mirrored and compared at the end in English: the close button must stand in
        // the same place in both.
        var closeAt = close.AnchoredPosition;

        rig.Game.AchievementOpen(); // opening again keeps the mirror, it does not flip back
        Assert.Equal(1f, Row0("Icon").GetComponent<RectTransform>()!.AnchorMin.X);
        lang.LanguageSet(1);
        // The screen is opened again after the language change, and the rows are checked only
        // then; the offset must return along with the anchor, or the icon would sit on the proper
        // side at the wrong distance.
        rig.Game.AchievementOpen();
        Assert.Equal(0f, Row0("Icon").GetComponent<RectTransform>()!.AnchorMin.X);
        Assert.Equal(82f, Row0("Icon").GetComponent<RectTransform>()!.AnchoredPosition.X);
        Assert.Equal(TextAlign.Left, Row0("Title").GetComponent<TextLabel>()!.alignment);
        Assert.Equal(closeAt, close.AnchoredPosition);
    }
}
