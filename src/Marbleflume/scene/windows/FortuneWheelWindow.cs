/*
 * Builds three reward windows: the wheel, the wheel's prize, and the free-coin reward. Each
 * builder creates its objects, leaves references to them on the UIManager, connects the buttons to
 * its handlers and registers a back button under the window's key. The wheel and prize windows
 * both read UIManager.SpinnerRewards by the same index, so sector n and reward object n always
 * show the same prize. BuildRewardWindows calls the builders parent first, because creation order
 * is drawing order.
 */
using System.Numerics;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Scenes;

/// <summary>The fortune wheel ("spinner"): the disc with its eight prizes, the stop button, and the wait cover with its skip.</summary>
public static partial class GameSceneBuilder
{
    private static void BuildFortuneWheelWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "FortuneWheelWindow", RewardTexts.FortuneWheelTitle, new Vector2(1000, 1560), SpriteIds.ButtonBlue);
        ui.fortuneWheelWindow = win;
        ui.fortuneWheelWindowPanel = panel;

        // Wider than the 800 disc and on the same centre, so an 80-unit rim of glow shows around
        // it.
        var stand = Ui.Rect(scene, "WheelGlow", panel, Ui.Center, new Vector2(0, 130), new Vector2(960, 960));
        Ui.Image(stand, SpriteIds.Glow, new Color(1, 1, 1, 0.55f));

        // The prizes are children of the disc and turn with it; the hub and pointer belong to the
        // panel and stay still.
        var disc = Ui.Rect(scene, "SpinnerRotater", panel, Ui.Center, new Vector2(0, 130), new Vector2(800, 800));
        Ui.Image(disc, SpriteIds.WheelDisc);
        ui.spinnerRotater = disc;
        for (int n = 0; n < 8; n++)
        {
            // Sector n is n * 45 degrees clockwise from the top of the disc, so turning the disc by n * 45 brings it under the pointer.
            float a = n * 45f * MathF.PI / 180f;
            // Sine for x and cosine for y start the circle at the top and run clockwise: sector 0
            // lies at (0, 245), sector 2 at (245, 0).
            var slot = Ui.Rect(scene, "Sector" + n, disc, Ui.Center, new Vector2(MathF.Sin(a) * 245, MathF.Cos(a) * 245), new Vector2(130, 170));
            // Turns the prize by its sector's angle so its top faces the rim; sector 2, at the
            // right, gets -90.
            slot.LocalRotation = -n * 45f;
            // A negative booster means a coin prize, shown by its amount; otherwise it is the
            // booster's index, shown as ×1.
            var (coins, booster) = UIManager.SpinnerRewards[n];
            RewardItem(scene, slot, "Prize", booster, booster < 0 ? Num(coins) : Times(1), new Vector2(0, 20), 116);
        }
        var hub = Ui.Rect(scene, "WheelHub", panel, Ui.Center, new Vector2(0, 130), new Vector2(150, 150));
        Ui.Image(hub, SpriteIds.WheelHub);
        // The pivot is 85% up the picture, so the lower edge hangs at 580 - 0.85 * 128, about 471,
        // inside the disc's upper edge at 530.
        var pointer = Ui.Rect(scene, "WheelPointer", panel, Ui.Center, new Vector2(0, 580), new Vector2(96, 128), new Vector2(0.5f, 0.85f));
        Ui.Image(pointer, SpriteIds.WheelPointer);

        var control = win.AddComponent<SpinnerControl>();
        control.uiManager = ui;
        control.disc = disc;
        control.pointer = pointer;
        ui.spinnerControl = control;

        // The wait cover made below spans y -690 to 610, so it takes in this button (-550 to -390)
        // as well as the whole wheel.
        RowButton(scene, ui, "StopSpinnerButton", panel, SpriteIds.ButtonGreen, RewardTexts.Stop, new Vector2(0, -470), new Vector2(480, 160), ui.StopSpinnerPressed, 64);

        // The wait cover over the wheel and its button while the next spin is not due.
        var cover = Ui.Rect(scene, "FortuneWheelWaitWindow", panel, Ui.Center, new Vector2(0, -40), new Vector2(920, 1300));
        // Solid: no ghost of the spin button through it.
        Ui.Image(cover, SpriteIds.PanelDarkSolid).raycastTarget = true;
        // The clock, countdown and skip button are children of the cover, so they appear and
        // vanish with it.
        var clock = Ui.Rect(scene, "Clock", cover, Ui.Center, new Vector2(0, 300), new Vector2(170, 170));
        Ui.Image(clock, SpriteIds.ClockIcon);
        RowLabel(scene, ui, "NextSpinText", cover, RewardTexts.NextSpinIn, 54, new Vector2(0, 150), new Vector2(820, 80), Color.white, true);
        // Slot 1 is this window's countdown; slot 0 is the line under the map's wheel button. It
        // starts empty.
        ui.fortuneWheelTimeCountLabel[1] = Ui.Text(scene, "FortuneWheelCount", cover, "", 110, Ui.Center, new Vector2(0, 30), new Vector2(820, 140), Gold, TextAlign.Center, true, Ink);
        RowButton(scene, ui, "FortuneWheelTimeSkipButton", cover, SpriteIds.ButtonYellow, RewardTexts.SkipSixHours, new Vector2(0, -180), new Vector2(560, 150),
            ui.FortuneWheelTimeSkipOffer, 44, SpriteIds.VideoIcon);
        ui.fortuneWheelWaitWindow = cover;

        // Made after the cover, so it is drawn later and the window can still be closed during the
        // wait.
        ui.backButtons["spinner"] = Close(scene, panel, "spinnerWindowBackButton", ui.FortuneWheelWindowClose);
    }

    /// <summary>The wheel's reward window ("spinner_reward"): the prize, the video doubling and OK.</summary>
    private static void BuildSpinnerRewardWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "SpinnerRewardWindow", RewardTexts.YouWon, new Vector2(860, 960), SpriteIds.ButtonBlue);
        ui.spinnerRewardWindow = win;
        ui.spinnerRewardWindowPanel = panel;
        var glow = Ui.Rect(scene, "Glow", panel, Ui.Center, new Vector2(0, 150), new Vector2(520, 520));
        Ui.Image(glow, SpriteIds.Glow);
        glow.AddComponent<Pulse>();
        // Kept by the spinnerRewardAmountSet closure below, which needs the labels after this
        // method has returned.
        var amounts = new TextLabel[8];
        for (int n = 0; n < 8; n++)
        {
            // All eight holders share one spot and start hidden; only one should be active at a
            // time, or the pictures overlap.
            var holder = Ui.Rect(scene, "SpinnerRewardObject" + n, panel, Ui.Center, new Vector2(0, 170), new Vector2(240, 240));
            var (coins, booster) = UIManager.SpinnerRewards[n];
            // The amount stays empty here because it depends on doubling; spinnerRewardAmountSet
            // writes it.
            amounts[n] = RewardItem(scene, holder, "Prize", booster, "", Vector2.Zero, 220);
            amounts[n].fontSize = 76;
            holder.SetActive(false);
            ui.spinnerRewardObject[n] = holder;
        }
        // Call this with n from 0 to 7 to fill the label of holder n. It only writes the text and
        // does not activate the holder.
        ui.spinnerRewardAmountSet = (n, doubled) =>
        {
            var (coins, booster) = UIManager.SpinnerRewards[n];
            int times = doubled ? 2 : 1;
            // A prize of 50 coins reads 50, or 100 when doubled; a booster reads ×1 or ×2.
            amounts[n].text = booster < 0 ? Num(coins * times) : Times(times);
        };
        // Takes the same place as the double button below, so the two are meant to be shown in
        // turn; the mark starts hidden.
        var doubledMark = RowLabel(scene, ui, "SpinnerDoubled", panel, RewardTexts.Doubled, 56, new Vector2(0, -110), new Vector2(700, 80), Color.FromHex(0xE0402C), true);
        doubledMark.GameObject.SetActive(false);
        ui.spinnerDoubledMark = doubledMark.GameObject;
        ui.spinnerDoubleButton = RowButton(scene, ui, "SpinnerDoubleRewardGetButton", panel, SpriteIds.ButtonYellow, RewardTexts.DoubleIt, new Vector2(0, -110), new Vector2(520, 150),
            ui.SpinnerDoubleOffer, 48, SpriteIds.VideoIcon).GameObject;
        // OK and the back button run the same handler, so both ways out close the window alike.
        RowButton(scene, ui, "SpinnerRewardOKButton", panel, SpriteIds.ButtonGreen, RewardTexts.Ok, new Vector2(0, -290), new Vector2(440, 150), ui.SpinnerRewardWindowClose, 56);
        ui.backButtons["spinner_reward"] = Close(scene, panel, "spnnierRewardWindowBackButton", ui.SpinnerRewardWindowClose);
    }

    /// <summary>The free-coin reward window ("free_coin_reward"): ten coins, and a booster with the fifth video of the day.</summary>
    private static void BuildFreeCoinRewardWindow(Scene scene, SceneObject parent, GameManager gm, UIManager ui)
    {
        var (win, panel) = Window(scene, parent, "FreeCoinRewardWindow", RewardTexts.FreeCoinsTitle, new Vector2(860, 900), SpriteIds.ButtonYellow);
        ui.freeCoinRewardWindow = win;
        ui.freeCoinRewardWindowPanel = panel;
        RowLabel(scene, ui, "YouGot", panel, RewardTexts.YouGot, 52, new Vector2(0, 250), new Vector2(760, 80), Ink, true);
        var glow = Ui.Rect(scene, "Glow", panel, Ui.Center, new Vector2(0, 40), new Vector2(500, 500));
        Ui.Image(glow, SpriteIds.Glow);
        glow.AddComponent<Pulse>();
        // Item 0 is the coins-only reward; items 1 to 4 add a booster.
        var coinsOnly = Ui.Rect(scene, "FreeCoinRewardItem0", panel, Ui.Center, new Vector2(0, 50), new Vector2(220, 220));
        // Booster -1 selects the coin picture. The 10 is display text only; nothing here pays it
        // out.
        RewardItem(scene, coinsOnly, "Coins", -1, Num(10), Vector2.Zero, 200).fontSize = 72;
        coinsOnly.SetActive(false);
        ui.freeCoinRewardItem[0] = coinsOnly;
        for (int k = 0; k < 4; k++)
        {
            // Booster k goes into slot k + 1, so booster 2 is item 3.
            var both = Ui.Rect(scene, "FreeCoinRewardItem" + (k + 1), panel, Ui.Center, new Vector2(0, 50), new Vector2(440, 220));
            RewardItem(scene, both, "Coins", -1, Num(10), new Vector2(-110, 0), 180).fontSize = 64;
            // At 180 wide and 110 either side of the middle, the two pictures keep a 40-unit gap.
            RewardItem(scene, both, "Booster", k, Times(1), new Vector2(110, 0), 180).fontSize = 64;
            both.SetActive(false);
            ui.freeCoinRewardItem[k + 1] = both;
        }
        RowLabel(scene, ui, "FreeCoinHint", panel, RewardTexts.FreeCoinsHint, 36, new Vector2(0, -180), new Vector2(740, 100), Ink);
        RowButton(scene, ui, "FreeCoinRewardOKButton", panel, SpriteIds.ButtonGreen, RewardTexts.Ok, new Vector2(0, -320), new Vector2(440, 150), ui.FreeCoinRewardWindowClose, 56);
        ui.backButtons["free_coin_reward"] = Close(scene, panel, "freeCoinWindowBackButton", ui.FreeCoinRewardWindowClose);
    }
}
