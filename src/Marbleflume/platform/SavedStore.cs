using Microsoft.Data.Sqlite;

namespace Marbleflume.Platform;

/// <summary>The persistent typed key-value store. A read passes its own default and never writes it back.</summary>
public interface ISavedStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    bool GetBool(string key, bool defaultValue);
    void SetBool(string key, bool value);
    long GetLong(string key, long defaultValue);
    void SetLong(string key, long value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    void DeleteAll();
    /// <summary>The stored text of a key, or null when it was never written (for tools, not game logic).</summary>
    string? Peek(string key);
}

/// <summary>Values as the store keeps them: numbers (bools are 0/1) and texts.</summary>
internal readonly record struct StoredValue(long? Number, string? Text)
{
    public override string ToString() => Number?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? Text ?? "";
}

/// <summary>Keeps everything in memory; tests and headless runs without a save folder use it.</summary>
public sealed class MemorySavedStore : ISavedStore
{
    private readonly Dictionary<string, StoredValue> values = new();

    public int WriteCount { get; private set; }
    public IReadOnlyCollection<string> Keys => values.Keys;

    public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v.Number is long n ? unchecked((int)n) : d;
    public void SetInt(string key, int value) { values[key] = new(value, null); WriteCount++; }
    public bool GetBool(string key, bool d) => values.TryGetValue(key, out var v) && v.Number is long n ? n != 0 : d;
    public void SetBool(string key, bool value) { values[key] = new(value ? 1 : 0, null); WriteCount++; }
    public long GetLong(string key, long d) => values.TryGetValue(key, out var v) && v.Number is long n ? n : d;
    public void SetLong(string key, long value) { values[key] = new(value, null); WriteCount++; }
    public string GetString(string key, string d) => values.TryGetValue(key, out var v) && v.Text != null ? v.Text : d;
    public void SetString(string key, string value) { values[key] = new(null, value); WriteCount++; }
    public void DeleteAll() { values.Clear(); WriteCount++; }
    public string? Peek(string key) => values.TryGetValue(key, out var v) ? v.ToString() : null;
}

/// <summary>
/// The saved store in one SQLite file (WAL journal). Every write is its own transaction, so nothing
/// waits for an exit to be saved. A file that cannot be opened is renamed aside and a fresh one started.
/// </summary>
public sealed class SqliteSavedStore : ISavedStore, IDisposable
{
    private readonly SqliteConnection connection;
    private readonly Dictionary<string, StoredValue> cache = new();
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter pKey, pNum, pText;

    public SqliteSavedStore(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        try
        {
            connection = Open(path);
        }
        catch (Exception e) when (e is SqliteException or InvalidDataException)
        {
            string aside = path + ".broken-" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
            Log.Error($"saved store {path} could not be opened ({e.Message}); kept it as {aside} and started a new one");
            SqliteConnection.ClearAllPools();
            foreach (var suffix in new[] { "", "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: true);
            RecoveredFrom = aside;
            connection = Open(path);
        }
        upsert = connection.CreateCommand();
        upsert.CommandText = "INSERT INTO kv(key, num, txt) VALUES($k, $n, $t) ON CONFLICT(key) DO UPDATE SET num = excluded.num, txt = excluded.txt";
        pKey = upsert.Parameters.Add("$k", SqliteType.Text);
        pNum = upsert.Parameters.Add("$n", SqliteType.Integer);
        pText = upsert.Parameters.Add("$t", SqliteType.Text);
        using var read = connection.CreateCommand();
        read.CommandText = "SELECT key, num, txt FROM kv";
        using var r = read.ExecuteReader();
        while (r.Read())
            cache[r.GetString(0)] = new StoredValue(r.IsDBNull(1) ? null : r.GetInt64(1), r.IsDBNull(2) ? null : r.GetString(2));
    }

    public string Path { get; }
    /// <summary>Where a broken file was moved, if one was.</summary>
    public string? RecoveredFrom { get; }

    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        try
        {
            using var cmd = c.CreateCommand();
            // WAL with normal syncing: a commit does not wait for the disk; a crash of the game loses nothing, a power cut at most the last writes.
            cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; CREATE TABLE IF NOT EXISTS kv(key TEXT PRIMARY KEY, num INTEGER, txt TEXT); SELECT count(*) FROM kv;";
            cmd.ExecuteScalar();
            using var check = c.CreateCommand();
            check.CommandText = "PRAGMA quick_check";
            var ok = check.ExecuteScalar() as string;
            if (ok != "ok") throw new InvalidDataException("integrity check said " + ok);
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }

    private void Write(string key, StoredValue v)
    {
        cache[key] = v;
        try
        {
            pKey.Value = key;
            pNum.Value = v.Number is long n ? n : DBNull.Value;
            pText.Value = v.Text is string t ? t : DBNull.Value;
            upsert.ExecuteNonQuery(); // autocommit: one transaction per write
        }
        catch (SqliteException e)
        {
            // The game is told nothing; the value stays in memory for this run.
            Log.Error($"saved store write of {key} failed: {e.Message}");
        }
    }

    public int GetInt(string key, int d) => cache.TryGetValue(key, out var v) && v.Number is long n ? unchecked((int)n) : d;
    public void SetInt(string key, int value) => Write(key, new(value, null));
    public bool GetBool(string key, bool d) => cache.TryGetValue(key, out var v) && v.Number is long n ? n != 0 : d;
    public void SetBool(string key, bool value) => Write(key, new(value ? 1 : 0, null));
    public long GetLong(string key, long d) => cache.TryGetValue(key, out var v) && v.Number is long n ? n : d;
    public void SetLong(string key, long value) => Write(key, new(value, null));
    public string GetString(string key, string d) => cache.TryGetValue(key, out var v) && v.Text != null ? v.Text : d;
    public void SetString(string key, string value) => Write(key, new(null, value));
    public string? Peek(string key) => cache.TryGetValue(key, out var v) ? v.ToString() : null;

    public void DeleteAll()
    {
        cache.Clear();
        try
        {
            using var cmd = connection.CreateCommand();
            cmd.CommandText = "DELETE FROM kv";
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // Like a failed write: the game is told nothing.
            Log.Error($"saved store delete-all failed: {e.Message}");
        }
    }

    public void Dispose()
    {
        upsert.Dispose();
        connection.Dispose();
    }

    /// <summary>The platform's data folder for the game: $XDG_DATA_HOME/marbleflume, %APPDATA%\marbleflume, ...</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_SAVE_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "marbleflume");
        if (OperatingSystem.IsMacOS())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Library", "Application Support", "marbleflume");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg)) xdg = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(xdg, "marbleflume");
    }
}

/// <summary>The editor's plain preferences store (bookmarks).</summary>
public interface IPrefsStore
{
    int GetInt(string key, int defaultValue);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue);
    void SetString(string key, string value);
    bool HasKey(string key);
}

public sealed class MemoryPrefsStore : IPrefsStore
{
    private readonly Dictionary<string, string> values = new();
    public int GetInt(string key, int d) => values.TryGetValue(key, out var s) && int.TryParse(s, out var v) ? v : d;
    public void SetInt(string key, int value) => values[key] = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public string GetString(string key, string d) => values.TryGetValue(key, out var s) ? s : d;
    public void SetString(string key, string value) => values[key] = value;
    public bool HasKey(string key) => values.ContainsKey(key);
}
