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

    [Fact]
    public void ManyTablesOnManyThreadsPlayAsEachAloneAndComeBackInTheFilesOrder()
    {
        // Different shot counts, so the longest-first schedule plays them out of the files' order.
        var small = TestData.Level("O-1-10x;O-1-10x", shots: 2, colours: "x00");
        var three = TestData.Level("O-1-10x;O-1-11x;O-1-12x;O-1-10x;O-1-11x;O-1-12x", shots: 9);
        var pairs = TestData.Level("O-1-10x;O-1-10x;X-1-10x;O-1-11x;O-1-11x", shots: 5, colours: "x01");
        var dir = TestData.Folder(("LevelData_1.csv", small), ("LevelData_2.csv", three), ("LevelData_3.csv", pairs));
        var files = new[] { "LevelData_1.csv", "LevelData_2.csv", "LevelData_3.csv" }.Select(f => Path.Combine(dir, f)).ToList();
        var scripts = Path.Combine(dir, "scripts");
        var options = new SolverOptions { Seed = 5, Runs = 3, Threads = 4, ScriptDir = scripts };
        var finished = new System.Collections.Concurrent.ConcurrentBag<string>();

        var all = LevelSolver.SolveAll(files, options, r => finished.Add(r.File));

        Assert.Equal(files, all.Select(r => r.File));
        Assert.Equal(files.Order(), finished.Order());
        var alone = new SolverOptions { Seed = 5, Runs = 3, Threads = 1 };
        foreach (var r in all)
        {
            var one = LevelSolver.SolveFile(r.File, alone);
            Assert.Equal(one.Details, r.Details);
            Assert.Equal(Cut(one.Line()), Cut(r.Line()));
        }
        Assert.Equal(3, Directory.GetFiles(scripts, "LevelData_*.txt").Length);
        static string Cut(string line) => line[..line.IndexOf(" ms=", StringComparison.Ordinal)];
    }

    [Fact]
    public void ACancelledSessionStartsNoFurtherRuns()
    {
        var table = TestData.Level("O-1-10x;O-1-10x", shots: 2, colours: "x00");
        var dir = TestData.Folder(("LevelData_1.csv", table), ("LevelData_2.csv", table), ("LevelData_3.csv", table));
        var files = Enumerable.Range(1, 3).Select(n => Path.Combine(dir, $"LevelData_{n}.csv")).ToList();
        using var cancel = new CancellationTokenSource();
        int runs = 0;
        var options = new SolverOptions { Runs = 4, Threads = 2, Cancel = cancel.Token, RunDone = _ => { Interlocked.Increment(ref runs); cancel.Cancel(); } };
        var e = Assert.ThrowsAny<Exception>(() => LevelSolver.SolveAll(files, options));
        Assert.IsAssignableFrom<OperationCanceledException>(e is AggregateException a ? a.InnerException : e);
        Assert.InRange(runs, 1, 2);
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

    [Theory]
    // Spread scores: the third star above about a quarter, each threshold a tenth above the last, every clear a star.
    [InlineData(new[] { 5000, 5100, 5200, 5300, 5400, 5600, 5800, 6000, 6500, 7000, 7200, 7400, 7600, 8000, 8200, 8400, 9000, 9500, 9800, 9900 })]
    // Narrow scores, all within 2 %: only lowering the first thresholds leaves room.
    [InlineData(new[] { 11205, 11205, 11210, 11212, 11215, 11215, 11220, 11221, 11225, 11230 })]
    // Most runs share the top score: the third star goes to the few above the rest.
    [InlineData(new[] { 7000, 7400, 9863, 9863, 9863, 9863, 9863, 9863, 9863, 10363, 10363, 10863 })]
    // One clear far below the rest: it still earns a star.
    [InlineData(new[] { 900, 9000, 9100, 9200, 9300, 9400, 9500, 9600 })]
    public void ThresholdsRewardTheClears(int[] scores)
    {
        var st = Calibration.Stars(scores);
        Assert.NotNull(st);
        var (s0, s1, s2, max) = st!.Value;
        Assert.True(Calibration.Spaced(s0, s1, s2), $"{s0} {s1} {s2}");
        Assert.True(max > s2);
        var (one, _, three) = Calibration.Shares(scores, s0, s1, s2);
        Assert.True(one >= 0.95, "one star " + one);
        Assert.InRange(three, 0.05, 0.5);
        Assert.True(Calibration.Fair(scores, s0, s1, s2));
    }

    [Theory]
    [InlineData(new[] { 11357, 11357, 11357, 11357, 11357 })]                     // every run the same game
    [InlineData(new[] { 8000, 9863, 9863, 9863, 9863, 9863, 9863, 9863, 9863, 9863 })] // nine of ten at the top
    public void ScoresTooAlikeLeaveNoFairThresholds(int[] scores) => Assert.Null(Calibration.Stars(scores));

    [Theory]
    [InlineData("a,b\n1,2\n")]                 // some other table
    [InlineData("")]                            // empty
    [InlineData("LEVEL,CELL\n1,O-1-10x\n")]     // a level table missing its columns
    public void RefusesAFileThatIsNoLevelTable(string text)
    {
        var file = Path.Combine(TestData.Folder(("x.csv", text)), "x.csv");
        var main = System.Reflection.Assembly.Load("Marbleflume.Solver").EntryPoint!;
        var err = Console.Error;
        Console.SetError(new StringWriter());
        try { Assert.Equal(2, main.Invoke(null, new object[] { new[] { "--runs", "1", file } })); }
        finally { Console.SetError(err); }
    }

    [Fact]
    public void TheLineReportsStarSharesUnderTheTablesThresholds()
    {
        // Thresholds far below any clear: every cleared run earns all three stars.
        var table = TestData.Level("O-1-10x;O-1-10x", shots: 3, colours: "x00", s0: 1, s1: 2, s2: 3, max: 4);
        var r = LevelSolver.Solve("small", table, 1, Two);
        Assert.Contains("stars1_pct=100 stars2_pct=100 stars3_pct=100 ", r.Line());
        var high = LevelSolver.Solve("small", TestData.Level("O-1-10x;O-1-10x", shots: 3, colours: "x00", s0: 900_000, s1: 990_000, s2: 1_089_000, max: 2_000_000), 1, Two);
        Assert.Contains("stars1_pct=0 stars2_pct=0 stars3_pct=0 ", high.Line());
    }

    [Theory]
    [InlineData(1000, 1000, 1100, 1210, 0)]   // equal to the first threshold earns nothing
    [InlineData(1001, 1000, 1100, 1210, 1)]
    [InlineData(1210, 1000, 1100, 1210, 2)]
    [InlineData(1211, 1000, 1100, 1210, 3)]
    public void AScoreMustLieAboveAThreshold(int score, int s0, int s1, int s2, int stars) =>
        Assert.Equal(stars, Calibration.StarsOf(score, s0, s1, s2));

    [Theory]
    [InlineData(1000, 1100, 1210, true)]
    [InlineData(1000, 1099, 1210, false)]
    [InlineData(1000, 1100, 1209, false)]
    [InlineData(0, 10, 20, false)]
    public void ThresholdsStandATenthApart(int s0, int s1, int s2, bool spaced) => Assert.Equal(spaced, Calibration.Spaced(s0, s1, s2));
}
