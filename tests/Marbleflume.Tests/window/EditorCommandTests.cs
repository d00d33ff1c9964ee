/*
 * Drives the level editor through scripts on standard input, once headless and once with its
 * window. Both tests begin with the same Paint commands, save into a fresh --levels folder, and
 * then read the JSON lines that state prints, along with the CSV or PNG left on disk. The shipped
 * tables in --data are only the source; the saved level goes to the folder given by --levels.
 */
using System.Text.Json;

namespace Marbleflume.Tests.Window;

[Trait("Category", "Slow")]
public class EditorCommandTests
{
    /// <summary>
    /// Paints cells 0 and 1 with one toggle and cell 2 with another, then fills in the number
    /// fields. The headless test checks these three cells in the saved table.
    /// </summary>
    private const string Paint = "toggle colorCellToggle_0 2\npaint 0\npaint 1\ntoggle specialCellToggle_0 4\npaint 2\n" +
        "field BUBBLE_COUNT 20\nfield STAR_SCORE_0 10\nfield STAR_SCORE_1 20\nfield STAR_SCORE_2 30\nfield STAR_MAX 40\n";

    [Fact]
    public void TheEditorRunsHeadlessOnAScriptAndSavesIntoItsLevelsFolder()
    {
        var dir = DesktopProgram.TempDir();
        // The message asserted below is Korean, so the locale is set here instead of being left to
        // the machine.
        var (code, output, _) = DesktopProgram.Run($"editor --data \"{TestData.DataDir}\" --levels \"{dir}\" --level 7 --script -", Paint + "save\nstate\n",
            new Dictionary<string, string?> { ["LC_ALL"] = "ko_KR.UTF-8" });
        Assert.Equal(0, code);
        var state = JsonDocument.Parse(output.Split('\n').Single(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(7, state.GetProperty("level").GetInt32());
        Assert.Equal("레벨7 저장 완료!", state.GetProperty("message").GetString());
        // Takes the second line of the CSV and its second column: three painted cells, then an X
        // cell that was not painted.
        Assert.StartsWith("O-1-12x;O-1-12x;O03-12x;X-1-10x", File.ReadAllText(Path.Combine(dir, "LevelData_7.csv")).Split('\n')[1].Split(',')[1]);
    }

    [WindowFact]
    public void TheEditorWindowDrawsTheBoardAndTheTestPlayOpensTheGame()
    {
        var dir = DesktopProgram.TempDir();
        var png = Path.Combine(dir, "editor.png");
        // Level 1 is saved before the test play is clicked, and each state command adds one JSON
        // line: states[0] is inside the game, states[1] after the return.
        var (code, output, _) = DesktopProgram.Run($"editor --data \"{TestData.DataDir}\" --levels \"{dir}\" --script - --screenshot \"{png}\"",
            Paint + "field LEVEL 1\nsave\nclick GoToTestButton\nwait 30\nstate\nclick EditorReturnButton\nstate\n");
        Assert.Equal(0, code);
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("Game", states[0].GetProperty("scene").GetString());
        Assert.Equal(1, states[0].GetProperty("gameLevel").GetInt32());
        Assert.Equal("Editor", states[1].GetProperty("scene").GetString());
        Assert.True(new FileInfo(png).Length > 40_000, "the frame looks blank");
    }
}
