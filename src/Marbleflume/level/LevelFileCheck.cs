using System.Text;

namespace Marbleflume.Level;

/// <summary>One fault of a level table file: the column it lies in ("-" for the file as a whole) and why.</summary>
public readonly record struct TableProblem(string File, string Column, string Why)
{
    public override string ToString() => File + ": " + Column + ": " + Why;
}

/// <summary>
/// Checks level table files as the game reads them: the game's reader and the game's refusals, and beyond
/// them what a designer would want told (a level that is cleared before its first shot, thresholds that
/// tie, a level number that is not the file's).
/// </summary>
public static class LevelFileCheck
{
    private static readonly string[] Columns =
    {
        "LEVEL", "CELL", "BUBBLE_COUNT", "BUBBLE_COLOR", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1",
        "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "REWARD_ITEM", "ITEM", "GROUP_COLOR", "MATCH_RATE",
    };

    /// <summary>Faults of a file; with designer false only what keeps the game from playing it.</summary>
    public static List<TableProblem> CheckFile(string path, bool designer = true)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new() { new(path, "-", "cannot be read: " + e.Message) }; }
        return CheckBytes(path, bytes, LevelNumber(path), designer);
    }

    /// <summary>Faults of a table's bytes; level is the number its file name gives, or null.</summary>
    public static List<TableProblem> CheckBytes(string name, byte[] bytes, int? level, bool designer = true)
    {
        var list = new List<TableProblem>();
        void Bad(string column, string why) => list.Add(new TableProblem(name, column, why));
        string text;
        try { text = new UTF8Encoding(false, true).GetString(bytes); }
        catch (DecoderFallbackException) { Bad("-", "is not UTF-8 text"); return list; }
        if (text.Length > 0 && text[0] == '\uFEFF') { Bad("-", "starts with a byte-order mark"); text = text[1..]; }
        var rows = CSVReader.Parse(text);
        if (rows.Count == 0) { Bad("-", "is no level table: it has no header line and data row"); return list; }
        var row = rows[0];
        if (!Columns.Any(row.ContainsKey)) { Bad("-", "is no level table: none of its columns is a level table's"); return list; }
        var problem = LevelTable.Check(rows);
        if (problem != null) { Bad(ColumnOf(problem), problem); return list; }
        if (!designer) return list;
        if (rows.Count > 1) Bad("-", $"holds {rows.Count} data rows; the game plays only the first");
        if (!row.TryGetValue("LEVEL", out var lv)) Bad("LEVEL", "column LEVEL is missing");
        else if (level is int n && !(lv is int l && l == n)) Bad("LEVEL", $"is {lv}, but the file is level {n}");
        if (LevelTable.GoalCount((string)row["CELL"]) == 0) Bad("CELL", "holds no goal bubble, so the level is cleared before its first shot");
        int s0 = (int)row["STAR_SCORE_0"], s1 = (int)row["STAR_SCORE_1"], s2 = (int)row["STAR_SCORE_2"];
        if (s0 == s1 || s1 == s2) Bad(s0 == s1 ? "STAR_SCORE_1" : "STAR_SCORE_2", $"star scores {s0}, {s1}, {s2} tie, so a star can only be earned with the next");
        return list;
    }

    /// <summary>The number in a file name "LevelData_N.csv", or null.</summary>
    public static int? LevelNumber(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        return name.StartsWith("LevelData_", StringComparison.Ordinal) && int.TryParse(name["LevelData_".Length..], out int n) && n > 0 ? n : null;
    }

    /// <summary>The column a refusal of the game's check names first; "-" when it names none.</summary>
    private static string ColumnOf(string problem)
    {
        if (problem.StartsWith("cell code", StringComparison.Ordinal)) return "CELL";
        if (problem.StartsWith("star scores", StringComparison.Ordinal)) return "STAR_SCORE_0";
        string best = "-";
        int at = int.MaxValue;
        foreach (var c in Columns)
        {
            int i = problem.IndexOf(c, StringComparison.Ordinal);
            // STAR_SCORE_0 inside "STAR_SCORE_0" only, not LEVEL inside LEVEL_DIFFICULTY.
            while (i >= 0 && i + c.Length < problem.Length && (char.IsAsciiLetterOrDigit(problem[i + c.Length]) || problem[i + c.Length] == '_'))
                i = problem.IndexOf(c, i + 1, StringComparison.Ordinal);
            if (i >= 0 && i < at) { at = i; best = c; }
        }
        return best;
    }

    /// <summary>Faults of every level table under a folder, and gaps in each folder's numbering.</summary>
    public static List<TableProblem> CheckFolder(string dir)
    {
        var list = new List<TableProblem>();
        foreach (var folder in new[] { dir }.Concat(Directory.GetDirectories(dir, "*", SearchOption.AllDirectories)).OrderBy(x => x, StringComparer.Ordinal))
        {
            var files = Directory.GetFiles(folder, "LevelData_*.csv").OrderBy(f => LevelNumber(f) ?? int.MaxValue).ThenBy(f => f, StringComparer.Ordinal).ToList();
            var numbers = new SortedSet<int>();
            foreach (var f in files)
            {
                list.AddRange(CheckFile(f));
                if (LevelNumber(f) is int n) numbers.Add(n);
                else list.Add(new TableProblem(f, "-", "is not named LevelData_ and a level number, so the game never reads it"));
            }
            if (numbers.Count > 0 && numbers.Max != numbers.Count)
            {
                int missing = Enumerable.Range(1, numbers.Max).First(k => !numbers.Contains(k));
                list.Add(new TableProblem(folder, "-", $"has no LevelData_{missing}.csv; the levels must run 1..{numbers.Max} without a gap"));
            }
        }
        return list;
    }

    /// <summary>Files checked under a path, for the summary line.</summary>
    public static int CountTables(string path) =>
        Directory.Exists(path) ? Directory.GetFiles(path, "LevelData_*.csv", SearchOption.AllDirectories).Length : 1;
}
