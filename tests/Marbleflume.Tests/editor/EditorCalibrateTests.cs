/*
 * Runs the editor's calibration on a freshly painted level, to its end, stopped half-way, and on a
 * board it has to refuse. NewLevel paints the shared starting board, and the results are read from
 * the editor's input fields and its message. Fields 1 to 5 hold the shots, the three star scores
 * and the star maximum.
 */
using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Solver;

namespace Marbleflume.Tests.Editor;

/// <summary>Calibrate proves a designer's new level with the solver's seeded runs and fills what those runs decide.</summary>
[Trait("Category", "Slow")]
public class EditorCalibrateTests
{
    /// <summary>Paints two rows in three colours, a new level with nothing in its star fields.</summary>
    private static EditorRig NewLevel()
    {
        // English is chosen because the tests compare the English messages.
        var rig = new EditorRig(language: "en");
        rig.Do("field LEVEL 3", "field MATCH_RATE 0.5");
        // One entry per cell: 22 colours fill cells 0 to 21, two rows of 11.
        int[] colours = { 0, 0, 1, 1, 2, 2, 0, 1, 1, 2, 2, 1, 2, 0, 0, 1, 2, 0, 0, 2, 1, 1 };
        for (int i = 0; i < colours.Length; i++) rig.Do("toggle colorCellToggle_0 " + colours[i], "paint " + i);
        return rig;
    }

    [Fact]
    public void CalibrateFillsShotsAndStarsThatRewardTheSolversClears()
    {
        var rig = NewLevel();
        rig.Do("calibrate");
        var em = rig.Editor;
        Assert.False(em.Calibrating);
        Assert.StartsWith("Calibrated: " + em.dataInputField[1].text + " shots", rig.Message);
        // After this, f[0] is the shots, f[1] to f[3] the star scores and f[4] the maximum.
        int[] f = Enumerable.Range(1, 5).Select(i => int.Parse(em.dataInputField[i].text, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(f[0] >= 1, "shots " + f[0]);
        Assert.True(Calibration.Spaced(f[1], f[2], f[3]), string.Join(" ", f));
        Assert.True(f[4] > f[3]);

        // The saved level, played again by the solver, is proven and fair as every shipped level is.
        rig.Do("save");
        var saved = rig.FilePath(3);
        Assert.Empty(LevelFileCheck.CheckFile(saved));
        // The saved file is solved afresh with a fixed seed, so the limits below judge what was
        // written, not what the editor reported.
        var r = LevelSolver.SolveFile(saved, new SolverOptions { Seed = 1, Runs = Calibration.Runs, Threads = 1 });
        Assert.True(r.ClearRate >= Calibration.ShipShare, "cleared " + r.ClearRate);
        Assert.True(r.Stars1Pct >= 95, r.Line());
        Assert.InRange(r.Stars3Pct, 5, 50);
        var row = CSVReader.Parse(File.ReadAllText(saved))[0];
        Assert.Equal(Calibration.DifficultyClass(r.ClearRate), (int)row["LEVEL_DIFFICULTY"]);
    }

    [Fact]
    public void StoppingACalibrationLeavesTheFieldsAsTheyWere()
    {
        var rig = NewLevel();
        var em = rig.Editor;
        string before = em.dataInputField[2].text;
        rig.Do("click CalibrateButton");
        Assert.True(em.Calibrating);
        Assert.StartsWith("Calibrating: the solver has played", rig.Message);
        rig.Do("click CalibrateCancelButton");
        // Stopping takes effect only after some frames, so the loop keeps stepping. Its bound of
        // 6000 waits of 5 ms, about 30 seconds, makes a hang fail instead of running on.
        for (int i = 0; i < 6000 && em.Calibrating; i++) { Thread.Sleep(5); rig.Runner.Step(); }
        Assert.False(em.Calibrating);
        Assert.Equal("Calibration stopped (the fields are as they were)", rig.Message);
        Assert.Equal(before, em.dataInputField[2].text);
        // 50 is the shot count a new level starts with.
        Assert.Equal("50", em.dataInputField[1].text);
    }

    /// <summary>
    /// A single block fills a cell but is no goal.
    /// </summary>
    [Fact]
    public void ABoardWithoutAGoalBubbleIsNotCalibrated()
    {
        var rig = new EditorRig(language: "en");
        rig.Do("toggle specialCellToggle_0 1", "paint 0", "calibrate");
        Assert.Equal("Nothing to calibrate: the board has no goal bubble", rig.Message);
        Assert.Equal("", rig.Editor.dataInputField[2].text);
    }
}
