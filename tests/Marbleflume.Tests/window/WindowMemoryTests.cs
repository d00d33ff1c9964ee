using System.Globalization;

namespace Marbleflume.Tests.Window;

/// <summary>What the window holds in memory: start-up's leftovers let go, the peak within the game's budget.</summary>
[Trait("Category", "Slow")]
public class WindowMemoryTests
{
    // The window's budget at 540 x 960; before start-up let go of its leftovers the window took about 225 MB.
    private const long PeakBudgetKb = 160 * 1024;

    [WindowFact]
    public void TheWindowLetsGoOfStartUpAndPlaysALevelWithinItsBudget()
    {
        if (!OperatingSystem.IsLinux()) return;
        var save = DesktopProgram.TempDir();
        var data = TestData.FolderWithLevels((1, TestData.Level("X-1-10x;O-1-10x;O-1-10x", shots: 20, colours: "x0")));
        using var p = DesktopProgram.Start($"play --save \"{save}\" --data \"{data}\" --region US --size 540x960 --log debug --script -");
        p.StandardInput.Write("wait 45\nlevel 1\nwait-ready\naim 1 -2\ndown\nwait 60\nup\nwait 30\nstate\n");
        p.StandardInput.Close();
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        // The kernel's high-water mark of the resident set, read until the program ends.
        long peak = 0;
        while (!p.WaitForExit(50)) peak = Math.Max(peak, HighWaterKb(p.Id));
        Assert.True(p.ExitCode == 0, "exit code " + p.ExitCode + ": " + errors.Result);
        Assert.Contains("\"inGame\":true", output.Result);
        var log = File.ReadAllText(Path.Combine(save, "marbleflume.log"));
        Assert.Contains("of code pages let go at window open", log);
        Assert.Contains("of code pages let go at frame 30", log);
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
