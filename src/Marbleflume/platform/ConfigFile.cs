using System.Text;
using Tomlyn.Parsing;
using Tomlyn.Syntax;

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

/// <summary>What a config file holds: its values by "table.key" with their lines, and what could not be read, line by line.</summary>
public sealed class ConfigContents
{
    public Dictionary<string, (object value, int line)> Values { get; } = new(StringComparer.Ordinal);
    public List<ConfigException> Problems { get; } = new();
    /// <summary>The TOML itself was broken somewhere (not only a value this game does not take).</summary>
    public bool SyntaxBroken { get; set; }
}

/// <summary>A value of a kind this game has no setting for (a float, a date, an array); the kind is named in warnings.</summary>
public sealed record OtherTomlValue(string Kind);

/// <summary>
/// The settings file `config.toml`, read through Tomlyn's syntax tree, so any valid TOML counts (tables, dotted keys,
/// inline tables, literal and multi-line strings) and every value keeps its line. A line that cannot be read costs only
/// itself: it is named in <see cref="ConfigContents.Problems"/> and the rest of the file is used.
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
        if (OperatingSystem.IsMacOS()) return System.IO.Path.Combine(HomeFolder.Get("the config folder with --config DIR or MARBLEFLUME_CONFIG_DIR"), "Library", "Preferences", "marbleflume");
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        return System.IO.Path.Combine(string.IsNullOrEmpty(xdg) || !System.IO.Path.IsPathRooted(xdg) ? System.IO.Path.Combine(HomeFolder.Get("the config folder with --config DIR or MARBLEFLUME_CONFIG_DIR"), ".config") : xdg, "marbleflume");
    }

    public static ConfigContents Parse(string text, string path = FileName)
    {
        var result = new ConfigContents();
        var lines = text.Split('\n');
        // TOML allows no raw NUL; such a line is named and left out, so the parser never sees it.
        for (int n = 0; n < lines.Length; n++)
            if (lines[n].Contains('\0'))
            {
                result.Problems.Add(new ConfigException(path, n + 1, "holds a NUL character, which a TOML file may not; the line is left out"));
                result.SyntaxBroken = true;
                lines[n] = "";
            }
        var doc = SyntaxParser.Parse(string.Join('\n', lines), path);
        var broken = new HashSet<int>();
        foreach (var d in doc.Diagnostics)
        {
            if (d.Kind != DiagnosticMessageKind.Error) continue;
            // A key or table written twice is found, and said more plainly, by the walk below.
            if (d.Message.Contains("is already defined", StringComparison.Ordinal)) continue;
            int line = d.Span.Start.Line + 1;
            result.SyntaxBroken = true;
            // One line per broken line: the parser may say several things about it.
            if (broken.Add(line)) result.Problems.Add(new ConfigException(path, line, Explain(d.Message, lines[Math.Min(line, lines.Length) - 1])));
        }
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var kv in doc.KeyValues) Take(result, path, "", kv, broken);
        foreach (var table in doc.Tables)
        {
            if (table.Name == null) continue;
            int line = table.Span.Start.Line + 1;
            var name = KeyText(table.Name);
            if (name == null || broken.Contains(line)) continue;
            if (table is TableSyntax)
            {
                if (tables.TryGetValue(name, out int first))
                    result.Problems.Add(new ConfigException(path, line, $"the table [{name}] is written twice (first on line {first}); its keys here still count"));
                else tables[name] = line;
            }
            foreach (var kv in table.Items) Take(result, path, name, kv, broken);
        }
        return result;
    }

    private static void Take(ConfigContents result, string path, string prefix, KeyValueSyntax kv, HashSet<int> broken)
    {
        int line = kv.Span.Start.Line + 1;
        if (broken.Contains(line) || kv.Key == null || kv.Value == null) return;
        var key = KeyText(kv.Key);
        if (key == null) return;
        var full = prefix.Length == 0 ? key : prefix + "." + key;
        if (kv.Value is InlineTableSyntax inline)
        {
            foreach (var item in inline.Items)
                if (item.KeyValue != null) Take(result, path, full, item.KeyValue, broken);
            return;
        }
        object value = kv.Value switch
        {
            StringValueSyntax str => str.Value ?? "",
            BooleanValueSyntax b => b.Value,
            IntegerValueSyntax i => i.Value,
            FloatValueSyntax => new OtherTomlValue("a number with a fraction"),
            DateTimeValueSyntax => new OtherTomlValue("a date"),
            ArraySyntax => new OtherTomlValue("an array"),
            _ => new OtherTomlValue("an unknown value"),
        };
        if (result.Values.TryGetValue(full, out var before))
        {
            result.Problems.Add(new ConfigException(path, line, $"{full} is set twice (first on line {before.line}); the first counts"));
            return;
        }
        result.Values[full] = (value, line);
    }

    private static string? KeyText(KeySyntax key)
    {
        var sb = new StringBuilder();
        if (!Part(key.Key, sb)) return null;
        foreach (var dot in key.DotKeys)
        {
            sb.Append('.');
            if (!Part(dot.Key, sb)) return null;
        }
        return sb.ToString();
    }

    private static bool Part(BareKeyOrStringValueSyntax? part, StringBuilder sb)
    {
        switch (part)
        {
            case BareKeySyntax bare when bare.Key?.Text != null: sb.Append(bare.Key.Text); return true;
            case StringValueSyntax quoted when quoted.Value != null: sb.Append(quoted.Value); return true;
            default: return false;
        }
    }

    /// <summary>The parser's message, with the usual slip named in the words of someone editing a settings file.</summary>
    private static string Explain(string message, string line)
    {
        var t = line.Trim();
        int eq = t.IndexOf('=');
        if (eq > 0)
        {
            var v = t[(eq + 1)..].Trim();
            if (v.Length > 0 && v[0] is not ('"' or '\'' or '[' or '{') && !char.IsAsciiDigit(v[0]) && v[0] is not ('+' or '-') && !v.StartsWith("true", StringComparison.Ordinal) && !v.StartsWith("false", StringComparison.Ordinal))
                return $"{v} is not a value: put text in quotes, or write true, false or a whole number";
        }
        return message.TrimEnd('.') + "; the line is left out";
    }
}
