/*
 * Builds the game's canvas and connects its controls to the managers. BuildCanvas creates the
 * layers from back to front: map, play screen, consent and other windows, black cover, message and
 * notices. The helpers fill arrays on UIManager, GameHud and BubbleShooter by fixed index, so a
 * slot number must mean the same wherever it is used. Sliding parts store a shown and a hidden
 * position and start hidden. Some controls are first created under the play screen and later moved
 * into a bar, which is why the helpers must run before the reparenting step.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    private static readonly Color Gold = Color.FromHex(0xFFD34D);
    private static readonly Color Ink = Color.FromHex(0x2A1B4A);

    /// <summary>
    /// Needs gm.bubbleShooter to be set already, because BuildTopBar writes the shots label through
    /// it. The consent windows read gm.uiManager only when a button is pressed.
    /// </summary>
    private static void BuildCanvas(Scene scene, GameManager gm, UIManager ui, BubbleShooter shooter, CellManager cm, GameContext ctx)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.Layer = Layers.UI;
        canvasObj.AddComponent<Canvas>();

        // The map's root panel; the level map fills it.
        var main = Ui.Stretch(scene, "main", canvasObj);
        ui.mainCanvas = main;
        BuildMap(scene, main, gm, ui);

        var game = Ui.Stretch(scene, "GameCanvas", canvasObj);
        ui.gameCanvas = game;
        // Created ahead of the bars, since they fill its labels, gauges and star arrays as they
        // are built.
        var hud = game.AddComponent<GameHud>();
        gm.hud = hud;

        // 0: the play field's touch area, behind everything else of the play screen.
        var touch = Ui.Stretch(scene, "PlayArea", game);
        // Forwards press and release to the shooter and drops the event's argument.
        var area = touch.AddComponent<PointerArea>();
        area.down = _ => shooter.PointerDown();
        area.up = _ => shooter.PointerUp();

        BuildTopBar(scene, game, gm, ui, hud, cm);
        BuildBoosterBar(scene, game, gm, ui, hud, shooter);
        BuildUnloadButton(scene, game, ui, shooter);
        // From here on: in-game windows, which hold back the automatic pause while shown.
        BuildInGameWindows(scene, game, gm, ui, shooter);
        // Only the four bars and the touch area may sit before the windows: move the HUD's loose parts into them.
        var top = ui.inGamePanel[0];
        // Slots 0 and 1 were filled by BuildTopBar and BuildBoosterBar, and the plus button by
        // BuildInGameWindows, so this block cannot move above those calls.
        var bar = ui.inGamePanel[1];
        Reparent(ui.pauseButton.GameObject, top);
        Reparent(hud.comboCountObject, touch);
        for (int i = 0; i < 3; i++) Reparent(hud.starIntroEffect[i]!, touch);
        Reparent(shooter.bubbleChangeButton, bar);
        Reparent(shooter.bubblePlusButton, bar);
        // Read after the move, because a local position is relative to the parent. Taken earlier,
        // it would describe a place under the play screen instead of the bar.
        shooter.bubblePlusButtonIn = shooter.bubblePlusButton.LocalPosition;
        // Off screen even in a wide window, whose canvas is wider than the play column.
        shooter.bubblePlusButtonOut = shooter.bubblePlusButtonIn - new Vector3(4000, 0, 0);
        shooter.bubblePlusButton.LocalPosition = shooter.bubblePlusButtonOut;

        // The panels' positions depend on the canvas size, so they are laid out again on each
        // resize. The canvas component added at the top of this method is what makes the lookup
        // succeed.
        Canvas.Of(scene)!.Resized += ui.InGamePanelsRelayout;

        // The play screen shows only while a level runs; the map takes the touches otherwise.
        game.SetActive(false);

        BuildConsentWindows(scene, canvasObj, gm);
        BuildTopWindows(scene, canvasObj, gm, ui, ctx);
        BuildServices(scene, canvasObj, gm, ui, ctx);
        // Remembers the last map button before BuildSettingScreens adds the gear. Afterwards ^1
        // means the gear, which is then moved to just behind this one in sibling order. The list
        // must hold a button by now, or the index throws.
        var lastMapControl = ui.edgeButtons[^1];
        BuildSettingScreens(scene, canvasObj, gm, ui);
        // The gear is one of the map's buttons: the map's windows draw over it.
        ui.edgeButtons[^1].SetAfterSibling(lastMapControl);

        var coverObj = Ui.Stretch(scene, "BlackCover", canvasObj);
        var cover = Ui.Image(coverObj, SpriteIds.White, new Color(0, 0, 0, 0));
        // Fully transparent at first, yet while active it still catches touches, so the controls
        // beneath cannot be pressed during a fade. Message and notices are created later and so
        // lie above it.
        cover.raycastTarget = true;
        coverObj.SetActive(false);
        ui.blackImage[0] = cover;

        var msg = Ui.Rect(scene, "Message", canvasObj, new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(860, 200));
        // Solid: the message is read over buttons, which must not show through it.
        Ui.Image(msg, SpriteIds.PanelDarkSolid);
        ui.messageLabel = Ui.Text(scene, "MessageText", msg, "", 52, Ui.Center, Vector2.Zero, new Vector2(800, 180), Color.white);
        // Longer messages (the settings file's line) wrap inside the panel.
        ui.messageLabel.wrapWidth = 800;
        msg.SetActive(false);
        ui.messagePanel = msg;
        BuildNotices(scene, canvasObj, ui);
        BuildSaveProblemPanel(scene, canvasObj, gm, ui);
    }

    /// <summary>Moves a UI object under a new parent whose rectangle reaches the same screen edge.</summary>
    private static void Reparent(SceneObject o, SceneObject parent)
    {
        // Keeps the anchor and offset but not the place on screen; Apply then works out the
        // position against the new parent. An object without a RectTransform is only reparented.
        o.SetParent(parent, worldPositionStays: false);
        o.GetComponent<RectTransform>()?.Apply();
    }

    private static void BuildTopBar(Scene scene, SceneObject game, GameManager gm, UIManager ui, GameHud hud, CellManager cm)
    {
        var top = Ui.Rect(scene, "TopBar", game, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(1080, 220));
        // Solid: the board scrolls under it.
        Ui.Image(top, SpriteIds.PanelDarkSolid);
        ui.inGamePanel[0] = top;
        // The bar is 220 tall with its centre 110 below the screen's top, so it touches that edge.
        // Raised by 400, its lower side is 180 above the edge and nothing of it shows.
        ui.inGamePanelIn[0] = top.LocalPosition;
        ui.inGamePanelOut[0] = top.LocalPosition + new Vector3(0, 400, 0);
        top.LocalPosition = ui.inGamePanelOut[0];

        hud.levelLabel = Ui.Text(scene, "LevelLabel", top, "", 40, new Vector2(0.5f, 0.5f), new Vector2(0, 70), new Vector2(560, 60), Gold, TextAlign.Center, true);
        hud.scoreLabel = Ui.Text(scene, "ScoreLabel", top, "0", 56, new Vector2(0.5f, 0.5f), new Vector2(0, 15), new Vector2(400, 70), Color.white, TextAlign.Center, true, Ink);

        var bar = Ui.Rect(scene, "ScoreGaugeBack", top, new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(500, 34));
        Ui.Image(bar, SpriteIds.Bar);
        var fill = Ui.Stretch(scene, "ScoreGauge", bar);
        hud.scoreGauge = Ui.Image(fill, SpriteIds.BarFill, Gold);
        hud.scoreGauge.fillAmount = 0;
        // Must equal the width of ScoreGaugeBack above, since it tells the HUD how long the bar is
        // that the star marks belong to.
        hud.starSliderWidth = 500;
        // Index 0 is the star not yet earned, index 1 the earned one.
        hud.topStarSprite[0] = new Sprite(SpriteIds.StarEmpty);
        hud.topStarSprite[1] = new Sprite(SpriteIds.Star);
        for (int i = 0; i < 3; i++)
        {
            // All three marks start at the bar's centre; this method only stores them in the HUD
            // and does not place them by score.
            var mark = Ui.Rect(scene, "StarMark" + i, bar, Ui.Center, new Vector2(0, 0), new Vector2(8, 44));
            Ui.Image(mark, SpriteIds.White, new Color(1, 1, 1, 0.8f));
            hud.starSlider[i] = mark;
            // Inside the bar: below it they would sit over the bubbles that scroll under it.
            var star = Ui.Rect(scene, "TopStar" + i, top, new Vector2(0.5f, 0.5f), new Vector2(-62 + 62 * i, -80 + (i == 1 ? -4 : 0)), new Vector2(50, 50));
            // The stars stand at x -62, 0 and 62, the middle one 4 lower. Its lower edge is at -84
            // - 25 = -109, just within the bar's half height of 110, so a larger star would stick
            // out.
            hud.topStarImage[i] = Ui.Image(star, SpriteIds.StarEmpty);
            hud.starIntroTarget[i] = star;
            // Sized for the middle of the screen and therefore not a child of the top bar;
            // BuildCanvas later moves it into the touch area, behind the windows.
            var fx = Ui.Rect(scene, "StarIntro" + i, game, Ui.Center, Vector2.Zero, new Vector2(640, 640));
            Ui.Image(fx, SpriteIds.Star);
            fx.SetActive(false);
            hud.starIntroEffect[i] = fx;
        }

        var shotsBox = Ui.Rect(scene, "ShotsBox", top, new Vector2(0f, 0.5f), new Vector2(130, 0), new Vector2(200, 170));
        Ui.Text(scene, "ShotsCaption", shotsBox, TextRows.ShotsCaption, 30, Ui.Center, new Vector2(0, 45), new Vector2(200, 40), new Color(1, 1, 1, 0.7f));
        hud.shotsLabel = Ui.Text(scene, "ShotsLabel", shotsBox, "0", 76, Ui.Center, new Vector2(0, -15), new Vector2(200, 90), Color.white, TextAlign.Center, true, Ink);
        // The HUD and the shooter hold the same label, so a text written by either replaces the
        // other's.
        gm.bubbleShooter.leftBubbleCountLabel = hud.shotsLabel;

        var goalBox = Ui.Rect(scene, "GoalBox", top, new Vector2(1f, 0.5f), new Vector2(-210, 0), new Vector2(170, 170));
        Ui.Text(scene, "GoalCaption", goalBox, TextRows.GoalCaption, 30, Ui.Center, new Vector2(0, 45), new Vector2(170, 40), new Color(1, 1, 1, 0.7f));
        hud.goalLabel = Ui.Text(scene, "GoalLabel", goalBox, "0", 76, Ui.Center, new Vector2(0, -15), new Vector2(170, 90), Color.white, TextAlign.Center, true, Ink);
        // Shared in the same way between the HUD and the cell manager.
        cm.goalLabel = hud.goalLabel;

        // In the bar's right end: below it the board reaches the screen's edges, and a tap there must aim, not pause.
        var pause = Ui.Button(scene, "pauseButton", game, SpriteIds.ButtonRound, "II", new Vector2(1f, 0.5f), new Vector2(-66, 0), new Vector2(96, 96), null, 40);
        ui.pauseButton = pause;

        var combo = Ui.Rect(scene, "ComboBanner", game, Ui.Center, new Vector2(0, 200), new Vector2(600, 120));
        hud.comboCountLabel = Ui.Text(scene, "ComboLabel", combo, "", 84, Ui.Center, Vector2.Zero, new Vector2(600, 120), Gold, TextAlign.Center, true, Ink);
        combo.AddComponent<EffectManager>()._leftTime = 1f;
        combo.SetActive(false);
        hud.comboCountObject = combo;
    }

    private static void BuildBoosterBar(Scene scene, SceneObject game, GameManager gm, UIManager ui, GameHud hud, BubbleShooter shooter)
    {
        var bar = Ui.Rect(scene, "BoosterBar", game, new Vector2(0.5f, 0f), new Vector2(0, 110), new Vector2(1080, 220));
        Ui.Image(bar, SpriteIds.PanelDarkSolid);
        ui.inGamePanel[1] = bar;
        ui.inGamePanelIn[1] = bar.LocalPosition;
        // Mirrors the top bar: the hidden place is 400 lower, below the screen's bottom edge.
        ui.inGamePanelOut[1] = bar.LocalPosition - new Vector3(0, 400, 0);
        bar.LocalPosition = ui.inGamePanelOut[1];
        for (int k = 0; k < 4; k++)
        {
            // A copy for the callback below. A for loop has a single k, so capturing it directly
            // would make every button pass 4 once the loop has ended.
            int num = k;
            // The four buttons are centred at x -330, -110, 110 and 330. The lock further down
            // repeats this formula, so change both together.
            var b = Ui.Button(scene, "BoosterButton" + k, bar, SpriteIds.ButtonRound, "", Ui.Center, new Vector2(-330 + 220 * k, 0), new Vector2(150, 150),
                () => shooter.SpecialBubbleReady(num));
            var icon = Ui.Rect(scene, "Icon", b.GameObject, Ui.Center, Vector2.Zero, new Vector2(110, 110));
            Ui.Image(icon, SpriteIds.SpecialBall(k));
            var countBg = Ui.Rect(scene, "CountBack", b.GameObject, Ui.Center, new Vector2(50, -50), new Vector2(64, 64));
            Ui.Image(countBg, SpriteIds.ButtonRed);
            shooter.specialBubbleLabel[k] = Ui.Text(scene, "Count", countBg, "1", 36, Ui.Center, Vector2.Zero, new Vector2(64, 64), Color.white, TextAlign.Center, true);
            // The lock stands in the button's place: a locked booster has no button to press.
            var lk = Ui.Rect(scene, "Lock" + k, bar, Ui.Center, new Vector2(-330 + 220 * k, 0), new Vector2(150, 150));
            Ui.Image(lk, SpriteIds.Lock);
            // Button and lock share one spot and only one should be seen; the button is the one
            // shown at first.
            lk.SetActive(false);
            hud.boosterButton[k] = b.GameObject;
            hud.boosterLock[k] = lk;
            var hand = Ui.Rect(scene, "TutorialHand" + k, b.GameObject, Ui.Center, new Vector2(40, 90), new Vector2(100, 100));
            Ui.Image(hand, SpriteIds.Hand);
            hand.SetActive(false);
            hud.tutorialHand[k] = hand;
            // Only the first and last boosters have a charge gauge. They map to g 0 and 1, the
            // index of the HUD's gauge, counter and ready-mask arrays, so booster 3 is found at
            // slot 1 there.
            if (k == 0 || k == 3)
            {
                int g = k == 0 ? 0 : 1;
                var gaugeBack = Ui.Rect(scene, "Gauge", b.GameObject, Ui.Center, new Vector2(0, -92), new Vector2(130, 18));
                Ui.Image(gaugeBack, SpriteIds.Bar);
                var gf = Ui.Stretch(scene, "Fill", gaugeBack);
                hud.itemGaugeImage[g] = Ui.Image(gf, SpriteIds.BarFill, g == 0 ? Color.FromHex(0xFF7043) : Color.FromHex(0xE040FB));
                hud.itemGaugeImage[g].fillAmount = 0;
                hud.itemCounterObject[g] = gaugeBack;
                var mask = Ui.Rect(scene, "Ready", b.GameObject, Ui.Center, Vector2.Zero, new Vector2(170, 170));
                Ui.Image(mask, SpriteIds.CellOutline, Gold);
                // The ring that marks a charged booster starts hidden, in line with the empty
                // gauge.
                mask.SetActive(false);
                hud.itemButtonMask[g] = mask;
            }
        }
        var change = Ui.Button(scene, "BubbleChangeButton", game, SpriteIds.ButtonRound, "⇄", new Vector2(0f, 0f), new Vector2(120, 330), new Vector2(120, 120),
            () => shooter.BubbleChangeStart(), 56);
        shooter.bubbleChangeButton = change.GameObject;
        // The swap button is not handed to the HUD through this array, so code that walks it must
        // expect null in slot 4.
        hud.boosterButton[4] = null;
    }

    private static void BuildUnloadButton(Scene scene, SceneObject game, UIManager ui, BubbleShooter shooter)
    {
        // From the middle, like the board: in a wide window it stays by the shooter.
        var b = Ui.Button(scene, "UnloadButton", game, SpriteIds.ButtonRed, "X", new Vector2(0.5f, 0f), new Vector2(420, 330), new Vector2(120, 120),
            () => shooter.SpecialBubbleCancel(), 56);
        // Takes panel slot 2 and hides sideways: 4000 to the right is off screen even on a wide
        // canvas.
        ui.inGamePanel[2] = b.GameObject;
        ui.inGamePanelIn[2] = b.GameObject.LocalPosition;
        ui.inGamePanelOut[2] = b.GameObject.LocalPosition + new Vector3(4000, 0, 0);
        b.GameObject.LocalPosition = ui.inGamePanelOut[2];
    }

    private static void BuildInGameWindows(Scene scene, SceneObject game, GameManager gm, UIManager ui, BubbleShooter shooter)
    {
        var start = Ui.Rect(scene, "StartPopup", game, Ui.Center, new Vector2(0, 150), new Vector2(760, 300));
        Ui.Image(start, SpriteIds.Panel);
        var startText = Ui.Text(scene, "StartText", start, "", 72, Ui.Center, new Vector2(0, 30), new Vector2(700, 100), Ink, TextAlign.Center, true);
        Ui.Text(scene, "StartHint", start, TextRows.StartHint, 44, Ui.Center, new Vector2(0, -60), new Vector2(700, 70), Ink);
        var anim = start.AddComponent<Animator>();
        // When the clip calls back, the popup is hidden and then shooting is allowed. Without this
        // callback the popup would stay up and this path would never let the player shoot.
        anim.DefineClip("Show", 90, () => { start.SetActive(false); shooter.ShootAbleTrue(); });
        start.SetActive(false);
        ui.startPopup = start;
        ui.startPopupLabel = startText;

        var plus = Ui.Button(scene, "BubblePlusButton", game, SpriteIds.ButtonYellow, "+10", new Vector2(0f, 0f), new Vector2(120, 470), new Vector2(120, 120),
            () => ui.OpenMoreBubbleWindow(), 44);
        // Stored here so that BuildCanvas can move it into the booster bar and set its shown and
        // hidden positions.
        shooter.bubblePlusButton = plus.GameObject;

        BuildOutcomeWindows(scene, game, gm, ui);
        BuildTutorialWindows(scene, game, gm, ui);
    }

    private static void BuildConsentWindows(Scene scene, SceneObject canvas, GameManager gm)
    {
        var ko = BuildSimpleWindow(scene, canvas, "gdprWindow_ko", TextRows.TermsTitleKo, new[]
        {
            ("AgreeKoButton", SpriteIds.ButtonGreen, TextRows.AgreeKo, (Action)gm.GDPRCheckKO),
        });
        // Relies on BuildSimpleWindow creating the panel as the shade's first child; another child
        // placed before it would receive these rows instead.
        var panel = ko.GetChild(0);
        int[] lines = { TextRows.AgreeTerms, TextRows.AgreeData };
        for (int i = 0; i < 2; i++)
        {
            // The rows lie at y 90 and -40. Index 0 is the terms and index 1 the data consent, the
            // same order as in lines and in gm.gdprToggle.
            var row = Ui.Rect(scene, "AgreeToggle" + i, panel, Ui.Center, new Vector2(0, 90 - 130 * i), new Vector2(780, 100));
            // A plain check box: a white square in a dark frame, ticked in green.
            var box = Ui.Rect(scene, "Box", row, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(76, 76));
            Ui.Image(box, SpriteIds.White, Ink);
            var inside = Ui.Rect(scene, "Inside", box, Ui.Center, Vector2.Zero, new Vector2(62, 62));
            Ui.Image(inside, SpriteIds.White, Color.white);
            var check = Ui.Rect(scene, "Check", box, Ui.Center, Vector2.Zero, new Vector2(60, 60));
            Ui.Image(check, SpriteIds.Check, Color.FromHex(0x2E9E44));
            check.SetActive(false);
            // The text covers x -260 to 240, between the box, which ends at -302, and the details
            // button, which starts at 243. There is no room to widen it.
            Ui.Text(scene, "Text", row, lines[i], 38, Ui.Center, new Vector2(-10, 0), new Vector2(500, 90), Ink, TextAlign.Left);
            // What is agreed to can be read first.
            Action read = i == 0 ? () => gm.uiManager.OpenTermsOfService() : () => gm.uiManager.OpenPrivacyPolicy();
            Ui.Button(scene, i == 0 ? "ConsentTermsKoButton" : "ConsentPrivacyKoButton", row, SpriteIds.ButtonBlue, TextRows.ConsentDetails,
                Ui.Center, new Vector2(318, 0), new Vector2(150, 76), read, 30);
            var toggle = row.AddComponent<Toggle>();
            // check is declared inside the loop body, so each toggle switches its own tick mark.
            toggle.onValueChanged = on => check.SetActive(on);
            gm.gdprToggle[i] = toggle;
        }
        gm.gdprWindow_ko = ko;
        // This window has no toggles: the agree button alone calls GDPRCheckEU, and both documents
        // are offered as buttons under the body text.
        gm.gdprWindow_eu = BuildSimpleWindow(scene, canvas, "gdprWindow_eu", TextRows.TermsTitleEu, new[]
        {
            ("AgreeEuButton", SpriteIds.ButtonGreen, TextRows.IAgree, (Action)gm.GDPRCheckEU),
        });
        var euPanel = gm.gdprWindow_eu.GetChild(0);
        Ui.Text(scene, "Body", euPanel, TextRows.ConsentBodyEu, 40, Ui.Center, new Vector2(0, 60), new Vector2(780, 220), Ink).wrapWidth = 760;
        // Covers y -152 to -68, between the body text ending at -50 and the agree button starting
        // at -175.
        Ui.Button(scene, "ConsentTermsEuButton", euPanel, SpriteIds.ButtonBlue, TextRows.TermsOfService, Ui.Center, new Vector2(-200, -110), new Vector2(360, 84),
            () => gm.uiManager.OpenTermsOfService(), 32);
        Ui.Button(scene, "ConsentPrivacyEuButton", euPanel, SpriteIds.ButtonBlue, TextRows.PrivacyPolicy, Ui.Center, new Vector2(200, -110), new Vector2(360, 84),
            () => gm.uiManager.OpenPrivacyPolicy(), 32);
    }

    /// <summary>
    /// Returns the full-screen shade, not the panel, and leaves it inactive. Callers switch the
    /// shade to open or close the window, and reach the panel as its child 0.
    /// </summary>
    internal static SceneObject BuildSimpleWindow(Scene scene, SceneObject parent, string name, int title, (string name, string sprite, int label, Action action)[] buttons)
    {
        var shade = Ui.Stretch(scene, name, parent);
        var dim = Ui.Image(shade, SpriteIds.White, new Color(0, 0, 0, 0.55f));
        // The shade catches touches, so nothing behind an open window can be pressed.
        dim.raycastTarget = true;
        var panel = Ui.Rect(scene, name + "Panel", shade, Ui.Center, new Vector2(0, 60), new Vector2(900, 760));
        Ui.Image(panel, SpriteIds.Panel);
        Ui.Text(scene, name + "Title", panel, title, 84, Ui.Center, new Vector2(0, 260), new Vector2(840, 120), Ink, TextAlign.Center, true);
        for (int i = 0; i < buttons.Length; i++)
        {
            var (bn, sp, label, act) = buttons[i];
            // One button is centred; two stand at -200 and 200. The layout holds two at most: a
            // third would be centred at 600, past the panel's half width of 450.
            float x = buttons.Length == 1 ? 0 : -200 + 400 * i;
            Ui.Button(scene, bn, panel, sp, label, Ui.Center, new Vector2(x, -250), new Vector2(340, 150), act, 56);
        }
        shade.SetActive(false);
        return shade;
    }
}
