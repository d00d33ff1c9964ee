using System.Globalization;
using System.Text;
using Marbleflume.Platform;

namespace Marbleflume.Level;

/// <summary>
/// Reads the game's comma-separated tables (level tables and the text table). A row maps column names
/// to an int, a float or a string.
/// </summary>
public sealed class CSVReader
{
    private readonly TextResources resources;
    private readonly Dictionary<string, List<Dictionary<string, object>>> parsed = new();

    public CSVReader(TextResources resources) { this.resources = resources; }

    /// <summary>Folder letter of the player's test group: "A", anything else reads from "B".</summary>
    public string abTestGroup { get; set; } = "";

    /// <summary>The game controller, for the daily-mission class; registered at its creation.</summary>
    public GameManager? gameManager { get; set; }

    public TextResources Resources => resources;

    public string GroupFolder => abTestGroup == "A" ? "A/" : "B/";

    /// <summary>Rows of a table in the test group's folder; an empty list when there is no such table.</summary>
    public List<Dictionary<string, object>> Read(string file)
    {
        // The map asks for many tables per frame while it scrolls: look them up without building the path.
        var byFile = GroupFolder == "A/" ? groupA : groupB;
        if (byFile.TryGetValue(file, out var rows)) return rows;
        rows = ReadPath(GroupFolder + file);
        byFile[file] = rows;
        return rows;
    }

    private readonly Dictionary<string, List<Dictionary<string, object>>> groupA = new(), groupB = new();

    /// <summary>Rows of a daily-mission table, from the folder of today's mission class.</summary>
    public List<Dictionary<string, object>> ReadDailyMission(string file)
    {
        int type = gameManager?.uiManager?.dailyMissionType ?? 0;
        return ReadPath(MissionFolder(type) + file);
    }

    public static string MissionFolder(int type) => type switch
    {
        1 => "Normal/",
        2 => "Hard/",
        3 => "VeryHard/",
        4 => "SuperHard/",
        _ => "",
    };

    private List<Dictionary<string, object>> ReadPath(string path)
    {
        // Parsed tables are kept: the map reads three columns of every visible level on each refresh.
        if (parsed.TryGetValue(path, out var rows)) return rows;
        var text = resources.Load(path);
        rows = text == null ? new List<Dictionary<string, object>>() : Parse(text);
        parsed[path] = rows;
        return rows;
    }

    /// <summary>Forgets parsed tables (after the editor wrote a file).</summary>
    public void Invalidate() { parsed.Clear(); groupA.Clear(); groupB.Clear(); resources.Invalidate(); }

    /// <summary>Cuts the text into rows by the table format's rules.</summary>
    public static List<Dictionary<string, object>> Parse(string text)
    {
        var list = new List<Dictionary<string, object>>();
        var lines = SplitLines(text);
        if (lines.Count <= 1) return list;
        var header = SplitFields(lines[0]);
        for (int i = 1; i < lines.Count; i++)
        {
            var values = SplitFields(lines[i]);
            if (values.Count == 0 || values[0] == "") continue;
            var entry = new Dictionary<string, object>();
            for (int j = 0; j < header.Count && j < values.Count; j++)
            {
                string value = values[j];
                // A quoted field's doubled quotes are one quote each, as the writer doubled them.
                if (value.Length >= 2 && value[0] == '"' && value[^1] == '"' && value.Contains("\"\"", StringComparison.Ordinal))
                    value = "\"" + value[1..^1].Replace("\"\"", "\"", StringComparison.Ordinal) + "\"";
                value = value.Trim('"').Replace("\\n", "\n").Trim('"').Replace("\\", "");
                entry[header[j]] = Typed(value);
            }
            list.Add(entry);
        }
        return list;
    }

    internal static object Typed(string value)
    {
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)) return n;
        // The float parser also takes "NaN" and "Infinity"; only digits with a point make a fraction here.
        if (HasDigit(value) && float.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float f)) return f;
        return value;
    }

    private static bool HasDigit(string s)
    {
        for (int i = 0; i < s.Length; i++) if (char.IsAsciiDigit(s[i])) return true;
        return false;
    }

    /// <summary>Lines end at CR LF, LF CR, LF or CR; the two-character pairs are taken first.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n') continue;
            lines.Add(text.Substring(start, i - start));
            if (i + 1 < text.Length && ((c == '\r' && text[i + 1] == '\n') || (c == '\n' && text[i + 1] == '\r'))) i++;
            start = i + 1;
        }
        lines.Add(text.Substring(start));
        return lines;
    }

    /// <summary>A comma separates only when an even number of quotes follows it up to the end of the line.</summary>
    internal static List<string> SplitFields(string line)
    {
        var fields = new List<string>();
        int quotesAfter = 0;
        for (int i = 0; i < line.Length; i++) if (line[i] == '"') quotesAfter++;
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quotesAfter--;
            else if (c == ',' && quotesAfter % 2 == 0)
            {
                fields.Add(line.Substring(start, i - start));
                start = i + 1;
            }
        }
        fields.Add(line.Substring(start));
        return fields;
    }

    /// <summary>Writes a header and rows in the same format; fields with a comma, quote or line break are quoted.</summary>
    public static string Write(IReadOnlyList<string> header, IEnumerable<IReadOnlyList<string>> rows)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(",", header.Select(Quote))).Append('\n');
        foreach (var row in rows) sb.Append(string.Join(",", row.Select(Quote))).Append('\n');
        return sb.ToString();
    }

    private static string Quote(string field) =>
        field.IndexOfAny(new[] { ',', '"', '\r', '\n' }) >= 0 ? "\"" + field.Replace("\"", "\"\"") + "\"" : field;
}
