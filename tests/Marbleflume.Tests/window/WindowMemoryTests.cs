using System.Globalization;

namespace Marbleflume.Tests.Window;

/// <summary>What the window holds in memory: start-up's leftovers let go, the peak within the game's budget
/// through a level played to its clear.</summary>
[Trait("Category", "Slow")]
public class WindowMemoryTests
{
    // The window's budget at 540 x 960; before start-up let go of its leftovers the window took about 225 MB.
    private const long PeakBudgetKb = 160 * 1024;

    [WindowFact]
    public void TheWindowLetsGoOfStartUpAndClearsALevelWithinItsBudget()
    {
        if (!OperatingSystem.IsLinux()) return;
        var save = DesktopProgram.TempDir();
        using (var store = new Marbleflume.Platform.SqliteSavedStore(Path.Combine(save, "save.db")))
        {
            store.SetBool("FIRST_START", false);
            Marbleflume.Hosting.Benchmark.MarkTutorialsSeen(store);
        }
        // Two of the shot's colour under the middle of the top row: one straight shot clears the level, its pops shake
        // the window (vibration is on at first start) and the clear window opens with its texts, dim and stars.
        var cells = string.Join(";", Enumerable.Range(0, 11).Select(n => n is 5 or 6 ? "O-1-10x" : "X-1-10x"));
        var data = TestData.FolderWithLevels((1, TestData.Level(cells, shots: 20, colours: "x0")));
        using var p = DesktopProgram.Start($"play --save \"{save}\" --data \"{data}\" --region US --size 540x960 --log debug --script -");
        p.StandardInput.Write("wait 45\nlevel 1\nwait-ready\nshoot 0 0\nwait 300\nstate\n");
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The kernel's high-water mark of the resident set, read until the program ends.
        long peak = 0;
        while (!p.WaitForExit(50)) peak = Math.Max(peak, HighWaterKb(p.Id));
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors.Result);
        Assert.Contains("\"window\":\"clear\"", output.Result);
        var log = File.ReadAllText(Path.Combine(save, "marbleflume.log"));
        Assert.Contains("of code pages let go at window open", log);
        Assert.Contains("of code pages let go at frame 30", log);
        Assert.Contains("a shake moves the kept picture", log);
        Assert.True(peak > 0, "the resident set was not read");
        Assert.True(peak < PeakBudgetKb, $"the window's resident set peaked at {peak / 1024} MB");
    }

    private static long HighWaterKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), NumberStyles.None, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Ended between the check and the read.
        }
        return 0;
    }
}
