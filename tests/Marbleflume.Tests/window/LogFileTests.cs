/*
 * Checks the marbleflume.log that the play command writes into its save folder: which lines it
 * holds at each log level, and how full files are rolled over. Each test starts the real program
 * on a new folder and reads the files after it has exited, so the log is complete by then.
 */
namespace Marbleflume.Tests.Window;

[Trait("Category", "Slow")]
[Trait("Category", "Slow")]
public class LogFileTests
{
    // Level start waits for the service start-up, whose lines are debug chatter.
    private const string Script = "level 1\nwait-ready\n";

    [WindowFact]
    public void TheLogFileLeavesOutDebugLinesUnlessAskedFor()
    {
        // The run with debug on proves that the line is really produced by this script; without
        // it, the line's absence from the default run would prove nothing.
        foreach (var (option, expectLine) in new[] { ("", false), ("--log debug", true) })
        {
            var dir = DesktopProgram.TempDir();
            var (code, _, _) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US {option} --script -", Script);
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "marbleflume.log"));
            Assert.Equal(expectLine, log.Contains("attribution started", StringComparison.Ordinal));
        }
    }

    [WindowFact]
    public void AnUnknownLogLevelIsRefused()
    {
        var (code, _, err) = DesktopProgram.Run($"play --save \"{DesktopProgram.TempDir()}\" --log loud --script -", "");
        Assert.Equal(2, code);
        Assert.Contains("--log", err);
    }

    /// <summary>A full log rolls over to the next numbered file, and only four files are kept: the log never grows without end.</summary>
    [WindowFact]
    public void AFullLogRollsOverAndOnlyFourFilesAreKept()
    {
        var dir = DesktopProgram.TempDir();
        // Each line is 73 bytes, so 15,000 of them make 1,095,000 bytes, a little over a megabyte
        // (1,048,576).
        var filler = string.Concat(Enumerable.Repeat("12:00:00.000 a line of an older run, long enough to fill a megabyte soon\n", 15_000));
        // All four files exist and are full before the start, so the program has to open a new one
        // and drop one to stay at four.
        foreach (var name in new[] { "marbleflume.log", "marbleflume_001.log", "marbleflume_002.log", "marbleflume_003.log" })
            File.WriteAllText(Path.Combine(dir, name), filler);
        var (code, _, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --no-sound --script -", "wait 2\n");
        Assert.True(code == 0, errors);
        // GetFiles promises no order, so the names are sorted before they are compared. The
        // unnumbered file is the one that went, and 004 is the new one.
        var logs = Directory.GetFiles(dir, "marbleflume*.log").Select(Path.GetFileName).Order().ToArray();
        Assert.Equal(new[] { "marbleflume_001.log", "marbleflume_002.log", "marbleflume_003.log", "marbleflume_004.log" }, logs);
        Assert.Contains("Marbleflume 1.0.0 starting", File.ReadAllText(Path.Combine(dir, "marbleflume_004.log")));
    }
}
