/*
 * Closes a shot's turn and keeps the level's running score, combo and booster gauges. NextTurn
 * starts a coroutine that steps the obstacles, drops loose bubbles, repositions the board and
 * readies the next shot, pausing between these stages. Score, combo and gauge changes come through
 * separate methods, whose coroutines spread the visible change over frames. They share fields such
 * as popCount, displayScore and itemGaugeValue, which Reset sets back to zero for a new level.
 */
using System.Collections;
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Level;

public sealed partial class GameManager
{
    /// <summary>
    /// Up while the closing sequence runs; NextTurn returns at once during that time, so one shot
    /// cannot end two turns.
    /// </summary>
    public bool nextTurning;
    /// <summary>The hints of the first three levels; a touch of the play field puts them away.</summary>
    public SceneObject?[] levelTutorialBox = new SceneObject?[3];

    /// <summary>The third level's first touch retires its hint for good.</summary>
    public void Level2TutorialEnd()
    {
        levelTutorialBox[2]?.SetActive(false);
        store.SetBool("LEVEL_2_TUTORIAL", true);
    }

    public int webCount;
    public int introStarNum;

    /// <summary>Ends the turn: starts the closing sequence and reports the shot's pop tiers.</summary>
    public void NextTurn(bool delay)
    {
        if (nextTurning) return;
        StartCoroutine("NextTurnCoroutine", NextTurnCoroutine(delay));
        int p = cellManager.cellPopCount;
        // Only the highest tier reached is reported: 35 pops give 67, not 64 to 66 as well. Fewer
        // than 5 give -1 and report nothing.
        int tier = p >= 100 ? 70 : p >= 50 ? 69 : p >= 40 ? 68 : p >= 30 ? 67 : p >= 20 ? 66 : p >= 10 ? 65 : p >= 5 ? 64 : -1;
        if (tier > 0) AchievementCheck(tier);
        int t = store.GetInt("TOTAL_POP", 0) + p;
        store.SetInt("TOTAL_POP", t);
        int total = t >= 1000000 ? 79 : t >= 500000 ? 78 : t >= 100000 ? 77 : t >= 50000 ? 76 : t >= 10000 ? 75 : t >= 5000 ? 74 : t >= 1000 ? 73 : t >= 500 ? 72 : t >= 100 ? 71 : -1;
        if (total > 0) AchievementCheck(total);
    }

    private IEnumerator NextTurnCoroutine(bool delay)
    {
        nextTurning = true;
        for (int i = 0; i < webCellControlPool.Length; i++) webCellControlPool[i].Clear();
        webCount = 0;
        WebStep();
        // Copied before the reset because the cascade effect plays later, once the drop check has
        // run and lastDropCount can be added.
        int cascade = popCount;
        popCount = 0;
        int shot = bubbleShooter.specialBubbleNumber;
        // The shot's number is still readable here; it goes back to -1 only just before
        // ShootReady.
        if (shot != 0 && shot != 3) CounterStep();
        LoneCloudStep();
        if (delay) yield return nextTurnStartDelay;
        cellManager.UnconnectedCellCheck();
        effects?.Cascade(cascade + cellManager.lastDropCount);
        yield return nextTurnDelay;
        cellManager.CellBoxPositionSet();
        yield return nextShootDelay;
        cellManager.MathAbleCheck();
        yield return nextTurnDelay;
        bubbleShooter.specialBubbleNumber = -1;
        bubbleShooter.ShootReady();
        if (bubbleShooter.leftBubbleCount <= 0 && !clear)
        {
            if (plusBubble) uiManager.FailPopupOpen();
            else PlusBubbleWindowOpen();
        }
        nextTurning = false;
    }

    /// <summary>Counts a combo once per shot, for its first popped bubble.</summary>
    public void ComboCountUp()
    {
        if (comboCountUp) return;
        comboCountUp = true;
        comboCount++;
        // A full gauge skips the label and the charge, but the combo still counts towards its
        // achievements.
        if (itemGaugeValue[1] < 1f)
        {
            hud.ComboShow(comboCount.ToString(CultureInfo.InvariantCulture) + "COMBO!", comboCount >= 2);
            ItemGaugeUp(1, 0.15f);
        }
        int c = comboCount;
        int tier = c >= 50 ? 85 : c >= 40 ? 84 : c >= 30 ? 83 : c >= 20 ? 82 : c >= 10 ? 81 : c >= 5 ? 80 : -1;
        if (tier > 0) AchievementCheck(tier);
    }

    /// <summary>
    /// Leaves the shown score alone; displayScore and the stars move only through DisplayScoreUp.
    /// </summary>
    public void ScoreUp(int num) => score += num;

    public void DisplayScoreUp(int num) => StartCoroutine(DisplayScoreUpCoroutine(num));

    private IEnumerator DisplayScoreUpCoroutine(int num)
    {
        int rest = num;
        while (rest > 0)
        {
            // Steps shrink with the rest, so the sum is exact: 1234 takes one 1000, two 100s,
            // three 10s and four 1s, ten frames in all.
            int step = rest > 1000 ? 1000 : rest > 100 ? 100 : rest > 10 ? 10 : 1;
            displayScore += step;
            rest -= step;
            hud.ScoreShow(displayScore, maxScore);
            yield return null;
        }
        // Tested from the top star down, so one count-up announces at most one star, and a score
        // equal to the threshold is not enough.
        if (displayScore > starScore[2] && !starGet[2]) AnnounceStar(2);
        else if (displayScore > starScore[1] && !starGet[1]) AnnounceStar(1);
        else if (displayScore > starScore[0] && !starGet[0]) AnnounceStar(0);
    }

    private void AnnounceStar(int i)
    {
        // Marked before the intro starts, so a count-up ending meanwhile cannot announce the same
        // star again.
        starGet[i] = true;
        introStarNum = i;
        StartCoroutine("StarIntro", hud.StarIntro(i, starIntroDelay, audioManager));
    }

    /// <summary>Charges item gauge num by value, 0.01 per frame.</summary>
    public void ItemGaugeUp(int num, float value) => StartCoroutine(ItemGaugeUpCoroutine(num, value));

    private IEnumerator ItemGaugeUpCoroutine(int num, float value)
    {
        if (itemGaugeValue[num] >= 1f)
        {
            hud.GaugeReady(num, true);
            UpdateTutorialHand(num);
            yield break;
        }
        ItemGaugeDraw(num);
        for (int k = 1; value * 100f > k; k++)
        {
            itemGaugeValue[num] += 0.01f;
            ItemGaugeDraw(num);
            yield return null;
        }
        // Absorbs float drift from adding 0.01 repeatedly and trims overshoot: 0.90 charged by
        // 0.15 passes 1 and is set back to exactly 1.
        if (itemGaugeValue[num] > 0.97f)
        {
            itemGaugeValue[num] = 1f;
            ItemGaugeDraw(num);
        }
        if (itemGaugeValue[num] < 1f)
        {
            hud.GaugeReady(num, false);
            yield break;
        }
        hud.GaugeReady(num, true);
        UpdateTutorialHand(num);
        if (previousBoomGauge == 0f) hud.ReplayBoomPopup();
    }

    private void UpdateTutorialHand(int gauge)
    {
        int booster = gauge == 1 ? 3 : 0;
        // During that booster's own tutorial the hand follows the tutorial, not the gauge.
        if (itemTutorialNum == booster) return;
        hud.ShowTutorialHand(booster, level < 20);
    }

    /// <summary>Redraws a gauge's fill from its value.</summary>
    public void ItemGaugeDraw(int num) => hud.GaugeFill(num, itemGaugeValue[num]);

    /// <summary>The buy button of the 10-more-shots offer.</summary>
    public void PlusBubble()
    {
        if (coin < 16) { uiManager.NotEnoughCoins("MoreBuyButton"); return; }
        // Makes the offer single-use: when shots run out again the turn opens the fail popup,
        // until Reset lowers the flag.
        plusBubble = true;
        CoinUp(-15);
        bubbleShooter.leftBubbleCount += 10;
        bubbleShooter.LeftBubbleLabelSet();
        uiManager.CloseMoreBubbleWindow();
        audioManager.ScrollSoundPlay();
        bubbleShooter.SlideBubblePlusButton(false);
        uiManager.OpenWindow("in_game");
    }

    // The obstacles' once-per-turn steps.
    partial void WebStepImpl();
    partial void CounterStepImpl();
    partial void LoneCloudStepImpl();
    /// <summary>
    /// The turn runs these steps before its first wait, so obstacles have changed before loose
    /// bubbles are checked.
    /// </summary>
    private void WebStep() => WebStepImpl();
    private void CounterStep() => CounterStepImpl();
    private void LoneCloudStep() => LoneCloudStepImpl();
}
