/*
 * Damages a small generated text table in one place at a time and checks that TextTable.Parse
 * reports the damage and leaves the other texts alone. Cells builds the table as arrays of
 * strings, a test edits them, and Join turns them into CSV text for the parser. Further tests
 * cover empty tables, a byte order mark, the shipped tables, and the single log line that
 * TextTable.Read writes.
 */
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

/// <summary>A damaged text table shows every other text as it should and the damaged ones in English, said in one log line.</summary>
public class TextTableCheckTests
{
    private static readonly string[] Columns = LanguageManager.Columns;
    /// <summary>
    /// Positions in Columns. A CSV line starts with INDEX, so the same language sits one place
    /// further right there.
    /// </summary>
    private const int German = 6, English = 1;

    /// <summary>
    /// Gives each cell a text naming its own row and language, such as "t1-6" for row 1 German, so
    /// a text taken from the wrong place is recognised.
    /// </summary>
    private static string Text(int row, int lang) => $"t{row}-{lang}";

    /// <summary>
    /// The header is entry 0, so table row r is entry r + 1; cells[2] below is row 1.
    /// </summary>
    private static List<string[]> Cells(int rows)
    {
        var list = new List<string[]> { new[] { "INDEX" }.Concat(Columns).ToArray() };
        for (int r = 0; r < rows; r++)
            list.Add(new[] { r.ToString() }.Concat(Enumerable.Range(0, Columns.Length).Select(k => Text(r, k))).ToArray());
        return list;
    }

    /// <summary>
    /// Adds no quoting, so a stray quote or comma reaches the parser raw. A test that wants a
    /// quoted field has to write the quotes itself.
    /// </summary>
    private static string Join(List<string[]> cells) => string.Join("\n", cells.Select(c => string.Join(",", c))) + "\n";

    /// <summary>The damage done to row 1, German (column 1 + 6 of the line), and the text that row 1 German must then show.</summary>
    [Theory]
    [InlineData("deleted-row", "")]
    [InlineData("stray-quote", "t1-1")]
    [InlineData("stray-comma", "t1-1")]
    [InlineData("missing-column", "t1-1")]
    [InlineData("duplicate-column", "t1-6")]
    [InlineData("doubled-quote", "say \"hi\"")]
    [InlineData("ten-thousand", "t1-1")]
    [InlineData("number", "t1-1")]
    [InlineData("empty", "t1-1")]
    [InlineData("short-row", "t1-1")]
    public void ADamagedCellShowsEnglishAndEveryOtherTextStays(string damage, string shown)
    {
        var cells = Cells(4);
        int g = German + 1;
        switch (damage)
        {
            // Removes row 1, leaving INDEX 0, 2 and 3. The parser must still give four rows, with
            // an empty row 1 and the later ones at their own numbers.
            case "deleted-row": cells.RemoveAt(2); break;
            case "stray-quote": cells[2][g] = "Ge\"rman"; break;
            case "stray-comma": cells[2][g] = "a,b"; break;
            // Null marks the German cell in every line, header included, and the second pass drops
            // the marked cells.
            case "missing-column": foreach (var c in cells) c[g] = null!; for (int i = 0; i < cells.Count; i++) cells[i] = cells[i].Where(x => x != null).ToArray(); break;
            // Names the column after German "German" as well. The first one wins, and the language
            // that lost its heading falls back to English.
            case "duplicate-column": cells[0][g + 1] = Columns[German]; break;
            case "doubled-quote": cells[2][g] = "\"say \"\"hi\"\"\""; break;
            case "ten-thousand": cells[2][g] = new string('w', 10_000); break;
            case "number": cells[2][g] = "12"; break;
            case "empty": cells[2][g] = ""; break;
            // Cuts the line just before German, so the later languages of row 1 are lost too.
            case "short-row": cells[2] = cells[2].Take(g).ToArray(); break;
        }
        var rows = TextTable.Parse(Join(cells), out var problems, out int count);
        Assert.Equal(4, rows.Count);
        Assert.Equal(shown, rows[1][Columns[German]]);
        // Doubled quotes inside a quoted field are valid CSV, so this case alone need not report a
        // problem.
        if (damage != "doubled-quote") Assert.True(count >= 1, "the damage is named");
        // Row 1 is left out, since some kinds of damage reach beyond its German cell.
        foreach (int r in new[] { 0, 2, 3 })
            for (int k = 0; k < Columns.Length; k++)
            {
                if (damage == "missing-column" && k == German) { Assert.Equal(Text(r, English), rows[r][Columns[k]]); continue; }
                if (damage == "duplicate-column" && k == German + 1) { Assert.Equal(Text(r, English), rows[r][Columns[k]]); continue; }
                Assert.Equal(Text(r, k), rows[r][Columns[k]]);
            }
    }

    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("HEADER", "it has a header but no row")]
    public void AnEmptyTableIsNamedAsAProblem(string text, string problem)
    {
        // Attribute arguments must be constants and Columns is not one, so the real header is
        // built here from a marker.
        if (text == "HEADER") text = "INDEX," + string.Join(",", Columns) + "\n";
        var rows = TextTable.Parse(text, out var problems, out int count);
        Assert.Empty(rows);
        Assert.Equal(1, count);
        Assert.Equal(problem, Assert.Single(problems));
    }

    [Fact]
    public void AByteOrderMarkIsNoPartOfTheFirstColumnName()
    {
        // A mark left in place would turn the first heading into something other than INDEX.
        var rows = TextTable.Parse("\uFEFF" + Join(Cells(2)), out _, out int count);
        Assert.Equal(0, count);
        Assert.Equal(Text(1, German), rows[1][Columns[German]]);
    }

    [Theory]
    [InlineData("A")]
    [InlineData("B")]
    public void TheShippedTextTablesHaveNoProblem(string group)
    {
        TextTable.Parse(File.ReadAllText(Path.Combine(TestData.DataDir, group, "StringData.csv")), out var problems, out int count);
        Assert.True(count == 0, string.Join("; ", problems));
    }

    [Fact]
    public void TheProblemsOfATableAreOneLogLine()
    {
        var cells = Cells(3);
        cells[1][3] = "7";
        cells[2][5] = "x\"y";
        // Row 2 is the last one, so removing it leaves no gap: two rows remain, and only the
        // damage in rows 0 and 1 is there to report.
        cells.RemoveAt(3);
        var dir = TestData.Folder(("A/StringData.csv", Join(cells)));
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        // Log sinks outlive the test, so the finally block takes this one out even after a
        // failure. The second lines.Add equals the first because delegates compare by target and
        // method.
        try
        {
            var rows = TextTable.Read(new CSVReader(new TextResources(dir)) { abTestGroup = "A" });
            Assert.Equal(2, rows.Count);
        }
        finally { Log.RemoveSink(lines.Add); }
        var line = Assert.Single(lines);
        Assert.Contains("A/StringData", line);
        Assert.Contains("row 0", line);
        Assert.Contains("row 1", line);
    }
}
