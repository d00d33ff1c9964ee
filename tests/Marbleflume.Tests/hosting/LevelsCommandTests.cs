/*
 * Runs the `levels check` command in-process on small tables written to temporary folders, and on
 * the shipped data. Table builds a level that passes, and each bad case spoils one part of it, so
 * the reported column can be tied to a single fault. The exit code carries the verdict: 0 when the
 * tables pass, 1 when a fault is found, 2 when the arguments or the path cannot be used.
 */
using Marbleflume.Hosting;

namespace Marbleflume.Tests.Hosting;

/// <summary>`levels check` names each fault of a table by file and column, and passes what the game can play.</summary>
public class LevelsCommandTests
{
    private const string Cells = "O-1-10x;O-1-10x;O-1-11x";

    private static (int code, string output) Check(string path)
    {
        var output = new StringWriter();
        int code = LevelsCommand.Run(new[] { "check", path }, output, new StringWriter());
        return (code, output.ToString());
    }

    /// <summary>
    /// The defaults pass the check, with rising thresholds 100, 200, 300 and a gauge top of 400
    /// above them. Keep them valid, or each case built on them reports a second fault.
    /// </summary>
    private static string Table(string cells = Cells, int shots = 20, string colours = "x01", int s0 = 100, int s1 = 200, int s2 = 300, int max = 400,
        string reward = "x0000", string item = "OOOOO") =>
        TestData.Level(cells, shots: shots, colours: colours, s0: s0, s1: s1, s2: s2, max: max, reward: reward, item: item);

    /// <summary>
    /// Each row holds a label, the table text and the column to be named, with "-" where the text
    /// is no level table at all. The Replace calls need the exact text that Table writes: if
    /// nothing matched, the table would stay good and the case would fail with exit code 0.
    /// </summary>
    public static TheoryData<string, string, string> BadTables() => new()
    {
        { "no header or row", "", "-" },
        { "not a level table", "a,b\n1,2\n", "-" },
        { "a column missing", TestData.Header.Replace(",ITEM", "") + "\n1," + Cells + ",20,x,1,100,200,300,400,3,x0000,0,0.5\n", "ITEM" },
        { "shots not a number", Table().Replace(",20,x01,", ",twenty,x01,"), "BUBBLE_COUNT" },
        { "no shot", Table(shots: 0), "BUBBLE_COUNT" },
        { "a bad cell code", Table(cells: "O-1-10x;O-1-17x"), "CELL" },
        { "a cell code cut short", Table(cells: "O-1-10x;O-1-1"), "CELL" },
        { "a one-colour duet", Table(cells: "O02-111"), "CELL" },
        { "no goal bubble", Table(cells: "O00-10x;X-1-10x"), "CELL" },
        { "a preset colour out of range", Table(colours: "x9"), "BUBBLE_COLOR" },
        { "thresholds falling", Table(s0: 300, s1: 200, s2: 100), "STAR_SCORE_0" },
        { "thresholds tied", Table(s1: 100), "STAR_SCORE_1" },
        { "gauge top not above the third star", Table(max: 300), "STAR_MAX" },
        { "a reward digit 2", Table(reward: "x0200"), "REWARD_ITEM" },
        { "four item letters", Table(item: "OOOO"), "ITEM" },
        { "the level number of another file", Table().Replace("\n1,", "\n2,"), "LEVEL" },
        { "match rate above 1", Table().Replace(",0,0.5\n", ",0,1.5\n"), "MATCH_RATE" },
    };

    [Theory]
    [MemberData(nameof(BadTables))]
    public void EachFaultIsOneLineNamingFileAndColumn(string what, string table, string column)
    {
        var dir = TestData.Folder(("A/LevelData_1.csv", table));
        var (code, output) = Check(Path.Combine(dir, "A", "LevelData_1.csv"));
        var lines = output.TrimEnd().Split('\n');
        Assert.True(code == 1, what);
        // One fault line and one further line are expected, so a fault reported under two columns
        // fails here.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith(Path.Combine(dir, "A", "LevelData_1.csv") + ": " + column + ": ", lines[0]);
    }

    [Fact]
    public void AFolderListsEveryBadTableAndAGapInTheNumbering()
    {
        // Replacing the first field makes LEVEL agree with the file name; otherwise tables 2 and 4
        // would also be at fault there. Number 3 is left out to make the gap.
        var dir = TestData.Folder(("A/LevelData_1.csv", Table()), ("A/LevelData_2.csv", Table(shots: 0).Replace("\n1,", "\n2,")),
            ("A/LevelData_4.csv", Table(colours: "x7").Replace("\n1,", "\n4,")));
        var (code, output) = Check(dir);
        Assert.Equal(1, code);
        Assert.Contains("LevelData_2.csv: BUBBLE_COUNT: ", output);
        Assert.Contains("LevelData_4.csv: BUBBLE_COLOR: ", output);
        Assert.Contains("has no LevelData_3.csv", output);
        Assert.DoesNotContain("LevelData_1.csv:", output);
    }

    [Fact]
    public void TheShippedDataPasses()
    {
        var (code, output) = Check(TestData.DataDir);
        Assert.True(code == 0, output);
        Assert.EndsWith("level tables checked, all good", output.TrimEnd());
    }

    /// <summary>
    /// A verb without its path, and a verb other than check.
    /// </summary>
    [Theory]
    [InlineData("check")]
    [InlineData("verify", "x")]
    public void BadArgumentsExitTwo(params string[] args) =>
        Assert.Equal(2, LevelsCommand.Run(args, new StringWriter(), new StringWriter()));

    [Fact]
    public void AMissingPathExitsTwo() => Assert.Equal(2, Check("/nonexistent/level/tables").code);
}
