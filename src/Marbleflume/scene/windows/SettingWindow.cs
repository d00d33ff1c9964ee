using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>The settings window with its five switches and links, and the windows it opens.</summary>
    private static void BuildSettingScreens(Scene scene, SceneObject canvas, GameManager gm, UIManager ui)
    {
        BuildSettingOpenButton(scene, ui);
        BuildSettingWindow(scene, canvas, gm, ui);
        BuildLanguageWindow(scene, canvas, ui);
        BuildRateWindow(scene, canvas, ui);
        BuildConsentDescPopups(scene, canvas, gm, ui);
    }

    /// <summary>The cog at the map's top right corner.</summary>
    private static void BuildSettingOpenButton(Scene scene, UIManager ui)
    {
        var b = Ui.Button(scene, "SettingOpenButton", ui.mainCanvas, SpriteIds.ButtonRound, "", new Vector2(1f, 1f), new Vector2(-100, -90), new Vector2(130, 130),
            ui.SettingWindowOpen);
        var icon = Ui.Rect(scene, "Icon", b.GameObject, Ui.Center, new Vector2(0, 3), new Vector2(92, 92));
        Ui.Image(icon, SpriteIds.Gear);
        EdgeButton(ui, b.GameObject, new Vector3(0, 300, 0));
    }

    private static void BuildSettingWindow(Scene scene, SceneObject canvas, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, canvas, "SettingWindow", TextRows.Settings, new Vector2(940, 1560));
        ui.settingWindow = win;
        ui.settingWindowPanel = panel;
        ui.backButtons["setting"] = Close(scene, panel, "settingWindowBackButton", ui.SettingWindowClose);
        var mirror = panel.AddComponent<RightToLeftRows>();
        mirror.ui = ui;
        BuildSettingTabs(scene, panel, ui, mirror);
        var general = Ui.Stretch(scene, "GeneralPage", panel);
        ui.settingPages[0] = general;
        var display = Ui.Stretch(scene, "DisplayPage", panel);
        ui.settingPages[1] = display;
        BuildDisplayPage(scene, display, ui, mirror);
        var controls = Ui.Stretch(scene, "ControlsPage", panel);
        ui.settingPages[2] = controls;
        BuildControlsPage(scene, controls, ui, mirror);
        display.SetActive(false);
        controls.SetActive(false);

        (string name, int row, Action act, List<SceneObject> on, List<SceneObject> off)[] switches =
        {
            ("SoundOnOffButton", TextRows.Sound, ui.SoundOnOff, ui.soundOnObject, ui.soundOffObject),
            ("MusicOnOffButton", TextRows.Music, ui.MusicOnOff, ui.musicOnObject, ui.musicOffObject),
            ("VibrationOnOffButton", TextRows.Vibration, ui.VibrationOnOff, ui.vibrationOnObject, ui.vibrationOffObject),
            ("BlindOnOffButton", TextRows.Blind, ui.BlindOnOff, ui.blindOnObject, ui.blindOffObject),
            ("NotificationOnOffButton", TextRows.Notification, ui.NotificationOnOff, ui.notificationOnObject, ui.notificationOffObject),
        };
        for (int i = 0; i < switches.Length; i++)
        {
            var (name, row, act, on, off) = switches[i];
            SwitchRow(scene, general, mirror, name, row, act, on, off, 500 - 132 * i, i % 2 == 0);
        }

        (string name, int row, string sprite, Action act)[] links =
        {
            ("LanguageOpenButton", TextRows.Language, SpriteIds.ButtonGreen, ui.LanguageWindowOpen),
            ("RateOpenButton", TextRows.RateUs, SpriteIds.ButtonYellow, ui.RateWindowOpen),
            ("AchievementOpenButton", TextRows.Achievements, SpriteIds.ButtonBlue, gm.AchievementOpen),
            ("MoreGamesButton", TextRows.MoreGames, SpriteIds.ButtonBlue, ui.MoreGames),
            ("OpenTermsOfServiceButton", TextRows.TermsOfService, SpriteIds.ButtonBlue, ui.OpenTermsOfService),
            ("OpenPrivacyPolicyButton", TextRows.PrivacyPolicy, SpriteIds.ButtonBlue, ui.OpenPrivacyPolicy),
        };
        for (int i = 0; i < links.Length; i++)
        {
            var (name, row, sprite, act) = links[i];
            float x = i % 2 == 0 ? -215 : 215, y = -185 - 140 * (i / 2);
            Ui.Button(scene, name, general, sprite, row, Ui.Center, new Vector2(x, y), new Vector2(410, 124), act, 42);
        }
        BuildSettingLastRow(scene, general, gm, ui);

        BuildTestPanel(scene, win, gm);
    }

    /// <summary>One look of a switch: the track with its knob and the word for the state on the free side.</summary>
    private static SceneObject SwitchLook(Scene scene, SceneObject button, string name, bool on)
    {
        var look = Ui.Rect(scene, name, button, Ui.Center, Vector2.Zero, new Vector2(200, 104));
        Ui.Image(look, on ? SpriteIds.SwitchOn : SpriteIds.SwitchOff);
        // The knob covers the other half of the track: the word must fit beside it.
        Ui.Text(scene, "State", look, on ? TextRows.On : TextRows.Off, 32, Ui.Center, new Vector2(on ? -45 : 45, 0), new Vector2(82, 60), Color.white,
            TextAlign.Center, true, new Color(0, 0, 0, 0.3f));
        return look;
    }

    /// <summary>The three tabs under the title: the switches and links, sound and display, the keys.</summary>
    private static void BuildSettingTabs(Scene scene, SceneObject panel, UIManager ui, RightToLeftRows mirror)
    {
        int[] rows = { TextRows.PageGeneral, TextRows.PageDisplay, TextRows.PageControls };
        for (int i = 0; i < rows.Length; i++)
        {
            int page = i;
            var tab = Ui.Button(scene, "SettingPageSetButton" + i, panel, SpriteIds.ButtonBlue, rows[i], Ui.Center, new Vector2(-280 + 280 * i, 634),
                new Vector2(272, 92), () => ui.SettingPageSet(page), 34);
            ui.settingPageTabs[i] = tab.GameObject;
            // Read from the right, the first tab stands on the right.
            mirror.Add(tab.GameObject, null);
        }
    }

    /// <summary>The two volumes and the interface size as sliders, then the reduced-motion and full-screen switches.</summary>
    private static void BuildDisplayPage(Scene scene, SceneObject page, UIManager ui, RightToLeftRows mirror)
    {
        (string name, int row, int max, Action<int> set, Action<Slider, TextLabel> keep, bool onRelease)[] sliders =
        {
            ("SoundVolumeSlider", TextRows.SoundVolume, 100 / UIManager.VolumeStep, v => ui.SoundVolumeSet(v * UIManager.VolumeStep),
                (s, l) => (ui.soundVolumeSlider, ui.soundVolumeLabel) = (s, l), false),
            ("MusicVolumeSlider", TextRows.MusicVolume, 100 / UIManager.VolumeStep, v => ui.MusicVolumeSet(v * UIManager.VolumeStep),
                (s, l) => (ui.musicVolumeSlider, ui.musicVolumeLabel) = (s, l), false),
            // The size changes the window under the finger: it is taken when the finger lets go.
            ("UiScaleSlider", TextRows.InterfaceSize, (UIManager.UiScaleMax - UIManager.UiScaleMin) / UIManager.UiScaleStep,
                v => ui.UiScaleSet(UIManager.UiScaleMin + v * UIManager.UiScaleStep), (s, l) => (ui.uiScaleSlider, ui.uiScaleLabel) = (s, l), true),
        };
        for (int i = 0; i < sliders.Length; i++)
        {
            var (name, row, max, set, keep, onRelease) = sliders[i];
            float y = 470 - 205 * i;
            var block = Ui.Rect(scene, name + "Row", page, Ui.Center, new Vector2(0, y), new Vector2(820, 180));
            Ui.Image(block, SpriteIds.White, new Color(0.55f, 0.35f, 0.1f, i % 2 == 0 ? 0.07f : 0.0f));
            var label = Ui.Text(scene, "Label", block, row, 46, Ui.Center, new Vector2(-150, 48), new Vector2(500, 70), Ink, TextAlign.Left, true);
            // Centred over the slider's end, so it reads the same from either side.
            var value = Ui.Text(scene, "Value", block, "", 44, Ui.Center, new Vector2(320, 48), new Vector2(170, 70), Ink, TextAlign.Center, true);
            mirror.Add(label.GameObject, label);
            mirror.Add(value.GameObject, null);
            var slider = BuildSlider(scene, block, ui, name, max, new Vector2(0, -40));
            slider.onValueChanged = v =>
            {
                // While the size is dragged only its number follows; the window keeps still under the finger.
                if (onRelease && slider.isDragging) value.text = ui.TextFormat(TextRows.Percent, (UIManager.UiScaleMin + (int)v * UIManager.UiScaleStep).ToString(System.Globalization.CultureInfo.InvariantCulture));
                else set((int)v);
            };
            if (onRelease) slider.onRelease = v => set((int)v);
            keep(slider, value);
        }

        (string name, int row, int about, Action act, List<SceneObject> on, List<SceneObject> off)[] switches =
        {
            ("ReducedMotionOnOffButton", TextRows.ReducedMotion, TextRows.ReducedMotionAbout, ui.ReducedMotionOnOff, ui.reducedMotionOnObject, ui.reducedMotionOffObject),
            ("FullscreenOnOffButton", TextRows.FullScreen, TextRows.FullScreenAbout, ui.FullscreenOnOff, ui.fullscreenOnObject, ui.fullscreenOffObject),
        };
        for (int i = 0; i < switches.Length; i++)
        {
            var (name, row, about, act, on, off) = switches[i];
            float y = -175 - 215 * i;
            SwitchRow(scene, page, mirror, name, row, act, on, off, y, false);
            // What the switch does, under it.
            var note = Ui.Text(scene, name + "About", page, about, 32, Ui.Center, new Vector2(0, y - 92), new Vector2(800, 70), new Color(0.3f, 0.25f, 0.45f));
            note.wrapWidth = 800;
        }
    }

    /// <summary>A labelled switch row in the settings' style, its on and off looks kept in the lists.</summary>
    private static void SwitchRow(Scene scene, SceneObject parent, RightToLeftRows mirror, string name, int row, Action act,
        List<SceneObject> on, List<SceneObject> off, float y, bool shaded)
    {
        var line = Ui.Rect(scene, name + "Row", parent, Ui.Center, new Vector2(0, y), new Vector2(820, 116));
        Ui.Image(line, SpriteIds.White, new Color(0.55f, 0.35f, 0.1f, shaded ? 0.07f : 0.0f));
        var label = Ui.Text(scene, "Label", line, row, 50, Ui.Center, new Vector2(-120, 0), new Vector2(540, 100), Ink, TextAlign.Left, true);
        var b = Ui.Button(scene, name, line, SpriteIds.White, "", Ui.Center, new Vector2(290, 0), new Vector2(210, 110), act);
        mirror.Add(label.GameObject, label);
        mirror.Add(b.GameObject, null);
        b.GameObject.GetComponent<FillImage>()!.color = Color.clear;
        on.Add(SwitchLook(scene, b.GameObject, "On", true));
        off.Add(SwitchLook(scene, b.GameObject, "Off", false));
    }

    /// <summary>A slider of whole steps 0..max: a track, its gold fill and a knob; drag, wheel, or Left and Right when focused.</summary>
    private static Slider BuildSlider(Scene scene, SceneObject parent, UIManager ui, string name, int max, Vector2 pos)
    {
        // The touch area is taller than the track, so a finger need not hit the thin bar.
        var o = Ui.Rect(scene, name, parent, Ui.Center, pos, new Vector2(740, 72));
        var slider = o.AddComponent<Slider>();
        slider.minValue = 0;
        slider.maxValue = max;
        slider.wholeNumbers = true;
        // After the slider, so the pointer reaches the slider; the button lets the keys and the pad focus it.
        o.AddComponent<Button>();
        var track = Ui.Rect(scene, "Track", o, Ui.Center, Vector2.Zero, new Vector2(740, 30));
        Ui.Image(track, SpriteIds.Bar);
        var fill = Ui.Stretch(scene, "Fill", track);
        Ui.Image(fill, SpriteIds.BarFill, Gold);
        var knob = Ui.Rect(scene, "Knob", o, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        Ui.Image(knob, SpriteIds.ButtonRound);
        var view = o.AddComponent<SliderView>();
        (view.slider, view.fill, view.knob, view.width) = (slider, fill.GetComponent<RectTransform>()!, knob.GetComponent<RectTransform>()!, 740f);
        view.rightToLeft = () => ui.languageManager?.RightToLeft == true;
        return slider;
    }

    /// <summary>Every action of play with its two keys; a click on a key waits for the next one pressed.</summary>
    private static void BuildControlsPage(Scene scene, SceneObject page, UIManager ui, RightToLeftRows mirror)
    {
        for (int a = 0; a < KeyBindings.ActionCount; a++)
        {
            float y = 528 - 88 * a;
            var line = Ui.Rect(scene, KeyBindings.Names[a] + "Row", page, Ui.Center, new Vector2(0, y), new Vector2(820, 84));
            Ui.Image(line, SpriteIds.White, new Color(0.55f, 0.35f, 0.1f, a % 2 == 0 ? 0.07f : 0.0f));
            var label = Ui.Text(scene, "Label", line, TextRows.ActionName0 + a, 40, Ui.Center, new Vector2(-205, 0), new Vector2(400, 76), Ink, TextAlign.Left, true);
            mirror.Add(label.GameObject, label);
            for (int s = 0; s < KeyBindings.Slots; s++)
            {
                var action = (KeyAction)a;
                int slot = s;
                bool locked = KeyBindings.Fixed(action, slot);
                var b = Ui.Button(scene, "KeyBindButton" + Pascal(KeyBindings.Names[a]) + (s + 1), line, locked ? SpriteIds.PanelDark : SpriteIds.ButtonBlue, " ",
                    Ui.Center, new Vector2(100 + 212 * s, 0), new Vector2(200, 76), () => ui.KeyBindStart(action, slot), 34);
                if (locked) b.interactable = false;
                ui.keyLabels[a * KeyBindings.Slots + s] = b.GameObject.GetChild(0).GetComponent<TextLabel>();
                mirror.Add(b.GameObject, null);
            }
        }
        var hint = Ui.Text(scene, "KeysHint", page, TextRows.KeysHint, 34, Ui.Center, new Vector2(0, -388), new Vector2(820, 70), Ink);
        hint.wrapWidth = 820;
        var pad = Ui.Text(scene, "PadHint", page, TextRows.PadHint, 30, Ui.Center, new Vector2(0, -470), new Vector2(820, 90), new Color(0.3f, 0.25f, 0.45f));
        pad.wrapWidth = 820;
        Ui.Button(scene, "KeysRestoreDefaultsButton", page, SpriteIds.ButtonYellow, TextRows.RestoreDefaults, Ui.Center, new Vector2(0, -610),
            new Vector2(520, 112), ui.KeysRestoreDefaults, 42);
    }

    /// <summary>"aim_left" as "AimLeft", for the buttons' names.</summary>
    private static string Pascal(string name)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var part in name.Split('_')) sb.Append(char.ToUpperInvariant(part[0])).Append(part, 1, part.Length - 1);
        return sb.ToString();
    }

    /// <summary>The developers' strip under the settings panel: reset the save, or set the cleared level.</summary>
    private static void BuildTestPanel(Scene scene, SceneObject window, GameManager gm)
    {
        var strip = Ui.Rect(scene, "TestPanel", window, new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(1040, 170));
        Ui.Image(strip, SpriteIds.PanelDark, new Color(1, 1, 1, 0.95f));
        Ui.Button(scene, "TestResetButton", strip, SpriteIds.ButtonRed, TextRows.TestReset, Ui.Center, new Vector2(-340, 0), new Vector2(320, 120),
            gm.OnTouchTestResetButton, 30);
        var field = Ui.Rect(scene, "TestClearLevelInput", strip, Ui.Center, new Vector2(20, 0), new Vector2(300, 110));
        Ui.Image(field, SpriteIds.White, new Color(1, 1, 1, 0.95f));
        var input = field.AddComponent<InputField>();
        input.characterLimit = 6;
        var hint = Ui.Text(scene, "Placeholder", field, TextRows.TestLevelNumber, 34, Ui.Center, Vector2.Zero, new Vector2(280, 90), new Color(0.4f, 0.4f, 0.5f));
        var typed = Ui.Text(scene, "Text", field, "", 48, Ui.Center, Vector2.Zero, new Vector2(280, 90), Ink, TextAlign.Center, true);
        var view = field.AddComponent<InputFieldView>();
        (view.field, view.label, view.placeholder) = (input, typed, hint.GameObject);
        gm.testLevelInput = input;
        Ui.Button(scene, "TestClearLevelButton", strip, SpriteIds.ButtonGreen, TextRows.TestClearLevel, Ui.Center, new Vector2(345, 0), new Vector2(310, 120),
            gm.OnTouchTestClearLevelButton, 30);
        gm.testPanel = strip;
    }
}

/// <summary>While the language reads right to left, the rows' labels stand on the right and their switches on the left.</summary>
public sealed class RightToLeftRows : Behaviour
{
    public UIManager ui = null!;
    private readonly List<(RectTransform rect, float x, TextLabel? label)> items = new();
    private bool mirrored;

    public void Add(SceneObject o, TextLabel? label) => items.Add((o.GetComponent<RectTransform>()!, o.GetComponent<RectTransform>()!.AnchoredPosition.X, label));

    protected internal override void Update()
    {
        bool rtl = ui.languageManager?.RightToLeft == true;
        if (rtl == mirrored) return;
        mirrored = rtl;
        foreach (var (rect, x, label) in items)
        {
            rect.AnchoredPosition = new Vector2(rtl ? -x : x, rect.AnchoredPosition.Y);
            if (label != null) label.alignment = rtl ? TextAlign.Right : TextAlign.Left;
        }
    }
}

/// <summary>Shows an input field's text, or its placeholder while it is empty.</summary>
public sealed class InputFieldView : Behaviour
{
    public InputField field = null!;
    public TextLabel label = null!;
    public SceneObject placeholder = null!;

    protected internal override void Update()
    {
        if (!ReferenceEquals(label.text, field.text)) label.text = field.text;
        bool empty = field.text.Length == 0 && !field.isFocused;
        if (placeholder.ActiveSelf != empty) placeholder.SetActive(empty);
    }
}

/// <summary>
/// Shows a slider's value as its fill and knob, and turns it a step per notch of the wheel over it. In a right-to-left
/// language the slider grows to the left.
/// </summary>
public sealed class SliderView : Behaviour
{
    public Slider slider = null!;
    public RectTransform fill = null!;
    public RectTransform knob = null!;
    public float width;
    public Func<bool>? rightToLeft;
    private float shown = -1f;

    protected internal override void Update()
    {
        var input = Scene.Input;
        if (input.Wheel != 0f && !input.PointerHeld)
        {
            var canvas = Canvas.Of(Scene);
            if (canvas != null)
            {
                var at = canvas.ScreenToCanvas(input.PointerPosition);
                canvas.HitTest(at, out var top);
                if (top == GameObject) slider.Value += MathF.Sign(input.Wheel);
            }
        }
        bool rtl = rightToLeft?.Invoke() == true;
        if (rtl != slider.reversed) { slider.reversed = rtl; shown = -1f; }
        float k = slider.NormalizedValue;
        if (k == shown) return;
        shown = k;
        // The gold part runs from the slider's start to the knob.
        fill.AnchorMin = new Vector2(rtl ? 1f - k : 0f, 0f);
        fill.AnchorMax = new Vector2(rtl ? 1f : k, 1f);
        fill.GameObject.SetActive(k > 0f);
        knob.AnchoredPosition = new Vector2((rtl ? 0.5f - k : k - 0.5f) * width, 0);
    }
}
