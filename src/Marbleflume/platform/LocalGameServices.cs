/*
 * Holds the sign-in state, unlocked achievements and best scores in memory, backed by an optional
 * JSON profile that the constructor loads. Activate must come before Authenticate, which gathers
 * callbacks and answers them together through Finish. Progress and scores are refused until
 * sign-in succeeds, and a report that changes something rewrites the whole profile at once. A
 * failed save is only logged, so the report's callback still gets true.
 */
using System.Globalization;
using System.Text.Json;

namespace Marbleflume.Platform;

/// <summary>
/// The platform's game services on this machine: a local player profile that signs in and out, the
/// achievements it has unlocked with their dates, and its best score per board. The profile may be kept
/// in a file; signing in is asked again at every start, as on the platform.
/// </summary>
public sealed class LocalGameServices : IGameServices
{
    private readonly string? profilePath;
    private readonly Dictionary<string, DateTime> unlocked = new(StringComparer.Ordinal);
    private readonly Dictionary<string, long> scores = new(StringComparer.Ordinal);
    /// <summary>
    /// Callbacks of sign-in requests not answered yet; while it holds any, a request is already
    /// under way.
    /// </summary>
    private readonly List<Action<bool>> waiting = new();

    public LocalGameServices(string? profilePath = null)
    {
        this.profilePath = profilePath;
        // Runs before an object initializer can set Clock or PlayerName, so loading must not
        // depend on them.
        Load();
    }

    /// <summary>The game's wall clock, for the unlock dates; the scene sets it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.Now;
    public string PlayerName { get; init; } = DefaultPlayerName();
    /// <summary>Asks the player before signing in (the platform's sign-in dialog); null signs in at once.</summary>
    public Action<Action<bool>>? SignInPrompt { get; set; }
    /// <summary>The platform's two screens, drawn by the game.</summary>
    public Action? AchievementsScreen { get; set; }
    public Action? LeaderboardScreen { get; set; }

    /// <summary>
    /// Configured and Initialized are only recorded; of these steps, Activated alone decides
    /// whether sign-in may go ahead.
    /// </summary>
    public bool Configured { get; private set; }
    public bool Initialized { get; private set; }
    public bool Activated { get; private set; }
    public bool DebugLogEnabled { get; set; }
    public bool IsActive => Activated;
    public bool Authenticated { get; private set; }
    public IReadOnlyDictionary<string, DateTime> Unlocked => unlocked;
    public IReadOnlyDictionary<string, long> BestScores => scores;

    public void Configure(bool enableSavedGames) => Configured = true;
    public void Initialize() => Initialized = true;
    public void Activate() { Activated = true; Log.Debug("game services activated"); }

    public void Authenticate(Action<bool> done)
    {
        if (!Activated) { done(false); return; }
        if (Authenticated) { done(true); return; }
        // Added before the prompt is called, because the prompt may answer at once and Finish must
        // find the callback. A second request made meanwhile raises the count to 2 and returns,
        // and the one answer serves both.
        waiting.Add(done);
        if (waiting.Count > 1) return; // the dialog is already open
        if (SignInPrompt == null) Finish(true);
        else SignInPrompt(Finish);
    }

    private void Finish(bool ok)
    {
        // Set before the callbacks run, so one that reports a score straight away is accepted.
        Authenticated = ok;
        Log.Info("game services sign-in " + (ok ? "succeeded" : "cancelled"));
        // The list is copied and emptied first, so a callback may call Authenticate again: after a
        // refusal that opens a new prompt instead of joining the finished request.
        var calls = waiting.ToArray();
        waiting.Clear();
        for (int i = 0; i < calls.Length; i++) calls[i](ok);
    }

    /// <summary>
    /// Achievements and scores stay in memory and in the profile; only reporting and the two
    /// screens are closed until the next sign-in.
    /// </summary>
    public void SignOut() { Authenticated = false; Log.Debug("game services signed out"); }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        if (!Authenticated) { done(false); return; }
        // Only full progress is kept: 50 is answered with true but stores nothing. A repeated
        // unlock keeps its first date and writes no file.
        if (progress >= 100 && !unlocked.ContainsKey(achievementId))
        {
            unlocked[achievementId] = Clock();
            Save();
        }
        done(true);
    }

    public void ReportScore(string boardId, long score, Action<bool> done)
    {
        if (!Authenticated) { done(false); return; }
        // A board's first score is stored whatever it is, even 0 or below. After that only a
        // higher one counts: with a best of 500, another 500 saves nothing.
        if (!scores.TryGetValue(boardId, out var best) || score > best)
        {
            scores[boardId] = score;
            Save();
        }
        done(true);
    }

    public void ShowAchievementsUI() { if (Authenticated) AchievementsScreen?.Invoke(); }
    public void ShowLeaderboardUI() { if (Authenticated) LeaderboardScreen?.Invoke(); }

    private static string DefaultPlayerName()
    {
        var name = Environment.UserName;
        return string.IsNullOrWhiteSpace(name) || name == "root" ? "Player" : name;
    }

    /// <summary>
    /// Save and Load must share this format, since Load accepts no other. It holds whole seconds
    /// and no time zone, so a reloaded date has lost its fraction of a second.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-ddTHH:mm:ss";

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => "a list",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Null => "null",
        _ => "an object",
    };

    private void Load()
    {
        // No profile yet is the normal first start, so it gives no warning.
        if (profilePath == null || !File.Exists(profilePath)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(profilePath));
            var root = doc.RootElement;
            // A wrong overall shape is thrown into the catch below, to be handled like broken
            // JSON. A single wrong entry is only counted and skipped, and the next save writes the
            // profile without it.
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException($"it holds {Kind(root)}, not an object of achievements and scores");
            int skipped = 0;
            if (root.TryGetProperty("achievements", out var a))
            {
                if (a.ValueKind != JsonValueKind.Object) throw new JsonException($"its achievements are {Kind(a)}, not an object of names and times");
                foreach (var p in a.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String && DateTime.TryParseExact(p.Value.GetString(), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var t)) unlocked[p.Name] = t;
                    else skipped++;
            }
            if (root.TryGetProperty("scores", out var s))
            {
                if (s.ValueKind != JsonValueKind.Object) throw new JsonException($"its scores are {Kind(s)}, not an object of names and numbers");
                // TryGetInt64 refuses a fraction such as 1.5 and numbers beyond the range of long,
                // so these count as skipped.
                foreach (var p in s.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt64(out long v)) scores[p.Name] = v;
                    else skipped++;
            }
            if (skipped > 0)
                Log.Warning($"game services profile {profilePath}: {skipped} entr{(skipped == 1 ? "y" : "ies")} of the wrong kind left out (an achievement takes a time {TimeFormat}, a score a whole number)");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            // Keep the broken file for a look; the profile starts empty.
            Log.Warning("game services profile unreadable (" + e.Message + "); kept as " + profilePath + ".broken");
            try { File.Move(profilePath, profilePath + ".broken", overwrite: true); } catch (IOException) { }
            // Achievements may have been read before the scores turned out to be wrong; clearing
            // both keeps a half-read profile from being used.
            unlocked.Clear();
            scores.Clear();
        }
    }

    private void Save()
    {
        if (profilePath == null) return;
        try
        {
            using var ms = new MemoryStream();
            // The inner block must end before the bytes are taken, because disposing the writer
            // flushes its last output into the stream.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartObject("achievements");
                foreach (var kv in unlocked) w.WriteString(kv.Key, kv.Value.ToString(TimeFormat, CultureInfo.InvariantCulture));
                w.WriteEndObject();
                w.WriteStartObject("scores");
                foreach (var kv in scores) w.WriteNumber(kv.Key, kv.Value);
                w.WriteEndObject();
                w.WriteEndObject();
            }
            // Written aside and renamed, so a failed write leaves the old profile whole.
            string tmp = profilePath + ".tmp";
            File.WriteAllBytes(tmp, ms.ToArray());
            File.Move(tmp, profilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("could not save the game services profile: " + e.Message);
        }
    }
}
