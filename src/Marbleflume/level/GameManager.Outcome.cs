using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    public int starCount;
    /// <summary>"CLEAR_LEVEL" as it was before this clear stored the level; -1 when no clear is open.</summary>
    private int clearLevelBeforeClear = -1;
    public OutcomeScreens outcome = new();

    /// <summary>Price, coins needed, extra shots and boosters of each move-more offer.</summary>
    public static readonly (int needed, int price, int shots, int[] boosters)[] MoveMoreOffers =
    {
        (9, 8, 5, Array.Empty<int>()),
        (22, 21, 5, new[] { 2 }),
        (33, 32, 5, new[] { 2, 3 }),
        (42, 41, 5, new[] { 2, 3, 0 }),
    };

    /// <summary>No goal bubble is left: the clear sequence starts and the clear tiers are reported.</summary>
    public void LevelClear()
    {
        StartCoroutine("LevelClearCoroutine", LevelClearCoroutine());
        int s = score;
        int scoreTier = s >= 5000000 ? 35 : s >= 3000000 ? 34 : s >= 1000000 ? 33 : s >= 500000 ? 32 : s >= 300000 ? 31 : s >= 100000 ? 30
            : s >= 50000 ? 29 : s >= 10000 ? 28 : s >= 5000 ? 27 : s >= 3000 ? 26 : s >= 1000 ? 25 : -1;
        if (scoreTier > 0) AchievementCheck(scoreTier);
        int levelTier = level switch { 5 => 1, 10 => 2, 25 => 3, 50 => 4, _ => level >= 100 && level % 100 == 0 ? level / 100 + 4 : -1 };
        if (levelTier > 0) AchievementCheck(levelTier);
        if (level == 2) AchievementCheck(0);
        int total = store.GetInt("TOTAL_SCORE", 0) + score;
        store.SetInt("TOTAL_SCORE", total);
        int totalTier = total >= 50000000 ? 47 : total >= 10000000 ? 46 : total >= 5000000 ? 45 : total >= 3000000 ? 44 : total >= 1000000 ? 43
            : total >= 500000 ? 42 : total >= 100000 ? 41 : total >= 50000 ? 40 : total >= 30000 ? 39 : total >= 10000 ? 38 : total >= 5000 ? 37 : -1;
        if (totalTier > 0) AchievementCheck(totalTier);
        if (total >= 2000) AchievementCheck(36);
        int clears = store.GetInt("CLEAR_COUNT", 0) + 1;
        store.SetInt("CLEAR_COUNT", clears);
        int clearTier = clears >= 1000 ? 98 : clears >= 500 ? 97 : clears >= 100 ? 96 : clears >= 50 ? 95 : clears >= 30 ? 94 : clears >= 10 ? 93 : clears >= 5 ? 92 : -1;
        if (clearTier > 0) AchievementCheck(clearTier);
    }

    /// <summary>Stars a score earns: strictly above each threshold.</summary>
    public int StarsFor(int s) => s > starScore[2] ? 3 : s > starScore[1] ? 2 : s > starScore[0] ? 1 : 0;

    private IEnumerator LevelClearCoroutine()
    {
        var o = outcome;
        var ui = uiManager;
        ui.CloseShopWindows();
        ui.OpenWindow("clear");
        // The banner takes the combo text's place rather than being drawn over it.
        hud.comboCountObject?.SetActive(false);
        cellManager.EndCascadePopup();
        o.clearPopUp?.SetActive(true);
        ui.SlideIn(o.clearPopUp);
        clear = true;
        for (int i = 0; i < 3; i++) o.clearWindowStar[i]?.SetActive(false);
        yield return levelClearDelay;

        for (int g = 0; g < itemGaugeValue.Length; g++)
        {
            if (itemGaugeValue[g] < 1f) continue;
            var pop = TakePlusScore();
            if (pop >= 0)
            {
                var gaugeImage = hud.itemGaugeImage[g];
                plusScorePool[pop].Position = gaugeImage != null ? WorldAtUi(gaugeImage.GameObject) : bubbleShooter.GameObject.Position;
                plusScoreTextPool[pop].text = "1000";
                plusScoreTextPool[pop].color = Color.white;
                plusScoreOutLinePool[pop].outlineColor = Color.black;
                plusScorePool[pop].SetActive(true);
            }
            ScoreUp(1000);
            DisplayScoreUp(1000);
            itemGaugeValue[g] = 0;
            ItemGaugeDraw(g);
            hud.itemButtonMask[g]?.SetActive(false);
        }
        var shooter = bubbleShooter;
        int bonusColour = shooter.bubbleColorNum[1];
        int unflown = shooter.leftBubbleCount - LevelTable.MaxBonusFlights;
        if (unflown > 0)
        {
            // Hundreds of shots left would keep the player waiting for minutes: the ones past the last flights score at once.
            int points = (int)Math.Min(500L * unflown, int.MaxValue - (long)Math.Max(score, 0));
            ScoreUp(points);
            displayScore += points; // counting millions up step by step would take as long
            hud.ScoreShow(displayScore, maxScore);
            shooter.leftBubbleCount -= unflown;
            shooter.LeftBubbleLabelSet();
        }
        while (shooter.leftBubbleCount >= 1)
        {
            var copy = shooter.TakeDropBubble();
            if (copy != null)
            {
                copy.dropType = 1;
                copy.GameObject.Position = shooter.GameObject.Position;
                copy.colorNum_0 = bonusColour;
                copy.colorNum_1 = -1;
                copy.specialBubbleNumber[0] = -1;
                copy.specialBubbleNumber[1] = -1;
                copy.blackHole.SetActive(false);
                copy.GameObject.SetActive(true);
            }
            shooter.bubbleSprite[0].sprite = shooter.bubbleSprite[1].sprite;
            bonusColour = random.Range(0, 6);
            shooter.bubbleSprite[1].sprite = resourceManager.ballSprite[bonusColour];
            shooter.leftBubbleCount--;
            shooter.LeftBubbleLabelSet();
            audioManager.ShootSoundSoundPlay();
            yield return levelClearShhotDelay;
        }
        o.SetDifficulty(o.clearWindowReborn, o.clearWindowDifficultyIcon, resourceManager, levelDifficulty);
        shooter.bubbleSprite[0].sprite = null;
        shooter.bubbleSprite[1].sprite = null;
        yield return levelClearDelay;

        bool mission = ui.isPlayingDailyMission;
        starCount = StarsFor(score);
        // Progress is stored with the stars, so a run that ends while the clear window is up keeps the level;
        // the window's close still decides from what the store held before.
        clearLevelBeforeClear = store.GetInt("CLEAR_LEVEL", 0);
        // The clear, its stars and its reward reach the disk in one write: a run that ends on the clear or the reward
        // window has been paid, and a kill at any moment can neither lose the reward nor pay it twice.
        int stars;
        store.BeginBatch();
        try
        {
            if (!mission)
            {
                string key = "CLEAR_STAR_COUNT_" + level.ToString(CultureInfo.InvariantCulture);
                if (starCount > store.GetInt(key, 0)) store.SetInt(key, starCount);
                if (clearLevelBeforeClear < level) store.SetInt("CLEAR_LEVEL", level);
            }
            if (o.ClearOKButton != null)
            {
                o.ClearOKButton.SetActive(mission);
                if (mission) o.ClearOKButton.LocalPosition = new Vector3(0, -270, 0);
            }
            o.ClearNextButton?.SetActive(!mission);
            o.ClearRetryButton?.SetActive(!mission);
            for (int i = 0; i < 3; i++)
            {
                o.clearWindowStarBox[i]?.SetActive(!mission);
                o.failWindowStarBox[i]?.SetActive(!mission);
            }
            if (mission)
            {
                string? key = ui.dailyMissionType switch
                {
                    1 => "IS_CLEAR_NORMAL_MISSION",
                    2 => "IS_CLEAR_HARD_MISSION",
                    3 => "IS_CLEAR_VERY_HARD_MISSION",
                    4 => "IS_CLEAR_SUPER_HARD_MISSION",
                    _ => null,
                };
                if (key != null) store.SetBool(key, true);
                starCount = 0;
                o.clearWindowScoreLabel?.GameObject.SetActive(false);
            }
            else o.clearWindowScoreLabel?.GameObject.SetActive(true);
            if (mission || clearLevelBeforeClear < level) LevelRewardPay();
            ui.UpdatePackItemBtnState();
            ui.isDailyReward = ui.isPlayingDailyMission;
            ui.isPlayingDailyMission = false;
            stars = store.GetInt("TOTAL_STAR", 0) + starCount;
            store.SetInt("TOTAL_STAR", stars);
        }
        finally { store.EndBatch(); }
        int starTier = stars >= 10000 ? 142 : stars >= 5000 ? 141 : stars >= 3000 ? 140 : stars >= 2000 ? 139 : stars >= 1000 ? 138 : stars >= 500 ? 137 : stars >= 100 ? 136 : stars >= 10 ? 135 : -1;
        if (starTier > 0) AchievementCheck(starTier);
        if (o.clearWindowLevelLabel != null)
            o.clearWindowLevelLabel.text = mission ? ui.Text(204) : ui.Text(5) + level.ToString(CultureInfo.InvariantCulture);
        if (o.clearWindowScoreLabel != null) o.clearWindowScoreLabel.text = ScoreCaption();
        while (o.clearPopUp != null && o.clearPopUp.ActiveSelf) yield return levelClearDelay;
        o.clearWindow?.SetActive(true);
        ui.SlideIn(o.clearWindowPanel);
        yield return levelClearDelay;
        yield return levelClearDelay;
        for (int i = 0; i < starCount; i++)
        {
            o.clearWindowStar[i]?.SetActive(true);
            audioManager.StarSoundPlay(i);
            yield return levelClearDelay;
        }
        ReportLevelClear();
    }

    private string ScoreCaption() => uiManager.Text(45) + ": " + GameHud.ScoreText(score);

    /// <summary>The first hidden score pop-up, or -1.</summary>
    public int TakePlusScore()
    {
        for (int i = 0; i < plusScorePool.Count; i++)
            if (!plusScorePool[i].ActiveSelf) return i;
        return -1;
    }

    /// <summary>The world point under a UI element, for effects that start from the HUD.</summary>
    private Vector3 WorldAtUi(SceneObject ui)
    {
        var canvas = Canvas.Of(Scene);
        var cam = uiManager.mainCamera;
        if (canvas == null) return bubbleShooter.GameObject.Position;
        var p = ui.Position;
        var screen = new Vector2((p.X + canvas.Size.X / 2) * canvas.Scale, (canvas.Size.Y / 2 - p.Y) * canvas.Scale);
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        return new Vector3(w.X, w.Y, 0);
    }

    /// <summary>The shown rewards side by side in the middle of the panel, the coin first, whatever their number.</summary>
    private void CentreRewardRow()
    {
        var o = outcome;
        int shown = 0;
        if (o.rewardCoinObject?.ActiveSelf == true) shown++;
        for (int i = 0; i < 4; i++) if (o.rewardItemObject[i]?.ActiveSelf == true) shown++;
        int k = 0;
        // Wide apart while few are won; all of them still fit the panel.
        float spacing = shown == 0 ? RewardSpacing : Math.Min(RewardSpacing, RewardRowWidth / shown);
        void Place(SceneObject? obj)
        {
            if (obj == null || !obj.ActiveSelf) return;
            var rect = obj.GetComponent<RectTransform>();
            if (rect != null) rect.AnchoredPosition = new Vector2((k - (shown - 1) / 2f) * spacing, rect.AnchoredPosition.Y);
            k++;
        }
        Place(o.rewardCoinObject);
        for (int i = 0; i < 4; i++) Place(o.rewardItemObject[i]);
    }

    private const float RewardSpacing = 230f, RewardRowWidth = 820f;

    /// <summary>Leaves the clear window for the reward window, the next level or the map.</summary>
    public void CloseClearWindow()
    {
        var o = outcome;
        var ui = uiManager;
        o.rewardCoinObject?.SetActive(false);
        for (int i = 0; i < 4; i++) o.rewardItemObject[i]?.SetActive(false);
        bool hasReward = false;
        if (rewardCoin != 0)
        {
            o.rewardCoinObject?.SetActive(true);
            if (o.rewardCoinLabel != null) o.rewardCoinLabel.text = "+" + rewardCoin.ToString(CultureInfo.InvariantCulture);
            hasReward = true;
        }
        for (int i = 0; i < 4; i++)
        {
            if (rewardItem[i] == 0) continue;
            o.rewardItemObject[i]?.SetActive(true);
            if (o.rewardItemLabel[i] is { } count) count.text = "+" + rewardItem[i].ToString(CultureInfo.InvariantCulture);
            hasReward = true;
        }
        CentreRewardRow();
        int c = clearLevelBeforeClear >= 0 ? clearLevelBeforeClear : store.GetInt("CLEAR_LEVEL", 0);
        clearLevelBeforeClear = -1;
        bool showReward;
        if (c < level && !ui.isDailyReward)
        {
            store.SetInt("CLEAR_LEVEL", level);
            showReward = hasReward;
        }
        else if (c >= level) showReward = ui.isDailyReward;
        else showReward = hasReward;
        o.clearWindow?.SetActive(false);
        if (showReward)
        {
            o.rewardWindow?.SetActive(true);
            ui.SlideIn(o.rewardWindowPanel);
            ui.OpenWindow("reward");
        }
        else GoHome();
        ui.RefreshLevelButtons();
        ui.isDailyReward = false;
    }

    /// <summary>Back through the black fade: to the map, or into the next level when one was chosen.</summary>
    private void GoHome()
    {
        var ui = uiManager;
        ui.blackImage[0].GameObject.SetActive(true);
        ui.CloseWindow(cellManager.cellBox);
        if (!goToNextLevel) ui.CloseWindow(ui.gameCanvas);
        ui.LeaveInGamePanels();
        ui.BlackOnOff(0);
        GameEnd();
        ui.OpenWindow(ui.mainCanvas);
        ui.OpenWindow("main");
    }

    /// <summary>A first clear's (or a mission's) reward, credited with the clear itself.</summary>
    private void LevelRewardPay()
    {
        if (rewardCoin != 0) CoinUp(rewardCoin);
        for (int i = 0; i < 4; i++)
            if (rewardItem[i] != 0) bubbleShooter.SpecialBubbleCountControl(i, rewardItem[i]);
    }

    /// <summary>The reward window's collect button: the reward was credited with the clear, so it only leaves.</summary>
    public void RewardCollect()
    {
        outcome.rewardWindow?.SetActive(false);
        GoHome();
    }

    /// <summary>The shots ran out: offer more, or the fail pop-up after four offers.</summary>
    public void PlusBubbleWindowOpen()
    {
        if (clear) return;
        var o = outcome;
        if (moveMoreCount > 3)
        {
            uiManager.FailPopupOpen();
            return;
        }
        o.moveMoreWindow?.SetActive(true);
        uiManager.SlideIn(o.moveMoreWindowPanel);
        audioManager.ScrollSoundPlay();
        for (int i = 0; i < 4; i++) o.moveMoreContents[i]?.SetActive(i == moveMoreCount);
        uiManager.OpenWindow("out_of_shot");
        o.rewardPlusBubbleButton?.SetActive(!rewardPlusShoot);
        // Give up takes the video's place once the video has been used, so no gap opens between the buttons.
        if (o.giveUpButton != null) o.giveUpButton.AnchoredPosition = new System.Numerics.Vector2(0, rewardPlusShoot ? GiveUpY.withoutVideo : GiveUpY.withVideo);
    }

    private static readonly (float withVideo, float withoutVideo) GiveUpY = (-420f, -210f);

    /// <summary>The move-more window's coin button.</summary>
    public void PlusShootBubble()
    {
        if (moveMoreCount < 0 || moveMoreCount > 3) return;
        var offer = MoveMoreOffers[moveMoreCount];
        // Coin payments need strictly more coins than the price.
        if (coin < offer.needed) { uiManager.NotEnoughCoins("MoveMoreBuyButton" + Digits(moveMoreCount)); return; }
        using (StoreBatch.Of(store))
        {
            CoinUp(-offer.price);
            GiveMoveMore(offer);
        }
        moveMoreCount++;
    }

    /// <summary>Paid out by a watched video of the move-more window.</summary>
    public void PlusShootBubbleReward()
    {
        if (moveMoreCount >= 0 && moveMoreCount <= 3)
            using (StoreBatch.Of(store)) GiveMoveMore(MoveMoreOffers[moveMoreCount]);
        rewardPlusShoot = true;
        moveMoreCount++;
    }

    private void GiveMoveMore((int needed, int price, int shots, int[] boosters) offer)
    {
        bubbleShooter.leftBubbleCount += offer.shots;
        bubbleShooter.LeftBubbleLabelSet();
        for (int i = 0; i < offer.boosters.Length; i++) bubbleShooter.SpecialBubbleCountControl(offer.boosters[i], 1);
        outcome.moveMoreWindow?.SetActive(false);
        audioManager.ScrollSoundPlay();
        uiManager.OpenWindow("in_game");
    }

    /// <summary>The player gives the level up.</summary>
    public void LevelFail() => StartCoroutine("LevelFailCoroutine", LevelFailCoroutine());

    private IEnumerator LevelFailCoroutine()
    {
        var o = outcome;
        var ui = uiManager;
        ui.currentWindow = "";
        ui.failPopup?.SetActive(false);
        yield return levelFailDelay;
        int s = StarsFor(score);
        for (int i = 0; i < 3; i++) o.failWindowStar[i]?.SetActive(i < s);
        bool mission = ui.isPlayingDailyMission;
        for (int i = 0; i < 3; i++)
        {
            o.clearWindowStarBox[i]?.SetActive(!mission);
            o.failWindowStarBox[i]?.SetActive(!mission);
        }
        o.SetDifficulty(o.failWindowReborn, o.failWindowDifficultyIcon, resourceManager, levelDifficulty);
        if (o.failWindowScoreLabel != null) o.failWindowScoreLabel.text = ScoreCaption();
        o.failWindow?.SetActive(true);
        ui.SlideIn(o.failWindowPanel);
        ReportLevelFail();
        ui.OpenWindow("fail");
        o.failWindowScoreLabel?.GameObject.SetActive(!mission);
    }

    /// <summary>The fail window's close button.</summary>
    public void CloseFailWindow()
    {
        uiManager.isPlayingDailyMission = false;
        outcome.failWindow?.SetActive(false);
        GoHome();
        uiManager.RefreshLevelButtons();
    }
}

/// <summary>The outcome windows' parts, as the scene wires them.</summary>
public sealed class OutcomeScreens
{
    public SceneObject? clearPopUp, clearWindow, clearWindowPanel, failWindow, failWindowPanel, rewardWindow, rewardWindowPanel;
    public SceneObject? moveMoreWindow, moveMoreWindowPanel, rewardPlusBubbleButton;
    public RectTransform? giveUpButton;
    public SceneObject?[] clearWindowStar = new SceneObject?[3], clearWindowStarBox = new SceneObject?[3];
    public SceneObject?[] failWindowStar = new SceneObject?[3], failWindowStarBox = new SceneObject?[3];
    public TextLabel? clearWindowLevelLabel, clearWindowScoreLabel, failWindowScoreLabel;
    public FillImage? clearWindowReborn, failWindowReborn;
    public SceneObject?[] clearWindowDifficultyIcon = new SceneObject?[3], failWindowDifficultyIcon = new SceneObject?[3];
    public SceneObject? ClearOKButton, ClearNextButton, ClearRetryButton;
    public SceneObject? rewardCoinObject;
    public TextLabel? rewardCoinLabel;
    public SceneObject?[] rewardItemObject = new SceneObject?[4];
    /// <summary>How many of each booster the reward gives, shown large under it.</summary>
    public TextLabel?[] rewardItemLabel = new TextLabel?[4];
    public SceneObject?[] moveMoreContents = new SceneObject?[4];

    /// <summary>The difficulty picture and the one icon of a harder class.</summary>
    public void SetDifficulty(FillImage? picture, SceneObject?[] icons, Board.ResourceManager r, int difficulty)
    {
        if (picture != null && difficulty >= 0 && difficulty < r.rebornSprite.Length) picture.sprite = r.rebornSprite[difficulty];
        for (int i = 0; i < icons.Length; i++) icons[i]?.SetActive(false);
        if (difficulty > 0 && difficulty - 1 < icons.Length) icons[difficulty - 1]?.SetActive(true);
    }
}

public sealed partial class GameManager
{
    /// <summary>The pause window's retry: the same level again through the fade.</summary>
    public void RetryFromPause()
    {
        if (uiManager.isPlayingDailyMission) { MissionRetry(); return; }
        goToNextLevel = true;
        GoHome();
    }

    /// <summary>The fail window's retry.</summary>
    public void RetryFromFail()
    {
        if (uiManager.isPlayingDailyMission) { MissionRetry(); return; }
        uiManager.isPlayingDailyMission = false;
        outcome.failWindow?.SetActive(false);
        goToNextLevel = true;
        GoHome();
        uiManager.RefreshLevelButtons();
    }

    /// <summary>The pause window's way back to the map.</summary>
    public void QuitLevel()
    {
        uiManager.isPlayingDailyMission = false;
        GoHome();
    }
}
