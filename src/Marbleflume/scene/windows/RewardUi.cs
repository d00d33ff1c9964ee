using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>Shows a mark (and hides a line) while a reward is ready; checked each frame, changed only when it flips.</summary>
public sealed class ReadyBadge : Behaviour
{
    public Func<bool> ready = () => false;
    public SceneObject? badge;
    public SceneObject? hideWhenReady;
    private int shown = -1;

    protected internal override void Update()
    {
        int r = ready() ? 1 : 0;
        if (r == shown) return;
        shown = r;
        badge?.SetActive(r == 1);
        hideWhenReady?.SetActive(r == 0);
    }
}

public static partial class GameSceneBuilder
{
    /// <summary>A text that shows a row of the text table.</summary>
    private static TextLabel RowLabel(Scene scene, UIManager ui, string name, SceneObject parent, int row, float size, Vector2 pos, Vector2 box,
        Color? color = null, bool bold = false, Color? outline = null, Vector2? anchor = null)
    {
        var t = Ui.Text(scene, name, parent, "", size, anchor ?? Ui.Center, pos, box, color ?? Ink, TextAlign.Center, bold, outline);
        t.wrapWidth = box.X;
        BindRow(ui, t, row);
        return t;
    }

    /// <summary>The text shows row `row` in the player's language; the language manager fills it and follows changes.</summary>
    private static void BindRow(UIManager ui, TextLabel t, int row)
    {
        t.textRow = row;
        t.text = ui.Text(row);
    }

    /// <summary>A button whose caption is a row of the text table; an optional icon sits at its left.</summary>
    private static Button RowButton(Scene scene, UIManager ui, string name, SceneObject parent, string sprite, int row, Vector2 pos, Vector2 size,
        Action? onClick, float fontSize = 52f, string? icon = null)
    {
        var b = Ui.Button(scene, name, parent, sprite, "", Ui.Center, pos, size, onClick);
        float textLeft = 0;
        if (icon != null)
        {
            var ic = Ui.Rect(scene, name + "Icon", b.GameObject, new Vector2(0f, 0.5f), new Vector2(size.Y * 0.55f, 4), new Vector2(size.Y * 0.62f, size.Y * 0.62f));
            Ui.Image(ic, icon);
            textLeft = size.Y * 0.4f;
        }
        var t = Ui.Text(scene, name + "Label", b.GameObject, "", fontSize, Ui.Center, new Vector2(textLeft, 2), new Vector2(size.X - textLeft * 2 - 30, size.Y),
            Color.white, TextAlign.Center, true, new Color(0, 0, 0, 0.35f));
        t.wrapWidth = size.X - textLeft * 2 - 30;
        BindRow(ui, t, row);
        return b;
    }

    /// <summary>A reward picture: the coin or booster icon with its amount under it.</summary>
    private static TextLabel RewardItem(Scene scene, SceneObject parent, string name, int booster, string amount, Vector2 pos, float size, Color? textColor = null)
    {
        var item = Ui.Rect(scene, name, parent, Ui.Center, pos, new Vector2(size, size));
        Ui.Image(item, booster < 0 ? SpriteIds.Coin : SpriteIds.SpecialBall(booster));
        var label = Ui.Text(scene, "Amount", item, amount, size * 0.36f, new Vector2(0.5f, 0f), new Vector2(0, -size * 0.12f), new Vector2(size * 1.6f, size * 0.45f),
            textColor ?? Color.white, TextAlign.Center, true, Ink);
        return label;
    }

    private static string Times(int n) => "×" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    private static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

public static partial class GameSceneBuilder
{
    /// <summary>The windows the map's reward buttons open, in drawing order (reward windows over their parents).</summary>
    private static void BuildRewardWindows(Scene scene, SceneObject main, GameManager gm, UIManager ui)
    {
        BuildDailyMissionWindow(scene, main, gm, ui);
        BuildDailyBonusWindow(scene, main, gm, ui);
        BuildDailyBonusRewardWindow(scene, main, gm, ui);
        BuildFortuneWheelWindow(scene, main, gm, ui);
        BuildSpinnerRewardWindow(scene, main, gm, ui);
        BuildFreeCoinRewardWindow(scene, main, gm, ui);
    }
}
