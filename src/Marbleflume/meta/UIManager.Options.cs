using System.Globalization;
using Marbleflume.Platform;
using Marbleflume.Presentation;

namespace Marbleflume.Meta;

/// <summary>
/// The settings beyond the five switches: the two volumes, the interface size, reduced motion, full screen and the
/// keys of play, with the settings window's pages that show them.
/// </summary>
public sealed partial class UIManager
{
    public const int VolumeStep = 5, UiScaleMin = 75, UiScaleMax = 150, UiScaleStep = 25;

    /// <summary>Effects and music loudness in percent, and the interface size in percent.</summary>
    public int soundVolume = 100, musicVolume = 100, uiScale = 100;
    public KeyBindings keyBindings = new();
    public UiScaler? uiScaler;

    public List<SceneObject> reducedMotionOnObject = new(), reducedMotionOffObject = new();
    public List<SceneObject> fullscreenOnObject = new(), fullscreenOffObject = new();
    public Slider? soundVolumeSlider, musicVolumeSlider, uiScaleSlider;
    public TextLabel? soundVolumeLabel, musicVolumeLabel, uiScaleLabel;

    /// <summary>The settings window's pages (general, sound and display, controls) and their tabs.</summary>
    public SceneObject?[] settingPages = new SceneObject?[3];
    public SceneObject?[] settingPageTabs = new SceneObject?[3];
    public int settingPage;
    /// <summary>The controls page's key texts, two per action.</summary>
    public TextLabel?[] keyLabels = new TextLabel?[KeyBindings.ActionCount * KeyBindings.Slots];

    /// <summary>The action and slot waiting for a key, if any.</summary>
    public (KeyAction action, int slot)? keyWaiting;
    private int keyWaitStarted = -1, keyWaitEnded = -1;
    private bool keysLoaded, refreshing;
    private bool? shownFullscreen;

    /// <summary>A key choice is under way, or ended this frame: its key is nobody else's.</summary>
    public bool KeyCaptureBusy => keyWaiting != null || keyWaitEnded == Scene.Time.frameCount;

    /// <summary>Reads and applies the stored volumes, interface size and reduced motion, and the keys once.</summary>
    private void OptionsSet()
    {
        var store = gameManager.store;
        soundVolume = Snap(store.GetInt("SOUND_VOLUME", 100), 0, 100, VolumeStep);
        musicVolume = Snap(store.GetInt("MUSIC_VOLUME", 100), 0, 100, VolumeStep);
        uiScale = Snap(store.GetInt("UI_SCALE", 100), UiScaleMin, UiScaleMax, UiScaleStep);
        ApplyVolumes();
        uiScaler?.Set(uiScale / 100f);

        reducedMotion = store.GetInt("REDUCED_MOTION", gameManager.services.Device.PrefersReducedMotion ? 1 : 0) == 1;
        Looks(reducedMotionOnObject, reducedMotionOffObject, reducedMotion);
        if (gameManager.services.Haptics is HapticShake shake) shake.Still ??= () => reducedMotion;
        FullscreenLooks();

        if (!keysLoaded) LoadKeys();
        RefreshOptionViews();
    }

    /// <summary>A stored number brought onto the slider's steps; anything outside its range counts as the nearest end.</summary>
    public static int Snap(int value, int min, int max, int step) =>
        min + (int)MathF.Round((Math.Clamp(value, min, max) - min) / (float)step) * step;

    private void ApplyVolumes()
    {
        var sound = gameManager.services.Sound;
        sound.EffectsVolume = soundVolume / 100f;
        sound.MusicVolume = musicVolume / 100f;
    }

    public void SoundVolumeSet(int percent) => VolumeSet("SOUND_VOLUME", ref soundVolume, percent);
    public void MusicVolumeSet(int percent) => VolumeSet("MUSIC_VOLUME", ref musicVolume, percent);

    private void VolumeSet(string key, ref int field, int percent)
    {
        if (refreshing) return;
        int v = Snap(percent, 0, 100, VolumeStep);
        if (v == field) return;
        field = v;
        gameManager.store.SetInt(key, v);
        ApplyVolumes();
        RefreshOptionViews();
    }

    /// <summary>The interface size in percent: every window and the screens' controls at once.</summary>
    public void UiScaleSet(int percent)
    {
        if (refreshing) return;
        int v = Snap(percent, UiScaleMin, UiScaleMax, UiScaleStep);
        if (v == uiScale) return;
        uiScale = v;
        gameManager.store.SetInt("UI_SCALE", v);
        uiScaler?.Set(v / 100f);
        RefreshOptionViews();
    }

    /// <summary>The reduced-motion switch: stored 1 or 0 like the other switches.</summary>
    public void ReducedMotionOnOff()
    {
        var store = gameManager.store;
        bool now = store.GetInt("REDUCED_MOTION", reducedMotion ? 1 : 0) == 1;
        store.SetInt("REDUCED_MOTION", now ? 0 : 1);
        OptionSet();
        if (!now) gameManager.audioManager.PopSoundPlay();
    }

    /// <summary>The full-screen switch: the window's own F11.</summary>
    public void FullscreenOnOff()
    {
        var mode = gameManager.services.ScreenMode;
        if (!mode.CanSwitch)
        {
            ShowMessage(Text(TextRows.FullScreenUnavailable));
            return;
        }
        mode.Toggle();
        FullscreenLooks();
    }

    private void FullscreenLooks()
    {
        bool on = gameManager.services.ScreenMode.Fullscreen;
        if (shownFullscreen == on) return;
        shownFullscreen = on;
        Looks(fullscreenOnObject, fullscreenOffObject, on);
    }

    /// <summary>A slide of that length, or a short one with reduced motion.</summary>
    public float SlideSeconds(float seconds) => reducedMotion ? MathF.Min(seconds, 0.12f) : seconds;

    /// <summary>Shows one page of the settings window; a key choice under way ends.</summary>
    public void SettingPageSet(int page)
    {
        if (page < 0 || page >= settingPages.Length) return;
        EndKeyWait();
        settingPage = page;
        for (int i = 0; i < settingPages.Length; i++)
        {
            settingPages[i]?.SetActive(i == page);
            // The page shown has the gold tab.
            var tab = settingPageTabs[i]?.GetComponent<FillImage>();
            var sprite = i == page ? TabShown : TabHidden;
            if (tab != null && tab.sprite?.Id != sprite) tab.sprite = new Sprite(sprite);
        }
        RefreshOptionViews();
    }

    /// <summary>The tabs' looks; the same pictures as the scene's yellow and blue buttons.</summary>
    public const string TabShown = "ui_button_yellow", TabHidden = "ui_button_blue";

    /// <summary>Sliders and texts of the pages show the values in use.</summary>
    public void RefreshOptionViews()
    {
        refreshing = true;
        if (soundVolumeSlider != null) soundVolumeSlider.Value = soundVolume / (float)VolumeStep;
        if (musicVolumeSlider != null) musicVolumeSlider.Value = musicVolume / (float)VolumeStep;
        if (uiScaleSlider != null) uiScaleSlider.Value = (uiScale - UiScaleMin) / (float)UiScaleStep;
        refreshing = false;
        if (soundVolumeLabel != null) soundVolumeLabel.text = PercentText(soundVolume);
        if (musicVolumeLabel != null) musicVolumeLabel.text = PercentText(musicVolume);
        if (uiScaleLabel != null) uiScaleLabel.text = PercentText(uiScale);
        for (int a = 0; a < KeyBindings.ActionCount; a++)
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var label = keyLabels[a * KeyBindings.Slots + s];
                if (label == null) continue;
                bool waiting = keyWaiting is { } w && (int)w.action == a && w.slot == s;
                label.text = waiting ? Text(TextRows.PressAKey) : KeyLabel(keyBindings.Get((KeyAction)a, s));
            }
    }

    private string PercentText(int n) => TextFormat(TextRows.Percent, n.ToString(CultureInfo.InvariantCulture));

    /// <summary>A key's name as the player reads it: the letter or digit, an arrow, or its word in the language in use.</summary>
    public string KeyLabel(Key k)
    {
        switch (k)
        {
            case Key.None: return "—";
            case Key.Left: return "←";
            case Key.Right: return "→";
            case Key.Up: return "↑";
            case Key.Down: return "↓";
            case Key.F1: return "F1";
            case Key.F2: return "F2";
            case Key.F3: return "F3";
            case Key.F11: return "F11";
        }
        int word = Array.IndexOf(WordKeys, k);
        if (word >= 0) return Text(TextRows.KeyName0 + word);
        return KeyBindings.KeyName(k);
    }

    private static readonly Key[] WordKeys =
    {
        Key.Space, Key.Enter, Key.Tab, Key.LeftShift, Key.LeftControl, Key.LeftAlt, Key.Escape, Key.PageUp, Key.PageDown,
        Key.Home, Key.End, Key.Delete, Key.Backspace,
    };

    /// <summary>The keys of the config file's [keys] table, else those of the save, else the defaults.</summary>
    private void LoadKeys()
    {
        keysLoaded = true;
        var store = gameManager.store;
        if (settings.KeysProblem != null) { keyBindings = new KeyBindings(); return; }
        if (settings.KeysFromFile is { } fromFile)
        {
            keyBindings = fromFile;
            var line = fromFile.Serialize();
            if (store.GetString("KEY_BINDINGS", "") != line) store.SetString("KEY_BINDINGS", line);
            return;
        }
        var saved = store.GetString("KEY_BINDINGS", "");
        keyBindings = saved.Length == 0 ? new KeyBindings() : KeyBindings.Deserialize(saved) ?? new KeyBindings();
    }

    /// <summary>A click on a key of the controls page: the next key pressed takes its place (Escape keeps the old one).</summary>
    public void KeyBindStart(KeyAction action, int slot)
    {
        if (KeyBindings.Fixed(action, slot)) return;
        keyWaiting = (action, slot);
        keyWaitStarted = Scene.Time.frameCount;
        RefreshOptionViews();
    }

    private void EndKeyWait()
    {
        if (keyWaiting == null) return;
        keyWaiting = null;
        keyWaitEnded = Scene.Time.frameCount;
        RefreshOptionViews();
    }

    /// <summary>Puts the default keys back, in the save and the config file.</summary>
    public void KeysRestoreDefaults()
    {
        EndKeyWait();
        keyBindings.RestoreDefaults();
        KeysChanged();
        ShowMessage(Text(TextRows.KeysRestored));
    }

    private void KeysChanged()
    {
        gameManager.store.SetString("KEY_BINDINGS", keyBindings.Serialize());
        settings.WriteKeys(keyBindings);
        RefreshOptionViews();
    }

    /// <summary>While a key is awaited: takes the first key pressed. True while the keys are the choice's own this frame.</summary>
    private bool KeyCapture()
    {
        if (keyWaiting is not { } w) return keyWaitEnded == Scene.Time.frameCount;
        var input = Scene.Input;
        if (settingWindow == null || !settingWindow.ActiveInHierarchy) { EndKeyWait(); return true; }
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            // A tap elsewhere, or the pad's back button, gives up the choice; a tap on another key starts a new one.
            if ((e.Kind == InputEventKind.PointerDown && keyWaitStarted != Scene.Time.frameCount)
                || (e.Kind == InputEventKind.PadDown && e.Pad is PadButton.B or PadButton.Start))
            {
                EndKeyWait();
                return true;
            }
            if (e.Kind != InputEventKind.KeyDown) continue;
            var k = e.Key;
            if (k == Key.Escape) { EndKeyWait(); return true; }
            if (KeyBindings.Reserved(k))
            {
                ShowMessage(TextFormat(TextRows.KeyKept, KeyLabel(k)));
                continue;
            }
            if (keyBindings.TryBind(w.action, w.slot, k, out var holder))
            {
                EndKeyWait();
                KeysChanged();
                return true;
            }
            if (holder is { } h)
                ShowMessage(Text(TextRows.KeyTaken).Replace("{0}", KeyLabel(k), StringComparison.Ordinal)
                    .Replace("{1}", Text(TextRows.ActionName0 + (int)h), StringComparison.Ordinal));
        }
        return true;
    }

    /// <summary>Once a frame from the controller: the key choice, the back keys and the full-screen switch's look.</summary>
    private void OptionsUpdate()
    {
        if (KeyCapture()) return;
        // A letter typed into a text field is the field's, even when it is also a back key; Escape always goes back.
        var input = Scene.Input;
        if (input.GetKeyDown(Key.Escape) || (typing?.Invoke() != true && keyBindings.Pressed(input, KeyAction.PauseBack))) BackButton();
        if (settingWindow != null && settingWindow.ActiveSelf) FullscreenLooks();
    }

    /// <summary>A text field takes the typing now.</summary>
    public Func<bool>? typing;
}
