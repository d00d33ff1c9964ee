/*
 * Covers the ways a level ends: buying more shots, watching a video for them, clearing and giving
 * up. Playing brings level 1 to the point where the shooter accepts a shot, and the tests then set
 * score, coins or offer number on the GameManager directly and call the outcome method. Some
 * effects are checked straight after the call, while windows and bonuses need the host stepped
 * until they appear. What must outlive the level is read from the store.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

public class OutcomeTests
{
    /// <summary>
    /// Level 2 shares the cells and shots but takes no reward or coin argument; it lets a test go
    /// on to the next level. The wait ends only when a shot can be fired, as the outcome methods
    /// are called on a live board.
    /// </summary>
    private static (HeadlessHost host, GameManager gm, MemorySavedStore store) Playing(string cells = "O-1-10x;O-1-10x;O-1-11x;O-1-11x", int shots = 20, string reward = "x0000", int coin = 0)
    {
        var store = new MemorySavedStore();
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level(cells, shots: shots, reward: reward, coin: coin)),
            (2, TestData.Level(cells, shots: shots))), store);
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600), "level 1 did not become playable");
        return (host, gm, store);
    }

    /// <summary>
    /// The cases come in pairs on either side of each offer's price: with a price of 21, 21 coins
    /// buy nothing and 22 do.
    /// </summary>
    [Theory]
    [InlineData(0, 8, false)]
    [InlineData(0, 9, true)]
    [InlineData(1, 21, false)]   // strictly more than the price of 21
    [InlineData(1, 22, true)]
    [InlineData(2, 32, false)]
    [InlineData(2, 33, true)]
    [InlineData(3, 41, false)]
    [InlineData(3, 42, true)]
    public void MoveMoreOffersNeedMoreCoinsThanTheirPrice(int offer, int coins, bool bought)
    {
        var (_, gm, _) = Playing();
        gm.moveMoreCount = offer;
        gm.coin = coins;
        int shots = gm.bubbleShooter.leftBubbleCount;
        // A copy is taken because a purchase may raise the counts in the same array, which would
        // shift the expected values too.
        var stock = (int[])gm.bubbleShooter.specialBubbleCount.Clone();
        gm.PlusBubbleWindowOpen();
        gm.PlusShootBubble();
        var row = GameManager.MoveMoreOffers[offer];
        Assert.Equal(bought ? coins - row.price : coins, gm.coin);
        Assert.Equal(bought ? shots + 5 : shots, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(bought ? offer + 1 : offer, gm.moveMoreCount);
        // A refused purchase leaves the window open and changes neither coins, shots nor the offer
        // number.
        Assert.Equal(!bought, gm.outcome.moveMoreWindow!.ActiveSelf);
        // A purchase adds one booster of each kind listed in the offer's row; kinds not listed
        // keep their stock.
        for (int k = 0; k < 4; k++)
            Assert.Equal(stock[k] + (bought && row.boosters.Contains(k) ? 1 : 0), gm.bubbleShooter.specialBubbleCount[k]);
    }

    [Fact]
    public void TheVideoOfferPaysOnceAndCountsAsAnOffer()
    {
        var (host, gm, _) = Playing();
        var ads = (LocalAdNetwork)gm.services.Ads;
        host.Step(60 * 8);                      // the ad network starts a few seconds after start-up
        Assert.True(ads.IsRewardedVideoAvailable);
        gm.PlusBubbleWindowOpen();
        Assert.True(gm.outcome.rewardPlusBubbleButton!.ActiveSelf);
        int shots = gm.bubbleShooter.leftBubbleCount;
        gm.ironSourceManager.RewardVideo(Marbleflume.Services.IronSourceManager.MoveMoreReward);
        host.Step(60);
        ads.Finish(false);                       // closed early: nothing
        Assert.Equal(shots, gm.bubbleShooter.leftBubbleCount);
        gm.ironSourceManager.RewardVideo(Marbleflume.Services.IronSourceManager.MoveMoreReward);
        // 360 steps are six seconds, enough for the five second video to finish and pay.
        host.Step(6 * 60);                        // the local video runs its five seconds
        Assert.Equal(shots + 5, gm.bubbleShooter.leftBubbleCount);
        Assert.True(gm.rewardPlusShoot);
        // The video moves the offer number on just as a purchase does, so the next paid offer is
        // the second row.
        Assert.Equal(1, gm.moveMoreCount);
        gm.PlusBubbleWindowOpen();
        Assert.False(gm.outcome.rewardPlusBubbleButton.ActiveSelf);
    }

    [Fact]
    public void AfterFourOffersRunningOutOpensTheFailPopup()
    {
        var (_, gm, _) = Playing();
        // The offers are numbered 0 to 3, so 4 means they have run out and the fail popup takes
        // the window's place.
        gm.moveMoreCount = 4;
        gm.PlusBubbleWindowOpen();
        Assert.False(gm.outcome.moveMoreWindow!.ActiveSelf);
        Assert.True(gm.uiManager.failPopup!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(100, 0)]   // equal to a threshold is not above it
    [InlineData(101, 1)]
    [InlineData(200, 1)]
    [InlineData(201, 2)]
    [InlineData(300, 2)]
    [InlineData(301, 3)]
    public void StarsNeedAScoreAboveTheirThreshold(int score, int stars)
    {
        var (_, gm, _) = Playing();
        gm.starScore = new[] { 100, 200, 300 };
        Assert.Equal(stars, gm.StarsFor(score));
    }

    [Fact]
    public void AClearFiresTheRemainingShotsAsBonusAndSavesTheStars()
    {
        var (host, gm, store) = Playing(shots: 12);
        // Both gauges are filled so that their bonus joins that of the shots: 250 + 12 * 500 +
        // 2000 = 8250.
        gm.itemGaugeValue[0] = 1f;
        gm.itemGaugeValue[1] = 1f;
        gm.score = 250;
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 600));
        Assert.Equal(250 + 12 * 500 + 2000, gm.score);
        Assert.Equal(0, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(3, store.GetInt("CLEAR_STAR_COUNT_1", 0));
        Assert.Equal(3, store.GetInt("TOTAL_STAR", 0));
        Assert.Equal(1, store.GetInt("CLEAR_COUNT", 0));
        Assert.Equal(250, store.GetInt("TOTAL_SCORE", 0));   // the clear's score before its bonuses
        Assert.Equal("clear", gm.uiManager.currentWindowReport);
    }

    [Theory]
    [InlineData("x0000", 0, false)]  // no reward: straight home
    [InlineData("x0000", 4, true)]
    [InlineData("x0100", 0, true)]
    public void AFirstClearRaisesTheClearedLevelAndShowsTheRewardOnlyWhenThereIsOne(string items, int coins, bool rewardWindow)
    {
        var (host, gm, store) = Playing(reward: items, coin: coins);
        int before = gm.coin;
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 600));
        // The starting balance is passed as the default because COIN is not written until it
        // changes; with a reward of 0 coins the key may be missing and the read must still give
        // the old balance.
        Assert.Equal(before + coins, store.GetInt("COIN", before));   // credited with the clear, before any window is closed
        gm.NextLevel();
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
        Assert.Equal(rewardWindow, gm.outcome.rewardWindow!.ActiveSelf);
        if (rewardWindow)
        {
            gm.RewardCollect();
            Assert.Equal(before + coins, gm.coin);   // and not paid again
        }
        Assert.True(host.RunUntil(() => gm.inGame && gm.level == 2 && gm.bubbleShooter.shootAble, 600), "the next level starts after the fade");
    }

    [Fact]
    public void AReplayWithFewerStarsKeepsTheBestAndShowsNoReward()
    {
        var (host, gm, store) = Playing(coin: 5);
        // A stored progress of 3 makes clearing level 1 a replay. It is written after the level
        // has started, so the clear has to read the store when it happens.
        store.SetInt("CLEAR_LEVEL", 3);
        store.SetInt("CLEAR_STAR_COUNT_1", 3);
        gm.score = 150;
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 600));
        gm.Retry();
        Assert.Equal(3, store.GetInt("CLEAR_STAR_COUNT_1", 0));
        // The level does carry 5 coins, so the window stays away because of the replay and not for
        // want of a reward.
        Assert.False(gm.outcome.rewardWindow!.ActiveSelf);
        Assert.Equal(3, store.GetInt("CLEAR_LEVEL", 0));
    }

    /// <summary>
    /// The count and total are those stored before the clear: 4 earlier clears make this the fifth.
    /// A total of 4999 still reports 36, and 5000 moves on to 37.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 0, 25)]
    [InlineData(999, 0, 0, -1)]
    [InlineData(5000000, 0, 0, 35)]
    [InlineData(0, 4, 0, 92)]         // the fifth clear
    [InlineData(0, 999, 0, 98)]
    [InlineData(0, 0, 1999, -1)]      // total below 2000: no 36
    [InlineData(0, 0, 2000, 36)]
    [InlineData(0, 0, 4999, 36)]
    [InlineData(0, 0, 5000, 37)]
    public void ClearTiersReportTheHighestReached(int score, int clearsBefore, int totalBefore, int expected)
    {
        var (_, gm, store) = Playing();
        store.SetInt("CLEAR_COUNT", clearsBefore);
        store.SetInt("TOTAL_SCORE", totalBefore);
        gm.score = score;
        // Start-up may have recorded achievements already; forgetting them leaves only what this
        // clear reports. No frame is stepped afterwards, so the reports must be made within
        // LevelClear itself.
        RecordedAchievements.Forget(store);
        gm.LevelClear();
        // A row with -1 asks only that neither 25 nor 36 is reported; the clear may still report
        // others.
        if (expected < 0) Assert.DoesNotContain(RecordedAchievements.Keys(store), k => k is "ACHIEVEMENT_25" or "ACHIEVEMENT_36");
        else Assert.Contains("ACHIEVEMENT_" + expected, RecordedAchievements.Keys(store));
    }

    [Theory]
    [InlineData(5, 1)]
    [InlineData(2, 0)]
    [InlineData(100, 5)]
    [InlineData(300, 7)]
    public void ClearingMilestoneLevelsReportsTheirAchievement(int level, int achievement)
    {
        var (_, gm, _) = Playing();
        // Only the number changes; the board is still level 1's, and the achievement follows the
        // number.
        gm.level = level;
        gm.LevelClear();
        Assert.Contains("ACHIEVEMENT_" + achievement, RecordedAchievements.Keys(gm.store));
    }

    [Fact]
    public void GivingUpShowsTheFailWindowWithTheStarsTheScoreEarned()
    {
        var (host, gm, _) = Playing();
        gm.starScore = new[] { 10, 20, 30 };
        // A score of 25 passes 10 and 20 but not 30, which is two stars. The array counts from 0,
        // so star 1 is lit and star 2 is not.
        gm.score = 25;
        gm.LevelFail();
        Assert.Equal("", gm.uiManager.currentWindow);
        Assert.True(host.RunUntil(() => gm.outcome.failWindow!.ActiveSelf, 60));
        Assert.True(gm.outcome.failWindowStar[1]!.ActiveSelf);
        Assert.False(gm.outcome.failWindowStar[2]!.ActiveSelf);
        gm.CloseFailWindow();
        // Closing the fail window leads back to the map rather than to another try.
        Assert.True(host.RunUntil(() => gm.uiManager.mainCanvas.ActiveSelf && !gm.inGame, 120));
    }
}
