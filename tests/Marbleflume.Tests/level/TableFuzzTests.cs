/*
 * Builds level tables and text tables from generators with fixed seeds, damages many of them and
 * checks how they are received. For a level table the verdict of LevelTable.Check is the
 * reference: LevelSet has to agree with it, and a sample of the accepted tables is also played
 * through one shot. For a text table the generator itself reports whether it did damage, and the
 * parser has to agree. One host serves the whole level run, so cached table text and the last
 * error message are reset before each table.
 */
using System.Globalization;
using FsCheck;
using FsCheck.Fluent;
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Meta;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>
/// Generated level tables and text tables, good and damaged, thrown at the readers and the level set-up:
/// nothing escapes, and each table is refused with a message or plays.
/// </summary>
[Trait("Category", "Slow")]
public class TableFuzzTests
{
    private const int Tables = 10_000;

    private static readonly string[] Header =
        { "LEVEL", "CELL", "BUBBLE_COUNT", "BUBBLE_COLOR", "LEVEL_DIFFICULTY", "STAR_SCORE_0", "STAR_SCORE_1", "STAR_SCORE_2", "STAR_MAX", "REWARD_COIN", "REWARD_ITEM", "ITEM", "GROUP_COLOR", "MATCH_RATE" };

    /// <summary>
    /// Gives "-1" one time in five, otherwise a number from 0 to max padded to two digits, so 7
    /// becomes "07" and the cell code keeps its fixed width.
    /// </summary>
    private static Gen<string> Two(int max) =>
        Gen.Frequency((1, Gen.Constant("-1")), (4, Gen.Choose(0, max).Select(v => v.ToString("00", CultureInfo.InvariantCulture))));

    private static readonly Gen<char> Colour = Gen.Choose(0, LevelTable.MaxColour).Select(v => (char)('0' + v));

    /// <summary>
    /// Builds on/off letter, base special, overlay special, colour and second colour, in that
    /// order. When base "02" draws no second colour or the same one again, the next colour is used,
    /// and MaxColour wraps round to 0, so the pair stays different.
    /// </summary>
    private static readonly Gen<string> GoodCode =
        from isOn in Gen.Elements('O', 'O', 'O', 'X')
        from b in Two(LevelTable.MaxBaseSpecial)
        from o in Two(LevelTable.MaxOverlaySpecial)
        from c in Colour
        from second in Gen.Frequency((3, Gen.Constant('x')), (1, Colour))
        // A duet bubble holds two different colours.
        select $"{isOn}{b}{o}{c}{(b == "02" && (second == 'x' || second == c) ? (char)('0' + (c - '0' + 1) % (LevelTable.MaxColour + 1)) : second)}";

    /// <summary>
    /// Half fixed awkward values, half random strings over the characters that tables use. Some of
    /// these, such as "0", are valid in some fields, so a junk field does not prove that a table is
    /// bad; the test asks the check instead.
    /// </summary>
    private static readonly Gen<string> Junk = Gen.OneOf(
        Gen.Elements("", "0", "-1", "-7", "1.5", "NaN", "Infinity", "abc", "x", "\"", "\"\"", "2147483648", "99999999999", "100000", "O", "x9", "xa", "XXXXY", "x01", ";", "O-1-1", "O-1-10xx"),
        Gen.ArrayOf(Gen.Elements("OX-0123456789xa;\" ,\t".ToCharArray())).Select(a => new string(a)));

    /// <summary>
    /// Star scores are running sums, which keeps them in ascending order: 100, 0, 50 and 1 give
    /// 100, 100, 150 and 151. The last part is at least 1, so STAR_MAX lies above STAR_SCORE_2. One
    /// row in seven has 990 cells, to cover large boards. Numbers are written in the invariant
    /// culture because a decimal comma in the rate would split the field in two.
    /// </summary>
    private static readonly Gen<string[]> GoodRow =
        from cells in Gen.Frequency((6, Gen.Choose(1, 40)), (1, Gen.Constant(990))).SelectMany(n => Gen.ArrayOf(GoodCode, n))
        from shots in Gen.Choose(1, 60)
        from colours in Gen.ArrayOf(Colour, 0).SelectMany(_ => Gen.Choose(0, 6).SelectMany(k => Gen.ArrayOf(Colour, k)))
        from difficulty in Gen.Choose(0, LevelTable.MaxDifficulty)
        from s0 in Gen.Choose(0, 500)
        from d1 in Gen.Choose(0, 500)
        from d2 in Gen.Choose(0, 500)
        from d3 in Gen.Choose(1, 500)
        from coin in Gen.Choose(0, 100)
        from reward in Gen.ArrayOf(Gen.Elements('0', '1'), 4)
        from item in Gen.ArrayOf(Gen.Elements('O', 'X'), 5)
        from grp in Gen.Choose(0, 20)
        from rate in Gen.Choose(0, 100)
        select new[]
        {
            "1", string.Join(";", cells), shots.ToString(CultureInfo.InvariantCulture), "x" + new string(colours),
            difficulty.ToString(CultureInfo.InvariantCulture), s0.ToString(CultureInfo.InvariantCulture), (s0 + d1).ToString(CultureInfo.InvariantCulture),
            (s0 + d1 + d2).ToString(CultureInfo.InvariantCulture), (s0 + d1 + d2 + d3).ToString(CultureInfo.InvariantCulture), coin.ToString(CultureInfo.InvariantCulture),
            "x" + new string(reward), new string(item), grp.ToString(CultureInfo.InvariantCulture), (rate / 100f).ToString(CultureInfo.InvariantCulture),
        };

    /// <summary>A good table, or one with a field swapped for junk, a cell code broken, a column gone or moved, or the text cut.</summary>
    private static readonly Gen<string> LevelTableText =
        from row in GoodRow
        from damage in Gen.Choose(0, 7)
        from field in Gen.Choose(0, Header.Length - 1)
        from junk in Junk
        from cut in Gen.Choose(0, 400)
        select Damage(row, damage, field, junk, cut);

    /// <summary>
    /// Damage 0 leaves the table whole, and 1 and 2 both swap a field for junk, which doubles its
    /// share. Both arrays are cloned first, because Header is shared by the other tables and the
    /// row belongs to the generator.
    /// </summary>
    private static string Damage(string[] row, int damage, int field, string junk, int cut)
    {
        var header = (string[])Header.Clone();
        row = (string[])row.Clone();
        switch (damage)
        {
            case 1: case 2: row[field] = junk; break;
            case 3:
                // The cut number doubles as the choice of cell: with 5 codes, a cut of 12 breaks
                // code 2.
                var codes = row[1].Split(';');
                codes[cut % codes.Length] = junk;
                row[1] = string.Join(";", codes);
                break;
            // The column goes from header and row alike, so the other values still stand under
            // their own names.
            case 4: header = header.Where((_, i) => i != field).ToArray(); row = row.Where((_, i) => i != field).ToArray(); break;
            // Just the names trade places, so two values end up under the wrong headings. The last
            // column trades with the first.
            case 5: (header[field], header[(field + 1) % header.Length]) = (header[(field + 1) % header.Length], header[field]); break;
            case 6:
                var text = string.Join(",", header) + "\n" + string.Join(",", row) + "\n";
                // The header line alone is 153 characters long, so a smaller cut ends inside it
                // and leaves no row, and a cut of 0 gives empty text.
                return text[..Math.Min(text.Length, cut)];
            case 7: row[field] = "\"" + row[field] + junk + "\""; break;
        }
        return string.Join(",", header) + "\r\n" + string.Join(",", row) + "\r\n";
    }

    /// <summary>
    /// The seed is fixed, so the same tables come back on each run and the number in a failure
    /// message finds the same table again.
    /// </summary>
    [Fact]
    public void TenThousandLevelTablesAreRefusedWithAMessageOrPlay()
    {
        var tables = LevelTableText.Sample(Tables, new Rnd(20261223UL), 30);
        var data = TestData.FolderWithLevels((1, TestData.Level("O-1-10x")));
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = TestData.StartedHost(data, store);
        var gm = host.App.Game!;
        var runner = new ScriptRunner(host, TextWriter.Null);
        int refused = 0, played = 0, set = 0;
        for (int t = 0; t < tables.Length; t++)
        {
            var text = tables[t];
            var rows = CSVReader.Parse(text);
            var problem = LevelTable.Check(rows);
            // Both level folders get the same text, so the outcome does not depend on which group
            // the host plays. The reader is then invalidated, so that LevelSet works from this
            // text and not from an earlier table.
            foreach (var g in new[] { "A", "B" }) File.WriteAllText(Path.Combine(data, g, "LevelData_1.csv"), text);
            gm.csvReader.Invalidate();
            // Cleared so that a message found below belongs to this table and not to one refused
            // before it.
            gm.levelErrorMessage = null;
            if (problem != null)
            {
                Assert.False(string.IsNullOrWhiteSpace(problem));
                Assert.False(gm.LevelSet(1), $"table {t} was refused by the check ({problem}) but set up:\n{text}");
                Assert.NotNull(gm.levelErrorMessage);
                refused++;
                continue;
            }
            // Plays the 1st, 51st, 101st accepted table and so on, since a full start with a shot
            // costs far more than a set-up; the others go through LevelSet alone.
            if (set++ % 50 == 0)
            {
                // Played for real: started from the map, one shot fired, the turn closes.
                runner.Run(new StringReader("level 1\nwait-ready\nshoot 0 3\nwait-turn\n"));
                Assert.Null(gm.levelErrorMessage);
                Assert.True(gm.playCount > 0);
                played++;
            }
            else Assert.True(gm.LevelSet(1), $"table {t} passed the check but was not set up:\n{text}");
        }
        Assert.Equal(0, host.Scene.ErrorCount);
        // The generator must reach both sides.
        Assert.InRange(refused, Tables / 5, Tables - Tables / 10);
        // Follows from the range above: at most 9,000 refusals leave 1,000 accepted tables, and
        // one in 50 of those makes 20.
        Assert.True(played >= 20, $"only {played} tables were played");
    }

    private static readonly string[] Languages = LanguageManager.Columns;

    /// <summary>A text table of a few rows, whole or with one known kind of damage at a generated place.</summary>
    private static readonly Gen<(string text, int rows, bool damaged)> TextTableText =
        from rows in Gen.Choose(1, 6)
        from damage in Gen.Choose(0, 9)
        from row in Gen.Choose(0, 5)
        from col in Gen.Choose(0, Languages.Length - 1)
        from filler in Gen.Elements("a b", "가나", "ไทย", "عربى", "x\"\"y")
        select TextTable(rows, damage, row % rows, col, filler);

    private static (string, int, bool) TextTable(int rows, int damage, int row, int col, string filler)
    {
        var cells = new List<string[]> { new[] { "INDEX" }.Concat(Languages).ToArray() };
        for (int r = 0; r < rows; r++)
            cells.Add(new[] { r.ToString(CultureInfo.InvariantCulture) }.Concat(Languages.Select((_, k) => $"t{r}-{k}")).ToArray());
        int c = col + 1, line = row + 1;
        switch (damage)
        {
            // The remaining lines are still well formed, so the loss shows in the row count and
            // the index numbers.
            case 1: cells.RemoveAt(line); break;
            case 2: cells[line][c] = "Ge\"r" + filler; break;
            // The comma is not quoted, so the line gains one field.
            case 3: cells[line][c] = filler + ",b"; break;
            case 4: for (int i = 0; i < cells.Count; i++) cells[i] = cells[i].Where((_, k) => k != c).ToArray(); break;
            // One language name now appears twice in the header and another is missing.
            case 5: cells[0][c] = Languages[(col + 1) % Languages.Length]; break;
            case 6: cells[line][c] = new string('w', 10_000); break;
            case 7: cells[line][c] = "12"; break;
            // Unused rows are empty in every language, so only a text missing beside its English one is damage.
            case 8: cells[line][c == 2 ? 3 : c] = ""; break;
            // Keeps the first c fields. As c is at least 1, the index survives and the line lacks
            // one or more languages at its end.
            case 9: cells[line] = cells[line].Take(c).ToArray(); break;
        }
        var text = string.Join("\n", cells.Select(x => string.Join(",", x))) + "\n";
        return (text, rows, damage != 0);
    }

    [Fact]
    public void TenThousandTextTablesAreReadOrTheirDamageIsNamed()
    {
        foreach (var (text, rows, damaged) in TextTableText.Sample(Tables, new Rnd(1223UL), 10))
        {
            // The expected row count is passed in, so that a table with a missing row can be told
            // from a shorter whole one.
            var result = Marbleflume.Meta.TextTable.Parse(text, out var problems, out int count, rows);
            // Holds for damaged tables too: a row that is returned has a string for each language,
            // so a reader of the table finds no gap.
            foreach (var row in result)
                foreach (var lang in Languages)
                    Assert.IsType<string>(row[lang]);
            if (damaged) Assert.True(count > 0 && problems.Count > 0, "damage went unsaid:\n" + text);
            else
            {
                Assert.Equal(0, count);
                Assert.Equal(rows, result.Count);
                // The cell text carries its own row and column, so a shifted row or a swapped
                // column would show here.
                for (int r = 0; r < rows; r++) Assert.Equal($"t{r}-3", result[r][Languages[3]]);
            }
        }
    }
}
