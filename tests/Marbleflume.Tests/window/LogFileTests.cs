namespace Marbleflume.Tests.Window;

[Trait("Category", "Slow")]
public class LogFileTests
{
    // Level start waits for the service start-up, whose lines are debug chatter.
    private const string Script = "level 1\nwait-ready\n";

    [WindowFact]
    public void TheLogFileLeavesOutDebugLinesUnlessAskedFor()
    {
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
}
