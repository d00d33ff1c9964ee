using Marbleflume.Solver;

namespace Marbleflume.Tests.Tools;

[Trait("Category", "Slow")]
public class SolverTests
{
    private static readonly SolverOptions Two = new() { Seed = 3, Runs = 2, Threads = 1 };

    [Theory]
    [InlineData(4)]
    [InlineData(1)]     // the last shot clears: that is a clear, not a fail
    public void ClearsASmallLevelWithinItsShotsAndReportsShotsLeft(int shots)
    {
        // A pair in the top row and the first shot of its colour: one shot beside it clears the board.
        var table = TestData.Level("O-1-10x;O-1-10x", shots: shots, colours: "x00");
        var r = LevelSolver.Solve("small", table, 1, Two);
        Assert.True(r.Cleared);
        Assert.Equal(1.0, r.ClearRate);
        Assert.All(r.Details, d => Assert.Null(d.Problem));
        Assert.All(r.Details, d => Assert.Equal(1, d.Shots));
        Assert.Equal(shots - 1, r.ShotsLeftMedian);
        // Every shot left flies off as a 500-point bonus bubble before the stars are counted.
        Assert.All(r.Details, d => Assert.True(d.Score >= 500 * d.ShotsLeft, "score " + d.Score));
        Assert.StartsWith("file=small cleared=true runs=2 clear_rate=1 shots_left_median=", r.Line());
    }

    [Fact]
    public void FailsALevelThatItsShotsCannotClear()
    {
        // Four colours in four separate pairs need at least two shots; the level gives one.
        var table = TestData.Level("O-1-10x;O-1-10x;X-1-10x;O-1-11x;O-1-11x;X-1-10x;O-1-12x;O-1-12x;X-1-10x;O-1-13x;O-1-13x", shots: 1, colours: "x0");
        var r = LevelSolver.Solve("impossible", table, 1, Two);
        Assert.False(r.Cleared);
        Assert.Equal(0.0, r.ClearRate);
        Assert.All(r.Details, d => Assert.Equal(1, d.Shots));
        Assert.Contains("cleared=false", r.Line());
    }

    [Fact]
    public void TheSameSeedReplaysTheSameGame()
    {
        var table = TestData.Level("O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;"
            + "O-1-12x;O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;O-1-12x", shots: 12);
        var one = new SolverOptions { Seed = 9, Runs = 1, Threads = 1 };
        var a = LevelSolver.Solve("a", table, 1, one).Details[0];
        var b = LevelSolver.Solve("a", table, 1, one).Details[0];
        Assert.Equal(a, b);
    }

    [Theory]
    [InlineData(new[] { 100, 200, 300, 400, 500 }, 30, 220)]
    [InlineData(new[] { 100, 200, 300, 400, 500 }, 90, 460)]
    [InlineData(new[] { 700 }, 60, 700)]
    [InlineData(new int[0], 60, 0)]
    public void PercentilesLieBetweenNeighbouringRanks(int[] sorted, int p, int expected) =>
        Assert.Equal(expected, LevelSolver.Percentile(sorted.ToList(), p));

    [Theory]
    [InlineData(1.0, 0)]
    [InlineData(0.8, 0)]
    [InlineData(0.6, 1)]
    [InlineData(0.4, 2)]
    [InlineData(0.2, 3)]
    public void TheClearShareSetsTheDifficultyClass(double rate, int cls) => Assert.Equal(cls, Calibration.DifficultyClass(rate));

    [Fact]
    public void StarThresholdsRiseEvenWhenThePercentilesTie()
    {
        Assert.Equal((5000, 6000, 7000, 8050), Calibration.Stars(5004, 5996, 7000));
        var (s0, s1, s2, max) = Calibration.Stars(9000, 9000, 9000);
        Assert.True(s0 < s1 && s1 < s2 && s2 < max);
    }
}
