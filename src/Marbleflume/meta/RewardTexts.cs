namespace Marbleflume.Meta;

/// <summary>Rows of the text table used by the timed rewards and the daily missions.</summary>
public static class RewardTexts
{
    public const int DailyBonusTitle = 400;
    public const int Collect = 401;
    /// <summary>"Day 1" .. "Day 14": rows 402 to 415.</summary>
    public const int FirstDay = 402;
    public const int CollectDouble = 416;
    public const int NextBonusSoon = 417;
    public const int YouGot = 418;
    public const int FortuneWheelTitle = 420;
    public const int Stop = 421;
    public const int NextSpinIn = 422;
    public const int SkipSixHours = 423;
    public const int DoubleIt = 424;
    public const int Ok = 425;
    public const int Doubled = 426;
    public const int YouWon = 427;
    public const int FreeCoinsTitle = 430;
    public const int FreeCoinsUsedUp = 431;
    public const int NoVideo = 432;
    public const int FreeCoinsHint = 433;
    public const int MapBonus = 435;
    public const int MapWheel = 436;
    public const int MapFree = 437;
    public const int MapMissions = 438;
    public const int MissionsTitle = 440;
    /// <summary>The four class names, rows 441 to 444.</summary>
    public const int FirstClass = 441;
    public const int Cleared = 445;
    public const int Locked = 446;
    public const int Play = 447;
    public const int NewEveryDay = 448;
    public const int Reward = 449;

    /// <summary>Every row these screens show, for the data check.</summary>
    public static IReadOnlyList<int> Rows { get; } = BuildRows();

    private static int[] BuildRows()
    {
        var rows = new List<int> { 21, 27 };
        for (int r = 400; r <= 449; r++)
            if (r is not (419 or 428 or 429 or 434 or 439)) rows.Add(r);
        return rows.ToArray();
    }
}
