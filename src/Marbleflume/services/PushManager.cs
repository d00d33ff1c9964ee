using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>
/// The two reminders: id 1 the evening reminder at 19:30, id 2 the daily-reward reminder a day after the daily
/// bonus was collected. Each is scheduled once; scheduling again under its id replaces it.
/// </summary>
public sealed class PushManager : Behaviour
{
    public DateTime nowDate;
    public DateTime pushDate;
    public int pushDelay;
    public string[] dailyRewardPushString = Array.Empty<string>();
    public string[] dinnerPushString = Array.Empty<string>();

    public const int DinnerId = 1;
    public const int DailyRewardId = 2;
    public const string Title = "Marbleflume";
    /// <summary>Far enough ahead that a reminder moved there never comes.</summary>
    public const int OutOfReach = 999999999;

    public LocalNotificationCenter notifications = null!;
    public GameRandom random = null!;
    public Func<DateTime> clock = () => DateTime.Now;
    /// <summary>Refills the two text lists in the current language before each scheduling (the scene's rows).</summary>
    public Action? refreshTexts;

    private float sinceCheck;

    protected override void Start()
    {
        notifications.Initialize(handleReceivedByGame: true, startId: 0, incrementId: false);
        DailyPushSet();
    }

    protected internal override void Update()
    {
        // A reminder falls due while the game runs: checked once a second of real time.
        sinceCheck += Time.unscaledDeltaTime;
        if (sinceCheck < 1f) return;
        sinceCheck = 0f;
        notifications.DeliverDue();
    }

    /// <summary>The evening reminder: today at 19:30, or tomorrow once 19:30 has passed.</summary>
    public void DailyPushSet()
    {
        refreshTexts?.Invoke();
        nowDate = clock();
        bool tomorrow = (nowDate.Hour == 19 && nowDate.Minute >= 31) || nowDate.Hour >= 20;
        // Everything under the minute is kept, ticks included, so the delay is whole minutes and never
        // truncates to a second short of them. The last evening of the calendar has no tomorrow: it stays at its end.
        pushDate = WallClock.Plus(nowDate.Date, (tomorrow ? 86400 : 0) + 19 * 3600 + 30 * 60 + (double)(nowDate.Ticks % TimeSpan.TicksPerMinute) / TimeSpan.TicksPerSecond);
        pushDelay = (int)(pushDate - nowDate).TotalSeconds;
        notifications.Schedule(pushDelay, Title, Pick(dinnerPushString), DinnerId);
    }

    /// <summary>The daily bonus was collected: remind in 24 hours, whatever the setting.</summary>
    public void DaiyRewardPush()
    {
        refreshTexts?.Invoke();
        notifications.Schedule(86400, Title, Pick(dailyRewardPushString), DailyRewardId);
    }

    /// <summary>The notification setting: on schedules the evening reminder, off moves both out of reach.</summary>
    public void PushAgree(bool agree)
    {
        if (agree)
        {
            DailyPushSet();
            return;
        }
        refreshTexts?.Invoke();
        notifications.Schedule(OutOfReach, Title, Pick(dinnerPushString), DinnerId);
        notifications.Schedule(OutOfReach, Title, Pick(dailyRewardPushString), DailyRewardId);
    }

    private string Pick(string[] texts) => texts.Length == 0 ? "" : texts[random.Range(0, texts.Length)];
}
