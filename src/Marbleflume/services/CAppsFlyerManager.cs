/*
 * Turns game moments into named attribution events and hands them to one SDK. Start loads the
 * first install date from the saved store, and Init sets up the SDK and starts it at the end of a
 * frame, after which the first two events go out. The event methods return at once until IsInit is
 * true, so an event from before that moment is dropped and not queued. Most of them take their
 * base fields from Common, add numbered options from the game manager and the store, and pass the
 * result to SendEvent.
 */
using System.Collections;
using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// The attribution reporter: named events with string parameters, each led by the event's name, the first
/// install date and today's date. Nothing is sent before the SDK has started (`IsInit`).
/// </summary>
public sealed class CAppsFlyerManager : Behaviour
{
    public GameManager m_oGameManager = null!;
    public string m_oAppID = "";
    public string m_oDevKey = "";
    public string m_oInstallTimeStr = "";
    /// <summary>
    /// Turns true once, in StartAtEndOfFrame, and nothing here sets it back. The counters in
    /// AppOpen and RewardView stand still too while it is false.
    /// </summary>
    public bool IsInit { get; private set; }

    public IAttribution sdk = null!;
    public ISavedStore store = null!;
    public Func<DateTime> clock = () => DateTime.Now;

    /// <summary>
    /// Needs the store to be assigned before Start runs. Until then the install date is the empty
    /// string, and Common would send it so.
    /// </summary>
    protected override void Start() => m_oInstallTimeStr = FirstInstallDate(store, clock());

    /// <summary>Reads the first install date, today's on the very first run, and writes it back.</summary>
    public static string FirstInstallDate(ISavedStore store, DateTime now)
    {
        // The default counts only when the key is missing, so a stored date wins on every later
        // run. The invariant culture keeps the eight digits in the same calendar for every
        // player's locale. The other reporters call this method as well: whichever starts first
        // writes the date and the rest read the same one.
        string date = store.GetString("FIRST_INSTALL_DATE", now.ToString("yyyyMMdd", CultureInfo.InvariantCulture));
        store.SetString("FIRST_INSTALL_DATE", date);
        return date;
    }

    /// <summary>The attribution start, from the service start-up.</summary>
    public void Init(GameManager a_oGameManager)
    {
        // The manager is taken over even on a repeated call, while the SDK set-up below is skipped
        // once it has started.
        m_oGameManager = a_oGameManager;
        if (IsInit) return;
        sdk.SetIsDebug(false);
        sdk.InitSDK(m_oDevKey, "", this);
        StartCoroutine(StartAtEndOfFrame());
    }

    private IEnumerator StartAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // Must come before the two calls below, since both return at once while IsInit is false.
        IsInit = true;
        sdk.StartSDK();
        AppOpen();
        UserAppOpen();
    }

    /// <summary>
    /// Counts opens across runs in the saved store and sends the event only when the count reaches
    /// 3. A stored 2 gives n = 3 and sends; a stored 3 gives 4 and only counts, so one saved store
    /// sends it once.
    /// </summary>
    public void AppOpen()
    {
        if (!IsInit) return;
        int n = store.GetInt("APP_OPEN_COUNT", 0) + 1;
        store.SetInt("APP_OPEN_COUNT", n);
        if (n == 3) sdk.SendEvent("i_app_open", null);
    }

    /// <summary>
    /// The same third-time rule as AppOpen, with its own counter. IronSourceManager.RewardVideo
    /// calls it right after asking for the video, so it counts videos requested, whether or not the
    /// reward is paid later.
    /// </summary>
    public void RewardView()
    {
        if (!IsInit) return;
        int n = store.GetInt("REWARD_VIEW_COUNT", 0) + 1;
        store.SetInt("REWARD_VIEW_COUNT", n);
        if (n == 3) sdk.SendEvent("i_ad_rewerd_view", null);
    }

    /// <summary>
    /// The numbers in the option keys tell the receiver which value is which, so a new value needs
    /// a free number. Items starts at 9 here and fills option9 to option12.
    /// </summary>
    public void UserAppOpen()
    {
        if (!IsInit) return;
        var p = Common("user_app_open");
        p["option1"] = "user_" + m_oGameManager.abTestGroup + "_set";
        p["option2"] = "0";
        p["option4"] = Pad(m_oGameManager.playTime, "00000000");
        p["option5"] = Pad(store.GetInt("SESSION_TIME", 0), "00000");
        p["option6"] = Pad(store.GetInt("CLEAR_LEVEL", 0), "0000");
        p["option7"] = Pad(store.GetInt("PLAY_TIME", 0), "00000");
        p["option8"] = Coin();
        Items(p, 9);
        sdk.SendEvent("user_app_open", p);
    }

    /// <summary>A window opens: its name, and the level for the windows of play.</summary>
    public void ImpressionScene()
    {
        if (!IsInit) return;
        string window = m_oGameManager.uiManager.currentWindowReport;
        var p = Common("i_scene");
        p["option1"] = window;
        // For windows outside the set the option2 key is left out altogether, not sent empty.
        if (WindowsWithLevel.Contains(window)) p["option2"] = Plain(m_oGameManager.level);
        sdk.SendEvent("i_scene", p);
    }

    /// <summary>
    /// Compared exactly, with upper and lower case distinct, against currentWindowReport. A new
    /// window of play sends its level only when its report name is added here.
    /// </summary>
    private static readonly HashSet<string> WindowsWithLevel = new(StringComparer.Ordinal)
    {
        "in_game", "pause", "out_of_shot", "fail", "more_bubble", "reward", "more_special_bubble", "tutorial",
    };

    /// <summary>
    /// Options 1 to 4 describe the level and the coins, and Items takes option5 to option8.
    /// </summary>
    public void ImpressionPlay()
    {
        if (!IsInit) return;
        var gm = m_oGameManager;
        var p = Common("i_scene_play");
        p["option1"] = Pad(gm.level, "0000");
        p["option2"] = Pad(gm.bubbleShooter.maxBubbleCount, "000");
        p["option3"] = Plain(gm.levelDifficulty);
        p["option4"] = Coin();
        Items(p, 5);
        sdk.SendEvent("i_scene_play", p);
    }

    /// <summary>
    /// The seven values of the finished level come first, so Items takes option8 to option11. The
    /// score, shots left and stars are read at the time of the call, so they must be final by then.
    /// </summary>
    public void ImpressionClear()
    {
        if (!IsInit) return;
        var gm = m_oGameManager;
        var p = Common("i_scene_clear");
        p["option1"] = Pad(gm.level, "0000");
        p["option2"] = Pad(gm.bubbleShooter.maxBubbleCount, "000");
        p["option3"] = Pad(gm.bubbleShooter.leftBubbleCount, "000");
        p["option4"] = Pad(gm.score, "0000000");
        p["option5"] = Plain(gm.starCount);
        p["option6"] = Plain(gm.levelDifficulty);
        p["option7"] = Coin();
        Items(p, 8);
        sdk.SendEvent("i_scene_clear", p);
    }

    /// <summary>
    /// Has no count of shots left, so the later options sit one number lower than in
    /// ImpressionClear and Items takes option7 to option10.
    /// </summary>
    public void ImpressionFail()
    {
        if (!IsInit) return;
        var gm = m_oGameManager;
        var p = Common("i_scene_fail");
        p["option1"] = Pad(gm.level, "0000");
        p["option2"] = Pad(gm.bubbleShooter.maxBubbleCount, "000");
        p["option3"] = Pad(gm.score, "0000000");
        // The stars the fail window shows; `starCount` still holds the last clear's.
        p["option4"] = Plain(gm.StarsFor(gm.score));
        p["option5"] = Plain(gm.levelDifficulty);
        p["option6"] = Coin();
        Items(p, 7);
        sdk.SendEvent("i_scene_fail", p);
    }

    /// <summary>A button of the clear window, with the text that names it.</summary>
    public void ClickSceneClear(string click) => Click("c_scene_clear", click);
    public void ClickSceneMoveMore(string click) => Click("c_scene_movemore", click);
    public void ClickSceneFailed(string click) => Click("c_scene_failed", click);

    /// <summary>
    /// Shared by the three window reports above; only the event name differs, and the caller's text
    /// goes out unchanged as option2.
    /// </summary>
    private void Click(string name, string click)
    {
        if (!IsInit) return;
        var p = Common(name);
        p["option1"] = Pad(m_oGameManager.level, "0000");
        p["option2"] = click;
        sdk.SendEvent(name, p);
    }

    /// <summary>The count of booster item num changed.</summary>
    public void ClickItemGet(int num) => Item("c_item_get", num);

    /// <summary>Booster item num was readied for a shot.</summary>
    public void ClickItemUse(int num) => Item("c_item_use", num);

    /// <summary>
    /// The window is read at the time of the call, so it names where the booster was gained or
    /// used. The booster number goes out without padding.
    /// </summary>
    private void Item(string name, int num)
    {
        if (!IsInit) return;
        var p = Common(name);
        p["option1"] = m_oGameManager.uiManager.currentWindowReport;
        p["option2"] = Pad(m_oGameManager.level, "0000");
        p["option3"] = Plain(num);
        sdk.SendEvent(name, p);
    }

    // The SDK's attribution callbacks only log.
    public void onConversionDataSuccess(string conversionData) => Log.Debug("CAppsFlyerManager onConversionDataSuccess: " + conversionData);
    public void onConversionDataFail(string error) => Log.Debug("CAppsFlyerManager onConversionDataFail: " + error);
    public void onAppOpenAttribution(string attributionData) => Log.Debug("CAppsFlyerManager onAppOpenAttribution: " + attributionData);
    public void onAppOpenAttributionFailure(string error) => Log.Debug("CAppsFlyerManager onAppOpenAttributionFailure: " + error);

    /// <summary>
    /// Returns a new dictionary each time, so callers can add options without touching another
    /// event. The log date is read per event and changes when play runs past midnight.
    /// </summary>
    private Dictionary<string, string> Common(string name) => new()
    {
        ["event_name"] = name,
        ["install_date"] = m_oInstallTimeStr,
        ["log_date"] = clock().ToString("yyyyMMdd", CultureInfo.InvariantCulture),
    };

    // Analytics reports read coins with 0 as the default: a new player's 3 coins are not written yet.
    private string Coin() => Pad(store.GetInt("COIN", 0), "0000000");

    /// <summary>
    /// Writes four consecutive options from firstOption on, one per booster 0 to 3; with
    /// firstOption 5, booster 2 lands in option7. A count never stored is reported as 1, "0001".
    /// </summary>
    private void Items(Dictionary<string, string> p, int firstOption)
    {
        for (int k = 0; k < 4; k++)
            p["option" + (firstOption + k).ToString(CultureInfo.InvariantCulture)] =
                Pad(store.GetInt("SPECIAL_BUBBLE_ITEMCOUNT_" + k.ToString(CultureInfo.InvariantCulture), 1), "0000");
    }

    /// <summary>
    /// The zeros in the format set a minimum width, not a limit: 42 with "0000" gives "0042", and
    /// 12345 stays "12345".
    /// </summary>
    public static string Pad(int value, string format) => value.ToString(format, CultureInfo.InvariantCulture);
    public static string Plain(int value) => value.ToString(CultureInfo.InvariantCulture);
}
