namespace Marbleflume.Platform;

/// <summary>The attribution SDK: named events with string parameters.</summary>
public interface IAttribution
{
    void SetIsDebug(bool on);
    void InitSDK(string devKey, string appId, object callbackReceiver);
    void StartSDK();
    /// <summary>Sends one event; values is null for an event without a parameter map.</summary>
    void SendEvent(string name, IReadOnlyDictionary<string, string>? values);
}

/// <summary>The analytics SDK: a session, then bare event names (timed events may carry parameters).</summary>
public interface IAnalytics
{
    void BuildSession(string apiKey, string appVersion, bool crashReporting, bool logging, string logLevel);
    string AgentVersion { get; }
    string ReleaseVersion { get; }
    /// <summary>Logs an event; returns the SDK's status code.</summary>
    string LogEvent(string name);
    string LogEvent(string name, IReadOnlyDictionary<string, string> parameters, bool timed);
    void EndTimedEvent(string name);
}

/// <summary>The social network's SDK, used only to mark the app as activated.</summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }
    void Init(Action<bool> done);
    void ActivateApp();
    bool AutoLogAppEventsEnabled { get; set; }
}

/// <summary>The platform's game services as the engine's social interface and the Android package offer them.</summary>
public interface IGameServices
{
    void Configure(bool enableSavedGames);
    void Initialize();
    bool DebugLogEnabled { get; set; }
    /// <summary>Makes these services the platform's social service.</summary>
    void Activate();
    /// <summary>There is an active social service to sign out of.</summary>
    bool IsActive { get; }
    bool Authenticated { get; }
    string PlayerName { get; }
    /// <summary>Starts a sign-in; done gets the result, now or later (the local service asks the player first).</summary>
    void Authenticate(Action<bool> done);
    void SignOut();
    void ReportProgress(string achievementId, double progress, Action<bool> done);
    void ReportScore(string boardId, long score, Action<bool> done);
    void ShowAchievementsUI();
    void ShowLeaderboardUI();
}

/// <summary>Where a due reminder is shown: the desktop's notification service.</summary>
public interface INotificationDisplay
{
    void Show(string title, string body);
    /// <summary>Runs on the main loop: lets results of earlier calls reach the log.</summary>
    void Poll();
}

/// <summary>A plain-text mail message.</summary>
public sealed record MailMessage(string To, string Subject, string Body);

/// <summary>The mail package: the system's composer, or direct sending through SMTP.</summary>
public interface IMailPackage
{
    void Compose(MailMessage message, string chooserTitle);
    /// <summary>Starts sending; done gets null on success or the error message. Bad arguments throw at once.</summary>
    void Send(MailMessage message, string host, int port, string from, string account, string password, bool enableSsl, Action<string?> done);
    /// <summary>Runs on the main loop: delivers finished sends to their callbacks.</summary>
    void Poll();
}

public sealed class LogNotificationDisplay : INotificationDisplay
{
    public RecentList<(string title, string body)> Shown { get; } = new();
    public void Show(string title, string body) { Shown.Add((title, body)); Log.Debug("notification: " + title + ": " + body); }
    public void Poll() { }
}

/// <summary>No mail client here: records what would have gone out.</summary>
public sealed class LogMailPackage : IMailPackage
{
    public RecentList<MailMessage> Composed { get; } = new();
    public void Compose(MailMessage message, string chooserTitle) { Composed.Add(message); Log.Debug("mail composer: " + message.Subject); }
    public void Send(MailMessage message, string host, int port, string from, string account, string password, bool enableSsl, Action<string?> done) =>
        done("no mail transport");
    public void Poll() { }
}
