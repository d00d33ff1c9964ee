/*
 * Keeps preferences as strings in a dictionary, which the constructor fills from the file once and
 * the getters answer from. Both setters go through Set, which checks the key, updates the
 * dictionary and then rewrites the whole file from it. An I/O or access error is logged and not
 * thrown, so a value that could not be written still counts for this run and goes out with the
 * next write that succeeds.
 */
using System.Globalization;
using System.Text;

namespace Marbleflume.Platform;

/// <summary>
/// A plain preferences store in one text file of "key=value" lines. Every write replaces the file through a
/// temporary file, so a crash never leaves it half written.
/// </summary>
public sealed class FilePrefsStore : IPrefsStore
{
    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly string path;

    public FilePrefsStore(string path)
    {
        this.path = Path.GetFullPath(path);
        try
        {
            if (!File.Exists(this.path)) return;
            foreach (var line in File.ReadAllLines(this.path, Encoding.UTF8))
            {
                // The first '=' splits the line, so "a=b=c" gives key "a" and value "b=c". A line
                // without '=' or starting with it is skipped, and the next write drops it from the
                // file. Of a repeated key, the last line counts.
                int eq = line.IndexOf('=');
                if (eq > 0) values[line[..eq]] = line[(eq + 1)..];
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("preferences " + this.path + " could not be read: " + e.Message);
        }
    }

    /// <summary>
    /// Stored text that is no whole number in int range gives d, just as a missing key does.
    /// </summary>
    public int GetInt(string key, int d) =>
        values.TryGetValue(key, out var s) && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : d;

    public void SetInt(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));
    public string GetString(string key, string d) => values.TryGetValue(key, out var s) ? s : d;
    public void SetString(string key, string value) => Set(key, value);
    public bool HasKey(string key) => values.ContainsKey(key);

    private void Set(string key, string value)
    {
        // Such a key could not be read back: '=' would split it early, and an empty one would be
        // skipped.
        if (key.Length == 0 || key.Contains('=') || key.Contains('\n')) throw new ArgumentException("bad preference key", nameof(key));
        // A line break would end the entry early on reload, so each one becomes a space, in memory
        // too.
        values[key] = value.Replace("\r", " ").Replace("\n", " ");
        var sb = new StringBuilder();
        foreach (var kv in values) sb.Append(kv.Key).Append('=').Append(kv.Value).Append('\n');
        try
        {
            var dir = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(dir);
            var tmp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp");
            File.WriteAllText(tmp, sb.ToString(), new UTF8Encoding(false));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("preferences " + path + " could not be written: " + e.Message);
        }
    }
}
