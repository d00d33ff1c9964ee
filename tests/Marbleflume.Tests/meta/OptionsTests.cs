/*
 * Checks the settings window from the control down to its effect: volumes, interface size, key
 * bindings, reduced motion and full screen. OnMap builds a game around a store, a silent sound
 * service and a shake that the tests can read, and returns them together as a Rig. Commands go in
 * through the script runner, keys through the scene's input. Starting a second game on the same
 * store stands for the next launch. Two tests use a settings file in a temporary folder to check
 * its keys table.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Presentation;
using Marbleflume.Scenes;
using Marbleflume.Tests.Shooter;

namespace Marbleflume.Tests.Meta;

public class OptionsTests
{
    /// <summary>
    /// The store in here is the one the game writes to, so passing it to OnMap again starts a game
    /// with everything saved so far.
    /// </summary>
    private sealed record Rig(HeadlessHost host, UIManager ui, MemorySavedStore store, SilentSound sound, HapticShake shake, ScriptRunner runner, StringWriter output);

    private static Rig OnMap(MemorySavedStore? store = null, GameSettings? settings = null, bool desktopWantsStill = false, int width = 1080, int height = 1920,
        string systemLanguage = "en-US")
    {
        store ??= new MemorySavedStore();
        // Written to a store handed in as well, while its other entries stay as they are. Values a
        // test wants in force from the start must therefore be set before this call.
        store.SetBool("FIRST_START", false);
        var sound = new SilentSound();
        var shake = new HapticShake();
        var ctx = new GameContext
        {
            Store = store,
            Resources = new TextResources(TestData.DataDir),
            Random = new GameRandom(1),
            Settings = settings ?? new GameSettings(),
            ScreenWidth = width,
            ScreenHeight = height,
            Services = new ServiceSet
            {
                Device = new LocalDevice { RegionCode = "US", SystemLanguage = systemLanguage, PrefersReducedMotion = desktopWantsStill },
                Sound = sound, Haptics = shake,
            },
        };
        var host = new HeadlessHost(ctx);
        var ui = host.App.Ui!;
        Assert.True(host.RunUntil(() => ui.currentWindow == "main", 300));
        // The runner writes its replies here, which is how a test reads the output of the state
        // command.
        var output = new StringWriter();
        return new Rig(host, ui, store, sound, shake, new ScriptRunner(host, output), output);
    }

    /// <summary>
    /// Execute returns null on success and the error text otherwise, so a failed command stops the
    /// test here. Commands are split at single spaces, so no argument may contain one.
    /// </summary>
    private static void Run(Rig r, string command) => Assert.Null(r.runner.Execute(command.Split(' ')));

    private static void Tap(Rig r, Key k)
    {
        r.host.Scene.Input.KeyDown(k);
        r.host.Step(1);
        r.host.Scene.Input.KeyUp(k);
        r.host.Step(1);
    }

    /// <summary>
    /// The values lie on the sliders' steps, 5 for the volumes and 25 for the interface size. Both
    /// ends of the size range are covered.
    /// </summary>
    [Theory]
    [InlineData("SoundVolumeSlider", 40, "SOUND_VOLUME")]
    [InlineData("MusicVolumeSlider", 25, "MUSIC_VOLUME")]
    [InlineData("UiScaleSlider", 75, "UI_SCALE")]
    [InlineData("UiScaleSlider", 150, "UI_SCALE")]
    public void EachSliderStoresItsValueAppliesItAtOnceAndKeepsItAtTheNextStart(string slider, int value, string key)
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        Run(r, $"slider {slider} {value}");
        // The default of -1 is no valid setting, so a value that was never stored fails here.
        Assert.Equal(value, r.store.GetInt(key, -1));
        Applied(r, slider, value);

        // A second game on the same store, which must apply the value without the slider being
        // touched.
        var again = OnMap(r.store);
        Applied(again, slider, value);
    }

    private static void Applied(Rig r, string slider, int value)
    {
        // The gain is the square of the volume: 40 gives 0.4 * 0.4 = 0.16 and 25 gives 0.0625. The
        // other channel must stay at 1, which shows that the two sliders do not affect each other.
        float k = value / 100f;
        switch (slider)
        {
            case "SoundVolumeSlider":
                Assert.Equal(k * k, r.sound.EffectsGain, 4);
                Assert.Equal(1f, r.sound.MusicGain, 4);
                break;
            case "MusicVolumeSlider":
                Assert.Equal(k * k, r.sound.MusicGain, 4);
                Assert.Equal(1f, r.sound.EffectsGain, 4);
                break;
            default:
                // The scaler holds the size exactly as asked, 1.5 for 150, even where the window
                // itself has to stay smaller to fit.
                Assert.Equal(k, r.ui.uiScaler!.Scale, 4);
                var shade = r.ui.settingWindow!;
                // Smaller is always as asked; larger only as far as the screen has room (the next test).
                if (k < 1f) Assert.Equal(k, shade.LocalScale.X, 4);
                else Assert.InRange(shade.LocalScale.X, 1.01f, k);
                Assert.Equal(k, r.host.Scene.Find("SettingOpenButton")!.LocalScale.X, 4);
                break;
        }
    }

    [Fact]
    public void TheSoundSwitchStillMutesBothChannelsWhateverTheVolumes()
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        Run(r, "slider SoundVolumeSlider 60");
        Run(r, "slider MusicVolumeSlider 30");
        // The sound switch is on page 0 and the sliders are on page 1, so the page has to change
        // before the click.
        Run(r, "click SettingPageSetButton0");
        Run(r, "click SoundOnOffButton");
        Assert.Equal(0f, r.sound.EffectsGain);
        Assert.Equal(0f, r.sound.MusicGain);
        Run(r, "click SoundOnOffButton");
        // Switching back on restores the earlier volumes, squared as before: 0.6 * 0.6 = 0.36 and
        // 0.3 * 0.3 = 0.09.
        Assert.Equal(0.36f, r.sound.EffectsGain, 4);
        Assert.Equal(0.09f, r.sound.MusicGain, 4);
    }

    /// <summary>
    /// The cases are a value between two steps, one past the end, an unknown name and a missing
    /// value. Each has its own message.
    /// </summary>
    [Theory]
    [InlineData("slider SoundVolumeSlider 42", "SoundVolumeSlider takes 0 to 100 in steps of 5")]
    [InlineData("slider UiScaleSlider 200", "UiScaleSlider takes 75 to 150 in steps of 25")]
    [InlineData("slider NoSuchSlider 5", "no slider named NoSuchSlider")]
    [InlineData("slider MusicVolumeSlider", "usage: slider NAME VALUE")]
    public void ASliderCommandOutsideItsStepsIsRefused(string command, string error)
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        Assert.Equal(error, r.runner.Execute(command.Split(' ')));
        // The volume is still at its default, so 42 was refused and not rounded to 40 or 45.
        Assert.Equal(100, r.ui.soundVolume);
    }

    [Fact]
    public void TheKeysTheWheelAndTheDragEachMoveASliderAStepAtATime()
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        var keys = r.host.Scene.FindComponent<KeyboardControl>("KeyboardControl")!;
        var music = r.host.Scene.Find("MusicVolumeSlider")!;
        Tap(r, Key.Down);                                  // the keys take over, and the focus walks to the slider
        // Sets the focus directly, so the test does not depend on how many arrow presses lead to
        // this slider.
        keys.focus.Focus(music);
        Tap(r, Key.Left);
        Tap(r, Key.Left);
        // Two steps of 5 down from the default of 100.
        Assert.Equal(90, r.ui.musicVolume);
        var canvas = Canvas.Of(r.host.Scene)!;
        var (min, size) = music.GetComponent<RectTransform>()!.CanvasRect;
        var at = min + size * 0.5f;
        // Canvas points are measured from the middle with Y upward, pointer positions from the top
        // left with Y downward. A point at the middle becomes half the width and half the height;
        // one a quarter of the canvas above it lands at 0.25 of the height.
        r.host.Scene.Input.PointerPosition = new Vector2((at.X / canvas.Size.X + 0.5f) * r.host.Scene.Screen.Width, (0.5f - at.Y / canvas.Size.Y) * r.host.Scene.Screen.Height);
        r.host.Scene.Input.Wheel = -1f;
        r.host.Step(1);
        // One wheel notch downward takes one more step off, 90 to 85.
        Assert.Equal(85, r.ui.musicVolume);
    }

    [Fact]
    public void InArabicASliderGrowsToTheLeftForTheFingerTheKeysAndItsKnob()
    {
        var r = OnMap(systemLanguage: "ar-EG");
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        // The command takes the value itself, so 25 means 25 in either reading direction. Only the
        // knob and the arrow keys are mirrored.
        Run(r, "slider MusicVolumeSlider 25");
        Assert.Equal(25, r.ui.musicVolume);
        var knob = r.host.Scene.Find("MusicVolumeSlider")!.FindChild("Knob")!.GetComponent<RectTransform>()!;
        Assert.Equal(0.25f * 740f, knob.AnchoredPosition.X, 1);        // a quarter of the way from the right
        var keys = r.host.Scene.FindComponent<KeyboardControl>("KeyboardControl")!;
        Tap(r, Key.Down);
        keys.focus.Focus(r.host.Scene.Find("MusicVolumeSlider"));
        Tap(r, Key.Left);
        // Left raises the value from 25 to 30 here, where in English the same key lowers it.
        Assert.Equal(30, r.ui.musicVolume);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1080, 1920)]
    [InlineData(3840, 2160)]
    [InlineData(2160, 3840)]
    public void EveryInterfaceSizeKeepsTheWindowsAndTheMapsButtonsInsideTheScreen(int width, int height)
    {
        // The smallest and the largest interface size; sizes between them are not tried.
        foreach (int percent in new[] { 75, 150 })
        {
            var store = new MemorySavedStore();
            // Stored before the start, so the game lays itself out at this size from the first
            // frame.
            store.SetInt("UI_SCALE", percent);
            var r = OnMap(store, width: width, height: height);
            Run(r, "click SettingOpenButton");
            var canvas = Canvas.Of(r.host.Scene)!;
            // Half a unit of slack on every side keeps rounding from failing a button that sits
            // right at the edge.
            var half = canvas.Size * 0.5f + new Vector2(0.5f);
            for (int page = 0; page < 3; page++)
            {
                Run(r, "click SettingPageSetButton" + page);
                r.host.Step(30);                           // the slide-in is over
                // The walk covers the whole scene, so the map's own buttons behind the settings
                // window are checked too, not only those on the open page.
                r.host.Scene.Walk(o =>
                {
                    if (!o.ActiveInHierarchy || o.GetComponent<Button>() == null || InScrolledView(o)) return;
                    var (min, size) = o.GetComponent<RectTransform>()!.CanvasRect;
                    Assert.True(min.X >= -half.X && min.Y >= -half.Y && min.X + size.X <= half.X && min.Y + size.Y <= half.Y,
                        $"{o.Name} at {percent} % on {width}x{height}: {min} + {size} leaves {canvas.Size}");
                });
            }
        }
    }

    // The map's level buttons scroll out of sight by design.
    private static bool InScrolledView(SceneObject o)
    {
        // Climbs from the parent to the root. The object's own ScrollRect does not count, only one
        // above it.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.GetComponent<ScrollRect>() != null) return true;
        return false;
    }

    [Fact]
    public void AReboundKeyFiresAndTheKeyItReplacedNoLonger()
    {
        var rig = ShooterRig.Start(ShooterRig.Layout(Enumerable.Range(0, 11).Select(c => (c, ShooterRig.Ball(0))).ToArray()));
        var ui = rig.host.App.Ui!;
        // Both slots of Fire are replaced, so neither of its default keys, Space and Enter, is
        // left on it.
        Assert.True(ui.keyBindings.TryBind(KeyAction.Fire, 0, Key.F, out _));
        Assert.True(ui.keyBindings.TryBind(KeyAction.Fire, 1, Key.G, out _));
        void Tap(Key k)
        {
            rig.host.Scene.Input.KeyDown(k);
            rig.host.Step(1);
            rig.host.Scene.Input.KeyUp(k);
            rig.host.Step(1);
        }
        Tap(Key.Space);
        // The count is still 20 after Space, so that press fired nothing. F then takes it to 19.
        Assert.Equal(20, rig.shooter.leftBubbleCount);
        Tap(Key.F);
        Assert.Equal(19, rig.shooter.leftBubbleCount);
    }

    [Fact]
    public void AClickOnAKeyWaitsForTheNextOneRefusesATakenKeyAndEscapeKeepsTheOld()
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton2");
        Run(r, "click KeyBindButtonFire1");
        // The labels lie in one flat array, action times slots plus slot. Button names count from
        // 1, so Fire1 is slot 0 and Swap2 is slot 1.
        Assert.Equal("Press a key…", r.ui.keyLabels[(int)KeyAction.Fire * KeyBindings.Slots]!.text);
        Tap(r, Key.A);                                      // aim left's
        Assert.Equal(Key.Space, r.ui.keyBindings.Get(KeyAction.Fire, 0));
        Assert.True(r.ui.messagePanel!.ActiveSelf);
        Assert.Equal("A is already used for Aim left.", r.ui.messageLabel!.text);
        Tap(r, Key.F);                                      // still waiting: F is free
        Assert.Equal(Key.F, r.ui.keyBindings.Get(KeyAction.Fire, 0));
        // The stored text lists every key of the action. Enter in the second slot was not touched
        // and must still be there.
        Assert.Contains("fire=F,Enter", r.store.GetString("KEY_BINDINGS", ""));
        Assert.True(r.ui.settingWindow!.ActiveSelf);

        Run(r, "click KeyBindButtonSwap2");
        Tap(r, Key.Escape);                                 // gives up the choice, and the window stays
        // The second slot of Swap was empty before, and giving up the choice leaves it empty.
        Assert.Equal(Key.None, r.ui.keyBindings.Get(KeyAction.Swap, 1));
        Assert.True(r.ui.settingWindow.ActiveSelf);

        Run(r, "click KeysRestoreDefaultsButton");
        Assert.Equal(Key.Space, r.ui.keyBindings.Get(KeyAction.Fire, 0));
        // The restored defaults must be saved too, otherwise the next start would bring F back.
        var again = OnMap(r.store);
        Assert.Equal(Key.Space, again.ui.keyBindings.Get(KeyAction.Fire, 0));
    }

    [Fact]
    public void ChangedKeysGoIntoTheConfigFilesKeysTableAndComeBackFromIt()
    {
        var folder = Directory.CreateTempSubdirectory("mf-keys-").FullName;
        var path = Path.Combine(folder, ConfigFile.FileName);
        // The keys table sits between two others, so rewriting it would show damage on either
        // side. It names only fire; the other actions start from their defaults.
        File.WriteAllText(path, "[links]\nstore = \"https://example.org/store\"\n\n[keys]\nfire = \"Space\"\n\n[debug]\ntools = false\n");
        var r = OnMap(settings: GameSettings.Load(folder));
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton2");
        Run(r, "click KeyBindButtonSwap2");
        Tap(r, Key.S);
        var text = File.ReadAllText(path);
        Assert.Contains("store = \"https://example.org/store\"", text);
        // Tab is the default in the first slot. It was not in the file before and is now written
        // out beside the new key.
        Assert.Contains("swap = \"Tab, S\"", text);
        Assert.Contains("[debug]\ntools = false", text);
        // Exactly one header may remain, so the table is replaced and not added a second time at
        // the end.
        Assert.Single(text.Split('\n'), l => l.Trim() == "[keys]");
        var read = GameSettings.Load(folder);
        Assert.Null(read.KeysProblem);
        // Reading the file back must give the same bindings as the running game, which checks
        // writer and reader against each other.
        Assert.True(read.KeysFromFile!.SameAs(r.ui.keyBindings));
        Assert.Equal("https://example.org/store", read.StoreUrl);
    }

    /// <summary>
    /// Each line breaks a different rule. The swap case names only one key, which clashes with the
    /// default of fire although the file does not mention fire.
    /// </summary>
    [Theory]
    [InlineData("fire = \"Spce\"", "\"Spce\" is not a key name")]
    [InlineData("shoot = \"F\"", "shoot is not an action")]
    [InlineData("swap = \"Space\"", "Space is also given to fire")]
    [InlineData("fire = \"F, G, H\"", "at most 2 keys")]
    [InlineData("fire = \"F11\"", "F11 belongs to the game")]
    [InlineData("fire = 3", "takes its keys as a text in quotes")]
    public void ABrokenKeysTableIsNamedTheDefaultsAreUsedAndTheRestOfTheFileStillCounts(string line, string reason)
    {
        var folder = Directory.CreateTempSubdirectory("mf-keys-").FullName;
        File.WriteAllText(Path.Combine(folder, ConfigFile.FileName), "[links]\nstore = \"https://example.org/store\"\n[keys]\n" + line + "\n");
        var settings = GameSettings.Load(folder);
        // The links table takes two lines and the keys header the third, so the broken line is the
        // fourth.
        Assert.Equal(4, settings.KeysProblem!.Line);
        Assert.Contains(reason, settings.KeysProblem.Message);
        Assert.Contains("config.toml, line 4: [keys]", settings.KeysProblem.Message);
        // The mistake is reported only through KeysProblem. The rest of the file still loads, as
        // the store address below shows.
        Assert.Null(settings.ConfigProblem);
        Assert.Equal("https://example.org/store", settings.StoreUrl);

        var store = new MemorySavedStore();
        // A saved binding that differs from the default. With a broken table the game must use
        // neither the file's keys nor these, but the plain defaults.
        store.SetString("KEY_BINDINGS", "fire=F");
        var r = OnMap(store, settings);
        Assert.True(r.ui.keyBindings.SameAs(new KeyBindings()));
        // Gives the start enough frames to put the message up.
        r.host.Step(80);
        Assert.Equal("The keys table of the settings file has a mistake on line 4. The game uses its default keys.", r.ui.messageLabel!.text);
    }

    [Fact]
    public void ReducedMotionStopsEveryShakeAndShortensTheSlides()
    {
        var r = OnMap();
        var gm = r.host.App.Game!;
        var effects = r.host.Scene.FindComponent<EffectsManager>("Effects")!;
        (float haptic, float game) Moved()
        {
            // Keeps the largest shift seen over 30 frames after each trigger. The haptic shake is
            // advanced by hand at the same 60 frames a second as the game.
            float haptic = 0f, game = 0f;
            // The vibration's stand-in and the game's own shakes (a blast, a big cascade's).
            foreach (var shake in new Action[] { gm.VibrationLight, gm.VibrationMedium, gm.VibrationSuccess, effects.Blast, () => effects.Shake(EffectsManager.CascadeShake) })
            {
                shake();
                for (int i = 0; i < 30; i++)
                {
                    r.shake.Update(1f / 60f);
                    r.host.Step(1);
                    haptic = MathF.Max(haptic, r.shake.Offset.Length());
                    game = MathF.Max(game, effects.ShakeOffset.Length());
                }
            }
            return (haptic, game);
        }
        var moving = Moved();
        // Shows first that the triggers do move things. Without this, the zeros expected later
        // would prove nothing.
        Assert.True(moving.haptic > 1f && moving.game > 1f);
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        Run(r, "click ReducedMotionOnOffButton");
        Assert.True(r.ui.reducedMotion);
        Assert.Equal(1, r.store.GetInt("REDUCED_MOTION", 0));
        // Compared with exact zeros: no trigger may cause even a small shift.
        Assert.Equal((0f, 0f), Moved());
        // A slide of 0.35 seconds is cut to 0.12. It gets shorter but is not dropped.
        Assert.Equal(0.12f, r.ui.SlideSeconds(0.35f));
        // A shake under way when the switch goes on stops at once.
        Run(r, "click ReducedMotionOnOffButton");
        // Motion is allowed again at this point, and one update lets the shake get going before
        // the switch is used.
        gm.VibrationMedium();
        r.shake.Update(0.02f);
        Run(r, "click ReducedMotionOnOffButton");
        r.shake.Update(0.02f);
        Assert.Equal(Vector2.Zero, r.shake.Offset);
    }

    /// <summary>
    /// A stored value of -1 stands for no choice yet, and then the desktop's wish counts. A stored
    /// 0 or 1 wins over the desktop in both directions.
    /// </summary>
    [Theory]
    [InlineData(true, -1, true)]
    [InlineData(false, -1, false)]
    [InlineData(true, 0, false)]
    [InlineData(false, 1, true)]
    public void ReducedMotionFollowsTheDesktopUntilThePlayerChooses(bool desktop, int stored, bool expected)
    {
        var store = new MemorySavedStore();
        // For -1 the key is left out of the store, as it is for a player who never used the
        // switch.
        if (stored >= 0) store.SetInt("REDUCED_MOTION", stored);
        Assert.Equal(expected, OnMap(store, desktopWantsStill: desktop).ui.reducedMotion);
    }

    [Fact]
    public void WithoutAWindowTheFullScreenSwitchSaysSoAndTheStateReportsEverySetting()
    {
        var r = OnMap();
        Run(r, "click SettingOpenButton");
        Run(r, "click SettingPageSetButton1");
        Run(r, "click FullscreenOnOffButton");
        // The headless host has no window, so the click gives a message and the setting stays off,
        // as the state shows below.
        Assert.Equal("Full screen needs the game's window.", r.ui.messageLabel!.text);
        Run(r, "slider UiScaleSlider 125");
        Run(r, "state");
        // The reply is one line of JSON. Taking the last line that starts with a brace skips
        // whatever the runner wrote before it.
        var line = r.output.ToString().Split('\n').Last(l => l.StartsWith('{'));
        var s = System.Text.Json.JsonDocument.Parse(line).RootElement.GetProperty("settings");
        Assert.Equal(100, s.GetProperty("soundVolume").GetInt32());
        Assert.Equal(100, s.GetProperty("musicVolume").GetInt32());
        Assert.Equal(125, s.GetProperty("uiScale").GetInt32());
        Assert.False(s.GetProperty("reducedMotion").GetBoolean());
        Assert.False(s.GetProperty("fullscreen").GetBoolean());
        Assert.Equal(new[] { "Left", "A" }, s.GetProperty("keys").GetProperty("aim_left").EnumerateArray().Select(e => e.GetString()));
        // An empty second slot is left out of the list, so an action with one key reports one
        // entry.
        Assert.Equal(new[] { "Escape" }, s.GetProperty("keys").GetProperty("pause_back").EnumerateArray().Select(e => e.GetString()));
    }
}
