using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>The map's reward buttons: the calendar and the wheel on the left edge, free coins and missions on the right, under the settings gear.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildRewardButtons(Scene scene, SceneObject main, GameManager gm, UIManager ui)
    {
        var left = Ui.Rect(scene, "RewardButtonsLeft", main, new Vector2(0f, 1f), new Vector2(150, -560), new Vector2(300, 700));
        var right = Ui.Rect(scene, "RewardButtonsRight", main, new Vector2(1f, 1f), new Vector2(-150, -560), new Vector2(300, 700));

        // The calendar, with the map's countdown line under it.
        var daily = MapButton(scene, ui, left, "DailyBonusOpenButton", SpriteIds.CalendarIcon, RewardTexts.MapBonus, new Vector2(-40, 240), ui.DailyBonusWindowOpen);
        // As narrow as the wheel's line, in two lines: wider, it reached over the level path.
        var dailyLine = Ui.Rect(scene, "DailyBonusLine", left, new Vector2(0f, 0.5f), new Vector2(20, 66), new Vector2(220, 72), new Vector2(0f, 0.5f));
        Ui.Image(dailyLine, SpriteIds.PanelDarkSolid);
        ui.dailyBonusTimeCountLabel[1] = Ui.Text(scene, "DailyBonusMapCount", dailyLine, "", 24, Ui.Center, new Vector2(0, 1), new Vector2(210, 68), Gold, TextAlign.Center, true);
        ui.dailyBonusTimeCountLabel[1]!.wrapWidth = 210;
        Badge(scene, daily, () => ui.dailyBonusTimeCount == 0, dailyLine);

        // The wheel, with its countdown (the ready text once due).
        var wheel = MapButton(scene, ui, left, "FortuneWheelOpenButton", SpriteIds.WheelIcon, RewardTexts.MapWheel, new Vector2(-40, -60), ui.FortuneWheelWindowOpen);
        var wheelLine = Ui.Rect(scene, "FortuneWheelLine", left, new Vector2(0f, 0.5f), new Vector2(20, -210), new Vector2(220, 50), new Vector2(0f, 0.5f));
        Ui.Image(wheelLine, SpriteIds.PanelDarkSolid);
        ui.fortuneWheelTimeCountLabel[0] = Ui.Text(scene, "FortuneWheelMapCount", wheelLine, "", 26, Ui.Center, new Vector2(0, 1), new Vector2(210, 46), Gold, TextAlign.Center, true);
        ui.fortuneWheelTimeCountLabel[0]!.wrapWidth = 210;
        Badge(scene, wheel, () => ui.fortuneWheelTimeCount == 0, null);

        // Free coins: a video button with today's count and gauge.
        var free = MapButton(scene, ui, right, "FreeCoinVideoShowButton", SpriteIds.VideoIcon, RewardTexts.MapFree, new Vector2(40, 240), ui.FreeCoinVideoShow);
        var coin = Ui.Rect(scene, "FreeCoinMark", free, new Vector2(1f, 1f), new Vector2(-18, -22), new Vector2(64, 64));
        Ui.Image(coin, SpriteIds.Coin);
        var bar = Ui.Rect(scene, "FreeCoinGaugeBar", right, Ui.Center, new Vector2(40, 80), new Vector2(190, 50));
        Ui.Image(bar, SpriteIds.Bar);
        var fill = Ui.Stretch(scene, "FreeCoinGauge", bar);
        ui.freeCoinGauge = Ui.Image(fill, SpriteIds.BarFill);
        ui.freeCoinGauge.fillAmount = 0f;
        ui.freeCoinCountLabel = Ui.Text(scene, "FreeCoinCount", bar, "0/5", 30, Ui.Center, new Vector2(0, 1), new Vector2(180, 46), Color.white, TextAlign.Center, true, Ink);

        // The daily missions.
        MapButton(scene, ui, right, "DailyMissionOpenButton", SpriteIds.MissionIcon, RewardTexts.MapMissions, new Vector2(40, -60), ui.DailyMissionWindowOpen);

        EdgeButton(ui, left, new Vector3(-420, 0, 0));
        EdgeButton(ui, right, new Vector3(420, 0, 0));
    }

    /// <summary>A round map button with its picture and a caption under it.</summary>
    private static SceneObject MapButton(Scene scene, UIManager ui, SceneObject parent, string name, string icon, int captionRow, Vector2 pos, Action onClick)
    {
        var b = Ui.Button(scene, name, parent, SpriteIds.ButtonRound, "", Ui.Center, pos, new Vector2(176, 176), onClick);
        var pic = Ui.Rect(scene, name + "Icon", b.GameObject, Ui.Center, new Vector2(0, 6), new Vector2(136, 136));
        Ui.Image(pic, icon);
        RowLabel(scene, ui, name + "Caption", b.GameObject, captionRow, 34, new Vector2(0, -112), new Vector2(260, 50), Color.white, true, Ink);
        return b.GameObject;
    }

    /// <summary>A red "!" on a button while its reward is ready.</summary>
    private static void Badge(Scene scene, SceneObject button, Func<bool> ready, SceneObject? hideWhenReady)
    {
        var badge = Ui.Rect(scene, "ReadyBadge", button, new Vector2(1f, 1f), new Vector2(-20, -20), new Vector2(64, 64));
        Ui.Image(badge, SpriteIds.ButtonRed);
        Ui.Text(scene, "Mark", badge, "!", 44, Ui.Center, new Vector2(0, 2), new Vector2(60, 60), Color.white, TextAlign.Center, true);
        badge.AddComponent<Pulse>();
        var rb = button.AddComponent<ReadyBadge>();
        rb.ready = ready;
        rb.badge = badge;
        rb.hideWhenReady = hideWhenReady;
    }
}
