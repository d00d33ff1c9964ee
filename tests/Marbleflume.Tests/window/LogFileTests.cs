namespace Marbleflume.Tests.Window;

public class LogFileTests
{
    private const string Script = "level 1\nwait-ready\ndown\naim 0 20\nwait 30\nup\nwait 2\n";

    [WindowFact]
    public void TheLogFileLeavesOutDebugLinesUnlessAskedFor()
    {
        foreach (var (option, expectLine) in new[] { ("", false), ("--log debug", true) })
        {
            var dir = DesktopProgram.TempDir();
            var (code, _, _) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US {option} --script -", Script);
            Assert.Equal(0, code);
            var log = File.ReadAllText(Path.Combine(dir, "marbleflume.log"));
            Assert.Equal(expectLine, log.Contains("타겟없음"));
        }
    }
}
