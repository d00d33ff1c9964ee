using System.Text;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>The [keys] table of the config file: read at start, rewritten when the player changes the keys.</summary>
public sealed partial class GameSettings
{
    public const string KeysSection = "keys";

    /// <summary>The config file this build read (or would read); empty where there is none.</summary>
    public string ConfigPath { get; init; } = "";

    /// <summary>The keys the file's [keys] table sets, or none (no table, or a broken one).</summary>
    public KeyBindings? KeysFromFile { get; init; }

    /// <summary>Why the [keys] table was not used (its line and reason); the rest of the file still counts.</summary>
    public ConfigException? KeysProblem { get; init; }

    private static (KeyBindings?, ConfigException?) ReadKeys(string path, List<(string action, object value, int line)> entries)
    {
        if (entries.Count == 0) return (null, null);
        var table = new List<(string, string, int)>();
        foreach (var (action, value, line) in entries)
        {
            if (value is not string text)
                return (null, KeysFault(new ConfigException(path, line, $"[keys] {action} takes its keys as a text in quotes, such as \"Left, A\"")));
            table.Add((action, text, line));
        }
        var keys = KeyBindings.FromTable(table, out var fault);
        if (fault is { } f) return (null, KeysFault(new ConfigException(path, f.line, "[keys] " + f.reason)));
        return (keys, null);
    }

    private static ConfigException KeysFault(ConfigException e)
    {
        Log.Warning(e.Message + "; the game uses its default keys");
        return e;
    }

    /// <summary>
    /// Puts the keys into the file's [keys] table, leaving every other line as it was; a file whose TOML was broken at
    /// start is not touched. A missing file gets the template first.
    /// </summary>
    public void WriteKeys(KeyBindings keys)
    {
        if (ConfigPath.Length == 0 || ConfigBroken) return;
        try
        {
            var folder = Path.GetDirectoryName(ConfigPath);
            if (!string.IsNullOrEmpty(folder)) WriteTemplateIfMissing(folder);
            var old = File.Exists(ConfigPath) ? File.ReadAllText(ConfigPath) : "";
            var text = WithKeys(old, keys);
            // Written only as TOML that reads back whole: a file broken since the start (or a table this writer
            // cannot place) stays as the player left it.
            if (ConfigFile.Parse(old, ConfigPath).SyntaxBroken || ConfigFile.Parse(text, ConfigPath).SyntaxBroken)
            {
                Log.Warning($"{ConfigPath} is not valid TOML now; it is left as it is and the keys are kept in the save");
                return;
            }
            var temp = ConfigPath + ".new";
            File.WriteAllText(temp, text);
            File.Move(temp, ConfigPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{ConfigPath} cannot be written ({e.Message}); the keys are kept in the save");
        }
    }

    /// <summary>The file's text with its [keys] table (header to the next header) in place of the old one, or added at the end.</summary>
    public static string WithKeys(string text, KeyBindings keys)
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        if (lines.Count > 0 && lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        int start = lines.FindIndex(l => IsHeader(l, out var name) && name == KeysSection);
        var table = new List<string> { "[" + KeysSection + "]", "# The keys of play; the settings window's Controls page writes this table when they change." };
        for (int a = 0; a < KeyBindings.ActionCount; a++)
            table.Add($"{KeyBindings.Names[a]} = \"{keys.KeysText((KeyAction)a)}\"");
        if (start < 0)
        {
            if (lines.Count > 0 && lines[^1].Trim().Length > 0) lines.Add("");
            lines.AddRange(table);
        }
        else
        {
            int end = start + 1;
            while (end < lines.Count && !IsHeader(lines[end], out _)) end++;
            // A blank line before the next table stays with it.
            while (end > start + 1 && lines[end - 1].Trim().Length == 0) end--;
            lines.RemoveRange(start, end - start);
            lines.InsertRange(start, table);
        }
        var sb = new StringBuilder();
        foreach (var l in lines) sb.Append(l).Append('\n');
        return sb.ToString();
    }

    private static bool IsHeader(string line, out string name)
    {
        var s = line.Trim();
        name = "";
        if (s.Length < 2 || s[0] != '[') return false;
        int close = s.IndexOf(']');
        if (close < 0) return false;
        name = s[1..close].Trim();
        return true;
    }
}
