using System.Collections;
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The timed rewards: the two countdown clocks, the daily bonus, the fortune wheel and free coins.</summary>
public sealed partial class UIManager
{
    public int dailyBonusTimeCount;
    public int fortuneWheelTimeCount;
    public WaitForSeconds second = new(1f);
    public TextLabel?[] dailyBonusTimeCountLabel = new TextLabel?[2];
    public TextLabel?[] fortuneWheelTimeCountLabel = new TextLabel?[2];
    public SceneObject? dailyBonusCollectButtonMask;
    public SceneObject? fortuneWheelWaitWindow;
    public SceneObject?[] dailyBonusToday = new SceneObject?[14];
    public SceneObject?[] dailyBonusCollected = new SceneObject?[14];
    public SceneObject?[] dailyBonusDefault = new SceneObject?[14];
    public SceneObject?[] dailyRewardObject = new SceneObject?[14];
    public SceneObject? spinnerRotater;
    public SceneObject?[] spinnerRewardObject = new SceneObject?[8];
    public int spinnerRewardNum;
    public bool spinnerStop;
    public SceneObject? spinnerRewardWindow;
    public SpinnerControl? spinnerControl;
    public int freeCoinCount;
    public TextLabel? freeCoinCountLabel;
    public FillImage? freeCoinGauge;
    public SceneObject? freeCoinRewardWindow;
    public SceneObject?[] freeCoinRewardItem = new SceneObject?[5];

    /// <summary>What "sysString" holds on a fresh install: a moment years back, so both clocks are due at once.</summary>
    public const string SysStringDefault = "-8587216042098720441";

    public const int DailyBonusSeconds = 86400;
    public const int FortuneWheelSeconds = 43200;
    public const int FortuneWheelSkipSeconds = 21600;
    public const int FreeCoinsPerDay = 5;

    private const int ReadyDailyRow = 21, ReadyWheelRow = 27;

    /// <summary>The clock: one tick now, then one per second of game time, for as long as the app runs.</summary>
    private IEnumerator TimeCountRoutine()
    {
        while (true)
        {
            TimeCount();
            yield return second;
        }
    }

    /// <summary>One tick of both countdowns; stores them and the time of the tick.</summary>
    public void TimeCount()
    {
        // Within its wait, so a count set far off by a clock jump can neither wrap round nor lock a reward for years.
        dailyBonusTimeCount = Math.Clamp(dailyBonusTimeCount - 1, 0, DailyBonusSeconds);
        fortuneWheelTimeCount = Math.Clamp(fortuneWheelTimeCount - 1, 0, FortuneWheelSeconds);
        CountLabelSet();
        StoreClocks();
    }

    /// <summary>Both counts and the moment they hold for, as one write: a count is only as good as the time beside it.</summary>
    private void StoreClocks()
    {
        var store = gameManager.store;
        using var batch = StoreBatch.Of(store);
        store.SetInt("DAILY_BONUS_TIME_COUNT", dailyBonusTimeCount);
        store.SetInt("FORTUNE_WHEEL_TIME_COUNT", fortuneWheelTimeCount);
        store.SetString("sysString", EncodeSysString(Now()));
    }

    /// <summary>A wait added to a count: never past the int range.</summary>
    private static int AddWait(int count, int seconds) => (int)Math.Clamp((long)count + seconds, int.MinValue, int.MaxValue);

    /// <summary>The countdown texts and the two covers for the counts as they are.</summary>
    public void CountLabelSet()
    {
        string daily = Clock(dailyBonusTimeCount);
        if (dailyBonusTimeCountLabel[0] != null) dailyBonusTimeCountLabel[0]!.text = daily;
        if (dailyBonusTimeCountLabel.Length > 1 && dailyBonusTimeCountLabel[1] != null) dailyBonusTimeCountLabel[1]!.text = TextFormat(TextRows.DailyBonusIn, daily);
        string wheel = Clock(fortuneWheelTimeCount);
        for (int i = 0; i < fortuneWheelTimeCountLabel.Length; i++)
            if (fortuneWheelTimeCountLabel[i] != null) fortuneWheelTimeCountLabel[i]!.text = wheel;
        if (dailyBonusTimeCount == 0)
        {
            if (dailyBonusTimeCountLabel[0] != null) dailyBonusTimeCountLabel[0]!.text = Text(ReadyDailyRow);
            dailyBonusCollectButtonMask?.SetActive(false);
        }
        if (fortuneWheelTimeCount == 0)
        {
            if (fortuneWheelTimeCountLabel[0] != null) fortuneWheelTimeCountLabel[0]!.text = Text(ReadyWheelRow);
            fortuneWheelWaitWindow?.SetActive(false);
        }
        else fortuneWheelWaitWindow?.SetActive(true);
    }

    /// <summary>HH:MM:SS with at least two digits each; hours may run past 99.</summary>
    public static string Clock(int seconds)
    {
        var inv = CultureInfo.InvariantCulture;
        return (seconds / 3600).ToString("D2", inv) + ":" + (seconds / 60 % 60).ToString("D2", inv) + ":" + (seconds % 60).ToString("D2", inv);
    }

    /// <summary>The clocks catch up with the time since the last tick (app resume, and once at start).</summary>
    public void CheckCountTime()
    {
        var store = gameManager.store;
        var last = DecodeSysString(store.GetString("sysString", SysStringDefault));
        long elapsed = (long)(Now() - last).TotalSeconds;
        dailyBonusTimeCount = Subtract(store.GetInt("DAILY_BONUS_TIME_COUNT", 0), elapsed, DailyBonusSeconds);
        fortuneWheelTimeCount = Subtract(store.GetInt("FORTUNE_WHEEL_TIME_COUNT", 0), elapsed, FortuneWheelSeconds);
        // With the time they now hold for: a quit before the next tick must not take the time away a second time.
        StoreClocks();
    }

    /// <summary>
    /// The count less the time away, kept within 0 and its wait: a clock put back by years must not lock a reward for
    /// years, and one put forward cannot make a count wrap round.
    /// </summary>
    private static int Subtract(int count, long seconds, int wait) => (int)Math.Clamp((long)Math.Clamp(count, 0, wait) - seconds, 0L, wait);

    /// <summary>
    /// A local time as the store keeps it: the decimal text of a 64-bit value with the top bit set, the next
    /// bit clear and the moment in UTC ticks in the low 62 bits.
    /// </summary>
    public static string EncodeSysString(DateTime local)
    {
        long utcTicks = local.ToUniversalTime().Ticks;
        long value = unchecked((long)(0x8000000000000000UL | (ulong)utcTicks));
        return value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The local time a "sysString" stands for; an unreadable value counts as the fresh-install default.</summary>
    public static DateTime DecodeSysString(string text)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value))
        {
            Log.Warning("sysString '" + text + "' is not a time; the reward clocks count from the default");
            value = long.Parse(SysStringDefault, CultureInfo.InvariantCulture);
        }
        long ticks = value & 0x3FFFFFFFFFFFFFFFL;
        if (ticks > DateTime.MaxValue.Ticks) ticks = DateTime.MaxValue.Ticks;
        return new DateTime(ticks, DateTimeKind.Utc).ToLocalTime();
    }

    // ---- Daily bonus ----

    /// <summary>The calendar's marks: collected before today, today's mark, and the collect cover while not due.</summary>
    public void DailyBonusCheck()
    {
        int d = gameManager.store.GetInt("DAILY_COUNT", 0);
        for (int i = 0; i < 14; i++)
        {
            dailyBonusToday[i]?.SetActive(false);
            dailyBonusCollected[i]?.SetActive(false);
            dailyBonusDefault[i]?.SetActive(true);
        }
        for (int i = 0; i < d && i < 14; i++) dailyBonusCollected[i]?.SetActive(true);
        if (d >= 0 && d < 14) dailyBonusToday[d]?.SetActive(true);
        if (dailyBonusTimeCount != 0) dailyBonusCollectButtonMask?.SetActive(true);
    }

    /// <summary>Shows the picture of the day about to be collected.</summary>
    public void OpenDailyRewardWindow()
    {
        int d = gameManager.store.GetInt("DAILY_COUNT", 0);
        for (int i = 0; i < dailyRewardObject.Length; i++) dailyRewardObject[i]?.SetActive(false);
        if (d >= 0 && d < dailyRewardObject.Length) dailyRewardObject[d]?.SetActive(true);
    }

    /// <summary>A day of the calendar: booster counts by kind and coins, for a multiplier.</summary>
    public readonly record struct DailyReward(int bombs, int rainbows, int lightnings, int lasers, int coins)
    {
        public int Booster(int kind) => kind switch { 0 => bombs, 1 => rainbows, 2 => lightnings, 3 => lasers, _ => 0 };
    }

    /// <summary>The 14-day calendar.</summary>
    public static DailyReward DailyRewardOf(int day, int m) => day switch
    {
        0 => new(m, 0, 0, 0, 0),
        1 => new(0, m, 0, 0, 0),
        2 => new(0, 0, 0, 0, 10 * m),
        3 => new(0, 0, 0, m, 0),
        4 => new(0, 0, m, 0, 0),
        5 => new(0, 0, 0, 0, 15 * m),
        6 => new(m, 0, 0, 0, 10),
        7 => new(0, m, 0, 0, 0),
        8 => new(0, 0, 0, 0, 20 * m),
        9 => new(0, 0, 0, m, 0),
        10 => new(0, 0, m, 0, 0),
        11 => new(0, 0, 0, 0, 30 * m),
        12 => new(m, 0, 0, 0, 0),
        13 => new(0, m, m, 0, 20 * m),
        _ => new(0, 0, 0, 0, 0),
    };

    /// <summary>Grants today's calendar reward times m, moves the calendar on and starts the 24-hour wait.</summary>
    public void DailyBonusGet(int m)
    {
        var store = gameManager.store;
        // The reward, the next day and the new wait reach the disk together, before anything shows.
        using (StoreBatch.Of(store))
        {
            int d = store.GetInt("DAILY_COUNT", 0);
            if (d >= 0 && d <= 13)
            {
                var r = DailyRewardOf(d, m);
                for (int k = 0; k < 4; k++)
                    if (r.Booster(k) != 0) bubbleShooter.SpecialBubbleCountControl(k, r.Booster(k));
                if (r.coins != 0) gameManager.CoinUp(r.coins);
            }
            store.SetInt("DAILY_COUNT", d == 13 ? 0 : d + 1);
            dailyBonusTimeCount = AddWait(dailyBonusTimeCount, DailyBonusSeconds);
            StoreClocks();
        }
        gameManager.pushManager?.DaiyRewardPush();
        DailyBonusCheck();
    }

    // ---- Fortune wheel ----

    /// <summary>The wheel's window opens: the cover while not due, and this spin's sector drawn and turned to.</summary>
    public void OpenStopSpinnerWindow()
    {
        if (fortuneWheelTimeCount != 0) fortuneWheelWaitWindow?.SetActive(true);
        spinnerRewardNum = SpinnerSector(gameManager.random.Range(1, 101));
        for (int i = 0; i < spinnerRewardObject.Length; i++) spinnerRewardObject[i]?.SetActive(false);
        spinnerRewardObject[spinnerRewardNum]?.SetActive(true);
        if (spinnerRotater != null) spinnerRotater.LocalRotation = spinnerRewardNum * 45f;
    }

    /// <summary>The sector a draw r of 1..100 lands on.</summary>
    public static int SpinnerSector(int r) =>
        r < 29 ? 5 : r < 46 ? 3 : r < 55 ? 1 : r < 61 ? 7 : r < 78 ? 6 : r < 87 ? 0 : r < 94 ? 4 : 2;

    /// <summary>Coins, or the booster kind (-1 for coins) of each sector.</summary>
    public static readonly (int coins, int booster)[] SpinnerRewards =
    {
        (15, -1), (0, 0), (10, -1), (0, 2), (5, -1), (0, 3), (3, -1), (0, 1),
    };

    /// <summary>The spin button: the wheel stops at its next pass of the drawn sector.</summary>
    public void StopSpinner()
    {
        if (!spinnerStop) spinnerStop = true;
    }

    /// <summary>The wheel came to rest: the reward, the 12-hour wait and the reward window.</summary>
    public void OpenSpinnerRewardWindow()
    {
        // The reward and the 12-hour wait reach the disk together, before the window shows.
        using (StoreBatch.Of(gameManager.store))
        {
            SpinnerRewardGrant();
            fortuneWheelTimeCount = AddWait(fortuneWheelTimeCount, FortuneWheelSeconds);
            StoreClocks();
        }
        gameManager.audioManager.GetSoundPlay();
        spinnerRewardWindow?.SetActive(true);
        SpinnerRewardShow();
        OpenWindow("spinner_reward");
    }

    private void SpinnerRewardGrant()
    {
        var (coins, booster) = SpinnerRewards[Math.Clamp(spinnerRewardNum, 0, SpinnerRewards.Length - 1)];
        if (booster >= 0) bubbleShooter.SpecialBubbleCountControl(booster, 1);
        else gameManager.CoinUp(coins);
    }

    /// <summary>The sector's reward once more (a watched video); the clock is left alone.</summary>
    public void SpinnerDoubleRewardGet() => SpinnerRewardGrant();

    /// <summary>Takes six hours off the wheel's wait.</summary>
    public void FortuneWheelTimeSkip()
    {
        fortuneWheelTimeCount = Math.Max(0, fortuneWheelTimeCount - FortuneWheelSkipSeconds);
        StoreClocks(); // the skip was paid for with a video: a quit before the next tick must not undo it
    }

    // ---- Free coins ----

    /// <summary>The free-coin button: a video while today's five are not used up, else the error cue.</summary>
    public void FreeCoinVideoShow()
    {
        if (freeCoinCount > FreeCoinsPerDay - 1)
        {
            gameManager.audioManager.ErrorSoundPlay();
            ShowMessage(Text(RewardTexts.FreeCoinsUsedUp));
            return;
        }
        VideoOffer(Services.IronSourceManager.FreeCoinReward);
    }

    /// <summary>A free-coin video paid: 10 coins, and a booster with the fifth of the day.</summary>
    public void FreeCoin()
    {
        var store = gameManager.store;
        int k = -1;
        // The count of the day and its coins (and booster) reach the disk together, before the window shows.
        using (StoreBatch.Of(store))
        {
            freeCoinCount++;
            store.SetInt("FREE_COIN", freeCoinCount);
            StoreFreeCoinDay(Now());
            gameManager.CoinUp(10);
            if (freeCoinCount == FreeCoinsPerDay)
            {
                k = gameManager.random.Range(0, 4);
                bubbleShooter.SpecialBubbleCountControl(k, 1);
            }
        }
        FreeCoinGaugeSet();
        gameManager.audioManager.GetSoundPlay();
        freeCoinRewardWindow?.SetActive(true);
        OpenWindow("free_coin_reward");
        for (int i = 0; i < freeCoinRewardItem.Length; i++) freeCoinRewardItem[i]?.SetActive(false);
        freeCoinRewardItem[1 + k]?.SetActive(true);
    }

    /// <summary>
    /// A new day starts the free coins again (checked every second). A new day is a later calendar date than the one
    /// "FREE_COIN_DATE" holds, so a clock put back gives nothing and the same day of a later month counts; a save from
    /// before that key falls back to the day of the month once.
    /// </summary>
    public void FreeCoinDayCheck()
    {
        var store = gameManager.store;
        freeCoinCount = store.GetInt("FREE_COIN", 0);
        var now = Now();
        int stored = store.GetInt("FREE_COIN_DATE", 0);
        bool newDay = stored > 0 ? DateKey(now) > stored : store.GetInt("FREE_COIN_DAY", 0) != now.Day;
        if (newDay)
        {
            using var batch = StoreBatch.Of(store);
            StoreFreeCoinDay(now);
            freeCoinCount = 0;
            store.SetInt("FREE_COIN", 0);
        }
        else if (stored <= 0) StoreFreeCoinDay(now);
        FreeCoinGaugeSet();
    }

    /// <summary>The day the free coins count: its day of the month, and its date, which only ever moves on.</summary>
    private void StoreFreeCoinDay(DateTime now)
    {
        var store = gameManager.store;
        int date = Math.Max(DateKey(now), store.GetInt("FREE_COIN_DATE", 0));
        if (store.GetInt("FREE_COIN_DATE", 0) != date) store.SetInt("FREE_COIN_DATE", date);
        if (store.GetInt("FREE_COIN_DAY", 0) != now.Day) store.SetInt("FREE_COIN_DAY", now.Day);
    }

    /// <summary>A calendar date as the number yyyyMMdd, which orders as the dates do.</summary>
    public static int DateKey(DateTime t) => t.Year * 10000 + t.Month * 100 + t.Day;

    private int gaugeShown = -1;

    private void FreeCoinGaugeSet()
    {
        // Runs every second: the label's text is only rebuilt when the count moved.
        if (freeCoinCount != gaugeShown && freeCoinCountLabel != null)
            freeCoinCountLabel.text = freeCoinCount.ToString(CultureInfo.InvariantCulture) + "/5";
        gaugeShown = freeCoinCount;
        if (freeCoinGauge != null) freeCoinGauge.fillAmount = freeCoinCount / 5f;
    }

    /// <summary>Requests a video for a reward number; says so when none can be shown right now.</summary>
    public void VideoOffer(int rewardNum)
    {
        var iron = gameManager.ironSourceManager;
        if (!iron.VideoAvailable) ShowMessage(Text(RewardTexts.NoVideo));
        iron.RewardVideo(rewardNum);
    }
}
