using Marbleflume.Platform;

namespace Marbleflume.Tests.Window;

/// <summary>Runs only where a display is available (CI runs the tests under a virtual screen).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) Skip = "no display";
    }
}

/// <summary>
/// The map, the settings window, a level's play screen and the clear window in the scripts that are hardest to draw.
/// The pictures stay in the temp folder (mf-run-*/shots-LANG) for a person to look at.
/// </summary>
[Trait("Category", "Slow")]
public class LanguageScreenshotTests
{
    // Five bubbles of colour 0 across the top and a first shot of colour 0: a shot about straight up joins them
    // and clears the level, even when the aim is a little off.
    private static readonly string OneShotLevel = TestData.Level(
        "X-1-10x;X-1-10x;X-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x;O-1-10x", shots: 20, colours: "x0", item: "XXXXX");

    private static readonly string[] Screens = { "map", "setting", "hud", "clear" };

    [WindowTheory]
    [InlineData(0, "ko")]
    [InlineData(3, "ja")]
    [InlineData(11, "ar")]
    [InlineData(17, "hi")]
    [InlineData(10, "th")]
    [InlineData(7, "ru")]
    public void EveryScreenDrawsItsTextsInTheirBoxes(int language, string tag)
    {
        var save = DesktopProgram.SaveSpeaking(language);
        var data = TestData.FolderWithLevels((1, OneShotLevel), (2, OneShotLevel));
        // A folder of this run's own: test runs of other checkouts may take the same pictures at the same time.
        var shots = Directory.CreateDirectory(Path.Combine(DesktopProgram.TempDir(), "shots-" + tag)).FullName;
        string Png(string screen) => Path.Combine(shots, screen + ".png");
        var script = string.Join("\n",
            "wait 45", $"screenshot {Png("map")}",
            "click SettingOpenButton", "wait 30", $"screenshot {Png("setting")}", "click settingWindowBackButton",
            "level 1", "wait-ready", $"screenshot {Png("hud")}",
            "shoot 0 5", "wait-shown ClearWindow", "wait 70", $"screenshot {Png("clear")}", "state") + "\n";

        // A fixed wall time, so the timed rewards on the map look the same at every run.
        var (code, output, errors) = DesktopProgram.Run(
            $"play --save \"{save}\" --data \"{data}\" --region US --now 2026-06-01T12:00:00 --script -", script);

        string Said(string what) => what + " in:\n" + string.Join("\n", (output + errors).Split('\n').Where(l => !l.StartsWith('{')));
        Assert.True(code == 0, Said("exit code " + code));
        var all = output + errors;
        Assert.False(all.Contains("error:", StringComparison.Ordinal), Said("an error"));
        // The renderer names every text that would not fit even at its smallest size.
        Assert.False(all.Contains("does not fit its box", StringComparison.Ordinal), Said("a text too long"));
        if (!all.Contains("Noto fonts not found", StringComparison.Ordinal))
            Assert.False(all.Contains("no installed font draws", StringComparison.Ordinal), Said("a missing glyph"));
        var state = System.Text.Json.JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(language, state.GetProperty("language").GetInt32());
        Assert.True(state.GetProperty("clear").GetBoolean(), "the level was not cleared");
        Assert.Equal("clear", state.GetProperty("window").GetString());
        foreach (var s in Screens)
        {
            Assert.True(File.Exists(Png(s)), s + " was not saved: " + errors);
            // A blank or single-colour frame compresses to almost nothing.
            Assert.True(new FileInfo(Png(s)).Length > 40_000, $"{Png(s)} looks blank");
        }
    }

    [Fact]
    public void TheScriptsScreenshotNeedsTheWindowAndAPictureName()
    {
        var host = TestData.StartedHost(TestData.DataDir);
        var runner = new Marbleflume.Hosting.ScriptRunner(host, TextWriter.Null);
        Assert.Equal("screenshot needs the window (play --script)", runner.Execute(new[] { "screenshot", "a.png" }));
        Assert.Equal("the screenshot file must end in .png", runner.Execute(new[] { "screenshot", "save.db" }));
        Assert.Equal("ClearWindow was not shown within 600 frames", runner.Execute(new[] { "wait-shown", "ClearWindow" }));
        Assert.Null(runner.Execute(new[] { "wait-shown", "PlayArea" }));
    }
}
