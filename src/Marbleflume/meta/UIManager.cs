using System.Collections;
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Level;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Meta;

/// <summary>The meta-game controller: windows, the back key, the black fade, the camera's size and the map.</summary>
public sealed partial class UIManager : Behaviour
{
    public string currentWindow = "";
    public string currentWindowReport = "";
    public string tmpString = "";
    public List<SceneObject> openWindowPool = new();
    public List<SceneObject> closeWindowPool = new();
    public FillImage[] blackImage = new FillImage[1];
    public Color blackOnOffColorValue = new(0, 0, 0, 0.05f);
    public WaitForSecondsRealtime openWindowDelay = new(0.6f);
    public SceneObject mainCanvas = null!;
    public SceneObject gameCanvas = null!;
    public Button pauseButton = null!;
    public Camera mainCamera = null!;
    public float defaultCamerSize;

    public GameManager gameManager = null!;
    public CellManager cellManager = null!;
    public CellMaker cellMaker = null!;
    public BubbleShooter bubbleShooter = null!;
    public GameSettings settings = new();
    public IGameHost? host;
    public WallClock clock = WallClock.System();

    // Daily missions (their windows come with the missions)
    public bool isDailyMission;
    public bool isPlayingDailyMission;
    public bool isDailyReward;
    public LanguageManager? languageManager;
    /// <summary>Sound (and music) on; set by the settings.</summary>
    public bool soundOn = true;
    /// <summary>Haptic feedback on; read before every vibration.</summary>
    public bool vibrationOn = true;
    /// <summary>Reduced motion: no shakes or flashes, shorter slides; every effect reads it before it moves the screen.</summary>
    public bool reducedMotion;
    public int dailyMissionType;

    /// <summary>Back buttons by window name.</summary>
    public Dictionary<string, Button> backButtons = new();
    /// <summary>The in-game panels that slide: 0 the top bar, 1 the booster bar, 2 the unload button.</summary>
    public SceneObject[] inGamePanel = new SceneObject[3];
    public Vector3[] inGamePanelIn = new Vector3[3];
    public Vector3[] inGamePanelOut = new Vector3[3];
    public SceneObject? quitWindow, startPopup, messagePanel, failPopup, clearWindow, moreBubbleWindow;
    public TextLabel? messageLabel;
    public TextLabel? startPopupLabel;

    private Routine? windowChange;
    /// <summary>How many window changes were started: each holds the back key off for 0.6 s from its own start.</summary>
    public int windowChangeCount;

    /// <summary>Local wall time, from the one clock source.</summary>
    public DateTime Now() => clock.Now;

    /// <summary>Runs when the controller starts, in the order the screens expect.</summary>
    public void Create()
    {
        // The engine reports a resume once, right before the controller starts.
        OnApplicationPause(false);
        RegisterWindowPanels();
        ResolutionSet();
        OptionSet();
        StartCoroutine(TimeCountRoutine());
        StartCoroutine(DelayedStart());
        UpdatePackItemBtnState();
        FreeCoinDayCheck();
    }

    private IEnumerator DelayedStart()
    {
        yield return WaitForEndOfFrame.Instance;
        LevelScrollPosSet();
        OpenWindow("main");
    }

    private bool? wasFocused;

    protected internal override void Update()
    {
        // The window losing focus or being minimised is the desktop's way of going to the background.
        // The first frame only records the state: a window that never had focus (a virtual screen) never pauses.
        bool focused = Scene.Screen.Focused;
        if (wasFocused == null) wasFocused = focused;
        else if (focused != wasFocused)
        {
            wasFocused = focused;
            OnApplicationPause(!focused);
        }
        // A resized window changes the screen's shape: the camera follows at once.
        if (Scene.Screen.Width != sizedWidth || Scene.Screen.Height != sizedHeight) ResolutionSet();
        MapCheck();
        FollowWindowStack();
        OptionsUpdate();
    }

    /// <summary>
    /// Opens a window by name (or names the screen, "main" or "in_game"); the back key sees the window in front
    /// only after 0.6 s of real time.
    /// </summary>
    public void OpenWindow(string name)
    {
        tmpString = name;
        windowChangeCount++;
        OpenOnStack(name);
        StopCoroutine(windowChange);
        windowChange = StartCoroutine(WindowChange(true));
        ReportImpression();
    }

    private IEnumerator WindowChange(bool opened)
    {
        if (opened) currentWindowReport = tmpString;
        currentWindow = "";
        yield return openWindowDelay;
        windowChange = null;
        frontSeen = FrontWindow();
        currentWindow = frontSeen;
    }

    private void ReportImpression()
    {
        gameManager.appsFlyerManager.ImpressionScene();
        gameManager.flurryManager.ImpressionScene();
    }

    /// <summary>Shows the panel at the next full black of the fade.</summary>
    public void OpenWindow(SceneObject panel) => openWindowPool.Add(panel);

    /// <summary>Hides the panel at the next full black of the fade.</summary>
    public void CloseWindow(SceneObject panel) => closeWindowPool.Add(panel);

    /// <summary>The black fade between the map and a level.</summary>
    public void BlackOnOff(int index) => StartCoroutine(BlackOnOffCoroutine(index));

    private IEnumerator BlackOnOffCoroutine(int index)
    {
        var cover = blackImage[index];
        cover.GameObject.SetActive(true);
        for (int i = 0; i < 20; i++)
        {
            cover.color = cover.color with { a = cover.color.a + blackOnOffColorValue.a };
            yield return null;
        }
        cover.color = cover.color with { a = 1f };
        for (int i = 0; i < openWindowPool.Count; i++) openWindowPool[i].SetActive(true);
        for (int i = 0; i < closeWindowPool.Count; i++) closeWindowPool[i].SetActive(false);
        openWindowPool.Clear();
        closeWindowPool.Clear();
        var store = gameManager.store;
        if (!gameManager.goToNextLevel && !store.GetBool("FIRST_START", true))
        {
            // Like the darkening, each twenty-frame loop counts the frame it starts in.
            for (int i = 0; i < 20; i++)
            {
                cover.color = cover.color with { a = cover.color.a - blackOnOffColorValue.a };
                yield return null;
            }
            cover.GameObject.SetActive(false);
            yield break;
        }
        cover.GameObject.SetActive(false);
        if (!gameManager.goToNextLevel) yield break;
        gameManager.goToNextLevel = false;
        if (!store.GetBool("RATE_US", false) && (gameManager.playCount == 10 || gameManager.playCount == 20))
        {
            for (int i = 0; i < 20; i++)
            {
                cover.color = cover.color with { a = cover.color.a - blackOnOffColorValue.a };
                yield return null;
            }
            // The level is left for the map here: its play screen goes, or it would sit over the map and take its touches.
            gameCanvas.SetActive(false);
            OpenWindow("main");
            MissionWindowOpen(gameManager.level);
            RateWindowOpen();
            yield break;
        }
        if (store.GetInt("CLEAR_LEVEL", 0) + 1 < gameManager.level)
        {
            LevelRefused(gameManager.level);
            yield break;
        }
        if (gameManager.level > gameManager.levelCount)
        {
            for (int i = 0; i < 20; i++)
            {
                cover.color = cover.color with { a = cover.color.a - blackOnOffColorValue.a };
                yield return null;
            }
            LevelRefused(gameManager.level);
            yield break;
        }
        gameManager.GameStart();
    }

    /// <summary>The back key: presses the back button of the window in front.</summary>
    public void BackButton()
    {
        if (currentWindow == "main")
        {
            OpenWindow("quit");
            quitWindow?.SetActive(true);
            SlideIn(quitWindow?.ChildCount > 0 ? quitWindow.GetChild(0) : null);
            return;
        }
        if (currentWindow == "in_game") { pauseButton.Invoke(); return; }
        // Windows the table gives no back button ignore the key even if the scene wired one.
        if (WindowBackButtonNames.TryGetValue(currentWindow, out var name) && name != null && backButtons.TryGetValue(currentWindow, out var b))
        {
            b.Invoke();
            return;
        }
        Log.Debug(currentWindow);
    }

    /// <summary>Every window name and the back button the back key presses there; null where it does nothing.</summary>
    public static readonly IReadOnlyDictionary<string, string?> WindowBackButtonNames = new Dictionary<string, string?>
    {
        ["main"] = null, // opens "quit" instead
        ["quit"] = "quitWindowBackButton",
        ["setting"] = "settingWindowBackButton",
        ["rate"] = "rateWindowBackButton",
        ["language"] = "languageWindowBackButton",
        ["mission"] = "missionWindowBackButton",
        ["daily_puzzle"] = "dailyMissionWindowBackButton",
        ["daily_bonus"] = "dailyBonusWindowBackButton",
        ["daily_bonus_reward"] = "dailyBonusRewardWindowBackButton",
        ["spinner"] = "spinnerWindowBackButton",
        ["spinner_reward"] = "spnnierRewardWindowBackButton",
        ["free_coin_reward"] = "freeCoinWindowBackButton",
        ["in_game"] = "pauseButton",
        ["pause"] = "pauseWindowBackButton",
        ["out_of_shot"] = "outOfShotsWindowBackButton",
        ["more_bubble"] = "moreBubbleWindowBackButton",
        ["more_special_bubble"] = "buyItemWindowBackButton",
        ["reward"] = "rewardWindowBackButton",
        ["clear"] = null,
        ["fail"] = "failWindowBackButton",
        ["tutorial"] = "tutorialWindowBackButton",
        ["tutorial_bomb"] = "bombTutorialWindowBackButton",
        ["tutorial_rainbow"] = "rainbowTutorialWindowBackButton",
        ["tutorial_lightning"] = "lightningTutorialWindowBackButton",
        ["tutorial_laser"] = "laserTutorialWindowBackButton",
        ["gdpr_ko"] = null,
        ["gdpr_eu"] = null,
        ["ConsentDescPopup"] = null,
        // The platform's own screens over the settings: the back key closes them like their ✕.
        ["achievements"] = "AchievementScreenCloseButton",
        ["leaderboard"] = "LeaderboardScreenCloseButton",
        ["sign_in"] = "SignInCancelButton",
        // The local stand-in for a rewarded video: closing it early pays nothing.
        ["video"] = "VideoCloseButton",
    };

    /// <summary>True when no in-game window is open over the play screen.</summary>
    public bool IsEnableShowPause()
    {
        for (int i = 4; i < gameCanvas.ChildCount; i++)
            if (gameCanvas.GetChild(i).ActiveSelf) return false;
        return true;
    }

    public void TimePause(bool pause) => Time.timeScale = pause ? 0f : 1f;

    /// <summary>The app went to the background or came back.</summary>
    public void OnApplicationPause(bool pause)
    {
        gameManager.ironSourceManager?.OnApplicationPause(pause);
        ResolutionSet();
        if (!pause) { CheckCountTime(); return; }
        if (!mainCanvas.ActiveSelf && IsEnableShowPause()) pauseButton.Invoke();
    }

    /// <summary>Sizes the camera for the screen's shape and sets the board's bottom line.</summary>
    private int sizedWidth, sizedHeight;

    public void ResolutionSet()
    {
        var s = Scene.Screen;
        sizedWidth = s.Width;
        sizedHeight = s.Height;
        float a = s.Height / (float)Math.Max(1, s.Width);
        float size;
        if (a > 1.7778f) { size = a * 5.6f + 0.4f; gameManager.screenSizeValue = a; }
        else { size = 10.4f; gameManager.screenSizeValue = 1.7778f; }
        if (cellMaker.vedioEdit) { size = 14f; gameManager.screenSizeValue = a; }
        defaultCamerSize = size;
        mainCamera.orthographicSize = size;
        cellManager.bottomCellheight = gameManager.screenSizeValue * 5f - 7.6f;
    }

    /// <summary>True for the regions that get the European consent window.</summary>
    public static bool GDPRCheck(string countryCode) => Array.IndexOf(EuropeanRegions, countryCode) >= 0;

    public static readonly string[] EuropeanRegions =
    {
        "AT", "BE", "HR", "BG", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT", "LV", "LT", "LU",
        "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE", "GB",
    };
}
