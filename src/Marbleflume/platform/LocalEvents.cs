using System.Globalization;
using System.Text;
using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Platform;

/// <summary>
/// The local stand-in for the outside services' dashboards: every event becomes one JSON line, kept for this
/// run and appended to a file when one is set. Nothing leaves the machine.
/// </summary>
public sealed class EventJournal
{
    /// <summary>The game's wall clock; the scene sets it, so a fixed "now" also fixes the events' times.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    /// <summary>The JSON-lines file (events.jsonl in the save folder), or null to keep the lines in memory only.</summary>
    public string? FilePath { get; init; }
    /// <summary>The latest events of this run (the file keeps them all).</summary>
    public RecentList<string> Lines { get; } = new();
    public RecentList<(string service, string name, Dictionary<string, string>? values)> Entries { get; } = new();

    private bool writeFailed;

    private static readonly JsonWriterOptions Options = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public void Write(string service, string name, IReadOnlyDictionary<string, string>? values)
    {
        var copy = values == null ? null : new Dictionary<string, string>(values);
        Entries.Add((service, name, copy));
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, Options))
        {
            w.WriteStartObject();
            w.WriteString("service", service);
            w.WriteString("name", name);
            if (copy == null) w.WriteNull("params");
            else
            {
                w.WriteStartObject("params");
                foreach (var kv in copy) w.WriteString(kv.Key, kv.Value);
                w.WriteEndObject();
            }
            w.WriteString("time", Clock().ToString("yyyy-MM-ddTHH:mm:ss", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        string line = Encoding.UTF8.GetString(ms.ToArray());
        Lines.Add(line);
        if (FilePath == null) return;
        try
        {
            File.AppendAllText(FilePath, line + "\n");
            if (writeFailed) Log.Info("events are written to " + FilePath + " again");
            writeFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every event: the run goes on with the events kept in memory.
            if (!writeFailed) Log.Warning("could not write event " + name + " (events of this run stay unwritten until the file takes them): " + e.Message);
            writeFailed = true;
        }
    }
}

/// <summary>The attribution SDK's local stand-in.</summary>
public sealed class LocalAttribution : IAttribution
{
    private readonly EventJournal journal;
    public LocalAttribution(EventJournal journal) { this.journal = journal; }
    public bool Started { get; private set; }
    public void SetIsDebug(bool on) { }
    public void InitSDK(string devKey, string appId, object callbackReceiver) => Log.Debug("attribution initialised");
    public void StartSDK() { Started = true; Log.Debug("attribution started"); }
    public void SendEvent(string name, IReadOnlyDictionary<string, string>? values) => journal.Write("attribution", name, values);
}

/// <summary>The analytics SDK's local stand-in: events are dropped until the session is built, as the SDK does.</summary>
public sealed class LocalAnalytics : IAnalytics
{
    private readonly EventJournal journal;
    public LocalAnalytics(EventJournal journal) { this.journal = journal; }
    public bool SessionBuilt { get; private set; }
    public string AgentVersion => "local-1";
    public string ReleaseVersion => "local";

    public void BuildSession(string apiKey, string appVersion, bool crashReporting, bool logging, string logLevel)
    {
        SessionBuilt = true;
        Log.Debug("analytics session built, app version " + appVersion);
    }

    public string LogEvent(string name)
    {
        if (!SessionBuilt) return "kFlurryEventFailed";
        journal.Write("analytics", name, null);
        return "kFlurryEventRecorded";
    }

    public string LogEvent(string name, IReadOnlyDictionary<string, string> parameters, bool timed)
    {
        if (!SessionBuilt) return "kFlurryEventFailed";
        journal.Write("analytics", name, parameters);
        return "kFlurryEventRecorded";
    }

    public void EndTimedEvent(string name) => Log.Debug("analytics timed event ended: " + name);
}

/// <summary>The social SDK's local stand-in: each activation is one event.</summary>
public sealed class LocalSocialAppEvents : ISocialAppEvents
{
    private readonly EventJournal journal;
    public LocalSocialAppEvents(EventJournal journal) { this.journal = journal; }
    public bool IsInitialized { get; private set; }
    public bool AutoLogAppEventsEnabled { get; set; } = true;
    public void Init(Action<bool> done) { IsInitialized = true; done(true); }
    public void ActivateApp() => journal.Write("activation", "activate_app", null);
}
