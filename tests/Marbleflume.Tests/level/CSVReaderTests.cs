/*
 * Pins down the level table format from the bottom up: cutting fields, breaking lines, typing
 * values, then whole tables and the choice of folder. Parse turns text into one dictionary per
 * row, keyed by the header, and later tests feed it the output of both CSV writers to prove the
 * round trip. The rules matter to level loading, which casts values to the types chosen here.
 */
using Marbleflume.Level;

namespace Marbleflume.Tests.Level;

public class CSVReaderTests
{
    /// <summary>
    /// SplitFields leaves the quotes in place. In the third case six quotes follow the first comma,
    /// so it cuts; five and one follow the two inner commas, so they do not; none follow the last,
    /// so it cuts.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("\"x,y\",z", new[] { "\"x,y\"", "z" })]          // a comma inside quotes does not cut
    [InlineData("a,\"b,\"\"c\"\",d\",e", new[] { "a", "\"b,\"\"c\"\",d\"", "e" })]
    [InlineData(",a", new[] { "", "a" })]
    [InlineData("", new[] { "" })]
    public void FieldsAreCutAtCommasFollowedByAnEvenNumberOfQuotes(string line, string[] fields) =>
        Assert.Equal(fields, CSVReader.SplitFields(line));

    /// <summary>
    /// Two different characters in a row make one break and two equal ones make two, so CR CR
    /// yields a, an empty line and b.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb", 2)]
    [InlineData("a\n\rb", 2)]    // LF CR is one break
    [InlineData("a\r\rb", 3)]    // CR CR is two
    [InlineData("a\nb\n", 3)]    // the final break leaves an empty last line
    [InlineData("a\rb\nc", 3)]
    public void LinesBreakAtEveryKindOfLineEnd(string text, int lines) =>
        Assert.Equal(lines, CSVReader.SplitLines(text).Count);

    [Theory]
    [InlineData("12", 12)]
    [InlineData("-1", -1)]
    [InlineData("0.5", 0.5f)]
    [InlineData("x0012", "x0012")]    // the leading letter keeps the zeros
    [InlineData("2147483648", 2147483648f)] // past int: a float
    [InlineData("1,5", "1,5")]
    [InlineData("NaN", "NaN")]        // words the float parser knows are not fractions
    [InlineData("Infinity", "Infinity")]
    public void ValuesAreTypedIntThenFloatThenText(string text, object expected)
    {
        // The value is wrapped in quotes so that "1,5" arrives as one field and not as two.
        var rows = CSVReader.Parse("K\n\"" + text + "\"\n");
        Assert.Equal(expected, rows[0]["K"]);
    }

    [Fact]
    public void QuotesAndEscapesAreUnwrappedAndSkippedLinesDropped()
    {
        // Of the four lines after the header two survive: the blank one and the one with an empty
        // first field are dropped. A backslash followed by n becomes a line break, and any other
        // backslash here just disappears.
        var rows = CSVReader.Parse("A,B,C\n\"O-1-12x\",one\\ntwo,back\\slash,extra\n,skipped\n\nlast,1\n");
        Assert.Equal(2, rows.Count);
        Assert.Equal("O-1-12x", rows[0]["A"]);
        Assert.Equal("one\ntwo", rows[0]["B"]);
        Assert.Equal("backslash", rows[0]["C"]);
        Assert.Equal(3, rows[0].Count);            // the field beyond the header is dropped
        Assert.False(rows[1].ContainsKey("C"));    // a missing field leaves its column absent
        Assert.Equal(1, rows[1]["B"]);
    }

    [Fact]
    public void HeaderOnlyOrEmptyTextHasNoRows()
    {
        Assert.Empty(CSVReader.Parse("A,B"));
        Assert.Empty(CSVReader.Parse(""));
    }

    [Fact]
    public void TheWriterQuotesWhatWouldOtherwiseCutAndTheReaderGetsItBack()
    {
        // Only the field with the comma gets quotes; "plain" is written as it is.
        var text = CSVReader.Write(new[] { "A", "B" }, new[] { new[] { "x,y", "plain" } });
        Assert.Equal("A,B\n\"x,y\",plain\n", text);
        Assert.Equal("x,y", CSVReader.Parse(text)[0]["A"]);
    }

    [Fact]
    public void TextsWithQuotesAndCommasWrittenByTheEditorsWriterReadBackUnchanged()
    {
        // These mix quotes with commas, so an undoubled quote would change the count after a comma
        // and cut the field in the wrong place.
        var fields = new[] { "say \"hi\", ok", "a,\"b", "next" };
        using var buffer = new MemoryStream();
        using (var writer = new Marbleflume.Editor.CsvFileWriter(buffer))
        {
            writer.WriteRow(new[] { "A", "B", "C" });
            writer.WriteRow(fields);
            writer.Commit();
        }
        // ToArray still works on a MemoryStream after it has been closed, so the order of disposal
        // does no harm here.
        var row = CSVReader.Parse(System.Text.Encoding.UTF8.GetString(buffer.ToArray()))[0];
        Assert.Equal(fields, new[] { row["A"], row["B"], row["C"] });
    }

    [Fact]
    public void TheGroupLetterPicksTheFolder()
    {
        var dir = TestData.Folder(("A/LevelData_1.csv", "K\nfromA\n"), ("B/LevelData_1.csv", "K\nfromB\n"), ("Hard/LevelData_1.csv", "K\nhard\n"));
        var reader = new CSVReader(new Marbleflume.Platform.TextResources(dir)) { abTestGroup = "A" };
        Assert.Equal("fromA", reader.Read("LevelData_1")[0]["K"]);
        // An empty group letter falls to folder B. The Hard folder is there to show that it is not
        // picked by accident.
        var other = new CSVReader(new Marbleflume.Platform.TextResources(dir)) { abTestGroup = "" };
        Assert.Equal("fromB", other.Read("LevelData_1")[0]["K"]);
        // A table that does not exist gives an empty list, not an exception, so callers must check
        // for rows.
        Assert.Empty(other.Read("LevelData_2"));
    }
}
