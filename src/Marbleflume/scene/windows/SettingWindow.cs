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
        var (win, panel) = Window(scene, canvas, "SettingWindow", TextRows.Settings, new Vector2(940, 1480));
        ui.settingWindow = win;
        ui.settingWindowPanel = panel;
        ui.backButtons["setting"] = Close(scene, panel, "settingWindowBackButton", ui.SettingWindowClose);
        var mirror = panel.AddComponent<RightToLeftRows>();
        mirror.ui = ui;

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
            float y = 500 - 132 * i;
            var line = Ui.Rect(scene, name + "Row", panel, Ui.Center, new Vector2(0, y), new Vector2(820, 116));
            Ui.Image(line, SpriteIds.White, new Color(0.55f, 0.35f, 0.1f, i % 2 == 0 ? 0.07f : 0.0f));
            var label = Ui.Text(scene, "Label", line, row, 50, Ui.Center, new Vector2(-120, 0), new Vector2(540, 100), Ink, TextAlign.Left, true);
            var b = Ui.Button(scene, name, line, SpriteIds.White, "", Ui.Center, new Vector2(290, 0), new Vector2(210, 110), act);
            mirror.Add(label.GameObject, label);
            mirror.Add(b.GameObject, null);
            b.GameObject.GetComponent<FillImage>()!.color = Color.clear;
            on.Add(SwitchLook(scene, b.GameObject, "On", true));
            off.Add(SwitchLook(scene, b.GameObject, "Off", false));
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
            Ui.Button(scene, name, panel, sprite, row, Ui.Center, new Vector2(x, y), new Vector2(410, 124), act, 42);
        }
        BuildSettingLastRow(scene, panel, gm, ui);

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
