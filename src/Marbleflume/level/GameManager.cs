using System.Collections;
using System.Globalization;
using System.Numerics;
using Marbleflume.Board;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Shooter;

namespace Marbleflume.Level;

/// <summary>The game controller: the level's life, turns, score, outcome and coins.</summary>
public sealed partial class GameManager : Behaviour
{
    // Level table values
    public int level;
    public int levelDifficulty;
    public int levelGroupColorNumber;
    public int rewardCoin;
    public float matchRate;
    public int[] rewardItem = new int[4];
    public bool[] itemUseAble = new bool[5];
    public List<Dictionary<string, object>> levelData = new();
    public string[] cellData = Array.Empty<string>();
    public List<int> usedSpecialNum_0 = new();
    public List<int> usedSpecialNum_1 = new();
    public List<CellControl>[] webCellControlPool = new List<CellControl>[100];
    public bool[] webTranslated = new bool[100];
    public List<CellControl> counterCellControlPool = new();
    public List<CellControl> cloudCellControlPool = new();
    public int levelCount;
    public string abTestGroup = "";
    public int coin;
    public int playTime;
    public int playCount;
    public bool inGame;
    public bool goToNextLevel;
    public List<SceneObject> plusScorePool = new();
    public List<TextLabel> plusScoreTextPool = new();
    public List<TextLabel> plusScoreOutLinePool = new();
    public List<SceneObject> collectBubblePool = new();
    public List<CollectBubbleControl> collectBubbleControlPool = new();

    // Timing constants
    public WaitForSecondsRealtime secondUpdateDelay = new(1f);
    public WaitForSeconds resetDelay = new(0.3f);
    public WaitForSeconds nextTurnDelay = new(0.1f);
    public WaitForSeconds nextShootDelay = new(0.5f);
    public WaitForSeconds nextTurnStartDelay = new(0.2f);
    public WaitForSeconds starIntroDelay = new(0.8f);
    public WaitForSeconds levelClearDelay = new(0.4f);
    public WaitForSeconds levelClearShhotDelay = new(0.06f);
    public WaitForSeconds levelFailDelay = new(0.4f);

    public int itemTutorialNum = -1;
    public bool[] starGet = new bool[3];
    public string splitChar = ";";

    // Score and turn state
    public int score;
    public int displayScore;
    public int maxScore;
    public int[] starScore = new int[3];
    public int comboCount;
    public bool comboCountUp;
    public int popCount;
    public int moveMoreCount;
    public bool clear;
    public bool plusBubble;
    public bool rewardPlusShoot;
    public float previousBoomGauge;
    public int tutorialShootCount;
    public float[] itemGaugeValue = new float[2];
    public float screenSizeValue = 1.7778f;

    // Collaborators, set by the scene
    public ISavedStore store = null!;
    public ServiceSet services = null!;
    public GameRandom random = null!;
    public CSVReader csvReader = null!;
    public UIManager uiManager = null!;
    public CellManager cellManager = null!;
    public CellMaker cellMaker = null!;
    public BubbleShooter bubbleShooter = null!;
    public ResourceManager resourceManager = null!;
    public GameHud hud = null!;
    /// <summary>Shakes, sparks, confetti and flying coins (none in a scene built without them).</summary>
    public Marbleflume.Presentation.EffectsManager? effects;
    public Services.IronSourceManager ironSourceManager = null!;
    public ABTestSet aBTestSet = new();
    public Func<SceneObject, SceneObject> plusScorePrefab = null!;
    public Func<SceneObject, CollectBubbleControl> collectBubblePrefab = null!;
    public SceneObject? testPanel, clearAllDataButton, nextLevelButton;
    public SceneObject? gameBackground, topBackground, bottomBackground;
    public List<TextLabel> coinLabels = new();
    public List<Meta.Map.LevelButtonManager> levelButtonPool = new();
    /// <summary>Level number the editor's test button asked for (0 when the game was started normally).</summary>
    public int testLevel;

    /// <summary>The message the player sees when a level cannot be started, and until when.</summary>
    public string? levelErrorMessage;

    public const int PlusScoreCount = 400;
    public const int CollectBubbleCount = 400;

    /// <summary>The game controller's set-up when the game scene starts, in the order the game relies on.</summary>
    public void Create()
    {
        testPanel?.SetActive(false);
        clearAllDataButton?.SetActive(false);
        nextLevelButton?.SetActive(false);
        csvReader.gameManager = this;
        if (services.Device.Platform == "OSXPlayer")
        {
            var bg = gameBackground?.GetComponent<SpriteRenderer>();
            if (bg != null) bg.color = Color.black;
            topBackground?.SetActive(false);
            bottomBackground?.SetActive(false);
        }
        for (int n = 15; n <= 27; n++) store.SetBool("TUTORIAL_1_" + n, true);
        Time.targetFrameRate = 60;
        CreatePlusScore();
        CreateCollectBubble();
        coin = store.GetInt("COIN", 3);
        ShowCoin();
        for (int i = 0; i < webCellControlPool.Length; i++) webCellControlPool[i] = new List<CellControl>();
        uiManager.RefreshLevelButtons();
        StartCoroutine("DelayStart", DelayStart());
        StartCoroutine("SecondUpdate", SecondUpdate());
        store.SetInt("SESSION_TIME", store.GetInt("SESSION_TIME", 0) + 1);
        ABTestSet();
    }

    public void CreatePlusScore()
    {
        for (int i = 0; i < PlusScoreCount; i++)
        {
            var p = plusScorePrefab(cellManager.effectBox);
            var labels = new List<TextLabel>();
            p.GetComponentsInChildren(labels);
            plusScorePool.Add(p);
            plusScoreTextPool.Add(labels[0]);
            plusScoreOutLinePool.Add(labels.Count > 1 ? labels[1] : labels[0]);
            p.SetActive(false);
        }
    }

    public void CreateCollectBubble()
    {
        for (int i = 0; i < CollectBubbleCount; i++)
        {
            var c = collectBubblePrefab(cellManager.effectBox);
            collectBubblePool.Add(c.GameObject);
            collectBubbleControlPool.Add(c);
            c.GameObject.SetActive(false);
        }
    }

    /// <summary>The start-up routine, one frame after the scene starts.</summary>
    private IEnumerator DelayStart()
    {
        yield return null;
        if (testLevel > 0)
        {
            store.SetInt("CLEAR_LEVEL", 3000);
            for (int k = 0; k < 4; k++) store.SetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + k, 99);
            level = testLevel;
            uiManager.MissionWindowOpen(testLevel);
        }
        DeviceLocaleCheck();
        DailyReset();
    }

    /// <summary>
    /// A new day resets the daily missions: today is a later calendar date than the last day change (0 or less counts
    /// as yesterday). The whole date is compared, so the same day of a later month is a new day and a clock put back is not.
    /// </summary>
    public void DailyReset()
    {
        var now = uiManager.Now();
        long ticks = store.GetLong("DAILY_MISSION_TICKS", 0);
        bool newDay = ticks <= 0 || new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks), DateTimeKind.Local).Date < now.Date;
        if (newDay)
        {
            using var batch = StoreBatch.Of(store);
            store.SetBool("IS_CLEAR_NORMAL_MISSION", false);
            store.SetBool("IS_CLEAR_HARD_MISSION", false);
            store.SetBool("IS_CLEAR_VERY_HARD_MISSION", false);
            store.SetBool("IS_CLEAR_SUPER_HARD_MISSION", false);
            store.SetInt("MISSION_LEVEL", random.Range(1, 11));
            store.SetLong("DAILY_MISSION_TICKS", now.Ticks);
        }
    }

    /// <summary>Counts seconds of play in real time.</summary>
    private IEnumerator SecondUpdate()
    {
        playTime = store.GetInt("PALY_TIME", 0);
        while (true)
        {
            yield return secondUpdateDelay;
            playTime++;
            store.SetInt("PALY_TIME", playTime);
            uiManager.FreeCoinDayCheck();
        }
    }

    /// <summary>Starts the service start-up routine.</summary>
    public void SDKInit() => StartCoroutine("SDKInitCoroutine", SDKInitCoroutine());

    /// <summary>True once the service start-up has run its first steps (first level started or the map shown).</summary>
    public bool startUpSettled { get; private set; }

    /// <summary>The service start-up routine has run to its end.</summary>
    public bool sdkInitDone { get; private set; }

    private IEnumerator SDKInitCoroutine()
    {
        yield return null;
        if (store.GetBool("FIRST_START", true))
        {
            // Only the first start clears the window name: on a later start the map is in front and its back key must work.
            uiManager.OpenWindow("");
            LevelSet(1);
            level = 1;
            bool agreed = store.GetBool("AGREEMENT_KO", false) || store.GetBool("AGREEMENT_EU", false) || !UIManager.GDPRCheck(services.Device.RegionCode);
            var wait = new WaitForSeconds(agreed ? 0.1f : 0.6f);
            yield return wait;
            store.SetBool("FIRST_START", false);
            yield return wait;
            GameStart();
            startUpSettled = true;
            yield return new WaitForSeconds(2f);
        }
        else
        {
            startUpSettled = true;
            yield return new WaitForSeconds(2f);
        }
        faceBookManager.ActivateApp();
        yield return new WaitForSeconds(1f);
        ironSourceManager.StartIronSource();
        appsFlyerManager.Init(this);
        googlePlayManager.StartGooglePlayActivate();
        sdkInitDone = true;
    }

    /// <summary>Starts the current level.</summary>
    public void GameStart()
    {
        LevelStartSteps();
        ReportLevelPlay();
    }

    /// <summary>What every level start does, a daily mission's included.</summary>
    private void LevelStartSteps()
    {
        store.SetInt("PLAY_TIME", store.GetInt("PLAY_TIME", 0) + 1);
        inGame = true;
        StartCoroutine("DelayReset", DelayResetCoroutine());
        uiManager.CloseWindow(uiManager.mainCanvas);
        uiManager.OpenWindow(uiManager.gameCanvas);
        uiManager.BlackOnOff(0);
        uiManager.InGamePanelSlide(0, true);
        uiManager.InGamePanelSlide(1, true);
        uiManager.OpenWindow("in_game");
    }

    public void DelayReset() => StartCoroutine("DelayReset", DelayResetCoroutine());

    private IEnumerator DelayResetCoroutine()
    {
        levelData = ReadLevel(level);
        var problem = LevelTable.Check(levelData);
        if (problem != null)
        {
            // Let the caller finish queueing its window changes before they are undone.
            yield return null;
            LevelBroken(level, problem);
            yield break;
        }
        yield return resetDelay;
        // Cells must know their neighbours before a level is set up.
        while (!cellMaker.aroundCellSetDone) yield return null;
        Reset();
        SendPendingLevelPlay();
    }

    private List<Dictionary<string, object>> ReadLevel(int num)
    {
        string file = "LevelData_" + num.ToString(CultureInfo.InvariantCulture);
        return uiManager.isDailyMission || uiManager.isPlayingDailyMission ? csvReader.ReadDailyMission(file) : csvReader.Read(file);
    }

    /// <summary>A table that cannot be played: say so, log why, and go back to the map.</summary>
    private void LevelBroken(int num, string problem)
    {
        string table = (uiManager.isDailyMission || uiManager.isPlayingDailyMission ? CSVReader.MissionFolder(uiManager.dailyMissionType) : csvReader.GroupFolder) + "LevelData_" + num;
        Log.Error($"level {num} cannot be set up: table {table}: {problem}");
        levelErrorMessage = uiManager.TextFormat(Meta.TextRows.LevelNotLoaded, Digits(num));
        inGame = false;
        uiManager.ShowMessage(levelErrorMessage);
        uiManager.ReturnToMapAfterError();
    }

    /// <summary>Sets the current level up.</summary>
    public void Reset()
    {
        GameEnd();
        playCount++;
        int pc = store.GetInt("PLAY_COUNT", 0) + 1;
        store.SetInt("PLAY_COUNT", pc);
        if (pc == 200) store.SetBool("RATE_US", false);
        cellManager.cellBox.SetActive(true);
        bubbleShooter.HideBoosterTutorials();
        for (int i = 0; i < webCellControlPool.Length; i++) webCellControlPool[i].Clear();
        counterCellControlPool.Clear();
        cloudCellControlPool.Clear();
        usedSpecialNum_0.Clear();
        usedSpecialNum_1.Clear();
        previousBoomGauge = 0;
        itemTutorialNum = -2;
        tutorialShootCount = 0;
        rewardPlusShoot = false;
        if (!LevelSet(level)) return;
        hud.HideTutorialHands();
        if (hud.levelLabel != null) hud.levelLabel.text = uiManager.LevelTitle();
        moveMoreCount = 0;
        clear = false;
        plusBubble = false;
        displayScore = 0;
        score = 0;
        hud.ScoreShow(0, maxScore);
        comboCount = 0;
        popCount = 0;
        hud.GaugeFill(1, 0f);
        cellManager.comboDrop = 0;
        hud.StarsReset(starScore, maxScore);
        for (int i = 0; i < 3; i++) starGet[i] = false;
        hud.BoosterButtonsSet(itemUseAble);
        cellManager.cellPopCount = 0;
        cellManager.cellBox.Position = new Vector3(-0.25f, 0, 0);
        cellManager.cameraTransform.Position = new Vector3(0, 8.75f, -10);
        bubbleShooter.GameObject.SetParent(cellManager.cellBox, worldPositionStays: true);
        cellManager.CellBoxPositionSet();
        cellManager.MathAbleCheck();
        bubbleShooter.SlideBubblePlusButton(false);
        bubbleShooter.bubbleSpriteTransform[1].SetActive(true);
        bubbleShooter.specialBubbleShooted = false;
        bubbleShooter.shooterRotater.SetActive(true);
        uiManager.InGamePanelSlide(1, true);
        uiManager.InGamePanelSlide(2, false);
        StopCoroutine("ClearCoroutine");
        StopCoroutine("StarIntro");
        cellManager.StopColorPop();
        // Redrawn through the gauge charge so a gauge left full by the last level loses its ready mask.
        for (int i = 0; i < itemGaugeValue.Length; i++) { itemGaugeValue[i] = 0; ItemGaugeUp(i, 0f); }
        bubbleShooter.shootCount = 0;
        bubbleShooter.itemNoUseShootCount = 0;
        bubbleShooter.bubbleChangeButton.SetActive(true);
        cellManager.UnconnectedCellCheck();
        PlaceShooter();
        bubbleShooter.firstChange = true;
        bubbleShooter.ShootReady();
        bubbleShooter.shootAble = false;
        uiManager.ShowStartPopup();
        inGame = true;
        TutorialOpen();
    }

    /// <summary>Puts the shooter below the board's lowest bubble, at the height the screen's shape asks for.</summary>
    private void PlaceShooter()
    {
        var shooter = bubbleShooter.GameObject;
        shooter.SetParent(cellManager.cellBox, worldPositionStays: true);
        float bottomY = cellManager.bottomBubbleTransform?.Position.Y ?? 0f;
        float y = bottomY + 9.5f - 8.6f * screenSizeValue + 0.75f;
        shooter.Position = new Vector3(0, y, 0);
    }

    /// <summary>Stops the level's running parts.</summary>
    public void GameEnd()
    {
        inGame = false;
        StopCoroutine("LevelClearCoroutine");
        bubbleShooter.HideDropBubbles();
    }

    public void Retry()
    {
        goToNextLevel = true;
        CloseClearWindow();
    }

    public void NextLevel()
    {
        goToNextLevel = true;
        CloseClearWindow();
        level++;
        uiManager.LevelScrollPosSet();
    }

    /// <summary>Ends the application (the host decides what that means).</summary>
    public void QuitGame() => uiManager.host?.Quit();

    /// <summary>Adds or spends coins; every coin change goes through here.</summary>
    public void CoinUp(int amount)
    {
        // A huge reward stops at the largest balance instead of wrapping to a negative one.
        coin = (int)Math.Clamp((long)coin + amount, int.MinValue, int.MaxValue);
        ShowCoin();
        store.SetInt("COIN", coin);
    }

    private void ShowCoin()
    {
        string text = coin.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < coinLabels.Count; i++) coinLabels[i].text = text;
    }
}
