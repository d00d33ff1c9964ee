/*
 * Runs the built desktop program as a separate process, through DesktopProgram, and judges it by
 * its exit code, standard output and standard error. Most tests feed a small script on standard
 * input with "run --script -", where a state command prints a line of JSON that is searched for
 * fragments. Tests that need progress to last pass the same --save folder to several runs, since
 * the processes share nothing else. Across these cases a refused argument gives exit 2, and an
 * environment or save folder problem gives exit 1.
 */
namespace Marbleflume.Tests.Window;

/// <summary>The program's headless commands, run as a player or a script would run them.</summary>
[Trait("Category", "Slow")]
public class CommandLineTests
{
    private static (int code, string output, string errors) Run(string args, string? stdin = null) => DesktopProgram.Run(args, stdin);
    private static string TempDir() => DesktopProgram.TempDir();

    [Fact]
    public void EveryStartCountsASessionAndCoinsAreNotWrittenUntilTheyChange()
    {
        // One folder serves all four processes below, so the session count can add up from run to
        // run.
        var save = TempDir();
        var data = $"--data \"{TestData.DataDir}\" --save \"{save}\" --region US";
        var first = Run($"run --script - {data}", "wait 5\nstate\n");
        Assert.Equal(0, first.code);
        // The run reports 3 coins although the store holds no COIN entry: the last assertion reads
        // "null", so a starting amount is not saved by merely playing.
        Assert.Contains("\"coin\":3", first.output);
        Run($"run --script - {data}", "wait 5\n");
        // Two scripted runs on this folder give exactly 2.
        Assert.Equal("2", Run($"store get SESSION_TIME int {data}").output.Trim());
        Assert.Equal("null", Run($"store get COIN int {data}").output.Trim());
    }

    [Fact]
    public void StoreSetWritesOnlyItsKey()
    {
        var save = TempDir();
        var args = $"--save \"{save}\"";
        Assert.Equal(0, Run($"store set CLEAR_LEVEL int 7 {args}").code);
        Assert.Equal("7", Run($"store get CLEAR_LEVEL int {args}").output.Trim());
        Assert.Equal("null", Run($"store get SESSION_TIME int {args}").output.Trim());
        // The value was stored as the int 7, and reading it as a bool gives true, so the type in a
        // get need not be the one used in the set.
        Assert.Equal("true", Run($"store get CLEAR_LEVEL bool {args}").output.Trim());
    }

    [Fact]
    public void ABrokenTableIsReportedAndTheRunGoesOn()
    {
        // Only level 2 loses its BUBBLE_COUNT heading; level 1 stays whole, so the failure can be
        // pinned on one table.
        var data = TestData.FolderWithLevels((1, TestData.Level("O-1-10x")), (2, TestData.Level("O-1-10x").Replace("BUBBLE_COUNT", "SHOTS")));
        // The script must ask for level 2, and the state after it shows that the program survived
        // the failed load but entered no game.
        var (code, output, errors) = Run($"run --script - --data \"{data}\" --region US", "level 2\nstate\n");
        Assert.Equal(0, code);
        Assert.Contains("message: Level 2 could not be loaded.", output);
        Assert.Contains("LevelData_2", errors);
        Assert.Contains("BUBBLE_COUNT", errors);
        Assert.Contains("\"inGame\":false", output);
    }

    [Fact]
    public void WallTimeStartsAtNowAndMovesWithFramesAndClockJumps()
    {
        var data = $"--data \"{TestData.DataDir}\" --region US --now 2026-12-31T23:59:00";
        // 60 frames make one second, so 23:59:00 becomes 23:59:01; the jump of 3600 seconds then
        // crosses into the next year at 00:59:01. The refused "clock -5" is the fifth script line,
        // and it is reported on standard output without changing exit code 0.
        var (code, output, _) = Run($"run --script - {data}", "wait 60\nstate\nclock 3600\nstate\nclock -5\n");
        Assert.Equal(0, code);
        Assert.Contains("\"wallTime\":\"2026-12-31T23:59:01\"", output);
        Assert.Contains("\"wallTime\":\"2027-01-01T00:59:01\"", output);
        Assert.Contains("error: line 5: clock takes a number of seconds", output);
        // Month 13 has the right shape but is no date, so the value must be parsed and not just
        // matched against the pattern.
        var bad = Run($"run --script - --now 2026-13-01T00:00:00", "state\n");
        Assert.Equal(2, bad.code);
        Assert.Contains("--now takes a local time as YYYY-MM-DDTHH:MM:SS", bad.errors);
    }

    /// <summary>Bad arguments: exit 2 and one line naming the problem, never a stack trace or a crash.</summary>
    [Theory]
    [InlineData("run --script - --seed abc", "--seed")]
    [InlineData("run --script - --seed 99999999999", "--seed")]
    [InlineData("play --frames abc", "--frames")]
    [InlineData("run --script /nonexistent/script.txt", "/nonexistent/script.txt")]
    [InlineData("run --script {folder}", "is a folder")]
    [InlineData("frobnicate", "frobnicate")]
    public void ABadArgumentIsOneLineAndExitTwo(string args, string named)
    {
        // Attribute arguments must be constants, so a real folder can only be put in place of
        // {folder} here.
        var (code, output, errors) = Run(args.Replace("{folder}", TempDir()), "state\n");
        Assert.True(code == 2, $"exit {code}: {errors}");
        Assert.Equal("", output);
        var lines = errors.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.StartsWith("error: ", lines[0]);
        Assert.Contains(named, lines[0]);
    }

    [Fact]
    public void PlayWithoutADisplaySaysSoInsteadOfCrashing()
    {
        // A null value makes DesktopProgram.Start remove the variable from the child's
        // environment, so the test also holds on a machine that has a display.
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };
        var (code, _, errors) = DesktopProgram.Run($"play --save \"{TempDir()}\"", null, env);
        Assert.Equal(1, code);
        Assert.Contains("no display", errors);
        // .NET starts each stack trace line with this indented "at".
        Assert.DoesNotContain("   at ", errors);
    }

    [Fact]
    public void ASecondGameOnOneSaveFolderIsRefused()
    {
        var save = TempDir();
        // The test process itself plays the first game: the store stays open until the method
        // ends, which is after the child has tried the same folder.
        using var game = new Marbleflume.Platform.SqliteSavedStore(Path.Combine(save, "save.db"));
        var (code, _, errors) = Run($"run --script - --data \"{TestData.DataDir}\" --save \"{save}\" --region US", "wait 5\n");
        Assert.Equal(1, code);
        Assert.Contains("another Marbleflume is using the save folder", errors);
    }

    [Fact]
    public void ASaveFolderThatIsAFileStillPlaysAndSaysItCannotSave()
    {
        var file = Path.Combine(TempDir(), "file");
        File.WriteAllText(file, "mine");
        var (code, output, errors) = Run($"run --script - --data \"{TestData.DataDir}\" --save \"{file}\" --region US", "wait 5\nstate\n");
        Assert.Equal(1, code);   // the run played, but nothing of it was saved: a caller must not take it for a saved one
        Assert.Contains("\"frame\":", output);
        Assert.Contains(file, errors);
        // The user's file stands where the folder should be and must keep its content.
        Assert.Equal("mine", File.ReadAllText(file));
    }
}
