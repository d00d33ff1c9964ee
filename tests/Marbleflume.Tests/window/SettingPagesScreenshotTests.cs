using Marbleflume.Platform;

namespace Marbleflume.Tests.Window;

/// <summary>
/// The settings window's three pages at the smallest and the largest interface size, in English, in German's long
/// words and in Arabic, and the full-screen switch in the real window. The pictures stay in the temp folder (mf-run-*/pages-LANG) for a person to look at.
/// </summary>
[Trait("Category", "Slow")]
public class SettingPagesScreenshotTests
{
    [WindowTheory]
    [InlineData(1, "en")]
    [InlineData(6, "de")]
    [InlineData(11, "ar")]
    public void EveryPageDrawsItsTextsInTheirBoxesAtBothEndsOfTheInterfaceSize(int language, string tag)
    {
        var save = DesktopProgram.SaveSpeaking(language);
        var shots = Directory.CreateDirectory(Path.Combine(DesktopProgram.TempDir(), "pages-" + tag)).FullName;
        var pngs = new List<string>();
        var lines = new List<string> { "wait 45", "click SettingOpenButton", "wait 30" };
        foreach (int size in new[] { 75, 150 })
        {
            lines.Add("click SettingPageSetButton1");
            lines.Add($"slider UiScaleSlider {size}");
            for (int page = 0; page < 3; page++)
            {
                var png = Path.Combine(shots, $"page{page}-{size}.png");
                pngs.Add(png);
                lines.Add("click SettingPageSetButton" + page);
                lines.Add("wait 3");
                lines.Add("screenshot " + png);
            }
        }
        // The page's full-screen switch is the window's own.
        lines.AddRange(new[] { "click SettingPageSetButton1", "click FullscreenOnOffButton", "wait 10", "state" });
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{save}\" --region US --size 540x960 --script -", string.Join("\n", lines) + "\n");

        string Said(string what) => what + " in:\n" + string.Join("\n", (output + errors).Split('\n').Where(l => !l.StartsWith('{')));
        Assert.True(code == 0, Said("exit code " + code));
        var all = output + errors;
        Assert.False(all.Contains("error:", StringComparison.Ordinal), Said("an error"));
        Assert.False(all.Contains("does not fit its box", StringComparison.Ordinal), Said("a text too long"));
        var state = System.Text.Json.JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(150, state.GetProperty("settings").GetProperty("uiScale").GetInt32());
        Assert.True(state.GetProperty("settings").GetProperty("fullscreen").GetBoolean(), "the switch did not go full screen");
        foreach (var png in pngs) Assert.True(File.Exists(png) && new FileInfo(png).Length > 40_000, png + " is missing or blank");
    }
}
