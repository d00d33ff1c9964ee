using System.Globalization;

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

    /// <summary>The folder the store saves into; "" when it keeps nothing on disk by design.</summary>
    string Folder => "";
    /// <summary>True while writes do not reach the disk (the values are kept for this run and retried).</summary>
    bool WritesFailing => false;
    /// <summary>Where an unreadable save was kept aside when this store started, if it was.</summary>
    string? RecoveredFrom => null;
    /// <summary>Raised when writes start failing after they worked.</summary>
    event Action? WriteFailed { add { } remove { } }

    /// <summary>Writes until the matching <see cref="EndBatch"/> reach the disk together, in one transaction (batches nest).</summary>
    void BeginBatch() { }
    void EndBatch() { }
}

/// <summary>A payout and the wait or count that limits it, written together: a kill between them can lose or double nothing.</summary>
public readonly struct StoreBatch : IDisposable
{
    private readonly ISavedStore store;
    private StoreBatch(ISavedStore store) { this.store = store; store.BeginBatch(); }

    /// <summary>Starts a batch; dispose it (a using block) to write it.</summary>
    public static StoreBatch Of(ISavedStore store) => new(store);

    public void Dispose() => store.EndBatch();
}

/// <summary>Values as the store keeps them: numbers (bools are 0/1) and texts.</summary>
internal readonly record struct StoredValue(long? Number, string? Text)
{
    public override string ToString() => Number?.ToString(CultureInfo.InvariantCulture) ?? Text ?? "";

    /// <summary>The number as an int; a number outside the int range is no int, so the reader's default stands.</summary>
    public bool TryInt(out int value)
    {
        if (Number is long n && n >= int.MinValue && n <= int.MaxValue) { value = (int)n; return true; }
        value = 0;
        return false;
    }
}

/// <summary>Keeps everything in memory; tests and headless runs without a save folder use it.</summary>
public sealed class MemorySavedStore : ISavedStore
{
    private readonly Dictionary<string, StoredValue> values = new();

    public int WriteCount { get; private set; }
    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Set when this store stands in for a save folder that could not be used.</summary>
    public string Folder { get; init; } = "";
    public bool WritesFailing { get; init; }

    public int GetInt(string key, int d) => values.TryGetValue(key, out var v) && v.TryInt(out int n) ? n : d;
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

/// <summary>Another running game holds the save folder: one save, one writer.</summary>
public sealed class SaveInUseException : IOException
{
    public SaveInUseException(string folder)
        : base($"another Marbleflume is using the save folder {folder}") { Folder = folder; }

    public string Folder { get; }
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
