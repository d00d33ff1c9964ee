using System.Globalization;
using System.Text;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Meta;

/// <summary>
/// Reads the text table and checks it: rows stand at their INDEX (a deleted line shifts nothing), every
/// language column is looked up once by name (a duplicate does not win), a line with a stray quote or a
/// stray comma is not trusted past its English text, and a cell that is a number, too long or missing
/// shows the row's English text instead. All problems go to the log as one line.
/// </summary>
public static class TextTable
{
    public const string IndexColumn = "INDEX";
    public const string EnglishColumn = "영어";
    /// <summary>No text of the game is longer; a longer cell is a broken one.</summary>
    public const int MaxTextLength = 1000;
    private const int ProblemsNamed = 5;

    /// <summary>The checked table of the reader's test group, by row number; every row maps each language to a text.</summary>
    public static List<Dictionary<string, object>> Read(CSVReader reader)
    {
        string name = reader.GroupFolder + "StringData";
        var text = reader.Resources.Load(name);
        if (text == null)
        {
            Log.Warning($"text table {name} is missing; texts stay empty");
            return new List<Dictionary<string, object>>();
        }
        var rows = Parse(text, out var problems, out int count, TextRows.Shown.Max() + 1);
        if (count > 0)
        {
            var line = new StringBuilder();
            line.Append("text table ").Append(name).Append(": ").Append(count.ToString(CultureInfo.InvariantCulture)).Append(" problem(s), shown in English instead: ");
            line.Append(string.Join("; ", problems));
            if (count > problems.Count) line.Append("; …");
            Log.Warning(line.ToString());
        }
        return rows;
    }

    /// <summary>Checks the text; <paramref name="problems"/> names the first few of <paramref name="count"/>.</summary>
    public static List<Dictionary<string, object>> Parse(string text, out List<string> problems, out int count, int rowsNeeded = 0)
    {
        var named = new List<string>();
        int found = 0;
        void Problem(string p)
        {
            found++;
            if (named.Count < ProblemsNamed) named.Add(p);
        }

        var result = new List<Dictionary<string, object>>();
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var lines = CSVReader.SplitLines(text);
        if (lines.Count < 2)
        {
            // An empty table (or one without rows) would show every text in English without a word.
            Problem(lines.Count == 0 || lines[0].Trim().Length == 0 ? "it is empty" : "it has a header but no row");
            problems = named;
            count = found;
            return result;
        }
        var header = CSVReader.SplitFields(lines[0]);
        for (int j = 0; j < header.Count; j++) header[j] = header[j].Trim('"');
        var columns = LanguageManager.Columns;
        var at = new int[columns.Length];
        for (int k = 0; k < columns.Length; k++)
        {
            at[k] = header.IndexOf(columns[k]);
            if (at[k] < 0) Problem($"column {columns[k]} is missing");
            else if (header.LastIndexOf(columns[k]) != at[k]) Problem($"column {columns[k]} appears twice; the first one counts");
        }
        int indexAt = header.IndexOf(IndexColumn);
        int english = Array.IndexOf(columns, EnglishColumn);

        var byNumber = new SortedDictionary<int, string?[]>();
        int position = 0;
        for (int i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            var fields = SplitTrusting(line, header.Count, out bool shifted);
            if (fields.Count == 0 || fields[0] == "") continue;
            int number = position;
            if (indexAt >= 0 && indexAt < fields.Count)
            {
                if (int.TryParse(Clean(fields[indexAt]), NumberStyles.None, CultureInfo.InvariantCulture, out int n)) number = n;
                else Problem($"line {i + 1} has no row number in {IndexColumn}");
            }
            position = number + 1;
            if (byNumber.ContainsKey(number)) { Problem($"row {number} appears twice; the first one counts"); continue; }
            if (shifted) Problem($"row {number} has a stray quote or comma");
            else if (fields.Count < header.Count) Problem($"row {number} ends after {fields.Count} of the {header.Count} columns");
            var cells = new string?[columns.Length];
            for (int k = 0; k < columns.Length; k++)
            {
                int j = at[k];
                if (j < 0 || j >= fields.Count) { cells[k] = null; continue; }
                // Past a stray quote or comma only the English text is trusted.
                if (shifted && k != english) { cells[k] = null; continue; }
                cells[k] = Cell(fields[j], out var why);
                if (why != null) Problem($"row {number} {columns[k]} {why}");
            }
            byNumber[number] = cells;
        }

        if (byNumber.Count == 0) Problem("it has a header but no row");
        int rowCount = byNumber.Count == 0 ? 0 : byNumber.Keys.Max() + 1;
        int missing = rowCount - byNumber.Count;
        if (missing > 0) Problem($"{missing} row(s) missing, first {FirstGap(byNumber)}");
        if (rowCount < rowsNeeded) Problem($"the game shows rows up to {rowsNeeded - 1} but the table ends at {rowCount - 1}");

        for (int r = 0; r < rowCount; r++)
        {
            byNumber.TryGetValue(r, out var cells);
            string fallback = cells?[english] ?? "";
            var row = new Dictionary<string, object>(columns.Length + 1) { [IndexColumn] = r };
            for (int k = 0; k < columns.Length; k++)
            {
                var cell = cells?[k];
                // Null was named already (or its column or row is missing); an empty translation of an English text is named here.
                if (cell != null && cell.Length == 0 && fallback.Length > 0) Problem($"row {r} {columns[k]} is empty");
                row[columns[k]] = string.IsNullOrEmpty(cell) ? fallback : cell;
            }
            result.Add(row);
        }
        problems = named;
        count = found;
        return result;
    }

    private static int FirstGap(SortedDictionary<int, string?[]> rows)
    {
        int expect = 0;
        foreach (int n in rows.Keys)
        {
            if (n != expect) return expect;
            expect++;
        }
        return expect;
    }

    /// <summary>
    /// The table format's split; when it does not give the header's field count (a stray quote or comma),
    /// a plain split on every comma is tried, and the line is marked as not to be trusted.
    /// </summary>
    private static List<string> SplitTrusting(string line, int expected, out bool shifted)
    {
        var fields = CSVReader.SplitFields(line);
        int quotes = 0;
        for (int i = 0; i < line.Length; i++) if (line[i] == '"') quotes++;
        shifted = quotes % 2 != 0 || fields.Count > expected;
        if (!shifted || line.Length == 0) return fields;
        if (quotes % 2 != 0)
        {
            var plain = line.Replace("\"", "").Split(',');
            if (plain.Length == expected) return new List<string>(plain);
        }
        return fields;
    }

    /// <summary>A cell's text by the table rules, or null with why it cannot be shown.</summary>
    private static string? Cell(string field, out string? why)
    {
        var value = Clean(field);
        why = null;
        if (value.Length > MaxTextLength) { why = $"is {value.Length} characters long"; return null; }
        if (value.Length > 0 && CSVReader.Typed(value) is not string) { why = $"is a number ({value})"; return null; }
        return value;
    }

    private static string Clean(string field)
    {
        // A quoted field as the writer makes it: the outer quotes go and a doubled quote inside shows once.
        if (field.Length >= 2 && field[0] == '"' && field[^1] == '"')
            return field[1..^1].Replace("\"\"", "\"").Replace("\\n", "\n").Replace("\\", "");
        return field.Trim('"').Replace("\\n", "\n").Trim('"').Replace("\\", "");
    }
}
