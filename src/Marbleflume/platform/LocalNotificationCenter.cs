using System.Globalization;

namespace Marbleflume.Platform;

/// <summary>
/// The local-notification package on the desktop: notifications scheduled by delay and id, kept in the saved
/// store so they outlive the game, and shown through the desktop's notification service when due, while the
/// game runs or at the next start for one that fell due while it was closed.
/// </summary>
public sealed class LocalNotificationCenter
{
    private readonly ISavedStore store;
    private readonly Func<DateTime> clock;
    private readonly INotificationDisplay display;
    private readonly List<int> ids = new();
    private readonly List<string> atKeys = new(); // built once: the due check runs every second

    public const string IdsKey = "LOCAL_NOTIFICATION_IDS";

    public LocalNotificationCenter(ISavedStore store, Func<DateTime> clock, INotificationDisplay display)
    {
        this.store = store;
        this.clock = clock;
        this.display = display;
    }

    public bool Initialized { get; private set; }

    /// <summary>Starts the service and shows what fell due while the game was closed.</summary>
    public void Initialize(bool handleReceivedByGame, int startId, bool incrementId)
    {
        Initialized = true;
        ids.Clear();
        atKeys.Clear();
        foreach (var part in store.GetString(IdsKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries))
            if (int.TryParse(part, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int id) && !ids.Contains(id)) Track(id);
        DeliverDue();
    }

    /// <summary>Schedules a notification; one already under that id is replaced.</summary>
    public void Schedule(long delaySeconds, string title, string text, int id)
    {
        var at = WallClock.Plus(clock(), Math.Max(0, delaySeconds));
        store.SetLong(AtKey(id), at.Ticks);
        store.SetString(TitleKey(id), title);
        store.SetString(TextKey(id), text);
        if (!ids.Contains(id))
        {
            Track(id);
            store.SetString(IdsKey, string.Join(",", ids));
        }
    }

    /// <summary>When the notification under id fires, or null when none is pending.</summary>
    public DateTime? When(int id)
    {
        long ticks = store.GetLong(AtKey(id), 0);
        return ticks <= 0 ? null : new DateTime(Math.Min(ticks, DateTime.MaxValue.Ticks), DateTimeKind.Local);
    }

    public string Text(int id) => store.GetString(TextKey(id), "");

    /// <summary>Shows every pending notification whose time has come; each fires once.</summary>
    public int DeliverDue()
    {
        display.Poll();
        if (ids.Count == 0) return 0;
        long now = clock().Ticks;
        int shown = 0;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            long at = store.GetLong(atKeys[i], 0);
            if (at <= 0 || at > now) continue;
            store.SetLong(atKeys[i], 0);
            display.Show(store.GetString(TitleKey(id), ""), store.GetString(TextKey(id), ""));
            shown++;
        }
        return shown;
    }

    private void Track(int id)
    {
        ids.Add(id);
        atKeys.Add(AtKey(id));
    }

    private static string AtKey(int id) => "LOCAL_NOTIFICATION_AT_" + id.ToString(CultureInfo.InvariantCulture);
    private static string TitleKey(int id) => "LOCAL_NOTIFICATION_TITLE_" + id.ToString(CultureInfo.InvariantCulture);
    private static string TextKey(int id) => "LOCAL_NOTIFICATION_TEXT_" + id.ToString(CultureInfo.InvariantCulture);
}
