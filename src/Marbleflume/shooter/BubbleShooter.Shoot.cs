/*
 * Turns the current aim into a shot and settles what it costs. ShootBubble checks the rules, then
 * either launches a pooled body along shootAngle or lets FireLaser pop the cells that the last
 * SpecialBubblePopPreview left in cellArray, so that list must match the aim. A booster shot then
 * passes through SpecialBubbleShootAfter, which takes its price and updates its use count. The
 * shooter stays locked through shootAble until ShootReady opens it for the next turn.
 */
using System.Collections;
using Marbleflume.Board;
using Marbleflume.Platform;

namespace Marbleflume.Shooter;

public sealed partial class BubbleShooter
{
    private readonly List<CellControl> laserCells = new();

    /// <summary>Fires the loaded bubble or booster along the aim; refused silently unless every rule holds.</summary>
    public void ShootBubble()
    {
        if (!shootAble || bubbleColorChanging || leftBubbleCount <= 0 || cellManager.cellMove || gameManager.clear
            || pointerAngle.Y <= AimHeightMin || Time.timeScale != 1f) return;
        var body = FreeBubble();
        // With the whole pool in flight the shot is dropped here, before a bubble is spent or any
        // counter moves.
        if (body == null) return;
        // The path of this very board and aim: the target set after the shot is picked from it.
        TraceShotPath();

        shootTargetSet = true;
        // Must be zeroed before FireLaser, which counts its pops into it straight away.
        cellManager.cellPopCount = 0;
        shootCount++;
        gameManager.audioManager.ShootSoundSoundPlay();
        // Cleared before the booster is settled, because a laser paid from a full gauge sets it to
        // true again further down.
        gameManager.comboCountUp = false;
        bubbleSpriteTransform[1].SetActive(true);
        shooterRotater.SetActive(true);
        // Taken before SpecialBubbleShootAfter can empty this gauge.
        gameManager.previousBoomGauge = gameManager.itemGaugeValue[0];

        int booster = specialBubbleNumber;
        if (booster == 3) FireLaser(body);
        else
        {
            var p = GameObject.Position;
            body.GameObject.Position = p;
            body.GameObject.SetActive(true);
            body.Velocity = shootSpeed * shootAngle;
        }

        bubbleSpriteAnimator[0].GameObject.SetActive(false);
        shootAble = false;
        leftBubbleCount -= 1;
        LeftBubbleLabelSet();
        if (booster != -1) SpecialBubbleShootAfter(booster);
        HideCellOutlines();

        if (gameManager.itemTutorialNum >= 0)
        {
            // A booster shot has just reset this counter to 0, so it counts as 1 here and the
            // third coloured shot after it reaches 4.
            gameManager.tutorialShootCount++;
            if (gameManager.tutorialShootCount >= 4) gameManager.hud.ShowTutorialHand(gameManager.itemTutorialNum, true);
        }
    }

    /// <summary>
    /// A body counts as free while its object is inactive. Nothing reserves it, so the caller must
    /// activate it before asking for another.
    /// </summary>
    private Rigidbody2D? FreeBubble()
    {
        for (int i = 0; i < bubbleRighdbodyPool.Count; i++)
            if (!bubbleRighdbodyPool[i].GameObject.ActiveSelf) return bubbleRighdbodyPool[i];
        return null;
    }

    /// <summary>The beam pops every previewed bubble at once; nothing flies.</summary>
    private void FireLaser(Rigidbody2D body)
    {
        laserEffect.SetActive(false);
        laser.SetActive(false);
        // Turned while hidden, so the beam does not show at the angle of an earlier shot.
        laser.Up = shootAngle;
        laser.SetActive(true);
        laserCells.Clear();
        for (int i = 0; i < cellArray.Count; i++)
        {
            var cell = cellArray[i].GameObject.GetComponent<CellControl>();
            // Base kind 1 withstands the beam, and a cell emptied since the preview is passed
            // over.
            if (cell == null || !cell.BubbleOn || cell.specialBubbleNumber[0] == 1) continue;
            cellManager.cellPopCount++;
            cell.colorPopAdded = true;
            laserCells.Add(cell);
        }
        // Popping waits until the list is complete, so a pop that changes other cells cannot alter
        // which ones were counted.
        for (int i = 0; i < laserCells.Count; i++) laserCells[i].Pop();
        StartCoroutine(ShootFireBall(body));
        gameManager.audioManager.SpeCialBubbleSoundPlay(3);
    }

    /// <summary>The laser's turn ends half a second after the beam.</summary>
    private IEnumerator ShootFireBall(Rigidbody2D body)
    {
        yield return fireBallDisableDelay;
        gameManager.NextTurn(false);
        body.GameObject.SetActive(false);
    }

    /// <summary>After a booster shot: the bar comes back, the booster is paid for and its use counted.</summary>
    public void SpecialBubbleShootAfter(int booster)
    {
        var gm = gameManager;
        specialBubbleShooted = true;
        gm.uiManager.InGamePanelSlide(1, true);
        gm.uiManager.InGamePanelSlide(2, false);
        bubbleChangeButton.SetActive(true);
        gm.tutorialShootCount = 0;

        bool ownTutorial = gm.itemTutorialNum == booster;
        int gauge = booster == 0 ? 0 : booster == 3 ? 1 : -1;
        // A full gauge pays before the stock does, and the booster of the running tutorial is
        // free. A laser with gauge 1 at 1.0 empties the gauge and keeps its count; at 0.8 it takes
        // one from the count.
        if (gauge >= 0 && gm.itemGaugeValue[gauge] >= 1f && !ownTutorial)
        {
            gm.itemGaugeValue[gauge] = 0f;
            gm.ItemGaugeUp(gauge, 0f);
            if (booster == 3) gm.comboCountUp = true;
        }
        else if (!ownTutorial) SpecialBubbleCountControl(booster, -1);

        if (booster == 3) CountBoosterUse("BOOST_LASER", 107);
        else if (booster == 0) CountBoosterUse("BOOST_BOMB", 99);
    }

    /// <summary>
    /// Must stay ascending. The index is added to the first achievement number, so the bomb covers
    /// 99 to 106 and the laser starts right after at 107; a ninth tier would make them overlap.
    /// </summary>
    private static readonly int[] BoosterUseTiers = { 10, 30, 50, 100, 500, 1000, 5000, 1000000 };

    private void CountBoosterUse(string key, int firstAchievement)
    {
        var store = gameManager.store;
        int n = store.GetInt(key, 0) + 1;
        store.SetInt(key, n);
        // Searches from the top so that just the highest tier reached is checked. With 30 laser
        // uses t stops at 1 and achievement 108 is checked; below 10 uses none is.
        for (int t = BoosterUseTiers.Length - 1; t >= 0; t--)
        {
            if (n < BoosterUseTiers[t]) continue;
            gameManager.AchievementCheck(firstAchievement + t);
            break;
        }
    }
}
