using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Marbleflume.Level;

namespace Marbleflume.Solver;

/// <summary>The summary of all runs of one level table.</summary>
public sealed record LevelResult(string File, bool Cleared, int Runs, double ClearRate, int ShotsLeftMedian,
    int ScoreP30, int ScoreP60, int ScoreP90, long Ms, IReadOnlyList<RunResult> Details)
{
    /// <summary>Percent of the cleared runs reaching at least one, two and three stars under the table's thresholds.</summary>
    public double Stars1Pct { get; init; }
    public double Stars2Pct { get; init; }
    public double Stars3Pct { get; init; }

    /// <summary>Scores of the cleared runs, in run order.</summary>
    public List<int> ClearedScores() => Details.Where(d => d.Cleared).Select(d => d.Score).ToList();

    public string Line() => string.Create(CultureInfo.InvariantCulture,
        $"file={File} cleared={(Cleared ? "true" : "false")} runs={Runs} clear_rate={ClearRate:0.###} shots_left_median={ShotsLeftMedian} score_p30={ScoreP30} score_p60={ScoreP60} score_p90={ScoreP90} stars1_pct={Stars1Pct:0.#} stars2_pct={Stars2Pct:0.#} stars3_pct={Stars3Pct:0.#} ms={Ms}");

    /// <summary>The same result with its star shares counted under the given thresholds.</summary>
    public LevelResult WithStars(int s0, int s1, int s2)
    {
        var (one, two, three) = Calibration.Shares(ClearedScores(), s0, s1, s2);
        return this with { Stars1Pct = Math.Round(one * 100, 1), Stars2Pct = Math.Round(two * 100, 1), Stars3Pct = Math.Round(three * 100, 1) };
    }
}

/// <summary>Plays level tables K times each with seeded runs, several levels at once.</summary>
public static partial class LevelSolver
{
    private const string Header = "LEVEL,CELL,BUBBLE_COUNT";

    [GeneratedRegex(@"LevelData_(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex LevelNumber();

    /// <summary>The level number in a table's file name, 1 when it has none.</summary>
    public static int NumberOf(string file)
    {
        var m = LevelNumber().Match(Path.GetFileName(file));
        return m.Success && int.TryParse(m.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1;
    }

    /// <summary>Solves one table given as text; name is what the result line calls it.</summary>
    public static LevelResult Solve(string name, string table, int level, SolverOptions options)
    {
        var watch = Stopwatch.StartNew();
        string dir = DataFolder(table, level);
        var runs = new List<RunResult>(options.Runs);
        try
        {
            for (int k = 0; k < options.Runs; k++)
            {
                runs.Add(PlayRun(name, dir, level, k, options));
                options.RunDone?.Invoke(k + 1);
            }
        }
        finally
        {
            DeleteFolder(dir);
        }
        return Finish(name, table, runs, watch.ElapsedMilliseconds);
    }

    /// <summary>Run k of a table, on a fresh game; the first run is written as a script when asked.</summary>
    private static RunResult PlayRun(string name, string dir, int level, int k, SolverOptions options, Action? playable = null)
    {
        options.Cancel.ThrowIfCancellationRequested();
        var run = new SolverRun(dir, level, unchecked(options.Seed + k), options) { Playable = playable };
        if (options.ScriptDir != null && k == 0) run.Script = new System.Text.StringBuilder();
        var result = run.Play();
        if (run.Script != null)
        {
            Directory.CreateDirectory(options.ScriptDir!);
            File.WriteAllText(Path.Combine(options.ScriptDir!, Path.GetFileNameWithoutExtension(name) + ".txt"),
                $"# solver run, seed {options.Seed}: cleared={(result.Cleared ? "true" : "false")}\n" + run.Script + "wait 240\n");
        }
        return result;
    }

    private static LevelResult Finish(string name, string table, List<RunResult> runs, long ms)
    {
        var result = Summarise(name, runs, ms);
        var thresholds = StarThresholds(table);
        return thresholds is var (s0, s1, s2) ? result.WithStars(s0, s1, s2) : result;
    }

    /// <summary>The three star thresholds of a table, as the game reads them; null when it holds none.</summary>
    public static (int, int, int)? StarThresholds(string table)
    {
        var rows = CSVReader.Parse(table);
        if (rows.Count == 0) return null;
        var row = rows[0];
        return row.TryGetValue("STAR_SCORE_0", out var a) && a is int s0 && row.TryGetValue("STAR_SCORE_1", out var b) && b is int s1
            && row.TryGetValue("STAR_SCORE_2", out var c) && c is int s2 ? (s0, s1, s2) : null;
    }

    public static LevelResult SolveFile(string file, SolverOptions options) =>
        Solve(file, File.ReadAllText(file), NumberOf(file), options);

    /// <summary>Solves the files on the option's threads; results come back in the files' order.</summary>
    public static LevelResult[] SolveAll(IReadOnlyList<string> files, SolverOptions options, Action<LevelResult>? done = null)
    {
        var results = new LevelResult[files.Count];
        var tables = new TableWork[files.Count];
        for (int i = 0; i < files.Count; i++) tables[i] = new TableWork(files[i], File.ReadAllText(files[i]), options.Runs);

        // One work item per run, the longest tables first: a long table started last would leave the other
        // threads idle while its runs play one after another.
        var items = new (int table, int run)[files.Count * options.Runs];
        for (int i = 0, n = 0; i < files.Count; i++)
            for (int k = 0; k < options.Runs; k++) items[n++] = (i, k);
        Array.Sort(items, (a, b) =>
        {
            int c = tables[b.table].Cost.CompareTo(tables[a.table].Cost);
            return c != 0 ? c : a.table != b.table ? a.table.CompareTo(b.table) : a.run.CompareTo(b.run);
        });

        int next = -1;
        // The first game starts alone: its start-up compiles the code that every game runs, which games all
        // starting at once would wait for in turn, one method after another. The rest start once it can aim.
        using var firstPlayable = new ManualResetEventSlim(false);
        int threads = Math.Clamp(options.Threads, 1, Math.Max(1, items.Length));
        try
        {
            Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, (_, loop) =>
            {
                // A run that failed on another thread ends the session: no further runs start.
                for (int j = Interlocked.Increment(ref next); j < items.Length && !loop.ShouldExitCurrentIteration; j = Interlocked.Increment(ref next))
                {
                    var (i, k) = items[j];
                    var t = tables[i];
                    if (j > 0) firstPlayable.Wait(options.Cancel);
                    long start = Stopwatch.GetTimestamp();
                    try { t.Runs[k] = PlayRun(t.File, t.Folder(), t.Level, k, options, j == 0 ? firstPlayable.Set : null); }
                    finally { if (j == 0) firstPlayable.Set(); }
                    Interlocked.Add(ref t.Ticks, Stopwatch.GetTimestamp() - start);
                    int runsDone = Interlocked.Increment(ref t.Done);
                    options.RunDone?.Invoke(runsDone);
                    if (runsDone < options.Runs) continue;
                    t.Close();
                    results[i] = Finish(t.File, t.Table, [.. t.Runs], (long)(t.Ticks * 1000.0 / Stopwatch.Frequency));
                    done?.Invoke(results[i]);
                }
            });
        }
        finally
        {
            foreach (var t in tables) t.Close();
        }
        // Asked for no runs: every table's summary of none.
        for (int i = 0; i < results.Length; i++) results[i] ??= Finish(files[i], tables[i].Table, [], 0);
        return results;
    }

    /// <summary>One table of a session: its runs' results and the data folder they share.</summary>
    private sealed class TableWork(string file, string table, int runs)
    {
        public readonly string File = file;
        public readonly string Table = table;
        public readonly int Level = NumberOf(file);
        /// <summary>What a run is expected to cost: the turns it may take.</summary>
        public readonly int Cost = ShotsOf(table);
        public readonly RunResult[] Runs = new RunResult[runs];
        public int Done;
        public long Ticks;
        private readonly Lock gate = new();
        private string? dir;
        private bool closed;

        public string Folder()
        {
            lock (gate) return dir ??= DataFolder(Table, Level);
        }

        public void Close()
        {
            lock (gate)
            {
                if (closed) return;
                closed = true;
                if (dir != null) DeleteFolder(dir);
            }
        }
    }

    private static int ShotsOf(string table)
    {
        var rows = CSVReader.Parse(table);
        return rows.Count > 0 && rows[0].TryGetValue("BUBBLE_COUNT", out var v) && v is int n ? n : 0;
    }

    private static void DeleteFolder(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public static LevelResult Summarise(string name, List<RunResult> runs, long ms)
    {
        int cleared = 0;
        var left = new List<int>();
        var scores = new List<int>();
        foreach (var r in runs)
        {
            if (!r.Cleared) continue;
            cleared++;
            left.Add(r.ShotsLeft);
            scores.Add(r.Score);
        }
        left.Sort();
        scores.Sort();
        double rate = runs.Count == 0 ? 0 : cleared / (double)runs.Count;
        return new LevelResult(name, cleared > 0, runs.Count, rate, Percentile(left, 50), Percentile(scores, 30),
            Percentile(scores, 60), Percentile(scores, 90), ms, runs);
    }

    /// <summary>Percentile of a sorted list, between neighbouring ranks; 0 for none.</summary>
    public static int Percentile(List<int> sorted, int p)
    {
        if (sorted.Count == 0) return 0;
        double at = p / 100.0 * (sorted.Count - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(lo + 1, sorted.Count - 1);
        return (int)Math.Round(sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo));
    }

    /// <summary>A throwaway data folder in which the table is level `level` of both test groups.</summary>
    private static string DataFolder(string table, int level)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mf-solver-" + Guid.NewGuid().ToString("N"));
        foreach (var g in new[] { "A", "B" })
        {
            Directory.CreateDirectory(Path.Combine(dir, g));
            File.WriteAllText(Path.Combine(dir, g, "StringData.csv"), "INDEX,영어\n0,x\n");
            File.WriteAllText(Path.Combine(dir, g, "LevelData_" + level.ToString(CultureInfo.InvariantCulture) + ".csv"), table);
        }
        return dir;
    }
}
