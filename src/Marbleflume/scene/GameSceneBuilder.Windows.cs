/*
 * Builds the pop-up windows of the level and the map, hidden, and hands them to the objects that
 * show them later. BuildOutcomeWindows and BuildTopWindows get a shade and a panel from Window,
 * fill the panel through the Ui helpers and the small shared builders, then store the parts in
 * gm.outcome, the UIManager and the shooter. Button handlers are bound here to manager methods or
 * to short closures over the window. The managers must be linked before the builders run, since
 * some values, such as booster prices, are read at once.
 */
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Scenes;

public static partial class GameSceneBuilder
{
    /// <summary>A dimmed full-screen window with a centred panel and a title ribbon; returns (window, panel).</summary>
    /// <summary>How far a window title stays from each end of its ribbon.</summary>
    public const float TitleEndMargin = 56f;

    /// <summary>
    /// The panel is a child of the shade, so callers show or hide the whole window through the
    /// first object returned, and fill or slide the second. With no ribbon given the blue button
    /// sprite is used. The title gets the ribbon's width less both margins: a panel 820 wide has a
    /// ribbon of 639.6 and leaves 527.6 for the text.
    /// </summary>
    private static (SceneObject window, SceneObject panel) Window(Scene scene, SceneObject parent, string name, int title, Vector2 size, string? ribbon = null)
    {
        var shade = Ui.Stretch(scene, name, parent);
        var dim = Ui.Image(shade, SpriteIds.White, new Color(0.02f, 0.01f, 0.08f, 0.62f));
        dim.raycastTarget = true;
        var panel = Ui.Rect(scene, name + "Panel", shade, Ui.Center, new Vector2(0, 40), size);
        Ui.Image(panel, SpriteIds.Panel);
        var rib = Ui.Rect(scene, "Ribbon", panel, new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(size.X * 0.78f, 140));
        Ui.Image(rib, ribbon ?? SpriteIds.ButtonBlue);
        // The title keeps to the ribbon's straight middle: a long one is drawn smaller rather than run into the rounded ends.
        var t = Ui.Text(scene, "Title", rib, title, 68, Ui.Center, new Vector2(0, 4), new Vector2(size.X * 0.78f - TitleEndMargin * 2, 120), Color.white, TextAlign.Center, true, Ink);
        t.display = true;
        shade.SetActive(false);
        return (shade, panel);
    }

    /// <summary>
    /// Anchored to the panel's top right corner and drawn in by 30 each way. The button is returned
    /// because the callers register it in ui.backButtons, so one action serves both the cross and
    /// the back key.
    /// </summary>
    private static Button Close(Scene scene, SceneObject panel, string name, Action action) =>
        Ui.Button(scene, name, panel, SpriteIds.ButtonRed, "✕", new Vector2(1f, 1f), new Vector2(-30, -30), new Vector2(100, 100), action, 52);

    /// <summary>
    /// Makes three places in a row, each an empty star with a hidden filled one as its child. The
    /// middle one is raised by 40 and is 200 wide instead of 170: for y = 250 the centres are
    /// (-210, 250), (0, 290) and (210, 250). Both arrays use the same index, so box i holds star i.
    /// </summary>
    private static SceneObject[] Stars(Scene scene, SceneObject panel, string name, float y, out SceneObject[] boxes)
    {
        var stars = new SceneObject[3];
        boxes = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 210;
            float lift = i == 1 ? 40 : 0;
            var box = Ui.Rect(scene, name + "StarBox" + i, panel, Ui.Center, new Vector2(x, y + lift), new Vector2(i == 1 ? 200 : 170, i == 1 ? 200 : 170));
            Ui.Image(box, SpriteIds.StarEmpty);
            var star = Ui.Rect(scene, name + "Star" + i, box, Ui.Center, Vector2.Zero, new Vector2(i == 1 ? 200 : 170, i == 1 ? 200 : 170));
            Ui.Image(star, SpriteIds.Star);
            star.SetActive(false);
            stars[i] = star;
            boxes[i] = box;
        }
        return stars;
    }

    /// <summary>
    /// Reads gm.outcome, gm.bubbleShooter and ui.pauseButton, so they must be set before this call.
    /// The shooter's price table and GameManager.MoveMoreOffers need at least four entries, since
    /// the loops index 0 to 3, and game must already have a first child to carry the booster hints.
    /// </summary>
    private static void BuildOutcomeWindows(Scene scene, SceneObject game, GameManager gm, UIManager ui)
    {
        var o = gm.outcome;
        var shooter = gm.bubbleShooter;

        // Pause
        var (pause, pausePanel) = Window(scene, game, "PauseWindow", TextRows.Paused, new Vector2(820, 820));
        // Shared by the Resume button and the cross, so leaving by either one hides the window,
        // lifts the time pause and names in_game as the open window again.
        Action resume = () => { pause.SetActive(false); ui.TimePause(false); ui.OpenWindow("in_game"); };
        Ui.Button(scene, "ResumeButton", pausePanel, SpriteIds.ButtonGreen, TextRows.Resume, Ui.Center, new Vector2(0, 120), new Vector2(520, 150), resume, 56);
        // Retry and Map lift the pause before they call the game manager; without that, the time
        // pause set on opening would still be on when the level restarts or is left.
        Ui.Button(scene, "PauseRetryButton", pausePanel, SpriteIds.ButtonBlue, TextRows.Retry, Ui.Center, new Vector2(0, -60), new Vector2(520, 150),
            () => { pause.SetActive(false); ui.TimePause(false); gm.RetryFromPause(); }, 56);
        Ui.Button(scene, "PauseHomeButton", pausePanel, SpriteIds.ButtonRed, TextRows.Map, Ui.Center, new Vector2(0, -240), new Vector2(520, 150),
            () => { pause.SetActive(false); ui.TimePause(false); gm.QuitLevel(); }, 56);
        var pauseBack = Close(scene, pausePanel, "pauseWindowBackButton", resume);
        // The guard ignores presses outside a level and presses while the window is up, which
        // would slide it in and pause a second time. The name given to OpenWindow matches the key
        // under which the cross is registered below.
        ui.pauseButton.onClick = () =>
        {
            if (!gm.inGame || pause.ActiveSelf) return;
            pause.SetActive(true);
            ui.SlideIn(pausePanel);
            ui.TimePause(true);
            ui.OpenWindow("pause");
        };
        ui.backButtons["pause"] = pauseBack;

        // 10 more shots for coins
        var (more, morePanel) = Window(scene, game, "MoreBubbleWindow", TextRows.MoreShotsTitle, new Vector2(820, 760));
        Ui.Text(scene, "MoreText", morePanel, TextRows.MoreShotsOffer, 46, Ui.Center, new Vector2(0, 110), new Vector2(720, 200), Ink, arg: "15").wrapWidth = 700;
        // The 15 is a caption: the handler receives no amount, so gm.PlusBubble decides what is
        // charged and given.
        Ui.Button(scene, "MoreBuyButton", morePanel, SpriteIds.ButtonGreen, TextRows.Coins, Ui.Center, new Vector2(0, -160), new Vector2(480, 150), gm.PlusBubble, 54, "15");
        CoinBalance(scene, morePanel, gm, new Vector2(0, -30));
        ui.moreBubbleWindow = more;
        ui.backButtons["more_bubble"] = Close(scene, morePanel, "moreBubbleWindowBackButton", () => { more.SetActive(false); ui.OpenWindow("in_game"); });

        // Buying a booster pack
        var (buy, buyPanel) = Window(scene, game, "ItemPlusWindow", TextRows.Boosters, new Vector2(820, 860), SpriteIds.ButtonYellow);
        ui.itemPlusWindow = buy;
        ui.itemPlusWindowPanel = buyPanel;
        // One content block per booster, all at the same spot and hidden, so whoever opens the
        // window must activate just the block wanted. The block, sprite, text rows and price share
        // the index k, so the four rows from BoosterPack0 and from BoosterAbout0 must stay in
        // booster order.
        for (int k = 0; k < 4; k++)
        {
            // A copy for the closure below: the loop variable is shared by all passes and would be
            // 4 by the time a button is pressed.
            int num = k;
            var content = Ui.Rect(scene, "ItemPlusContent" + k, buyPanel, Ui.Center, new Vector2(0, 40), new Vector2(760, 560));
            var icon = Ui.Rect(scene, "Icon", content, Ui.Center, new Vector2(0, 170), new Vector2(200, 200));
            Ui.Image(icon, SpriteIds.SpecialBall(k));
            Ui.Text(scene, "Name", content, TextRows.BoosterPack0 + k, 60, Ui.Center, new Vector2(0, 20), new Vector2(700, 90), Ink, TextAlign.Center, true);
            Ui.Text(scene, "About", content, TextRows.BoosterAbout0 + k, 40, Ui.Center, new Vector2(0, -60), new Vector2(700, 70), Ink);
            Ui.Button(scene, "ItemPlusBuyButton" + k, content, SpriteIds.ButtonGreen, TextRows.Coins, Ui.Center, new Vector2(0, -190), new Vector2(440, 140),
                () => shooter.PlusSpecialBubble(num), 52, GameManager.Digits(shooter.specialBubblePrice[k]));
            content.SetActive(false);
            ui.itemPlusContents[k] = content;
        }
        CoinBalance(scene, buyPanel, gm, new Vector2(0, -330));
        ui.backButtons["more_special_bubble"] = Close(scene, buyPanel, "buyItemWindowBackButton", () => { buy.SetActive(false); ui.OpenWindow("in_game"); });

        // Booster hints between the shooter and the bar, clear of the loaded booster
        for (int k = 0; k < 4; k++)
        {
            // The parent is picked by position, not by name: whatever is the first child of game
            // carries the hints, so building something ahead of it would move them elsewhere. The
            // place is measured from the parent's bottom centre, 330 up.
            var hint = Ui.Rect(scene, "BoosterHint" + k, game.GetChild(0), new Vector2(0.5f, 0f), new Vector2(0, 330), new Vector2(640, 100));
            Ui.Image(hint, SpriteIds.PanelDark, new Color(1, 1, 1, 0.92f));
            Ui.Text(scene, "Text", hint, TextRows.BoosterAbout0 + k, 40, Ui.Center, Vector2.Zero, new Vector2(620, 100), Color.white);
            hint.SetActive(false);
            shooter.specialBubbleTutorial[k] = hint;
        }

        // Out of shots: the move-more offers
        var (oos, oosPanel) = Window(scene, game, "OutOfShotsWindow", TextRows.OutOfShots, new Vector2(900, 1120), SpriteIds.ButtonRed);
        o.moveMoreWindow = oos;
        o.moveMoreWindowPanel = oosPanel;
        // As with the boosters, the four offers lie on top of each other and start hidden. Offer k
        // fills block k, read from the table now and not when it is shown.
        for (int k = 0; k < 4; k++)
        {
            var offer = GameManager.MoveMoreOffers[k];
            var content = Ui.Rect(scene, "MoveMoreContent" + k, oosPanel, Ui.Center, new Vector2(0, 140), new Vector2(820, 420));
            // Without boosters to show, the shots sit nearer their price.
            Ui.Text(scene, "Shots", content, TextRows.PlusShots, 80, Ui.Center, new Vector2(0, offer.boosters.Length > 0 ? 120 : 30), new Vector2(700, 110), Ink, TextAlign.Center, true, arg: GameManager.Digits(offer.shots));
            for (int b = 0; b < offer.boosters.Length; b++)
            {
                // Centres the row whatever its length: one icon stands at x = 0, two at -85 and
                // 85, three at -170, 0 and 170. Dividing by 2f matters, as whole-number division
                // would put two icons at 0 and 170.
                var icon = Ui.Rect(scene, "Booster" + b, content, Ui.Center, new Vector2((b - (offer.boosters.Length - 1) / 2f) * 170, -20), new Vector2(140, 140));
                Ui.Image(icon, SpriteIds.SpecialBall(offer.boosters[b]));
            }
            // All four buttons run the same gm.PlusShootBubble and do not pass k, so the offer on
            // show has to be known outside the button.
            Ui.Button(scene, "MoveMoreBuyButton" + k, content, SpriteIds.ButtonGreen, TextRows.Coins, Ui.Center, new Vector2(0, -170), new Vector2(440, 140), gm.PlusShootBubble, 52, GameManager.Digits(offer.price));
            content.SetActive(false);
            o.moveMoreContents[k] = content;
        }
        // The balance under the title, clear of the buttons.
        CoinBalance(scene, oosPanel, gm, new Vector2(-20, 400));
        // The handler looks up gm.ironSourceManager when pressed, not now, because BuildTopWindows
        // assigns it and may run later. MoveMoreReward is the key under which that method
        // registers gm.PlusShootBubbleReward.
        var video = Ui.Button(scene, "RewardPlusBubbleButton", oosPanel, SpriteIds.ButtonYellow, TextRows.WatchVideo, Ui.Center, new Vector2(0, -250), new Vector2(560, 130),
            () => gm.ironSourceManager.RewardVideo(IronSourceManager.MoveMoreReward), 48);
        o.rewardPlusBubbleButton = video.GameObject;
        // Closing this window counts as giving up: the cross and the Give up button share this
        // action, which goes on to the fail pop-up instead of back to the level.
        Action giveUp = () => { oos.SetActive(false); ui.FailPopupOpen(); };
        var giveUpButton = Ui.Button(scene, "GiveUpButton", oosPanel, SpriteIds.ButtonRed, TextRows.GiveUp, Ui.Center, new Vector2(0, -420), new Vector2(440, 130), giveUp, 48);
        o.giveUpButton = giveUpButton.GameObject.GetComponent<RectTransform>();
        ui.backButtons["out_of_shot"] = Close(scene, oosPanel, "outOfShotsWindowBackButton", giveUp);

        // The fail pop-up, then the fail window
        var (failPop, failPopPanel) = Window(scene, game, "FailPopup", TextRows.LevelFailed, new Vector2(800, 560), SpriteIds.ButtonRed);
        Ui.Button(scene, "FailPopupButton", failPopPanel, SpriteIds.ButtonBlue, TextRows.Ok, Ui.Center, new Vector2(0, -120), new Vector2(420, 140), gm.LevelFail, 56);
        Ui.Text(scene, "FailPopupText", failPopPanel, TextRows.NoShotsLeft, 52, Ui.Center, new Vector2(0, 60), new Vector2(700, 120), Ink);
        ui.failPopup = failPop;

        var (fail, failPanel) = Window(scene, game, "FailWindow", TextRows.TryAgain, new Vector2(900, 1100), SpriteIds.ButtonRed);
        o.failWindow = fail;
        o.failWindowPanel = failPanel;
        o.failWindowStar = Stars(scene, failPanel, "Fail", 250, out var failBoxes);
        o.failWindowStarBox = failBoxes;
        var failPic = Ui.Rect(scene, "FailReborn", failPanel, Ui.Center, new Vector2(0, -20), new Vector2(300, 300));
        o.failWindowReborn = Ui.Image(failPic, SpriteIds.Reborn(0));
        o.failWindowDifficultyIcon = DifficultyIcons(scene, failPanel, "Fail", failPic);
        o.failWindowScoreLabel = Ui.Text(scene, "FailScore", failPanel, "", 52, Ui.Center, new Vector2(0, -230), new Vector2(800, 80), Ink, TextAlign.Center, true);
        Ui.Button(scene, "FailRetryButton", failPanel, SpriteIds.ButtonGreen, TextRows.Retry, Ui.Center, new Vector2(-200, -400), new Vector2(340, 140), gm.RetryFromFail, 54);
        Ui.Button(scene, "FailCloseButton", failPanel, SpriteIds.ButtonBlue, TextRows.Map, Ui.Center, new Vector2(200, -400), new Vector2(340, 140), gm.CloseFailWindow, 54);
        ui.backButtons["fail"] = Close(scene, failPanel, "failWindowBackButton", gm.CloseFailWindow);

        // The clear banner, then the clear window
        var banner = Ui.Rect(scene, "ClearPopUp", game, Ui.Center, new Vector2(0, 250), new Vector2(900, 300));
        var bannerText = Ui.Text(scene, "ClearPopUpText", banner, TextRows.ClearBanner, 160, Ui.Center, Vector2.Zero, new Vector2(900, 260), Gold, TextAlign.Center, true, Ink);
        bannerText.display = true;
        banner.AddComponent<EffectManager>()._leftTime = 1.4f;
        banner.SetActive(false);
        o.clearPopUp = banner;

        var (clear, clearPanel) = Window(scene, game, "ClearWindow", TextRows.LevelClear, new Vector2(900, 1100), SpriteIds.ButtonGreen);
        o.clearWindow = clear;
        o.clearWindowPanel = clearPanel;
        ui.clearWindow = clear;
        o.clearWindowLevelLabel = Ui.Text(scene, "ClearLevel", clearPanel, "", 54, Ui.Center, new Vector2(0, 400), new Vector2(800, 80), Ink, TextAlign.Center, true);
        o.clearWindowStar = Stars(scene, clearPanel, "Clear", 190, out var clearBoxes);
        o.clearWindowStarBox = clearBoxes;
        var clearPic = Ui.Rect(scene, "ClearReborn", clearPanel, Ui.Center, new Vector2(0, -60), new Vector2(260, 260));
        o.clearWindowReborn = Ui.Image(clearPic, SpriteIds.Reborn(0));
        o.clearWindowDifficultyIcon = DifficultyIcons(scene, clearPanel, "Clear", clearPic);
        o.clearWindowScoreLabel = Ui.Text(scene, "ClearScore", clearPanel, "", 52, Ui.Center, new Vector2(0, -240), new Vector2(800, 80), Ink, TextAlign.Center, true);
        o.ClearNextButton = Ui.Button(scene, "ClearNextButton", clearPanel, SpriteIds.ButtonGreen, TextRows.Next, Ui.Center, new Vector2(200, -400), new Vector2(340, 140), gm.NextLevel, 56).GameObject;
        o.ClearRetryButton = Ui.Button(scene, "ClearRetryButton", clearPanel, SpriteIds.ButtonBlue, TextRows.Retry, Ui.Center, new Vector2(-200, -400), new Vector2(340, 140), gm.Retry, 56).GameObject;
        // OK stands in the middle, 340 wide, and reaches from -170 to 170, across both Retry (-370
        // to -30) and Next (30 to 370). It is an alternative to that pair and starts hidden;
        // showing it means hiding them.
        o.ClearOKButton = Ui.Button(scene, "ClearOKButton", clearPanel, SpriteIds.ButtonGreen, TextRows.Ok, Ui.Center, new Vector2(0, -400), new Vector2(340, 140), gm.CloseClearWindow, 56).GameObject;
        o.ClearOKButton.SetActive(false);

        // Reward of a first clear
        var (reward, rewardPanel) = Window(scene, game, "RewardWindow", TextRows.Reward, new Vector2(860, 860), SpriteIds.ButtonYellow);
        o.rewardWindow = reward;
        o.rewardWindowPanel = rewardPanel;
        // Each gift large, with what it is and how many: the row is centred on what was won.
        var coinObj = Ui.Rect(scene, "RewardCoin", rewardPanel, Ui.Center, new Vector2(-210, 110), new Vector2(170, 170));
        Ui.Image(coinObj, SpriteIds.Coin);
        o.rewardCoinLabel = Ui.Text(scene, "RewardCoinLabel", coinObj, "", 84, Ui.Center, new Vector2(0, -135), new Vector2(260, 100), Gold, TextAlign.Center, true, Ink);
        Ui.Text(scene, "RewardCoinName", coinObj, TextRows.CoinsName, 40, Ui.Center, new Vector2(0, -215), new Vector2(240, 56), Ink, TextAlign.Center, true);
        o.rewardCoinObject = coinObj;
        // The balance the won coins fly into.
        CoinBalance(scene, rewardPanel, gm, new Vector2(0, 300));
        for (int i = 0; i < 4; i++)
        {
            var item = Ui.Rect(scene, "RewardItem" + i, rewardPanel, Ui.Center, new Vector2(-40 + 125 * i, 110), new Vector2(160, 160));
            Ui.Image(item, SpriteIds.SpecialBall(i));
            o.rewardItemLabel[i] = Ui.Text(scene, "RewardItemCount" + i, item, "", 84, Ui.Center, new Vector2(0, -135), new Vector2(240, 100), Gold, TextAlign.Center, true, Ink);
            Ui.Text(scene, "RewardItemName" + i, item, TextRows.BoosterName0 + i, 40, Ui.Center, new Vector2(0, -215), new Vector2(240, 56), Ink, TextAlign.Center, true);
            item.SetActive(false);
            o.rewardItemObject[i] = item;
        }
        var collect = Ui.Button(scene, "RewardCollectButton", rewardPanel, SpriteIds.ButtonGreen, TextRows.Collect, Ui.Center, new Vector2(0, -300), new Vector2(460, 140), gm.RewardCollect, 56);
        // The cross presses Collect itself, so closing the window still runs the collecting.
        ui.backButtons["reward"] = Close(scene, rewardPanel, "rewardWindowBackButton", collect.Invoke);
    }

    /// <summary>The player's coins, shown where coins are spent.</summary>
    private static void CoinBalance(Scene scene, SceneObject panel, GameManager gm, Vector2 at)
    {
        // The text starts empty and is filled from outside through gm.coinLabels, so a balance box
        // has to add its label to that list or it would stay blank.
        var box = Ui.Rect(scene, "CoinBalance", panel, Ui.Center, at, new Vector2(220, 80));
        var icon = Ui.Rect(scene, "CoinIcon", box, new Vector2(0f, 0.5f), new Vector2(35, 0), new Vector2(70, 70));
        Ui.Image(icon, SpriteIds.Coin);
        var label = Ui.Text(scene, "CoinLabel", box, "", 50, new Vector2(0f, 0.5f), new Vector2(82, 0), new Vector2(140, 70), Ink, TextAlign.Left, true);
        // Moves the pivot to the left edge, so the number grows to the right from x = 82. The icon
        // covers 0 to 70, which leaves a gap of 12.
        label.GameObject.GetComponent<RectTransform>()!.Pivot = new Vector2(0f, 0.5f);
        gm.coinLabels.Add(label);
    }

    /// <summary>
    /// The difficulty mark beside a window's picture: a small level button in the outline the map gives hard levels
    /// (the outline alone read as a stray ring over the picture).
    /// </summary>
    private static SceneObject[] DifficultyIcons(Scene scene, SceneObject panel, string name, SceneObject picture)
    {
        var pic = picture.GetComponent<RectTransform>()!;
        // Half the picture's width plus 70 puts the mark to its right: the fail picture, 300 wide
        // at (0, -20), gives (220, -20), and the clear picture, 260 wide at (0, -60), gives (200,
        // -60). This relies on the picture being a child of the same panel and anchored at its
        // centre.
        var at = pic.AnchoredPosition + new Vector2(pic.SizeDelta.X / 2f + 70f, 0f);
        var icons = new SceneObject[3];
        // The three marks share one place and start hidden, so at most one should be shown at a
        // time. The outline number is one higher than the index: icons[0] uses outline 1 and
        // icons[2] outline 3.
        for (int i = 0; i < 3; i++)
        {
            var icon = Ui.Rect(scene, name + "DifficultyIcon" + i, panel, Ui.Center, at, new Vector2(110, 110));
            var bubble = Ui.Rect(scene, "Bubble", icon, Ui.Center, Vector2.Zero, new Vector2(90, 90));
            Ui.Image(bubble, SpriteIds.GrayBubble);
            var ring = Ui.Stretch(scene, "Outline", icon);
            Ui.Image(ring, SpriteIds.LevelOutline(i + 1));
            icon.SetActive(false);
            icons[i] = icon;
        }
        return icons;
    }

    /// <summary>The quit window over the map, the local video panel and the language manager.</summary>
    private static void BuildTopWindows(Scene scene, SceneObject canvas, GameManager gm, UIManager ui, GameContext ctx)
    {
        var (quit, quitPanel) = Window(scene, canvas, "QuitWindow", TextRows.QuitTitle, new Vector2(800, 600));
        Action stay = () => { quit.SetActive(false); ui.OpenWindow("main"); };
        Ui.Button(scene, "QuitYesButton", quitPanel, SpriteIds.ButtonRed, TextRows.Quit, Ui.Center, new Vector2(-180, -120), new Vector2(320, 140), gm.QuitGame, 54);
        Ui.Button(scene, "QuitNoButton", quitPanel, SpriteIds.ButtonGreen, TextRows.Stay, Ui.Center, new Vector2(180, -120), new Vector2(320, 140), stay, 54);
        Ui.Text(scene, "QuitText", quitPanel, TextRows.QuitQuestion, 50, Ui.Center, new Vector2(0, 60), new Vector2(700, 100), Ink);
        ui.quitWindow = quit;
        ui.backButtons["quit"] = Close(scene, quitPanel, "quitWindowBackButton", stay);

        var ironObj = scene.CreateObject("IronSourceManager");
        var iron = ironObj.AddComponent<IronSourceManager>();
        iron._gameManager = gm;
        iron.Create(ctx.Services.Ads, ctx.Settings.AdAppKey);
        iron.rewardButton[IronSourceManager.MoveMoreReward] = gm.PlusShootBubbleReward;
        ui.WireRewardVideos(iron);
        gm.ironSourceManager = iron;
        // The panel is made just for the local ad network. With another one, ui.videoWindow and
        // the video back button are not set here, so code that uses them must allow for their
        // absence.
        if (ctx.Services.Ads is LocalAdNetwork local)
        {
            var panel = Ui.Stretch(scene, "VideoPanel", canvas);
            // The component sits on the outer object, which is left active, while its child
            // VideoBack is what gets hidden. On the hidden child it would be switched off together
            // with the picture.
            var vp = panel.AddComponent<VideoPanel>();
            vp.network = local;
            var back = Ui.Stretch(scene, "VideoBack", panel);
            Ui.Image(back, SpriteIds.White, new Color(0.03f, 0.02f, 0.06f, 1f)).raycastTarget = true;
            Ui.Text(scene, "VideoTitle", back, TextRows.VideoWait, 56, Ui.Center, new Vector2(0, 200), new Vector2(900, 100), Color.white);
            vp.countdown = Ui.Text(scene, "VideoCountdown", back, "5", 200, Ui.Center, new Vector2(0, -20), new Vector2(400, 260), Gold, TextAlign.Center, true);
            var closeVideo = Ui.Button(scene, "VideoCloseButton", back, SpriteIds.ButtonRed, "✕", new Vector2(1f, 1f), new Vector2(-80, -120), new Vector2(110, 110), vp.CloseEarly, 56);
            back.SetActive(false);
            // In front of everything while it plays: the back key closes it early, as an ad's own screen takes the key on a phone.
            ui.videoWindow = back;
            ui.backButtons["video"] = closeVideo;
        }

        // Set up here but not started: Create runs later as a start-up step. The store, device and
        // reader are taken from gm, so Build must have filled those first.
        var langObj = scene.CreateObject("LanguageManager");
        var lang = langObj.AddComponent<LanguageManager>();
        lang.store = gm.store;
        lang.device = gm.services.Device;
        lang.reader = gm.csvReader;
        ui.languageManager = lang;
        // Subscribed before Create runs, so a language change raised during start-up already
        // reaches the shortcut labels.
        lang.LanguageChanged += ui.ShortcutLabelSet;
    }
}
