/*
 * Drives the settings window of a headless game and checks what its buttons change: saved values,
 * muting, vibration, colour symbols, reminders, opened links, language and layout. Most tests call
 * OnMap to get a Rig that already shows the map, press buttons by name through Click, and then
 * read the UI, the store or the recording sound, haptics and browser objects. SettingOpenButton is
 * pressed before the buttons that belong to the settings window. SettingsScriptTests feeds whole
 * command texts to ScriptRunner instead and judges the text it writes or the windows it leaves
 * open.
 */
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Meta;

public class SettingsTests
{
    /// <summary>
    /// Counts calls by strength, so a test can tell a switch that stayed quiet (0) from one that
    /// was felt once (1) or twice.
    /// </summary>
    private sealed class CountingHaptics : IHaptics
    {
        public int light, medium, success;
        public void Light() => light++;
        public void Medium() => medium++;
        public void Success() => success++;
    }

    /// <summary>
    /// Holds the same instances that were handed to the GameContext, so what the game writes or
    /// plays can be read here directly.
    /// </summary>
    private sealed record Rig(HeadlessHost host, UIManager ui, MemorySavedStore store, SilentSound sound, CountingHaptics haptics, LoggingBrowser browser);

    /// <summary>
    /// Builds a US device in the given language and runs the game until the map is the current
    /// window. The fixed random seed keeps runs repeatable. A test passes its own settings when it
    /// needs addresses or the debug tools; otherwise the defaults apply.
    /// </summary>
    private static Rig OnMap(string systemLanguage = "en-US", GameSettings? settings = null, MemorySavedStore? store = null)
    {
        store ??= new MemorySavedStore();
        // Must be stored before the host is built, since start-up would otherwise take the
        // first-start route with its consent window and not go straight to the map.
        store.SetBool("FIRST_START", false);
        var sound = new SilentSound();
        var haptics = new CountingHaptics();
        var browser = new LoggingBrowser();
        var ctx = new GameContext
        {
            Store = store,
            Resources = new TextResources(TestData.DataDir),
            Random = new GameRandom(1),
            Settings = settings ?? new GameSettings(),
            Services = new ServiceSet
            {
                Device = new LocalDevice { RegionCode = "US", SystemLanguage = systemLanguage },
                Sound = sound, Haptics = haptics, Browser = browser,
            },
        };
        var host = new HeadlessHost(ctx);
        var ui = host.App.Ui!;
        // A start that does not reach the map within 300 steps fails here, not later as a puzzling
        // missing button.
        Assert.True(host.RunUntil(() => ui.currentWindow == "main", 300));
        return new Rig(host, ui, store, sound, haptics, browser);
    }

    /// <summary>
    /// Sends the press through ScriptRunner as a script's click command. Execute answers null on
    /// success and an error text otherwise, so a press that cannot be made fails the test at once.
    /// </summary>
    private static void Click(Rig r, string name)
    {
        var runner = new ScriptRunner(r.host, TextWriter.Null);
        Assert.Null(runner.Execute(new[] { "click", name }));
    }

    [Fact]
    public void AFreshInstallHasEverySwitchOnInItsOnLook()
    {
        var r = OnMap();
        var ui = r.ui;
        Assert.True(ui.soundOn && ui.musicOn && ui.vibrationOn && ui.blindOn && ui.notificationOn);
        // Each switch has one list of objects for its on look and one for its off look. Exactly
        // one of the two may be active, so both lists are checked.
        foreach (var list in new[] { ui.soundOnObject, ui.musicOnObject, ui.vibrationOnObject, ui.blindOnObject, ui.notificationOnObject })
            Assert.All(list, o => Assert.True(o.ActiveSelf));
        foreach (var list in new[] { ui.soundOffObject, ui.musicOffObject, ui.vibrationOffObject, ui.blindOffObject, ui.notificationOffObject })
            Assert.All(list, o => Assert.False(o.ActiveSelf));
        Assert.False(r.sound.EffectsMuted || r.sound.MusicMuted);
        Assert.True(r.host.Scene.ColourSymbols);
    }

    [Fact]
    public void SoundOffMutesMusicTooAndMusicOffMutesOnlyMusic()
    {
        var r = OnMap();
        Click(r, "SettingOpenButton");
        Click(r, "SoundOnOffButton");
        // The default passed is the opposite of the expected value, so a key that was never
        // written fails the check as well.
        Assert.Equal(0, r.store.GetInt("SOUND_ON", 1));
        // The music switch has not been touched yet: turning sound off silences music by itself.
        Assert.True(r.sound.EffectsMuted && r.sound.MusicMuted);
        Assert.True(r.ui.soundOffObject[0].ActiveSelf && !r.ui.soundOnObject[0].ActiveSelf);

        Click(r, "MusicOnOffButton");                 // music off while sound is off
        Click(r, "SoundOnOffButton");                 // sound back on: music stays silent
        Assert.False(r.sound.EffectsMuted);
        Assert.True(r.sound.MusicMuted);
        // With sound on again, the music switch alone decides, so this one press brings the music
        // back.
        Click(r, "MusicOnOffButton");
        Assert.False(r.sound.MusicMuted);
        Assert.Equal(1, r.store.GetInt("MUSIC_ON", 0));
    }

    [Fact]
    public void TurningASwitchOnAnswersAtOnceAndTurningItOffStaysQuiet()
    {
        var r = OnMap();
        Click(r, "SettingOpenButton");
        Click(r, "VibrationOnOffButton");
        // The first press turns vibration off, and the count must still be 0 after it.
        Assert.Equal(0, r.haptics.medium);
        Click(r, "VibrationOnOffButton");
        Assert.Equal(1, r.haptics.medium);            // read after the new value: the switch itself is felt

        Click(r, "SoundOnOffButton");
        // Drops the sounds of the earlier presses, so the check below can only be met by the press
        // that turns sound back on.
        r.sound.Played.Clear();
        Click(r, "SoundOnOffButton");
        Assert.Contains("popSound", r.sound.Played);  // heard, because sound is already back on
        r.sound.Played.Clear();
        // Sound is on at this point, so a missing popSound comes from the switch being turned off
        // and not from muting.
        Click(r, "BlindOnOffButton");
        Assert.DoesNotContain("popSound", r.sound.Played);
        // The blind switch is what drives the colour symbols in the scene, and the change is
        // visible without a further step.
        Assert.False(r.host.Scene.ColourSymbols);
    }

    [Fact]
    public void TheNotificationSwitchMovesTheRemindersAwayAndBack()
    {
        var r = OnMap();
        var push = r.host.App.Game!.pushManager;
        var now = r.ui.Now();
        Click(r, "SettingOpenButton");
        Click(r, "NotificationOnOffButton");
        // When gives a nullable time, and comparing null with a date yields false. A reminder that
        // was removed altogether would therefore fail this check and the next: it has to stay
        // scheduled, only far away.
        Assert.True(push.notifications.When(1) > now.AddYears(10), "off: the evening reminder is out of reach");
        Click(r, "NotificationOnOffButton");
        Assert.True(push.notifications.When(1) < now.AddDays(2), "on: the evening reminder is due again");
    }

    /// <summary>
    /// The language picks between the Korean and English address by its main part: both "ko" and
    /// "ko-KR" give the Korean one, "en-US" and "en-GB" the English one. The developer link has a
    /// single address.
    /// </summary>
    [Theory]
    [InlineData("OpenTermsOfServiceButton", "en-US", "https://example.org/terms-en")]
    [InlineData("OpenTermsOfServiceButton", "ko-KR", "https://example.org/terms-ko")]
    [InlineData("OpenPrivacyPolicyButton", "en-GB", "https://example.org/privacy-en")]
    [InlineData("OpenPrivacyPolicyButton", "ko", "https://example.org/privacy-ko")]
    [InlineData("MoreGamesButton", "en-US", "https://example.org/developer")]
    public void ALinkOpensTheAddressOfTheBuildsSettings(string button, string language, string url)
    {
        // Each setting gets a different address, so a button wired to the wrong one, such as the
        // store in place of the developer page, is noticed.
        var settings = new GameSettings
        {
            TermsUrlKo = "https://example.org/terms-ko", TermsUrlEn = "https://example.org/terms-en",
            PrivacyUrlKo = "https://example.org/privacy-ko", PrivacyUrlEn = "https://example.org/privacy-en",
            StoreUrl = "https://example.org/store", DeveloperUrl = "https://example.org/developer",
        };
        var r = OnMap(language, settings);
        Click(r, "SettingOpenButton");
        Click(r, button);
        // Comparing the whole list also proves that the link was opened once and not twice.
        Assert.Equal(new[] { url }, r.browser.Opened);
    }

    /// <summary>
    /// An empty address and three that are not web addresses must all end the same way: nothing is
    /// handed to the browser and the player reads a message.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("xdg-open; rm -rf ~")]
    [InlineData("javascript:alert(1)")]
    public void AnUnsetOrUnsafeAddressSaysTheLinkIsNotAvailable(string url)
    {
        var r = OnMap(settings: new GameSettings { DeveloperUrl = url });
        Click(r, "SettingOpenButton");
        Click(r, "MoreGamesButton");
        Assert.Empty(r.browser.Opened);
        Assert.True(r.ui.messagePanel!.ActiveSelf);
        // The wording is the English one because OnMap defaults to an en-US device.
        Assert.Equal("This link is not available.", r.ui.messageLabel!.text);
    }

    [Fact]
    public void RatingIsRememberedAndThanked()
    {
        var r = OnMap(settings: new GameSettings { StoreUrl = "https://example.org/store" });
        Click(r, "SettingOpenButton");
        Click(r, "RateOpenButton");
        Assert.True(r.ui.rateWindow!.ActiveSelf);
        Assert.False(r.ui.rateThanksPanel!.ActiveSelf);
        // One press does three things that are checked in turn: it saves RATE_US, opens the store
        // address and swaps in the thanks panel.
        Click(r, "RatedButton");
        Assert.True(r.store.GetBool("RATE_US", false));
        Assert.Equal(new[] { "https://example.org/store" }, r.browser.Opened);
        Assert.True(r.ui.rateThanksPanel.ActiveSelf);
        Click(r, "RateThanksOKButton");
        Assert.False(r.ui.rateWindow.ActiveSelf);
        // The rate window is inactive at once, but currentWindow is read only after 40 steps,
        // which gives the closing time to finish and hand back to the settings window.
        r.host.Step(40);
        Assert.Equal("setting", r.ui.currentWindow);
    }

    [Fact]
    public void TheTestButtonsShowOnlyWithTheDebugSetting()
    {
        var plain = OnMap();
        // ActiveInHierarchy is true only when the parents are active too. The settings window is
        // therefore opened in both games; otherwise the panel would count as hidden whatever the
        // debug setting says.
        Click(plain, "SettingOpenButton");
        Assert.False(plain.host.App.Game!.testPanel!.ActiveInHierarchy);
        var debug = OnMap(settings: new GameSettings { DebugTools = true });
        Click(debug, "SettingOpenButton");
        Assert.True(debug.host.App.Game!.testPanel!.ActiveInHierarchy);
    }

    /// <summary>
    /// Text that is empty, not a number, zero, negative or a fraction leaves the saved level at 3
    /// and the game running. "12" is stored as 12 and the game asks to quit.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("abc", false)]
    [InlineData("0", false)]
    [InlineData("-4", false)]
    [InlineData("1.5", false)]
    [InlineData("12", true)]
    public void TheClearLevelTestButtonTakesOnlyALevelAboveZero(string typed, bool takes)
    {
        var r = OnMap(settings: new GameSettings { DebugTools = true });
        // 3 differs from the typed 12 and from the default 0 used below, so kept, replaced and
        // removed values can be told apart.
        r.store.SetInt("CLEAR_LEVEL", 3);
        Click(r, "SettingOpenButton");
        r.host.App.Game!.testLevelInput!.text = typed;
        Click(r, "TestClearLevelButton");
        Assert.Equal(takes ? 12 : 3, r.store.GetInt("CLEAR_LEVEL", 0));
        Assert.Equal(takes, r.host.App.QuitRequested);
    }

    [Fact]
    public void TheResetTestButtonEmptiesTheStoreAndQuits()
    {
        var r = OnMap(settings: new GameSettings { DebugTools = true });
        r.store.SetInt("COIN", 500);
        Click(r, "SettingOpenButton");
        Click(r, "TestResetButton");
        // Peek gives null for an absent key, which separates a removed COIN from one saved as 0.
        Assert.Null(r.store.Peek("COIN"));
        Assert.True(r.host.App.QuitRequested);
    }

    [Fact]
    public void InArabicTheLabelsStandRightAndTheSwitchesLeft()
    {
        var r = OnMap("ar-EG");
        Click(r, "SettingOpenButton");
        // The layout is read after one step, so that the opened window has had a frame to place
        // its label and switch.
        r.host.Step(1);
        var row = r.host.Scene.Find("SoundOnOffButtonRow")!;
        var label = row.FindChild("Label")!;
        Assert.Equal(TextAlign.Right, label.GetComponent<TextLabel>()!.alignment);
        Assert.True(label.GetComponent<RectTransform>()!.AnchoredPosition.X > 0);
        Assert.True(row.FindChild("SoundOnOffButton")!.GetComponent<RectTransform>()!.AnchoredPosition.X < 0);
        Click(r, "LanguageOpenButton");
        // Switches to language 1, English, while the window stays in use. The row and label found
        // earlier are read again, so the mirroring has to be undone on the same objects.
        Click(r, "LanguageSetButton1");
        r.host.Step(1);
        Assert.Equal(TextAlign.Left, label.GetComponent<TextLabel>()!.alignment);
        Assert.True(row.FindChild("SoundOnOffButton")!.GetComponent<RectTransform>()!.AnchoredPosition.X > 0);
    }

    [Fact]
    public void TheMapsShortcutNamesTheLevelInTheLanguageInUse()
    {
        var r = OnMap("ko-KR");
        Assert.Equal("레벨 1", r.ui.shortcutLabel!.text);
        Click(r, "SettingOpenButton");
        Click(r, "LanguageOpenButton");
        // Language 10 is Thai here. The map's label has to follow at once, although the language
        // window is open over it.
        Click(r, "LanguageSetButton10");
        Assert.Equal("ด่าน 1", r.ui.shortcutLabel.text);
    }

    [Fact]
    public void TheConsentWindowsLinkWhatIsAgreedToWithoutTickingTheBox()
    {
        var browser = new LoggingBrowser();
        // OnMap is not used because FIRST_START must stay unset: with a Korean device the start
        // then stops at the Korean consent window.
        var ctx = new GameContext
        {
            Store = new MemorySavedStore(),
            Resources = new TextResources(TestData.DataDir),
            Settings = new GameSettings { TermsUrlKo = "https://example.org/terms-ko", PrivacyUrlKo = "https://example.org/privacy-ko" },
            Services = new ServiceSet { Device = new LocalDevice { RegionCode = "KR", SystemLanguage = "ko-KR" }, Browser = browser },
        };
        var host = new HeadlessHost(ctx);
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.gdprWindow_ko!.ActiveSelf, 300));
        var runner = new ScriptRunner(host, TextWriter.Null);
        Assert.Null(runner.Execute(new[] { "click", "ConsentTermsKoButton" }));
        Assert.Null(runner.Execute(new[] { "click", "ConsentPrivacyKoButton" }));
        Assert.Equal(new[] { "https://example.org/terms-ko", "https://example.org/privacy-ko" }, browser.Opened);
        // Reading a document is not agreeing to it, so both boxes must still be off and the window
        // still open.
        Assert.False(gm.gdprToggle[0].isOn || gm.gdprToggle[1].isOn);
        Assert.True(gm.gdprWindow_ko!.ActiveSelf);
    }

    [Fact]
    public void TheDataButtonShowsThePopUpAfterTheConsentStepHasSettled()
    {
        var r = OnMap();
        var gm = r.host.App.Game!;
        // Passing true as the default makes sure that false was really written during start-up.
        Assert.False(r.store.GetBool("IsEnableShowConsentView", true));
        Click(r, "SettingOpenButton");
        Click(r, "ShowDescPopupButton");
        Assert.True(gm.m_oConsentDescPopup_English!.ActiveSelf);
        Assert.False(gm.m_oConsentDescPopup_Korean!.ActiveSelf);
        Click(r, "ConsentViewOKButton");
        Assert.False(gm.m_oConsentDescPopup_English.ActiveSelf);
        r.host.Step(40);
        Assert.Equal("setting", r.ui.currentWindow);
    }

    [Fact]
    public void TheBackKeyClosesTheSettingsWindowToTheMap()
    {
        var r = OnMap();
        Click(r, "SettingOpenButton");
        // Lets the opening finish before the key is pressed, so that the key acts on the settings
        // window.
        r.host.Step(40);
        Assert.Equal("setting", r.ui.currentWindow);
        r.host.Scene.Input.KeyDown(Key.Escape);
        // The key is held across one step, because the game can only notice it while a frame runs.
        r.host.Step(1);
        r.host.Scene.Input.KeyUp(Key.Escape);
        Assert.False(r.ui.settingWindow!.ActiveSelf);
        r.host.Step(40);
        Assert.Equal("main", r.ui.currentWindow);
    }
}

/// <summary>
/// Checks the script commands end to end: a text of several lines goes in, and the JSON state or
/// the error text comes out.
/// </summary>
public class SettingsScriptTests
{
    [Fact]
    public void AScriptSeesTheSettingsTheLanguageAndTheGroup()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetString("AB_TEST_GROUP", "b");            // one of the names that mean group A
        var host = TestData.StartedHost(TestData.DataDir, store);
        var output = new StringWriter();
        var runner = new ScriptRunner(host, output);
        runner.Run(new StringReader("wait 40\nclick SettingOpenButton\nclick MusicOnOffButton\nclick LanguageOpenButton\nclick LanguageSetButton16\nstate\n"));
        // The state command writes one line of JSON; output of the other commands is passed over
        // by looking for the opening brace.
        var line = output.ToString().Split('\n').First(l => l.StartsWith('{'));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal(16, root.GetProperty("language").GetInt32());
        Assert.Equal("A", root.GetProperty("group").GetString());
        var s = root.GetProperty("settings");
        Assert.True(s.GetProperty("sound").GetBoolean());
        // Music is the only switch the script pressed, so it alone is off while the other four
        // keep their default.
        Assert.False(s.GetProperty("music").GetBoolean());
        Assert.True(s.GetProperty("vibration").GetBoolean() && s.GetProperty("blind").GetBoolean() && s.GetProperty("notification").GetBoolean());
        Assert.Contains("LanguageWindow", root.GetProperty("windows").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void AScriptTicksTheKoreanBoxesAndTypesIntoAField()
    {
        var host = HeadlessHost.Create(TestData.DataDir, region: "KR");
        host.Step(5);                                             // the consent window waits for an answer
        var output = new StringWriter();
        var runner = new ScriptRunner(host, output);
        runner.Run(new StringReader("click AgreeToggle0\nclick AgreeKoButton\n"));
        Assert.True(host.App.Game!.gdprWindow_ko!.ActiveSelf);   // one box is not enough
        // The first box stays ticked from the earlier run, so ticking the second is enough for the
        // agree button to close the window.
        runner.Run(new StringReader("click AgreeToggle1\nclick AgreeKoButton\ntype NoSuchField 3\n"));
        Assert.False(host.App.Game.gdprWindow_ko.ActiveSelf);
        // Line numbers start again with each Run: the type command is the third line of the second
        // text, though the fifth overall. The error is reported in the output and is not thrown.
        Assert.Contains("error: line 3: no input field named NoSuchField", output.ToString());
    }
}
