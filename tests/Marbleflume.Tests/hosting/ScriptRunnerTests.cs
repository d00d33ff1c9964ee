/*
 * Checks the script runner's basic contract on the shipped data: a level command loads the real
 * table, and a bad line is reported and skipped. The expected board is read from the same CSV file
 * the game uses, so the test follows changes in the level data.
 */
using Marbleflume.Hosting;

namespace Marbleflume.Tests.Hosting;

public class ScriptRunnerTests
{
    private static string Run(HeadlessHost host, string script)
    {
        var sw = new StringWriter();
        new ScriptRunner(host, sw).Run(new StringReader(script));
        return sw.ToString();
    }

    [Fact]
    public void LevelOnePrintsItsBoardAndShots()
    {
        var host = HeadlessHost.Create(TestData.DataDir);
        var output = Run(host, "level 1\nwait-ready\nstate\n");
        var line = output.Split('\n').First(l => l.StartsWith('{'));
        using var doc = System.Text.Json.JsonDocument.Parse(line);
        // GroupFolder comes from the running game, so the table read is the one of the group this
        // host was given.
        var table = Marbleflume.Level.CSVReader.Parse(File.ReadAllText(Path.Combine(TestData.DataDir, host.App.Game!.csvReader.GroupFolder, "LevelData_1.csv")))[0];
        Assert.Equal((int)table["BUBBLE_COUNT"], doc.RootElement.GetProperty("shotsLeft").GetInt32());
        var cells = doc.RootElement.GetProperty("cells").GetString()!.Split(';');
        Assert.Equal(1540, cells.Length);
        var expected = table["CELL"].ToString()!.Split(';');
        // A table may list fewer codes than the 1540 cells, so only the leading ones are compared.
        Assert.Equal(expected, cells.Take(expected.Length));
        Assert.True(doc.RootElement.GetProperty("inGame").GetBoolean());
    }

    [Fact]
    public void BadLinesAreReportedWithTheirNumberAndSkipped()
    {
        var host = HeadlessHost.Create(TestData.DataDir);
        var output = Run(host, "# comment\nfly away\nwait x\nwait 2\nstate\n");
        Assert.Contains("error: line 2:", output);
        Assert.Contains("error: line 3:", output);
        Assert.Contains("\"frame\":2", output);
    }
}
