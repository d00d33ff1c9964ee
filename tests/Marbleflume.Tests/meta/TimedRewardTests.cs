/*
 * Checks the rewards that depend on time: the daily calendar, the fortune wheel and the free coin
 * videos. OnMap starts a headless game from chosen saved values and a chosen clock, and tests then
 * press buttons through Rig.Click or call UIManager directly. Sixty steps make one second of game
 * time, in which the countdowns tick and are saved. Many tests save a closing moment with
 * ClosedAt, since time away is worked out from that moment when the game starts or resumes.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Services;

namespace Marbleflume.Tests.Meta;

public class TimedRewardTests
{
    private static readonly DateTime Now0 = HeadlessHost.DefaultNow;

    private sealed record Rig(HeadlessHost host, UIManager ui, GameManager gm, MemorySavedStore store)
    {
        /// <summary>
        /// Returns a copy, so counts taken before a reward do not change when the game adds to its
        /// own array.
        /// </summary>
        public int[] Boosters => (int[])gm.bubbleShooter.specialBubbleCount.Clone();
        public SilentSound Sound => (SilentSound)gm.services.Sound;
        public LocalAdNetwork Ads => (LocalAdNetwork)gm.services.Ads;
        /// <summary>
        /// Fails when the object is missing or hidden. A button under a cover still counts as
        /// shown, so tests can press it and check that nothing happened. The single step lets the
        /// game react before the next check.
        /// </summary>
        public void Click(string name)
        {
            var o = host.Scene.Find(name) ?? throw new InvalidOperationException("no " + name);
            Assert.True(o.ActiveInHierarchy, name + " is shown");
            o.GetComponent<Button>()!.Invoke();
            host.Step(1);
        }
    }

    /// <summary>A game past its first start, on the map, with the given saved values.</summary>
    private static Rig OnMap(Action<MemorySavedStore>? saved = null, DateTime? now = null)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        // Runs before the host is built, so start-up reads these values.
        saved?.Invoke(store);
        var host = HeadlessHost.Create(TestData.DataDir, store, now: now ?? Now0);
        host.Step(2);
        return new Rig(host, host.App.Ui!, host.App.Game!, store);
    }

    /// <summary>Saved clocks as they were when the app was closed at the given moment.</summary>
    private static Action<MemorySavedStore> ClosedAt(DateTime at, int daily, int wheel) => s =>
    {
        // The moment and the two counts belong together: at the next start, the time since this
        // moment comes off both counts.
        s.SetString("sysString", UIManager.EncodeSysString(at));
        s.SetInt("DAILY_BONUS_TIME_COUNT", daily);
        s.SetInt("FORTUNE_WHEEL_TIME_COUNT", wheel);
    };

    [Fact]
    public void AFreshInstallOpensTheCalendarAndTheWheelAtOnce()
    {
        var r = OnMap();
        Assert.Equal(0, r.ui.dailyBonusTimeCount);
        Assert.Equal(0, r.ui.fortuneWheelTimeCount);
        r.Click("DailyBonusOpenButton");
        Assert.False(r.ui.dailyBonusCollectButtonMask!.ActiveSelf, "the collect buttons are uncovered");
        // At zero the label shows a fixed text of the table in place of a running clock; the
        // wheel's label below does the same.
        Assert.Equal(r.ui.Text(21), r.ui.dailyBonusTimeCountLabel[0]!.text);
        r.Click("dailyBonusWindowBackButton");
        r.Click("FortuneWheelOpenButton");
        Assert.False(r.ui.fortuneWheelWaitWindow!.ActiveSelf, "the wheel is uncovered");
        Assert.Equal(r.ui.Text(27), r.ui.fortuneWheelTimeCountLabel[0]!.text);
    }

    /// <summary>
    /// The columns are the saved day counted from 0, the multiplier, the boosters gained per kind,
    /// the coins gained, and the next saved day. Day 13 with multiplier 2 gives two each of kinds 1
    /// and 2 plus 40 coins, then goes back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, new[] { 1, 0, 0, 0 }, 0, 1)]
    [InlineData(2, 2, new[] { 0, 0, 0, 0 }, 20, 3)]
    [InlineData(6, 2, new[] { 2, 0, 0, 0 }, 10, 7)]    // the day's 10 coins are not doubled
    [InlineData(11, 1, new[] { 0, 0, 0, 0 }, 30, 12)]
    [InlineData(12, 1, new[] { 1, 0, 0, 0 }, 0, 13)]   // the last day is 13, and after it the calendar starts over
    [InlineData(13, 1, new[] { 0, 1, 1, 0 }, 20, 0)]
    [InlineData(13, 2, new[] { 0, 2, 2, 0 }, 40, 0)]
    public void ACollectionGrantsTheCalendarDayAndMovesOn(int day, int m, int[] boosters, int coins, int nextDay)
    {
        var r = OnMap(s => s.SetInt("DAILY_COUNT", day));
        var before = r.Boosters;
        int coin = r.gm.coin;
        r.ui.DailyBonusGet(m);
        for (int k = 0; k < 4; k++) Assert.Equal(before[k] + boosters[k], r.gm.bubbleShooter.specialBubbleCount[k]);
        Assert.Equal(coin + coins, r.gm.coin);
        Assert.Equal(nextDay, r.store.GetInt("DAILY_COUNT", -1));
        // A collection starts a whole new day of waiting, whatever the multiplier.
        Assert.Equal(86400, r.ui.dailyBonusTimeCount);
        Assert.True(r.ui.dailyBonusCollectButtonMask!.ActiveSelf, "the cover is back over the collect buttons");
    }

    [Fact]
    public void TheCollectButtonShowsWhatWasGrantedAndTheCoverStopsASecondCollection()
    {
        var r = OnMap(s => s.SetInt("DAILY_COUNT", 6));
        r.Click("DailyBonusOpenButton");
        int coin = r.gm.coin;
        r.Click("DailyBonusGetButton");
        Assert.Equal(coin + 10, r.gm.coin);
        Assert.True(r.ui.dailyRewardObject[6]!.ActiveInHierarchy, "the reward window shows day 7's picture");
        Assert.Equal("daily_bonus_reward", r.ui.currentWindowReport);
        Assert.Contains("getSound", r.Sound.Played);
        Assert.True(r.ui.dailyBonusCollected[5]!.ActiveSelf && r.ui.dailyBonusToday[7]!.ActiveSelf);
        r.Click("DailyBonusRewardOKButton");
        r.Click("DailyBonusGetButton");        // under its cover now: the touch goes nowhere
        Assert.Equal(7, r.store.GetInt("DAILY_COUNT", 0));
        // The second press changed nothing: the day moved only from 6 to 7, and no second has
        // passed since the wait was set.
        Assert.Equal(86400, r.ui.dailyBonusTimeCount);
        // Collecting also schedules the reminder for the moment the new wait ends. The two seconds
        // allow for the steps already run.
        Assert.Equal(Now0.AddDays(1), r.gm.pushManager.notifications.When(2)!.Value, TimeSpan.FromSeconds(2));
    }

    [Fact]
    public void TheDoubledCollectPaysOnlyWhenItsVideoIsWatched()
    {
        var r = OnMap(s => s.SetInt("DAILY_COUNT", 2));
        r.host.Step(60 * 8);                   // the ad network starts a few seconds after start-up
        r.Click("DailyBonusOpenButton");
        int coin = r.gm.coin;
        r.Click("DailyBonusDoubleGetButton");
        // Ends the video as not watched. Neither coins nor day may change, and the button must
        // work again for the second try.
        r.Ads.Finish(false);
        Assert.Equal(coin, r.gm.coin);
        Assert.Equal(2, r.store.GetInt("DAILY_COUNT", 0));
        r.Click("DailyBonusDoubleGetButton");
        // The limit is six seconds of steps, one more than the video lasts.
        Assert.True(r.host.RunUntil(() => r.ui.dailyBonusRewardWindow!.ActiveSelf, 6 * 60), "the video runs its five seconds and pays");
        Assert.Equal(coin + 20, r.gm.coin);
        // The picture shows the doubled amount that was really paid, not the calendar's 10.
        Assert.Equal("20", r.ui.dailyRewardObject[2]!.FindChild("Amount")!.GetComponent<TextLabel>()!.text);
    }

    [Theory]
    [InlineData(30, 0)]          // 10 hours left, 30 away: due on return
    [InlineData(2, 8 * 3600)]    // 2 hours away leave 8
    public void TimeAwayComesOffTheDailyClock(int hoursAway, int left)
    {
        var r = OnMap(ClosedAt(Now0, 10 * 3600, 0));
        int afterStart = r.ui.dailyBonusTimeCount;
        // The first tick may already have run during start-up, hence the one second of slack.
        Assert.InRange(afterStart, 10 * 3600 - 1, 10 * 3600);
        r.ui.OnApplicationPause(true);
        // The clock moves between pause and resume; the resume is what takes the time off.
        r.host.App.Context.Clock.Advance(hoursAway * 3600);
        r.ui.OnApplicationPause(false);
        // One step more than a second, so at least one tick follows and the cover is brought up to
        // date.
        r.host.Step(61);
        // The lower bound stops at zero: 30 hours against a 10-hour wait must give 0, not a
        // negative count.
        Assert.InRange(r.ui.dailyBonusTimeCount, Math.Max(0, left - 3), left);
        Assert.Equal(left == 0, !r.ui.dailyBonusCollectButtonMask!.ActiveSelf);
    }

    [Fact]
    public void TimeAwayIsTakenOffOnceEvenWithoutATickBetweenTwoChecks()
    {
        var r = OnMap();
        // Rewrites the store of a running game as if the last tick had been two hours ago with ten
        // hours left.
        ClosedAt(r.ui.Now().AddHours(-2), 10 * 3600, 0)(r.store);
        r.ui.CheckCountTime();   // a resume, and the game ends before its next tick
        r.ui.CheckCountTime();   // the next start
        // The first check has to save the shorter count together with the new moment. If the old
        // moment stayed, the second check would take the two hours off again and leave six.
        Assert.InRange(r.ui.dailyBonusTimeCount, 8 * 3600 - 2, 8 * 3600);
        Assert.InRange(r.store.GetInt("DAILY_BONUS_TIME_COUNT", 0), 8 * 3600 - 2, 8 * 3600);
    }

    [Fact]
    public void APausedGameStopsTheClocksUnlessTheAppAlsoGoesAway()
    {
        var r = OnMap(ClosedAt(Now0, 5000, 5000));
        r.host.Step(60);
        r.ui.TimePause(true);
        int held = r.ui.dailyBonusTimeCount;
        // Ten seconds of steps that must not tick either countdown while the game is paused.
        r.host.Step(60 * 10);
        Assert.Equal(held, r.ui.dailyBonusTimeCount);
        Assert.Equal(held, r.ui.fortuneWheelTimeCount);
        r.ui.OnApplicationPause(true);
        r.ui.OnApplicationPause(false);       // the resume counts from the last tick: the ten paused seconds
        Assert.InRange(r.ui.dailyBonusTimeCount, held - 11, held - 9);
        Assert.Equal(r.ui.dailyBonusTimeCount, r.ui.fortuneWheelTimeCount);
    }

    [Fact]
    public void TheClockStoresTicksInTheirOwnEncodingAndLabels()
    {
        // One tick runs during start-up, so each label shows a second less than was saved: 3:00:05
        // becomes 03:00:04 and 11:01:01 becomes 11:01:00.
        var r = OnMap(ClosedAt(Now0, 3 * 3600 + 5, 11 * 3600 + 61));
        Assert.Equal("DAILY BONUS IN 03:00:04", r.ui.dailyBonusTimeCountLabel[1]!.text);
        Assert.Equal("11:01:00", r.ui.fortuneWheelTimeCountLabel[1]!.text);
        Assert.Equal("123:01:00", UIManager.Clock(123 * 3600 + 60));   // hours may run past 99
        Assert.Equal(3 * 3600 + 4, r.store.GetInt("DAILY_BONUS_TIME_COUNT", 0));
        long stored = long.Parse(r.store.GetString("sysString", ""), System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(stored < 0 && (stored & 0x4000000000000000L) == 0, "top bit set, next bit clear");
        // The mask removes the top two bits and leaves the tick count, which is in UTC and must
        // lie within a second of the game's present time.
        Assert.InRange((stored & 0x3FFFFFFFFFFFFFFFL) - r.ui.Now().ToUniversalTime().Ticks, -TimeSpan.TicksPerSecond, TimeSpan.TicksPerSecond);
        Assert.Equal(new DateTime(2016, 11, 24, 15, 51, 15, 600, DateTimeKind.Utc), UIManager.DecodeSysString(UIManager.SysStringDefault).ToUniversalTime(), TimeSpan.FromMilliseconds(10));
        // Text that is no number is read as the default moment and does not throw.
        Assert.Equal(UIManager.DecodeSysString(UIManager.SysStringDefault), UIManager.DecodeSysString("not a number"));
    }

    /// <summary>
    /// Each sector is tested at its lowest and highest draw. The ranges fill 1 to 100 without a gap
    /// and differ in width: 28 draws (1 to 28) lead to sector 5, only 6 (55 to 60) to sector 7.
    /// </summary>
    [Theory]
    [InlineData(1, 5)]
    [InlineData(28, 5)]
    [InlineData(29, 3)]
    [InlineData(45, 3)]
    [InlineData(46, 1)]
    [InlineData(54, 1)]
    [InlineData(55, 7)]
    [InlineData(60, 7)]
    [InlineData(61, 6)]
    [InlineData(77, 6)]
    [InlineData(78, 0)]
    [InlineData(86, 0)]
    [InlineData(87, 4)]
    [InlineData(93, 4)]
    [InlineData(94, 2)]
    [InlineData(100, 2)]
    public void TheWheelsDrawPicksItsSector(int r, int sector) => Assert.Equal(sector, UIManager.SpinnerSector(r));

    [Fact]
    public void TheWheelSpinsUntilAskedThenSettlesOnItsSectorAndPays()
    {
        var r = OnMap();
        // Invoked directly because Click would run a step, and the disc would have turned before
        // its starting angle is read.
        r.host.Scene.Find("FortuneWheelOpenButton")!.GetComponent<Button>()!.Invoke();
        int n = r.ui.spinnerRewardNum;
        var disc = r.ui.spinnerRotater!;
        float a0 = disc.LocalRotation;
        // Eight sectors share the circle, so sector n stands at n times 45 degrees; sector 3 is at
        // 135.
        Assert.Equal(n * 45f, a0);
        r.host.Step(90);
        Assert.True(r.ui.spinnerControl!.IsSpinning);
        Assert.NotEqual(a0, disc.LocalRotation);
        var before = r.Boosters;
        int coin = r.gm.coin;
        r.Click("StopSpinnerButton");
        r.host.Step(20);
        Assert.False(r.ui.spinnerRewardWindow!.ActiveSelf, "the wheel slows down before it pays");
        Assert.True(r.host.RunUntil(() => r.ui.spinnerRewardWindow!.ActiveSelf, 600));
        // Whole turns do not matter, so the difference is brought into 0 to 360. The added 360
        // handles negative remainders: -90 becomes 270, while -720 becomes 0.
        Assert.Equal(0f, ((disc.LocalRotation - n * 45f) % 360f + 360f) % 360f, 3);
        // The request to stop is cleared once the wheel has settled, so it does not carry over to
        // the next spin.
        Assert.False(r.ui.spinnerStop);
        var (coins, booster) = UIManager.SpinnerRewards[n];
        Assert.Equal(coin + coins, r.gm.coin);
        // At most one kind grows, by one; a sector whose booster number lies outside 0 to 3 adds
        // none.
        for (int k = 0; k < 4; k++) Assert.Equal(before[k] + (k == booster ? 1 : 0), r.gm.bubbleShooter.specialBubbleCount[k]);
        Assert.Equal(43200, r.ui.fortuneWheelTimeCount);
        Assert.Equal("spinner_reward", r.ui.currentWindowReport);
        Assert.Contains("getSound", r.Sound.Played);
        Assert.True(r.ui.spinnerRewardObject[n]!.ActiveInHierarchy);
        // Pays the same coins a second time, making twice the reward in total, and leaves the
        // twelve-hour wait as it was.
        r.ui.SpinnerDoubleRewardGet();
        Assert.Equal(coin + 2 * coins, r.gm.coin);
        Assert.Equal(43200, r.ui.fortuneWheelTimeCount);
    }

    [Fact]
    public void TheWaitCoverKeepsTheWheelStillAndItsVideoSkipsSixHours()
    {
        // The saved wait is longer than the six hours skipped, so the result stays above zero and
        // the whole skip can be measured.
        var r = OnMap(ClosedAt(Now0, 0, 43000));
        r.host.Step(60 * 8);
        r.Click("FortuneWheelOpenButton");
        Assert.True(r.ui.fortuneWheelWaitWindow!.ActiveSelf);
        r.Click("StopSpinnerButton");
        Assert.False(r.ui.spinnerStop, "the cover takes the touch");
        int before = r.ui.fortuneWheelTimeCount;
        r.Click("FortuneWheelTimeSkipButton");
        Assert.True(r.host.RunUntil(() => r.Ads.Playing == null, 6 * 60));
        // 21600 seconds are skipped, and up to six more tick away while the video plays.
        Assert.InRange(r.ui.fortuneWheelTimeCount, before - 21600 - 6, before - 21600);
    }

    [Fact]
    public void TheFreeCoinVideoPaysTenCoinsAndAClosedOneNothing()
    {
        var r = OnMap();
        r.Click("FreeCoinVideoShowButton");
        Assert.Null(r.Ads.Playing);           // before the network has started nothing is shown
        r.host.Step(60 * 8);
        int coin = r.gm.coin;
        r.Click("FreeCoinVideoShowButton");
        Assert.NotNull(r.Ads.Playing);
        r.Click("VideoCloseButton");
        // Closing the video early pays nothing and does not use up one of the day's five.
        Assert.Equal(coin, r.gm.coin);
        Assert.Equal(0, r.ui.freeCoinCount);
        r.Click("FreeCoinVideoShowButton");
        Assert.True(r.host.RunUntil(() => r.ui.freeCoinRewardWindow!.ActiveSelf, 6 * 60));
        Assert.Equal(coin + 10, r.gm.coin);
        Assert.Equal(1, r.store.GetInt("FREE_COIN", 0));
        Assert.Equal(Now0.Day, r.store.GetInt("FREE_COIN_DAY", 0));
        Assert.Equal("1/5", r.ui.freeCoinCountLabel!.text);
        Assert.Equal(0.2f, r.ui.freeCoinGauge!.fillAmount, 3);
        Assert.True(r.ui.freeCoinRewardItem[0]!.ActiveSelf);
        Assert.Equal("free_coin_reward", r.ui.currentWindowReport);
    }

    [Fact]
    public void TheFifthPayoutAddsABoosterAndTheSixthRequestPlaysTheErrorCue()
    {
        // Saving today's day number keeps the count of 4; with another day the game would start
        // again at 0.
        var r = OnMap(s => { s.SetInt("FREE_COIN", 4); s.SetInt("FREE_COIN_DAY", Now0.Day); });
        r.host.Step(60 * 8);
        Assert.Equal(4, r.ui.freeCoinCount);
        var before = r.Boosters;
        int coin = r.gm.coin;
        // Calls the payout directly, without a video, to reach the fifth one.
        r.ui.FreeCoin();
        Assert.Equal(coin + 10, r.gm.coin);
        Assert.Equal(before.Sum() + 1, r.gm.bubbleShooter.specialBubbleCount.Sum());
        // Single throws unless exactly one kind changed, so this also proves that the extra
        // booster is of one kind only.
        int kind = Enumerable.Range(0, 4).Single(k => r.gm.bubbleShooter.specialBubbleCount[k] != before[k]);
        // Item 0 shows coins alone; a booster of kind k has its picture at 1 + k, and only one of
        // them may be up.
        Assert.True(r.ui.freeCoinRewardItem[1 + kind]!.ActiveSelf);
        Assert.False(r.ui.freeCoinRewardItem[0]!.ActiveSelf);
        r.Sound.Played.Clear();
        // The count is 5 now, so the request is refused: the error cue is the only sound and no
        // video starts.
        r.ui.FreeCoinVideoShow();
        Assert.Equal(new[] { "errorSound" }, r.Sound.Played);
        Assert.Null(r.Ads.Playing);
    }

    [Theory]
    [InlineData(2026, 3, 10, 3)]   // same day: the count stays
    [InlineData(2026, 4, 10, 0)]   // the same day number of a later month is a new day
    [InlineData(2026, 3, 11, 0)]
    [InlineData(2026, 3, 9, 3)]    // the clock put back a day gives nothing
    [InlineData(2025, 12, 31, 3)]
    public void TheFreeCoinCountStartsAgainOnALaterDateOnly(int y, int m, int d, int expected)
    {
        var r = OnMap(s => { s.SetInt("FREE_COIN", 3); s.SetInt("FREE_COIN_DAY", 10); s.SetInt("FREE_COIN_DATE", 20260310); }, new DateTime(y, m, d, 9, 0, 0));
        // More than one second of steps, so the tick that compares dates has run.
        r.host.Step(70);
        Assert.Equal(expected, r.ui.freeCoinCount);
        Assert.Equal(expected, r.store.GetInt("FREE_COIN", -1));
        // The saved date only moves forward. 2026-04-10 becomes 20260410, while 2025-12-31 would
        // give 20251231 and leaves 20260310 in place.
        Assert.Equal(Math.Max(20260310, y * 10000 + m * 100 + d), r.store.GetInt("FREE_COIN_DATE", 0));
    }

    [Theory]
    [InlineData(10, 3)]
    [InlineData(11, 0)]
    public void ASaveFromBeforeTheDateKeyFallsBackToTheDayOfTheMonthOnce(int day, int expected)
    {
        // No FREE_COIN_DATE is saved, so only the day number can be compared: 10 against 10 keeps
        // the count, 10 against 11 clears it.
        var r = OnMap(s => { s.SetInt("FREE_COIN", 3); s.SetInt("FREE_COIN_DAY", 10); }, new DateTime(2026, 3, day, 9, 0, 0));
        r.host.Step(70);
        Assert.Equal(expected, r.ui.freeCoinCount);
        // The full date is written in both cases, so later checks no longer depend on the day
        // number.
        Assert.Equal(20260300 + day, r.store.GetInt("FREE_COIN_DATE", 0));
        Assert.Equal(day, r.store.GetInt("FREE_COIN_DAY", 0));
    }

    [Fact]
    public void PuttingTheClockBackADayAfterTheFifthVideoPaysNoMore()
    {
        var r = OnMap(s => { s.SetInt("FREE_COIN", 4); s.SetInt("FREE_COIN_DAY", 10); s.SetInt("FREE_COIN_DATE", 20260310); },
            new DateTime(2026, 3, 10, 9, 0, 0));
        r.ui.FreeCoin();
        Assert.Equal(5, r.store.GetInt("FREE_COIN", 0));
        int coin = r.gm.coin;
        // The next start, a day earlier by the clock.
        var again = HeadlessHost.Create(TestData.DataDir, r.store, now: new DateTime(2026, 3, 9, 9, 0, 0));
        // Uses the same store in a new game, which finds 20260310 saved and reads 20260309 from
        // its clock. The earlier date must not clear the count.
        again.Step(70);
        Assert.Equal(5, again.App.Ui!.freeCoinCount);
        again.App.Ui.FreeCoinVideoShow();
        Assert.Null(((LocalAdNetwork)again.App.Game!.services.Ads).Playing);
        Assert.Equal(coin, again.App.Game.coin);
    }

    /// <summary>Clock jumps of any size: every countdown stays within its wait, and the next tick neither wraps nor locks.</summary>
    [Theory]
    [InlineData(-80L * 365 * 86400)]   // put back 80 years
    [InlineData(-2L * 86400)]
    [InlineData(80L * 365 * 86400)]
    public void AClockJumpKeepsEachCountdownWithinItsWait(long secondsAway)
    {
        // A positive value puts the closing in the past, a negative one in the future. Eighty
        // years are 2,522,880,000 seconds, more than an int can hold, so the bounds below would
        // catch a difference that wrapped.
        var closed = Now0.AddSeconds(-secondsAway);
        var r = OnMap(ClosedAt(closed, 5 * 3600, 3 * 3600));
        r.host.Step(65);
        Assert.InRange(r.ui.dailyBonusTimeCount, 0, UIManager.DailyBonusSeconds);
        Assert.InRange(r.ui.fortuneWheelTimeCount, 0, UIManager.FortuneWheelSeconds);
        if (secondsAway > 0) Assert.Equal(0, r.ui.dailyBonusTimeCount);
        else Assert.True(r.ui.dailyBonusTimeCount > UIManager.DailyBonusSeconds - 120, "a clock put back lengthens the wait, at most to a whole one");
    }

    [Fact]
    public void TheFreeCoinsStartAgainAtMidnightWhileTheAppIsOpen()
    {
        // Starts two seconds before midnight on the saved day, so the count of 5 survives the
        // start; the three seconds below then cross into the 11th.
        var r = OnMap(s => { s.SetInt("FREE_COIN", 5); s.SetInt("FREE_COIN_DAY", 10); }, new DateTime(2026, 3, 10, 23, 59, 58));
        Assert.Equal(5, r.ui.freeCoinCount);
        r.host.Step(60 * 3);
        Assert.Equal(0, r.ui.freeCoinCount);
        Assert.Equal("0/5", r.ui.freeCoinCountLabel!.text);
    }
}
