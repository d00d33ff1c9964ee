using System.Globalization;
using Marbleflume.Solver;

namespace Marbleflume.Tests.Tools;

/// <summary>A sample of the solver's records replays with its seed: the same clears, scores and star shares.</summary>
[Trait("Category", "Slow")]
public class SolverRecordReplayTests
{
    private static Dictionary<string, string[]> Records() =>
        File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "solver-results.csv")).Skip(1).Where(l => l.Length > 0)
            .Select(l => l.Split(',')).ToDictionary(f => f[0], StringComparer.Ordinal);

    [Theory]
    [InlineData("A/LevelData_1.csv")]
    [InlineData("B/LevelData_2.csv")]
    [InlineData("Normal/LevelData_1.csv")]
    [InlineData("A/LevelData_3.csv")]      // its preset colours were dropped: every run played alike
    [InlineData("A/LevelData_5.csv")]      // a new board: the old one's scores were too alike
    [InlineData("Hard/LevelData_7.csv")]   // more shots: too few runs cleared
    [InlineData("B/LevelData_10.csv")]     // a tenth level
    public void ARecordReplaysWithItsSeed(string rel)
    {
        var f = Records()[rel];
        var options = new SolverOptions { Seed = int.Parse(f[2], CultureInfo.InvariantCulture), Runs = int.Parse(f[3], CultureInfo.InvariantCulture), Threads = 1 };
        var r = LevelSolver.SolveFile(Path.Combine(TestData.DataDir, rel), options);
        Assert.Equal(f[4..10], new[]
        {
            r.Cleared ? "true" : "false", r.ClearRate.ToString("0.###", CultureInfo.InvariantCulture),
            r.ShotsLeftMedian.ToString(CultureInfo.InvariantCulture), r.ScoreP30.ToString(CultureInfo.InvariantCulture),
            r.ScoreP60.ToString(CultureInfo.InvariantCulture), r.ScoreP90.ToString(CultureInfo.InvariantCulture),
        });
        if (f.Length > 17)
            Assert.Equal(f[15..18], new[] { r.Stars1Pct, r.Stars2Pct, r.Stars3Pct }.Select(x => x.ToString("0.#", CultureInfo.InvariantCulture)).ToArray());
    }
}
