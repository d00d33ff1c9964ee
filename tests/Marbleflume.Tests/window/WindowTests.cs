namespace Marbleflume.Tests.Window;

/// <summary>Runs only where a display is available (CI runs the tests under a virtual screen).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display";
    }
}

[Trait("Category", "Slow")]
public class WindowTests
{
    private static (int code, string output) Run(string args, string? stdin = null)
    {
        var (code, output, _) = DesktopProgram.Run(args, stdin);
        return (code, output);
    }

    private static string TempDir() => DesktopProgram.TempDir();

    [WindowFact]
    public void TheFirstStartDrawsLevelOne()
    {
        var dir = TempDir();
        var png = Path.Combine(dir, "shot.png");
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --screenshot \"{png}\" --frames 200");
        Assert.Equal(0, code);
        // Every picture found room in the atlas (one that did not would be drawn as a plain panel).
        Assert.DoesNotContain("sprite atlas full", output + errors);
        Assert.True(File.Exists(png));
        // A blank or single-colour frame compresses to almost nothing; a drawn board does not.
        Assert.True(new FileInfo(png).Length > 40_000, "the frame looks blank");
    }

    [WindowFact]
    public void AShotFiredInTheWindowLands()
    {
        var dir = TempDir();
        var (code, output) = Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --script -",
            "level 1\nwait-ready\nstate\nshoot 0.3 -3\nwait-turn\nstate\n");
        Assert.Equal(0, code);
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(2, states.Count);
        var after = states[1];
        after.TryGetProperty("windows", out var windows);
        Assert.True(states[0].GetProperty("shotsLeft").GetInt32() - 1 == after.GetProperty("shotsLeft").GetInt32(),
            $"no shot at frame {after.GetProperty("frame")}, window {after.GetProperty("window")}, windows {windows}");
        Assert.NotEqual(states[0].GetProperty("cells").GetString(), states[1].GetProperty("cells").GetString());
    }
}
