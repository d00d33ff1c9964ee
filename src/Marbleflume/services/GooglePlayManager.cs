using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// Achievements on the platform's game services: every milestone is recorded in the saved store and, when the
/// player is signed in and the number has a configured id, unlocked. A sign-in reports every recorded number
/// again, so milestones reached signed out are not lost.
/// </summary>
public sealed class GooglePlayManager : Behaviour
{
    public GameManager _gameManager = null!;
    public TextLabel? _messageText;
    /// <summary>0 the sign-in button, 1 the sign-out button.</summary>
    public SceneObject?[] GPGSLogInOutButton = new SceneObject?[2];

    public IGameServices services = null!;
    public AchievementIdMap idMap = new();
    public ISavedStore store = null!;

    public const int HighestNumber = 142;

    /// <summary>From the service start-up: configures and activates the services; does not sign in.</summary>
    public void StartGooglePlayActivate()
    {
        services.Configure(enableSavedGames: true);
        services.Initialize();
        services.DebugLogEnabled = true;
        services.Activate();
    }

    public void AchievementCheck(int num)
    {
        store.SetBool(FlagKey(num), true);
        if (!services.Authenticated) return;
        if (!idMap.TryGetId(num, out var id)) return;
        services.ReportProgress(id, 100, _ => { });
    }

    public static string FlagKey(int num) => "ACHIEVEMENT_" + num.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public void OnGooglePlayGamesAchievementUI()
    {
        if (services.Authenticated)
        {
            SetMessage("로그아웃 안됨");
            services.ShowAchievementsUI();
        }
        else
        {
            SetMessage("재로그인");
            // The player asked for the screen: once signed in it opens, without a second press.
            services.Authenticate(ok => { StartGooglePlayGamesLoginCallBack(ok); if (ok && services.Authenticated) OnGooglePlayGamesAchievementUI(); });
        }
    }

    public void OnGooglePlayGamesLeaderBoardUI()
    {
        if (services.Authenticated)
        {
            SetMessage("로그아웃 안됨");
            services.ShowLeaderboardUI();
        }
        else
        {
            SetMessage("재로그인");
            services.Authenticate(ok => { StartGooglePlayGamesLoginCallBack(ok); if (ok && services.Authenticated) OnGooglePlayGamesLeaderBoardUI(); });
        }
    }

    /// <summary>The sign-in button.</summary>
    public void GooglePlayReActive() => services.Authenticate(StartGooglePlayGamesLoginCallBack);

    /// <summary>The sign-out button.</summary>
    public void OnGooglePlayLogoutButtonClick()
    {
        SetMessage("");
        GooglePlayDeActive();
    }

    public void GooglePlayDeActive()
    {
        if (!services.IsActive)
        {
            SetMessage("구글 플레이에 로그인 하지 않았음");
            return;
        }
        services.SignOut();
        SetMessage("구글 플레이 로그아웃 성공함");
        GPGSLogInOutButton[0]?.SetActive(true);
        GPGSLogInOutButton[1]?.SetActive(false);
        SignedInChanged?.Invoke();
    }

    public void StartGooglePlayGamesLoginCallBack(bool result)
    {
        if (!result) return;
        for (int num = 0; num <= HighestNumber; num++)
            if (store.GetBool(FlagKey(num), false)) AchievementCheck(num);
        GPGSLogInOutButton[0]?.SetActive(false);
        GPGSLogInOutButton[1]?.SetActive(true);
        SignedInChanged?.Invoke();
    }

    /// <summary>Best score of a regular level for this machine's leaderboard; as on the platform, only while signed in.</summary>
    public void ReportLevelScore(int level, int score)
    {
        if (!services.Authenticated || score <= 0) return;
        services.ReportScore(LevelBoard(level), score, _ => { });
    }

    public static string LevelBoard(int level) => "level_" + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The screens follow the sign-in state.</summary>
    public event Action? SignedInChanged;

    /// <summary>The status messages by their Korean text, and the row that shows each in the language in use.</summary>
    private static readonly Dictionary<string, int> MessageRows = new()
    {
        ["로그아웃 안됨"] = Meta.TextRows.ServicesStillSignedIn,
        ["재로그인"] = Meta.TextRows.ServicesSigningInAgain,
        ["구글 플레이에 로그인 하지 않았음"] = Meta.TextRows.ServicesNotSignedIn,
        ["구글 플레이 로그아웃 성공함"] = Meta.TextRows.ServicesSignedOut,
    };

    private void SetMessage(string text)
    {
        if (_messageText != null)
            _messageText.text = text.Length > 0 && MessageRows.TryGetValue(text, out int row) && _gameManager?.uiManager != null ? _gameManager.uiManager.Text(row) : text;
        Log.Debug("GooglePlayManager: " + text);
    }
}

/// <summary>
/// The component written for the other platform's service: sign-in and the two screens through the generic
/// social interface. It records milestones but unlocks nothing.
/// </summary>
public sealed class GameCenterControl : Behaviour
{
    public GameManager _gameManager = null!;
    public string leader_board_id_0 = "Star_Ranking";
    public string leader_board_id_1 = "IQ_Arena";
    public IGameServices services = null!;
    public ISavedStore store = null!;

    public void LogIn()
    {
        if (services.Authenticated) return;
        services.Authenticate(ok =>
        {
            Log.Debug(" - Social:SingIn= " + (ok ? "True" : "False"));
            if (!ok) return;
            for (int num = 0; num <= GooglePlayManager.HighestNumber; num++)
                if (store.GetBool(GooglePlayManager.FlagKey(num), false)) Achievement(num);
        });
    }

    public void LeaderBoardOpen()
    {
        LogIn();
        if (services.Authenticated) services.ShowLeaderboardUI();
    }

    public void ShowAchievement()
    {
        LogIn();
        if (services.Authenticated) services.ShowAchievementsUI();
    }

    public void Achievement(int num) => store.SetBool(GooglePlayManager.FlagKey(num), true);

    /// <summary>Score reports to the two boards exist, but the game reports none.</summary>
    public void ReportScore(long score, string boardId) => services.ReportScore(boardId, score, _ => { });
}
