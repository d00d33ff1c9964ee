namespace Marbleflume.Meta;

/// <summary>
/// Which row of the text table each text of the game shows. The data check reads <see cref="Shown"/> to prove
/// that every row a player can see is translated in all 18 columns; a new text adds its row here.
/// </summary>
public static class TextRows
{
    // Play screen and in-game windows
    public const int Paused = 0, Resume = 1, Retry = 2, Map = 3, MoreShotsTitle = 4, LevelPrefix = 5, MoreShotsOffer = 6, Coins = 7;
    public const int Boosters = 8, BoosterPack0 = 9, BoosterAbout0 = 13;
    public const int OutOfShots = 17, PlusShots = 18, WatchVideo = 19, GiveUp = 20, DailyBonusDue = 21, LevelFailed = 22, Ok = 23;
    public const int NoShotsLeft = 24, TryAgain = 25, ClearBanner = 26, SpinnerDue = 27, LevelClear = 28, Next = 29, Reward = 30, Collect = 31;
    public const int QuitTitle = 32, Quit = 33, Stay = 34, QuitQuestion = 35, VideoWait = 36, ComingSoon = 37, Play = 39;
    public const int ShotsCaption = 40, GoalCaption = 41, StartHint = 42, LevelNotLoaded = 43, Score = 45, DailyMission = 204;

    // The map's daily bonus countdown, the game services' sign-in messages, a daily mission's pre-level title
    public const int DailyBonusIn = 52, ServicesStillSignedIn = 53, ServicesSigningInAgain = 54, ServicesNotSignedIn = 55, ServicesSignedOut = 56;
    public const int MissionTitle = 57, MissionClassName1 = 441;

    // Consent
    public const int TermsTitleEu = 44, IAgree = 46, ConsentBodyEu = 47, TermsTitleKo = 48, AgreeKo = 49, AgreeTerms = 50, AgreeData = 51;
    public const int ConsentDescTitle = 520, ConsentDescKorean = 521, ConsentDescEnglish = 522, ConsentDetails = 523;

    // Settings, language, rating and links
    public const int Settings = 500, Sound = 501, Music = 502, Vibration = 503, Blind = 504, Notification = 505, On = 506, Off = 507;
    public const int Language = 508, RateUs = 509, RateTitle = 510, RateBody = 511, RateNow = 512, Later = 513, RateThanks = 514;
    public const int TermsOfService = 515, PrivacyPolicy = 516, MoreGames = 517, Achievements = 518, LinkNotAvailable = 519;
    public const int TestReset = 524, TestClearLevel = 525, TestLevelNumber = 526, Close = 527;
    /// <summary>The language buttons' names, each in its own language, in column order.</summary>
    public const int LanguageName0 = 530;

    // The settings' pages: sound and display, and the keys of play
    public const int PageGeneral = 548, PageDisplay = 549, PageControls = 550, SoundVolume = 551, MusicVolume = 552, InterfaceSize = 553;
    public const int Percent = 554, ReducedMotion = 555, FullScreen = 556;
    /// <summary>The actions' names, in the order of <see cref="KeyAction"/>.</summary>
    public const int ActionName0 = 557;
    public const int RestoreDefaults = 567, PressAKey = 568, KeyTaken = 569, KeysHint = 570, KeysRestored = 571, KeysProblem = 572;
    public const int FullScreenUnavailable = 573, PadHint = 574, KeyKept = 575;
    /// <summary>Keys with a word for a name: Space, Enter, Tab, Shift, Ctrl, Alt, Esc, Page Up, Page Down, Home, End, Delete, Backspace.</summary>
    public const int KeyName0 = 576, KeyNameLast = 588;
    public const int ReducedMotionAbout = 676, FullScreenAbout = 677;

    // Game services' screens (achievements, leaderboard, sign-in), the two reminders' texts and the support mail buttons
    public const int GameServicesFirst = 600, GameServicesLast = 649;

    // Why a tap did nothing: too few coins, a locked level, the last level
    public const int NotEnoughCoins = 260, MoreLevelsSoon = 261, LevelLocked = 262, PreLevelGoal = 263, PreLevelShots = 264, CoinsOnTheMap = 265;

    // The settings file could not be read: the line named (650 kept for stored translations; 651: the line is skipped, the rest used)
    public const int ConfigProblem = 651;

    // The map's chapters: "Chapter {0}" and the eight sceneries' names; the three-star cheer
    public const int ChapterTitle = 800, ChapterName0 = 801, Perfect = 809;

    // The reward window: each booster's name and the coins' (the count stands large above it)
    public const int BoosterName0 = 124, CoinsName = 128;

    // Saved store; level files the editor will not load, since saving them again would lose rows or cells
    public const int CannotSave = 700, SaveKeptAside = 701, TableHasMoreRows = 702, TableHasMoreCells = 703;

    private static readonly int[] shown = Build();

    /// <summary>Every row the game shows, in the scene or from code.</summary>
    public static IReadOnlyList<int> Shown => shown;

    private static int[] Build()
    {
        var rows = new List<int>();
        void Range(int from, int to) { for (int i = from; i <= to; i++) rows.Add(i); }
        Range(0, 20); Range(21, 37); rows.Add(39); Range(40, 51); rows.Add(204);
        Range(DailyBonusIn, MissionTitle);
        Range(500, 527); Range(LanguageName0, LanguageName0 + 17);
        Range(PageGeneral, KeyNameLast);
        Range(ReducedMotionAbout, FullScreenAbout);
        Range(CannotSave, TableHasMoreCells);
        Range(BoosterName0, CoinsName);
        rows.Add(ConfigProblem);
        Range(ChapterTitle, Perfect);
        Range(NotEnoughCoins, CoinsOnTheMap);
        Range(GameServicesFirst, GameServicesLast);
        Range(Scenes.TutorialTexts.LevelHint0, Scenes.TutorialTexts.Last);
        foreach (var r in RewardTexts.Rows) if (!rows.Contains(r)) rows.Add(r);
        return rows.ToArray();
    }
}
