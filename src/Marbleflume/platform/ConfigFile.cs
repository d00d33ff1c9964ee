using System.Globalization;
using System.Text;

namespace Marbleflume.Platform;

/// <summary>A line of the config file that could not be read.</summary>
public sealed class ConfigException : Exception
{
    public ConfigException(string path, int line, string reason) : base($"{path}, line {line}: {reason}")
    {
        Path = path;
        Line = line;
        Reason = reason;
    }

    public string Path { get; }
    public int Line { get; }
    public string Reason { get; }
}

/// <summary>
/// The settings file `config.toml`: `[section]` headers, `key = value` lines and `#` comments, values as quoted
/// strings, true/false or whole numbers (the part of TOML a settings file needs). Keys come out as "section.key".
/// </summary>
public static class ConfigFile
{
    public const string FileName = "config.toml";

    /// <summary>The folder of the config file: `MARBLEFLUME_CONFIG_DIR`, else the platform's config folder.</summary>
    public static string DefaultFolder()
    {
        var env = Environment.GetEnvironmentVariable("MARBLEFLUME_CONFIG_DIR");
        if (!string.IsNullOrEmpty(env)) return env;
        if (OperatingSystem.IsWindows())
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData), "marbleflume");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(home, "Library", "Preferences", "marbleflume");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return System.IO.Path.Combine(string.IsNullOrEmpty(xdg) ? System.IO.Path.Combine(home, ".config") : xdg, "marbleflume");
    }

    /// <summary>Reads the text; the first line that cannot be read throws, naming it, so nothing of a broken file is half-used.</summary>
    public static Dictionary<string, (object value, int line)> Parse(string text, string path = FileName)
    {
        var values = new Dictionary<string, (object value, int line)>(StringComparer.Ordinal);
        string section = "";
        var lines = text.Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var line = lines[n].TrimEnd('\r');
            if (n == 0) line = line.TrimStart('\uFEFF');
            var s = line.Trim();
            if (s.Length == 0 || s[0] == '#') continue;
            if (s[0] == '[')
            {
                int close = s.IndexOf(']');
                if (close < 0) throw new ConfigException(path, lineNo, "a section header needs its closing ]");
                var rest = s[(close + 1)..].Trim();
                if (rest.Length > 0 && rest[0] != '#') throw new ConfigException(path, lineNo, "nothing may follow a section header but a comment");
                section = s[1..close].Trim();
                if (!IsKey(section)) throw new ConfigException(path, lineNo, $"\"{section}\" is not a section name (letters, digits, _ and -)");
                continue;
            }
            int eq = s.IndexOf('=');
            if (eq < 0) throw new ConfigException(path, lineNo, "expected key = value");
            var key = s[..eq].Trim();
            if (!IsKey(key)) throw new ConfigException(path, lineNo, $"\"{key}\" is not a key name (letters, digits, _ and -)");
            var full = section.Length == 0 ? key : section + "." + key;
            if (values.ContainsKey(full)) throw new ConfigException(path, lineNo, $"{full} is set twice");
            values[full] = (Value(s[(eq + 1)..].Trim(), path, lineNo), lineNo);
        }
        return values;
    }

    private static bool IsKey(string k)
    {
        if (k.Length == 0) return false;
        foreach (char c in k)
            if (!char.IsAsciiLetterOrDigit(c) && c != '_' && c != '-') return false;
        return true;
    }

    private static object Value(string v, string path, int line)
    {
        if (v.Length == 0) throw new ConfigException(path, line, "the value is missing (write \"\" for an empty text)");
        if (v[0] == '"' || v[0] == '\'')
        {
            char q = v[0];
            var sb = new StringBuilder();
            int i = 1;
            for (; i < v.Length; i++)
            {
                char c = v[i];
                if (c == q) break;
                if (c == '\\' && q == '"')
                {
                    if (++i >= v.Length) break;
                    switch (v[i])
                    {
                        case '"': sb.Append('"'); break;
                        case '\\': sb.Append('\\'); break;
                        case 'n': sb.Append('\n'); break;
                        case 't': sb.Append('\t'); break;
                        default: throw new ConfigException(path, line, $"\\{v[i]} is not an escape this file knows (\\\" \\\\ \\n \\t)");
                    }
                    continue;
                }
                sb.Append(c);
            }
            if (i >= v.Length) throw new ConfigException(path, line, "the text has no closing quote");
            var after = v[(i + 1)..].Trim();
            if (after.Length > 0 && after[0] != '#') throw new ConfigException(path, line, "only a comment may follow the value");
            return sb.ToString();
        }
        int hash = v.IndexOf('#');
        var bare = (hash >= 0 ? v[..hash] : v).Trim();
        if (bare == "true") return true;
        if (bare == "false") return false;
        if (long.TryParse(bare.Replace("_", "", StringComparison.Ordinal), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long n)) return n;
        throw new ConfigException(path, line, $"{bare} is not a value: put text in quotes, or write true, false or a whole number");
    }
}
