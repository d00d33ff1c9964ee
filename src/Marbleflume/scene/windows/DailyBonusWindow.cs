/*
 * Builds the two windows of the daily bonus and hands their parts to the UIManager: the calendar
 * with its day cards, and the window for a granted reward. DayCard lays out a single card and
 * leaves its layers in arrays indexed by day from 0. Both windows draw rewards through
 * DailyRewardPicture, which takes the contents from UIManager.DailyRewardOf. The reward window
 * also keeps the amount labels, so its numbers can be rewritten for another multiplier without new
 * pictures. No code here picks the current day; presses go to UIManager methods.
 */
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Scenes;

/// <summary>The daily bonus calendar ("daily_bonus"): fourteen days, the countdown and the collect buttons under their cover.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildDailyBonusWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "DailyBonusWindow", RewardTexts.DailyBonusTitle, new Vector2(1000, 1640), SpriteIds.ButtonRed);
        ui.dailyBonusWindow = win;
        ui.dailyBonusWindowPanel = panel;

        // Days 0 to 11 fill three rows of four, 232 apart across and 282 down: day 5 is column 1
        // of row 1, at (-116, 258). The last two share the fourth row at 540 - 3 * 282 = -306. Day
        // 13 is 444 wide, so the pair spans -338 to 340 and sits centred under the grid.
        for (int d = 0; d < 14; d++)
        {
            Vector2 at;
            float width = 212;
            if (d < 12) at = new Vector2(-348 + 232 * (d % 4), 540 - 282 * (d / 4));
            else if (d == 12) at = new Vector2(-232, -306);
            else { at = new Vector2(118, -306); width = 444; }
            DayCard(scene, ui, panel, d, at, width);
        }

        ui.dailyBonusTimeCountLabel[0] = Ui.Text(scene, "DailyBonusCount", panel, "", 64, Ui.Center, new Vector2(0, -500), new Vector2(900, 90), Ink, TextAlign.Center, true);

        // Both buttons must be built before the mask, so that it lies over them. Together they
        // reach from -415 to 415, and the mask's 880 leaves 25 to spare at either end; move or
        // widen a button and the mask has to follow.
        var collect = RowButton(scene, ui, "DailyBonusGetButton", panel, SpriteIds.ButtonGreen, RewardTexts.Collect, new Vector2(-215, -650), new Vector2(400, 150),
            () => ui.DailyBonusCollect(1), 50);
        RowButton(scene, ui, "DailyBonusDoubleGetButton", panel, SpriteIds.ButtonYellow, RewardTexts.CollectDouble, new Vector2(215, -650), new Vector2(400, 150),
            ui.DailyBonusDoubleGet, 44, SpriteIds.VideoIcon);

        // The cover over both collect buttons while the bonus is not due; it takes the touches meant for them.
        var mask = Ui.Rect(scene, "DailyBonusCollectButtonMask", panel, Ui.Center, new Vector2(0, -650), new Vector2(880, 176));
        // Solid: the buttons it stands over must not show through as if they worked.
        Ui.Image(mask, SpriteIds.PanelDarkSolid).raycastTarget = true;
        var clock = Ui.Rect(scene, "Clock", mask, new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(96, 96));
        Ui.Image(clock, SpriteIds.ClockIcon);
        RowLabel(scene, ui, "DailyBonusWaitText", mask, RewardTexts.NextBonusSoon, 44, new Vector2(50, 0), new Vector2(680, 150), Color.white, true);
        ui.dailyBonusCollectButtonMask = mask;
        _ = collect;

        ui.backButtons["daily_bonus"] = Close(scene, panel, "dailyBonusWindowBackButton", ui.DailyBonusWindowClose);
    }

    /// <summary>One day of the calendar: today's glow, the plain card, the reward, the day's name and the collected mark.</summary>
    private static void DayCard(Scene scene, UIManager ui, SceneObject panel, int d, Vector2 at, float width)
    {
        var root = Ui.Rect(scene, "Day" + (d + 1), panel, Ui.Center, at, new Vector2(width, 262));
        // Built before the plain card and 36 larger both ways, so a yellow rim 18 wide shows
        // around the card.
        var today = Ui.Rect(scene, "Today", root, Ui.Center, Vector2.Zero, new Vector2(width + 36, 298));
        Ui.Image(today, SpriteIds.ButtonYellow);
        var glow = Ui.Rect(scene, "Glow", today, Ui.Center, new Vector2(0, 10), new Vector2(240, 240));
        Ui.Image(glow, SpriteIds.Glow, new Color(1, 1, 1, 0.8f));
        glow.AddComponent<Pulse>();
        ui.dailyBonusToday[d] = today;

        var plain = Ui.Stretch(scene, "Default", root);
        Ui.Image(plain, SpriteIds.PanelDark);
        ui.dailyBonusDefault[d] = plain;

        // The day names are found by adding d to FirstDay, so their fourteen texts must stay
        // consecutive and in order.
        RowLabel(scene, ui, "DayName", root, RewardTexts.FirstDay + d, 34, new Vector2(0, 98), new Vector2(width - 20, 48), Color.white, true);
        DailyRewardPicture(scene, root, "Reward", d, 1, new Vector2(0, -14), 110, width - 24, out _);

        // Added last so that its tint and check lie over the name and the reward. It starts hidden
        // and is handed over for the UIManager to switch.
        var collected = Ui.Stretch(scene, "Collected", root);
        Ui.Image(collected, SpriteIds.PanelDark, new Color(0.25f, 0.22f, 0.35f, 0.8f));
        var check = Ui.Rect(scene, "Check", collected, Ui.Center, new Vector2(0, -6), new Vector2(120, 120));
        Ui.Image(check, SpriteIds.CheckBadge);
        collected.SetActive(false);
        ui.dailyBonusCollected[d] = collected;
    }

    /// <summary>The reward of calendar day d for multiplier m: its coins and boosters side by side, with their amounts.</summary>
    private static SceneObject DailyRewardPicture(Scene scene, SceneObject parent, string name, int d, int m, Vector2 at, float size, float maxWidth,
        out List<(int kind, TextLabel label)> amounts)
    {
        amounts = new List<(int, TextLabel)>();
        var r = UIManager.DailyRewardOf(d, m);
        // Kinds 0 to 3 are boosters and -1 stands for coins, which come last in the row. Whatever
        // the day does not give is left out and takes no room.
        var kinds = new List<int>();
        for (int k = 0; k < 4; k++) if (r.Booster(k) != 0) kinds.Add(k);
        if (r.coins != 0) kinds.Add(-1);
        // Shrinks the items until all fit, each taking 1.08 of its size. On a 212 wide card
        // maxWidth is 188, so two items shrink from 110 to 188 / 2.16, about 87, while a lone item
        // keeps 110. With no items the float division gives infinity, the size stays as asked and
        // the holder is empty.
        size = MathF.Min(size, maxWidth / (kinds.Count * 1.08f));
        float step = size * 1.08f;
        var holder = Ui.Rect(scene, name, parent, Ui.Center, at, new Vector2(step * kinds.Count, size));
        for (int i = 0; i < kinds.Count; i++)
        {
            int k = kinds[i];
            string amount = k < 0 ? Num(r.coins) : Times(r.Booster(k));
            // Centres the row on the holder: two items sit at -0.5 and 0.5 steps, three at -1, 0
            // and 1.
            var label = RewardItem(scene, holder, "Item" + i, k, amount, new Vector2((i - (kinds.Count - 1) / 2f) * step, 0), size);
            amounts.Add((k, label));
        }
        return holder;
    }

    /// <summary>The window that shows what the calendar granted ("daily_bonus_reward").</summary>
    private static void BuildDailyBonusRewardWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "DailyBonusRewardWindow", RewardTexts.DailyBonusTitle, new Vector2(860, 900), SpriteIds.ButtonRed);
        ui.dailyBonusRewardWindow = win;
        ui.dailyBonusRewardWindowPanel = panel;
        RowLabel(scene, ui, "YouGot", panel, RewardTexts.YouGot, 52, new Vector2(0, 250), new Vector2(760, 80), Ink, true);
        var glow = Ui.Rect(scene, "Glow", panel, Ui.Center, new Vector2(0, 20), new Vector2(520, 520));
        Ui.Image(glow, SpriteIds.Glow);
        glow.AddComponent<Pulse>();
        var labels = new List<(int kind, TextLabel label)>[14];
        // All fourteen pictures are stacked on the same spot and start hidden, so no more than one
        // should be active at a time.
        for (int d = 0; d < 14; d++)
        {
            var pic = DailyRewardPicture(scene, panel, "DailyRewardObject" + d, d, 1, new Vector2(0, 30), 200, 640, out labels[d]);
            pic.SetActive(false);
            ui.dailyRewardObject[d] = pic;
        }
        // Rewrites the numbers of day d for multiplier m; the delegate keeps the labels array
        // alive for this. The pictures were built for multiplier 1, so the kinds shown stay as
        // they were and just their amounts change. A day outside 0 to 13 is ignored.
        ui.dailyRewardAmountsSet = (d, m) =>
        {
            if (d < 0 || d > 13) return;
            var r = UIManager.DailyRewardOf(d, m);
            foreach (var (kind, label) in labels[d]) label.text = kind < 0 ? Num(r.coins) : Times(r.Booster(kind));
        };
        RowButton(scene, ui, "DailyBonusRewardOKButton", panel, SpriteIds.ButtonGreen, RewardTexts.Ok, new Vector2(0, -300), new Vector2(440, 150), ui.DailyBonusRewardWindowClose, 56);
        ui.backButtons["daily_bonus_reward"] = Close(scene, panel, "dailyBonusRewardWindowBackButton", ui.DailyBonusRewardWindowClose);
    }
}
