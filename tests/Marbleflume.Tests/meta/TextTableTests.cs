/*
 * Checks the shipped StringData tables for texts that are missing, empty, numeric or still
 * placeholders. ShownRows joins the rows listed in code with those named by labels in a built
 * scene, and Problem judges each of their cells in every language column. The remaining tests hold
 * both groups to one identical file, its rows to their numbers, and its raw lines to plain
 * quoting.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>The data check of the text table: every row a player can see is a real text in every language.</summary>
public class TextTableTests
{
    private static List<Dictionary<string, object>> Table(string group) =>
        CSVReader.Parse(File.ReadAllText(Path.Combine(TestData.DataDir, group, "StringData.csv")));

    /// <summary>The rows of the code's table and every row a text of the built scene names.</summary>
    private static SortedSet<int> ShownRows()
    {
        var rows = new SortedSet<int>(TextRows.Shown);
        var host = HeadlessHost.Create(TestData.DataDir);
        host.Step(2);
        host.Scene.WalkAll(o =>
        {
            var t = o.GetComponent<TextLabel>();
            // A negative textRow marks a label without a table row. The set drops rows that are
            // named twice.
            if (t != null && t.textRow >= 0) rows.Add(t.textRow);
        });
        return rows;
    }

    /// <summary>Why a shown cell is not a finished text, or null when it is.</summary>
    internal static string? Problem(int row, object? cell)
    {
        // The CSV reader turns numeric cells into numbers, so a cell that is present but no string
        // was read as a number.
        if (cell is not string s) return cell == null ? "missing" : "reads as a number";
        if (s.Trim().Length == 0) return "empty";
        // Only the row's own number counts as the placeholder: "Text 7" is a fault in row 7, while
        // "Text 8" there passes.
        if (s == "Text " + row) return "still the placeholder";
        return null;
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void EveryShownRowIsTranslatedInEveryLanguage(string group)
    {
        var table = Table(group);
        // Faults are collected and not asserted one by one, so a single run lists every cell that
        // needs work.
        var faults = new List<string>();
        foreach (int row in ShownRows())
        {
            if (row >= table.Count) { faults.Add($"row {row}: not in the table"); continue; }
            foreach (var column in LanguageManager.Columns)
            {
                // An absent column leaves cell null, which Problem reports as "missing".
                table[row].TryGetValue(column, out var cell);
                var p = Problem(row, cell);
                if (p != null) faults.Add($"row {row} {column}: {p}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Theory]
    [InlineData(7, "Text 7", "still the placeholder")]
    [InlineData(7, "", "empty")]
    [InlineData(7, "  ", "empty")]
    [InlineData(7, 12, "reads as a number")]
    [InlineData(7, null, "missing")]
    [InlineData(7, "Text 8", null)]
    [InlineData(7, "Retry", null)]
    public void TheCheckNamesWhatIsWrongWithACell(int row, object? cell, string? problem) =>
        Assert.Equal(problem, Problem(row, cell));

    [Fact]
    public void BothGroupsShipTheSameTableAndItsRowsKeepTheirNumbers()
    {
        var a = File.ReadAllText(Path.Combine(TestData.DataDir, "A", "StringData.csv"));
        Assert.Equal(a, File.ReadAllText(Path.Combine(TestData.DataDir, "B", "StringData.csv")));
        var table = CSVReader.Parse(a);
        // Texts are looked up by position, so a row inserted or removed in the middle would shift
        // the later texts; INDEX has to equal the position.
        for (int i = 0; i < table.Count; i++) Assert.Equal(i, table[i]["INDEX"]);
    }

    [Fact]
    public void AFilledRowHasNoQuoteBackslashOrNumberInAnyColumn()
    {
        var faults = new List<string>();
        // Matches raw lines to parsed rows by number, which holds only while no text contains a
        // real line break.
        var lines = File.ReadAllText(Path.Combine(TestData.DataDir, "A", "StringData.csv")).Split('\n');
        var table = Table("A");
        for (int row = 0; row < table.Count; row++)
        {
            foreach (var column in LanguageManager.Columns)
            {
                if (!table[row].TryGetValue(column, out var cell)) { faults.Add($"row {row} {column}: missing"); continue; }
                if (cell is not string) faults.Add($"row {row} {column}: reads as a number");
            }
            // Skips the header line. The two characters backslash and n are the permitted way to
            // write a line break, so they are removed before the search for other backslashes.
            var raw = lines[row + 1].Replace("\\n", "");
            if (raw.Contains('\\')) faults.Add($"row {row}: a backslash");
            // Quotes may only wrap whole fields.
            foreach (var f in CSVReader.SplitFields(lines[row + 1]))
                if (f.Trim('"').Contains('"')) faults.Add($"row {row}: a double quote inside a text");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
