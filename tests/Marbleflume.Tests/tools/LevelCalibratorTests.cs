using Marbleflume.Level;
using Marbleflume.Solver;

namespace Marbleflume.Tests.Tools;

/// <summary>Recalibration proves a table with the full seeded runs and changes the level, not the rule, where it must.</summary>
[Trait("Category", "Slow")]
public class LevelCalibratorTests
{
    private static readonly SolverOptions Full = new() { Seed = 1, Runs = Calibration.Runs, Threads = 1 };

    [Fact]
    public void ATableWithTooFewShotsGetsEnoughAndFairStars()
    {
        // Two rows in three colours want about ten shots; the table gives six.
        int[] colours = { 0, 0, 1, 1, 2, 2, 0, 1, 1, 2, 2, 1, 2, 0, 0, 1, 2, 0, 0, 2, 1, 1 };
        var table = TestData.Level(string.Join(";", colours.Select(c => "O-1-1" + c + "x")), shots: 6);
        var c = LevelCalibrator.Recalibrate("rows", table, 1, Full);
        Assert.NotNull(c);
        Assert.True(c!.Shots > 6, "shots " + c.Shots);
        Assert.True(c.Result.ClearRate >= Calibration.ShipShare);
        Assert.True(Calibration.Fair(c.Result.ClearedScores(), c.Stars.S0, c.Stars.S1, c.Stars.S2), c.Result.Line());
        var row = CSVReader.Parse(c.Table)[0];
        Assert.Equal((c.Shots, c.Stars.S0, c.Stars.S2, c.Difficulty),
            ((int)row["BUBBLE_COUNT"], (int)row["STAR_SCORE_0"], (int)row["STAR_SCORE_2"], (int)row["LEVEL_DIFFICULTY"]));
        // The table it returns replays to the same result.
        Assert.Equal(c.Result.Line().Split(" ms=")[0], LevelSolver.Solve("rows", c.Table, 1, Full).Line().Split(" ms=")[0]);
    }
}
