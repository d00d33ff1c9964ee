/*
 * Drives the game manager directly and counts frames to pin down what happens between two shots:
 * the closing sequence, the booster gauges, the score count-up, stars, combos, bought shots and
 * achievements. Tests start from Playing, which returns only when a shot is possible and the cells
 * are at rest. They then set the fields a case needs, call one method and step the host for as
 * long as the effect takes. Achievement cases also clear the recorded flags before acting.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>
/// Waits are measured in frames at 60 per second, so 0.7 s is 42 frames and 0.9 s is 54.
/// </summary>
public class TurnTests
{
    private static (HeadlessHost host, GameManager gm) Playing(int shots = 20)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x;O-1-11x;O-1-12x", shots: shots))));
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble && !gm.cellManager.cellMove, 600));
        return (host, gm);
    }

    [Theory]
    [InlineData(false, 42)]   // 0.1 + 0.5 + 0.1 s
    [InlineData(true, 54)]    // 0.2 s more after a booster pop
    public void TheClosingSequenceReadiesTheNextShotAfterItsWaits(bool delay, int frames)
    {
        var (host, gm) = Playing();
        // Playing returns with shooting enabled, so it is turned off here to make its return
        // observable.
        gm.bubbleShooter.shootAble = false;
        gm.NextTurn(delay);
        Assert.True(gm.nextTurning);
        // Stops one frame short, so that both a sequence that ends early and one that ends late
        // fail.
        host.Step(frames - 1);
        Assert.False(gm.bubbleShooter.shootAble);
        host.Step(1);
        Assert.True(gm.bubbleShooter.shootAble);
        Assert.False(gm.nextTurning);
    }

    [Fact]
    public void ASecondTurnEndWhileTheSequenceRunsIsIgnored()
    {
        var (host, gm) = Playing();
        var store = gm.store;
        gm.cellManager.cellPopCount = 7;
        gm.NextTurn(false);
        gm.NextTurn(false);
        // TOTAL_POP stands at 7 right after the two calls, so the pops were banked once, and
        // before any frame had passed.
        Assert.Equal(7, store.GetInt("TOTAL_POP", 0));
        host.Step(60);
    }

    /// <summary>
    /// The two extra frames show that the gauge stops by itself. A charge of 0.1 is expected to
    /// take 9 steps and end at 0.09, while 0.15 takes all 15.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 15)]
    [InlineData(0.1f, 9)]
    [InlineData(0f, 0)]
    public void GaugeChargesStepOneHundredthPerFrame(float value, int steps)
    {
        var (host, gm) = Playing();
        gm.itemGaugeValue[0] = 0;
        gm.ItemGaugeUp(0, value);
        host.Step(steps + 2);
        Assert.Equal(steps * 0.01f, gm.itemGaugeValue[0], 3);
    }

    /// <summary>
    /// Each 0.1 charge adds 0.09, so ten give 0.90 and the eleventh brings the gauge to 0.99.
    /// Twelve frames per charge let one finish before the next begins.
    /// </summary>
    [Theory]
    [InlineData(10, 0.9f)]
    [InlineData(11, 1f)]      // 0.99 passes 0.97 and snaps full
    public void ElevenCollectedBubblesFillTheBombGauge(int charges, float expected)
    {
        var (host, gm) = Playing();
        for (int i = 0; i < charges; i++)
        {
            gm.ItemGaugeUp(0, 0.1f);
            host.Step(12);
        }
        Assert.Equal(expected, gm.itemGaugeValue[0], 3);
        Assert.Equal(expected >= 1f, gm.hud.itemButtonMask[0]!.ActiveSelf);
    }

    /// <summary>
    /// The counts fit steps of the largest power of ten below what is left. 1234 takes 1 + 2 + 3 +
    /// 4 = 10 steps; 1000 takes nine of 100, nine of 10 and ten of 1, which is 28.
    /// </summary>
    [Theory]
    [InlineData(1234, 10)]
    [InlineData(1000, 28)]
    [InlineData(7, 7)]
    public void TheShownScoreCountsUpInShrinkingSteps(int amount, int steps)
    {
        var (host, gm) = Playing();
        gm.DisplayScoreUp(amount);            // the first step is taken at once, one more each frame
        host.Step(steps - 2);
        Assert.NotEqual(amount, gm.displayScore);
        host.Step(1);
        Assert.Equal(amount, gm.displayScore);
    }

    [Fact]
    public void ACountUpPastTwoThresholdsAnnouncesOnlyTheHigherStar()
    {
        var (host, gm) = Playing();
        gm.starScore = new[] { 100, 200, 300 };
        gm.DisplayScoreUp(250);
        host.Step(40);
        // Index 0 stays unset although 250 is also above 100; the next count-up, to 255, is what
        // sets it.
        Assert.Equal(new[] { false, true, false }, gm.starGet);
        gm.DisplayScoreUp(5);
        host.Step(10);
        Assert.Equal(new[] { true, true, false }, gm.starGet);
    }

    [Theory]
    [InlineData(100, false)]   // reaching a threshold exactly is not passing it
    [InlineData(101, true)]
    public void TheHudAnnouncesTheFirstStarOnlyAboveItsThreshold(int amount, bool announced)
    {
        var (host, gm) = Playing();
        gm.starScore = new[] { 100, 200, 300 };
        gm.DisplayScoreUp(amount);
        host.Step(40);
        Assert.Equal(new[] { announced, false, false }, gm.starGet);
    }

    [Fact]
    public void CombosCountOncePerShotAndSevenFillTheComboGauge()
    {
        var (host, gm) = Playing();
        for (int shot = 1; shot <= 7; shot++)
        {
            // Clearing the flag stands for a new shot. The second call within the same shot must
            // not count again.
            gm.comboCountUp = false;
            gm.ComboCountUp();
            gm.ComboCountUp();
            host.Step(20);
            Assert.Equal(shot, gm.comboCount);
        }
        Assert.Equal("7COMBO!", gm.hud.comboCountLabel.text);
        Assert.Equal(1f, gm.itemGaugeValue[1]);
    }

    /// <summary>
    /// The price taken is 15, yet exactly 15 coins buy nothing: the purchase needs one coin more,
    /// so 16 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(15, false)]
    [InlineData(16, true)]
    public void TenMoreShotsNeedSixteenCoins(int coins, bool bought)
    {
        var (_, gm) = Playing();
        gm.coin = coins;
        int shots = gm.bubbleShooter.leftBubbleCount;
        gm.PlusBubble();
        Assert.Equal(bought, gm.plusBubble);
        Assert.Equal(bought ? shots + 10 : shots, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(bought ? coins - 15 : coins, gm.coin);
    }

    /// <summary>
    /// The cases sit at the edges of the tiers, such as 9 and 10 or 19 and 20. 30 reports 67 and 49
    /// reports 68, so that edge lies between them.
    /// </summary>
    [Theory]
    [InlineData(4, -1)]
    [InlineData(5, 64)]
    [InlineData(9, 64)]
    [InlineData(10, 65)]
    [InlineData(19, 65)]
    [InlineData(20, 66)]
    [InlineData(29, 66)]
    [InlineData(30, 67)]
    [InlineData(49, 68)]
    [InlineData(50, 69)]
    [InlineData(100, 70)]
    public void AShotsPopsReportTheirTier(int pops, int achievement)
    {
        var (host, gm) = Playing();
        RecordedAchievements.Forget(gm.store);
        gm.cellManager.cellPopCount = pops;
        gm.NextTurn(false);
        // Checked before any frame runs, because NextTurn records the tier at once.
        AssertOnlyTier(gm, 64, 70, achievement);
        host.Step(60);
    }

    [Theory]
    [InlineData(4, -1)]
    [InlineData(5, 80)]
    [InlineData(9, 80)]
    [InlineData(10, 81)]
    public void ACombosCountReportsItsTier(int combo, int achievement)
    {
        var (host, gm) = Playing();
        RecordedAchievements.Forget(gm.store);
        // Starts one below the target, so that a single count-up arrives exactly at the tier under
        // test.
        gm.comboCount = combo - 1;
        gm.comboCountUp = false;
        gm.ComboCountUp();
        host.Step(20);
        Assert.Equal(combo, gm.comboCount);
        AssertOnlyTier(gm, 80, 85, achievement);
    }

    /// <summary>Of the achievements first..last, only `achievement` is recorded (none when it is -1).</summary>
    private static void AssertOnlyTier(GameManager gm, int first, int last, int achievement)
    {
        // Keys outside the range are left out, as the same action may record other achievements.
        // Whole keys are compared, because a prefix test would let 8 match 80.
        var tiers = RecordedAchievements.Keys(gm.store).Where(k => Enumerable.Range(first, last - first + 1).Any(n => k == "ACHIEVEMENT_" + n)).ToList();
        if (achievement < 0) Assert.Empty(tiers);
        else Assert.Equal(new[] { "ACHIEVEMENT_" + achievement }, tiers);
    }
}
