/*
 * Drives the window handling of a started game frame by frame and checks which window is current,
 * what the back key does, how the black fade swaps screens and how the camera fits the screen.
 * Most tests begin with OnMap, which returns once the map is the current window, then act through
 * key presses, scripted clicks or direct calls and step an exact number of frames. The counts
 * matter: 0.6 s is 36 frames at 60 a second, and PressBack itself uses up one frame.
 */
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class WindowStackTests
{
    /// <summary>
    /// Starts a game with two levels and waits up to 120 frames for the map to be current, so the
    /// opening wait is already over for the caller. A store passed in is changed too: its
    /// "FIRST_START" is set to false.
    /// </summary>
    private static (HeadlessHost host, UIManager ui) OnMap(MemorySavedStore? store = null)
    {
        store ??= new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x")), (2, TestData.Level("O-1-12x"))), store);
        var ui = host.App.Ui!;
        Assert.True(host.RunUntil(() => ui.currentWindow == "main", 120));
        return (host, ui);
    }

    /// <summary>
    /// Holds Escape down for exactly one frame. Tests that count frames must add this one.
    /// </summary>
    private static void PressBack(HeadlessHost host)
    {
        host.Scene.Input.KeyDown(Key.Escape);
        host.Step(1);
        host.Scene.Input.KeyUp(Key.Escape);
    }

    [Fact]
    public void TheBackKeyIsIgnoredForSixTenthsOfASecondAfterAWindowOpens()
    {
        var (host, ui) = OnMap();
        ui.OpenWindow("main");
        host.Step(35);                       // under 0.6 s
        // This press lands on frame 36 after opening, the very edge of 0.6 s, and is still
        // ignored; the next lands on frame 39.
        PressBack(host);
        Assert.False(ui.quitWindow!.ActiveSelf);
        host.Step(2);
        PressBack(host);                     // past 0.6 s: the map's back key opens the quit window
        Assert.True(ui.quitWindow.ActiveSelf);
        // The report names the window at once, while currentWindow stays empty until the opening
        // wait is over.
        Assert.Equal("quit", ui.currentWindowReport);
    }

    [Fact]
    public void TheLaterOfTwoQuickWindowsWins()
    {
        var (host, ui) = OnMap();
        // Opening a window is showing its panel and naming it.
        ui.settingWindow!.SetActive(true);
        ui.OpenWindow("setting");
        host.Step(10);
        ui.rateWindow!.SetActive(true);
        ui.OpenWindow("rate");
        // The second window starts its own wait, so after the ten frames of the first the current
        // name is still empty. Forty frames more outlast the 36 of the second.
        Assert.Equal("", ui.currentWindow);
        host.Step(40);
        Assert.Equal("rate", ui.currentWindow);
    }

    [Theory]
    [InlineData("clear")]
    [InlineData("gdpr_ko")]
    [InlineData("gdpr_eu")]
    [InlineData("")]
    [InlineData("ConsentDescPopup")]
    [InlineData("no such window")]
    public void WindowsWithoutABackButtonOnlyLogTheName(string window)
    {
        var (host, ui) = OnMap();
        // The name is set directly, which skips the opening wait, so the press is handled rather
        // than ignored for being too early.
        ui.currentWindow = window;
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        // The sink comes off even if the press throws; Log is static, so a leftover sink would
        // outlive this test.
        try { PressBack(host); } finally { Log.RemoveSink(lines.Add); }
        Assert.Contains(window, lines);
        Assert.False(ui.quitWindow!.ActiveSelf);
    }

    [Fact]
    public void OnThePlayScreenTheBackKeyPauses()
    {
        var (host, ui) = OnMap();
        var gm = TestData.PlayLevelOne(host);
        PressBack(host);
        Assert.Equal(0f, host.Scene.Time.timeScale);
        Assert.Equal("pause", ui.currentWindowReport);
    }

    [Fact]
    public void GoingToTheBackgroundPausesOnlyWithoutAnInGameWindow()
    {
        var (host, ui) = OnMap();
        var gm = host.App.Game!;
        gm.level = 1;
        gm.GameStart();
        // Being in the game is not enough: the map must be hidden and the shooter ready before the
        // windows of the level are tried.
        Assert.True(host.RunUntil(() => gm.inGame && !ui.mainCanvas.ActiveSelf && gm.bubbleShooter.shootAble, 300));
        gm.PlusBubbleWindowOpen();                    // an in-game window is open
        Assert.False(ui.IsEnableShowPause());
        ui.OnApplicationPause(true);
        Assert.Equal(1f, host.Scene.Time.timeScale);
        // Hiding the panel directly is enough to make pausing possible again, and the same
        // background call then stops time.
        gm.outcome.moveMoreWindow!.SetActive(false);
        ui.OnApplicationPause(true);
        Assert.Equal(0f, host.Scene.Time.timeScale);
    }

    [Fact]
    public void TheFadeCoversInTwentyFramesThenSwapsTheQueuedPanels()
    {
        var (host, ui) = OnMap();
        var panel = host.Scene.CreateObject("Probe");
        var gone = host.Scene.CreateObject("Gone");
        panel.SetActive(false);
        // Given an object instead of a name, the call only queues the panel; it stays hidden until
        // the cover is fully black.
        ui.OpenWindow(panel);
        ui.CloseWindow(gone);
        ui.BlackOnOff(0);                    // the first of the 20 darkening frames is this one
        host.Step(19);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1f, ui.blackImage[0].color.a, 3);
        // The swap comes one frame after full black was reached: 1 + 19 frames darken, and the
        // next one swaps and already lightens by 1/20.
        host.Step(1);
        Assert.True(panel.ActiveSelf);
        Assert.False(gone.ActiveSelf);
        // The frame of full black is also the first of the twenty lightening frames.
        Assert.Equal(0.95f, ui.blackImage[0].color.a, 3);
        host.Step(19);
        Assert.Equal(0f, ui.blackImage[0].color.a, 3);
        // At zero alpha the cover object is still active; it is switched off one frame later.
        Assert.True(ui.blackImage[0].GameObject.ActiveSelf);
        host.Step(1);
        Assert.False(ui.blackImage[0].GameObject.ActiveSelf);
    }

    [Fact]
    public void TheBackKeyOnTheMapSlidesTheQuitWindowIn()
    {
        var (host, ui) = OnMap();
        var panel = ui.quitWindow!.GetChild(0);
        // The resting place is read before opening, because the slide moves the panel itself. The
        // last check is an exact comparison, so the slide must end on this position and not just
        // near it.
        var home = panel.LocalPosition;
        PressBack(host);
        Assert.True(ui.quitWindow.ActiveSelf);
        Assert.True(panel.LocalPosition.Y < home.Y - 100, "the panel starts below its place");
        host.Step(30);
        Assert.Equal(home, panel.LocalPosition);
    }

    [Fact]
    public void EveryWiredBackButtonIsTheOneTheWindowTableNames()
    {
        var (_, ui) = OnMap();
        // Without this the loop would pass with no buttons wired at all.
        Assert.NotEmpty(ui.backButtons);
        foreach (var (window, button) in ui.backButtons)
        {
            Assert.True(UIManager.WindowBackButtonNames.TryGetValue(window, out var name), $"\"{window}\" is not a window name");
            Assert.Equal(name, button.GameObject.Name);
        }
        Assert.Equal("pauseButton", ui.pauseButton.GameObject.Name);
    }

    [Fact]
    public void AWindowWithoutABackButtonIgnoresTheKeyEvenIfOneIsWired()
    {
        var (host, ui) = OnMap();
        bool pressed = false;
        var stray = host.Scene.CreateObject("Stray").AddComponent<Button>();
        stray.onClick = () => pressed = true;
        // The wiring alone must not decide: "clear" has no back button of its own, so a button put
        // under that name stays unpressed.
        ui.backButtons["clear"] = stray;
        ui.currentWindow = "clear";
        PressBack(host);
        Assert.False(pressed);
    }

    [Fact]
    public void MovingOnPastTheLastLevelLeavesThePlayerOnTheMapWithTheErrorCue()
    {
        var (host, ui) = OnMap();
        var gm = host.App.Game!;
        var sound = (SilentSound)gm.services.Sound;
        // With two levels cleared the third counts as open, so it is the missing level that stops
        // the player and not the lock.
        gm.store.SetInt("CLEAR_LEVEL", 2);
        gm.level = 3;                             // past the two levels of this folder
        gm.goToNextLevel = true;
        ui.BlackOnOff(0);
        host.Step(20);
        // Drops the sounds made up to full black, so that the checks below see only what follows.
        // The cue is absent at frame 38 and present by frame 40, twenty frames after full black.
        sound.Played.Clear();
        host.Step(18);
        Assert.DoesNotContain("errorSound", sound.Played);
        host.Step(2);
        Assert.Contains("errorSound", sound.Played);
        Assert.False(gm.inGame);
    }

    [Fact]
    public void AnUnopenedLevelIsRefusedByTheFade()
    {
        var (host, ui) = OnMap();
        var gm = host.App.Game!;
        gm.level = 2;                             // "CLEAR_LEVEL" is 0: only level 1 is open
        gm.goToNextLevel = true;
        ui.BlackOnOff(0);
        // A locked level is refused by frame 25, well before the forty frames that a level start
        // takes.
        host.Step(25);
        Assert.Contains("errorSound", ((SilentSound)gm.services.Sound).Played);
        Assert.False(gm.inGame);
    }

    [Theory]
    [InlineData(10, false, true)]
    [InlineData(20, false, true)]
    [InlineData(10, true, false)]   // already rated
    [InlineData(11, false, false)]
    public void TheTenthAndTwentiethSetUpOfARunAskForARatingInsteadOfStarting(int plays, bool rated, bool asks)
    {
        var (host, ui) = OnMap();
        var gm = host.App.Game!;
        // One cleared level makes level 2 open, so the lock cannot be what keeps the game from
        // starting.
        gm.store.SetInt("CLEAR_LEVEL", 1);
        gm.store.SetBool("RATE_US", rated);
        gm.level = 2;
        gm.playCount = plays;
        int asked = 0;
        // Counts the requests instead of setting a flag, so a question asked twice fails as well.
        ui.RateWindowRequested += () => asked++;
        gm.goToNextLevel = true;
        ui.BlackOnOff(0);
        host.Step(39);                            // full black at 20, then twenty frames
        Assert.Equal(0, asked);
        host.Step(1);
        Assert.Equal(asks ? 1 : 0, asked);
        Assert.Equal(asks, ui.missionWindow!.ActiveSelf);
        Assert.Equal(!asks, gm.inGame);
        // The request to move on is used up in both cases, whether the level starts or the
        // question is asked.
        Assert.False(gm.goToNextLevel);
    }

    /// <summary>
    /// Runs one scripted click and demands a null result, so a click that returns a message fails
    /// at this point and not in a later wait.
    /// </summary>
    private static void Click(HeadlessHost host, string button) => Assert.Null(new ScriptRunner(host, TextWriter.Null).Execute(new[] { "click", button }));

    [Fact]
    public void AfterTheRatingQuestionThePreLevelWindowIsInFrontAndWorks()
    {
        var (host, ui) = OnMap();
        var gm = host.App.Game!;
        gm.store.SetInt("CLEAR_LEVEL", 1);
        gm.level = 1;
        // The first set-up raises the count from 9 to 10, and the retry then finds 10 and asks.
        gm.playCount = 9;
        gm.GameStart();
        Assert.True(host.RunUntil(() => gm.playCount == 10 && ui.currentWindow == "in_game", 300));
        PressBack(host);                                  // pause, then retry: the tenth set-up asks for a rating
        Assert.True(host.RunUntil(() => ui.currentWindow == "pause", 60));
        Click(host, "PauseRetryButton");
        Assert.True(host.RunUntil(() => ui.currentWindow == "rate", 120));
        Assert.False(ui.gameCanvas.ActiveSelf, "the play screen was left for the map");
        Click(host, "RateLaterButton");
        Assert.True(host.RunUntil(() => ui.currentWindow == "mission", 60));
        PressBack(host);                                  // the pre-level window closes; no quit question
        Assert.False(ui.missionWindow!.ActiveSelf);
        Assert.False(ui.quitWindow!.ActiveSelf);
        Assert.True(host.RunUntil(() => ui.currentWindow == "main", 60));
        ui.MissionWindowOpen(1);
        // Forty frames outlast the 0.6 s opening wait.
        host.Step(40);
        Click(host, "MissionStartButton");
        Assert.True(host.RunUntil(() => gm.inGame && ui.currentWindow == "in_game", 120));
    }

    [Fact]
    public void TheStateReportsTheStackOverItsScreen()
    {
        var (host, ui) = OnMap();
        var output = new StringWriter();
        var run = new ScriptRunner(host, output);
        Assert.Null(run.Execute(new[] { "click", "SettingOpenButton" }));
        Assert.Null(run.Execute(new[] { "click", "RateOpenButton" }));
        Assert.Null(run.Execute(new[] { "state" }));
        // The stack is listed from the bottom up: "setting" was opened first and lies under
        // "rate".
        Assert.Contains("\"stackScreen\":\"main\",\"stack\":[\"setting\",\"rate\"]", output.ToString());
    }

    [Fact]
    public void LeavingALevelClosesEveryWindowOfIt()
    {
        var (host, ui) = OnMap();
        var gm = TestData.PlayLevelOne(host);
        ui.ItemPlusWindowOpen(0);                         // the purchase window is up when the shots run out
        // With this count the call leads to the fail popup instead of the offer of more bubbles.
        gm.moveMoreCount = 4;
        gm.PlusBubbleWindowOpen();
        Assert.True(host.RunUntil(() => ui.currentWindow == "fail", 60));
        Assert.Equal("more_special_bubble,fail", string.Join(",", Enumerable.Range(0, ui.windowStack.Count).Select(ui.windowStack.NameAt)));
        Click(host, "FailPopupButton");
        Assert.True(host.RunUntil(() => gm.outcome.failWindow!.ActiveSelf && ui.currentWindow == "fail", 120));
        Click(host, "FailRetryButton");
        // The window may be "in_game" for other reasons, so a rising set-up count is what shows
        // that the level was really set up again.
        int setUps = gm.playCount;
        Assert.True(host.RunUntil(() => gm.playCount > setUps && ui.currentWindow == "in_game", 300));
        Assert.False(ui.itemPlusWindow!.ActiveInHierarchy);
        Assert.False(ui.failPopup!.ActiveInHierarchy);
        Assert.Equal(0, ui.windowStack.Count);
    }

    /// <summary>
    /// The value is height over width: 960 / 540 = 1.7778 and 1000 / 500 = 2. The third screen is
    /// wider than tall, 600 / 1000 = 0.6, yet gets the result of 1.7778. The bottom cell height
    /// follows from the value: 2 * 5 - 7.6 = 2.4.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 10.4f, 1.7778f)]
    [InlineData(500, 1000, 11.6f, 2f)]
    [InlineData(1000, 600, 10.4f, 1.7778f)]
    public void TheCameraFitsTheScreensShape(int w, int h, float size, float value)
    {
        var (host, ui) = OnMap();
        host.Scene.Screen.Width = w;
        host.Scene.Screen.Height = h;
        ui.ResolutionSet();
        Assert.Equal(size, ui.mainCamera.orthographicSize, 3);
        Assert.Equal(value, host.App.Game!.screenSizeValue, 3);
        Assert.Equal(value * 5f - 7.6f, host.App.Game.cellManager.bottomCellheight, 3);
    }
}

/// <summary>
/// Changes the screen size without calling ResolutionSet, so the refit has to come from the frame
/// step itself.
/// </summary>
public class ResizeTests
{
    [Fact]
    public void ResizingTheWindowRefitsTheCameraOnTheNextFrame()
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))));
        var ui = host.App.Ui!;
        Assert.Equal(10.4f, ui.mainCamera.orthographicSize, 3);
        host.Scene.Screen.Width = 500;
        host.Scene.Screen.Height = 1000;
        host.Step(1);
        Assert.Equal(11.6f, ui.mainCamera.orthographicSize, 3);
        Assert.Equal(2f * 5f - 7.6f, host.App.Game!.cellManager.bottomCellheight, 3);
    }
}
