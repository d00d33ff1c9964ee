namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    public int itemNoUseShootCount;
    public bool firstChange;
    private bool aimedThisPress;

    /// <summary>A touch began on the play field.</summary>
    public void PointerDown()
    {
        pointerDown = true;
        aimedThisPress = false;
        var gm = gameManager;
        if (gm.level == 1) gm.levelTutorialBox[0]?.SetActive(false);
        else if (gm.level == 2) gm.levelTutorialBox[1]?.SetActive(false);
        else if (gm.level == 3) gm.Level2TutorialEnd();
        HideBoosterTutorials();
    }

    /// <summary>The touch ended: fire, then settle the target once more for the shot in flight.</summary>
    public void PointerUp()
    {
        // A tap pressed and released inside one frame never drew a guide: aim at where it happened first.
        if (!aimedThisPress && shootAble) DrawGuideLine();
        pointerDown = false;
        if (!shootAble) return;
        ShootBubble();
        TargetCellControlSet();
    }

    /// <summary>A booster button: loads booster num instead of the coloured bubble, or offers to buy it.</summary>
    public void SpecialBubbleReady(int num)
    {
        var gm = gameManager;
        if (!SpecialBubbleAvailable(num))
        {
            gm.uiManager.ItemPlusWindowOpen(num);
            return;
        }
        if (bubbleColorChanging || !shootAble || gm.clear) return;
        bubbleSpriteTransform[1].SetActive(false);
        shooterRotater.SetActive(false);
        string key = TutorialKey(num);
        int shown = gm.store.GetInt(key, 0);
        if (shown <= 2)
        {
            HideBoosterTutorials();
            gm.store.SetInt(key, shown + 1);
            specialBubbleTutorial[num]?.SetActive(true);
        }
        // The tutorial's hand and pop-up have done their job once its booster is in the shooter; four shots without it bring the hand back.
        if (num == gm.itemTutorialNum)
        {
            gm.hud.ShowTutorialHand(num, false);
            gm.itemTutorialPopup?.SetActive(false);
        }
        specialBubbleNumber = num;
        bubbleSprite[0].sprite = resourceManager.specialBallSprite[num];
        laserEffect.SetActive(num == 3);
        gm.uiManager.InGamePanelSlide(1, false);
        bool fromFullGauge = (num == 0 && gm.itemGaugeValue[0] >= 1f) || (num == 3 && gm.itemGaugeValue[1] >= 1f);
        if (!fromFullGauge) gm.uiManager.InGamePanelSlide(2, true);
        bubbleChangeButton.SetActive(false);
        gm.appsFlyerManager.ClickItemUse(num);
    }

    /// <summary>The unload button: back to the coloured bubble.</summary>
    public void SpecialBubbleCancel()
    {
        if (bubbleColorChanging || !shootAble) return;
        bubbleSpriteTransform[1].SetActive(true);
        shooterRotater.SetActive(true);
        specialBubbleNumber = -1;
        bubbleSprite[0].sprite = resourceManager.ballSprite[Math.Clamp(bubbleColorNum[0], 0, 5)];
        laserEffect.SetActive(false);
        gameManager.uiManager.InGamePanelSlide(1, true);
        gameManager.uiManager.InGamePanelSlide(2, false);
        bubbleChangeButton.SetActive(true);
        HideBoosterTutorials();
    }

    /// <summary>The purchase window's buy button: a pack of three for coins.</summary>
    public void PlusSpecialBubble(int num)
    {
        var gm = gameManager;
        // Coin payments need strictly more coins than the price.
        if (gm.coin <= specialBubblePrice[num]) { gm.uiManager.NotEnoughCoins("ItemPlusBuyButton" + num.ToString(System.Globalization.CultureInfo.InvariantCulture)); return; }
        // The coins and the pack they buy reach the disk together.
        using (Platform.StoreBatch.Of(gm.store))
        {
            SpecialBubbleCountControl(num, 3);
            gm.CoinUp(-specialBubblePrice[num]);
        }
        gm.uiManager.CloseItemPlusWindow();
        gm.audioManager.ScrollSoundPlay();
        gm.uiManager.OpenWindow("in_game");
    }

    private static readonly string[] TutorialKeys = { "SPECIAL_BUBBLE_TUTORIAL_0", "SPECIAL_BUBBLE_TUTORIAL_1", "SPECIAL_BUBBLE_TUTORIAL_2", "SPECIAL_BUBBLE_TUTORIAL_3" };
    private static string TutorialKey(int num) => TutorialKeys[num];
}
