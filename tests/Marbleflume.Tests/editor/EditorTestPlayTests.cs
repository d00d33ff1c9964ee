/*
 * Drives the editor through script commands and checks what comes out the other end: a painted
 * level played by the game itself, the state printed as JSON, and a bookmark read back from disk.
 * Each test builds its own EditorRig, which gets a new temporary levels folder. Windows open and
 * levels start over several frames, so the play test advances the runner with StepUntil between
 * its clicks.
 */
using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Editor;

public class EditorTestPlayTests
{
    /// <summary>
    /// Tests the condition before each frame and once more after the last, so a change made by the
    /// final frame still counts. It stops stepping as soon as the condition holds.
    /// </summary>
    private static bool StepUntil(EditorRig rig, Func<bool> done, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            if (done()) return true;
            rig.Runner.Step();
        }
        return done();
    }

    [Fact]
    public void TheTestSwitchPlaysTheSavedLevelInTheGameAndComesBack()
    {
        var rig = new EditorRig();
        // The fields must pass the editor's checks before the level can be saved, and level 2
        // decides the file name and the level number asserted below.
        rig.ValidFields(level: 2);
        rig.Do("toggle colorCellToggle_0 1");
        for (int c = 0; c < 11; c++) rig.Do("paint " + c);
        rig.Do("toggle specialCellToggle_0 1", "paint 11", "toggle specialCellToggle_0 5", "paint 12",
            "toggle specialCellToggle_0 3", "toggle colorCellToggle_1 4", "paint 13", "click GoToTestButton");
        // Unsaved painting: the editor asks first, and the test starts once the level is saved.
        Assert.True(rig.Editor.testAskWindow.ActiveSelf);
        Assert.False(rig.App.Testing);
        rig.Do("click SaveAndTestButton");
        Assert.True(File.Exists(rig.FilePath(2)));
        Assert.True(rig.App.Testing);

        var game = rig.App.Game!;
        Assert.True(StepUntil(rig, () => game.uiManager.currentWindow != "main" && game.startUpSettled, 900), "the pre-level window did not open");
        rig.Do("click MissionStartButton");
        Assert.True(StepUntil(rig, () => game.inGame && game.playCount > 0, 900), "the level did not start");
        Assert.Equal(2, game.level);
        // The game drops the colour of a block or a cloud when it draws one; everything else is the editor's.
        var cells = game.cellManager.cellControlPool;
        for (int i = 0; i < 990; i++)
        {
            var e = rig.Editor.cellControlPool[i];
            var g = cells[i];
            Assert.Equal((e.cellOn, e.specialBubbleNumber_0, e.specialBubbleNumber_1), (g.BubbleOn, g.specialBubbleNumber[0], g.specialBubbleNumber[1]));
            // The pattern reads as "-1 or 2", so colours are compared just for cells that are on
            // and carry one of those two special numbers.
            if (e.cellOn && e.specialBubbleNumber_0 is -1 or 2) Assert.Equal((e.cellColorNumber_0, e.cellColorNumber_1), (g.colorNumber[0], g.colorNumber[1]));
        }
        // Cells 0 to 13 are painted, fourteen in all, yet the goal count is 12: not every painted
        // cell is a goal.
        Assert.Equal(11 + 1, game.cellManager.goalCount);

        var painted = rig.Editor.CellText();
        rig.Do("click EditorReturnButton");
        Assert.False(rig.App.Testing);
        Assert.Equal(painted, rig.Editor.CellText());
        Assert.Equal(2, rig.Editor.level);
    }

    [Fact]
    public void TheScriptRunnerPrintsTheEditorStateAsJsonLines()
    {
        var rig = new EditorRig();
        rig.Runner.Run(new StringReader("level 5\ntoggle colorCellToggle_0 2\npaint 3\nfield STAR_SCORE_0 100\nbogus\nstate\n"));
        var lines = rig.Output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The unknown command is the fifth line of the script, and the state line after it must
        // still run.
        Assert.Contains(lines, l => l.StartsWith("error: line 5: unknown command bogus", StringComparison.Ordinal));
        var state = JsonDocument.Parse(lines.Single(l => l.StartsWith('{'))).RootElement;
        Assert.Equal(5, state.GetProperty("level").GetInt32());
        Assert.True(state.GetProperty("levelEdit").GetBoolean());
        Assert.Equal("100", state.GetProperty("fields").GetProperty("STAR_SCORE_0").GetString());
        Assert.Equal(9, state.GetProperty("counters").GetArrayLength());
        Assert.Equal("O-1-12x", state.GetProperty("cells").GetString()!.Split(';')[3]);
        Assert.Equal("", state.GetProperty("message").GetString());
    }

    [Fact]
    public void BookmarksSurviveInThePreferencesFile()
    {
        var path = Path.Combine(Path.GetTempPath(), "mf-prefs-" + Guid.NewGuid().ToString("N"), "editor_prefs.txt");
        var rig = new EditorRig(prefs: new FilePrefsStore(path));
        rig.Do("toggle colorCellToggle_0 5", "hold LeftAlt", "click BookMarkAddButton9", "release LeftAlt");
        // The second editor shares nothing with the first but the path, so the bookmark can only
        // come from the file.
        var again = new EditorRig(prefs: new FilePrefsStore(path));
        Assert.Equal(5, again.Editor.Bookmark(9).c0);
        Assert.Equal(again.Editor.resourceManager.ballSprite[5], again.Editor.bookMarkImage[36].sprite);
    }
}
