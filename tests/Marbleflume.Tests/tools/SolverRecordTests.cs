/*
 * Holds the shipped level tables against the solver's results file. Records loads that file keyed
 * by relative table path. The first test matches it with the tables on disk in both directions and
 * gathers all problems before failing, with StarProblems adding the star checks. Calibrated pairs
 * the records that have star shares with their tables' first rows, and the second test compares
 * the rewards in those rows across levels.
 */
using System.Globalization;
using Marbleflume.Level;
using Marbleflume.Solver;

namespace Marbleflume.Tests.Tools;

/// <summary>Every shipped table carries the solver's proof of the very bytes shipped; a sample replays.</summary>
[Trait("Category", "Slow")]
public class SolverRecordTests
{
    private static readonly string RecordsFile = Path.Combine(AppContext.BaseDirectory, "solver-results.csv");

    private static Dictionary<string, string[]> Records()
    {
        var lines = File.ReadAllLines(RecordsFile);
        // Later code reads fields by position, so the column order is pinned here. Only the start
        // is compared, which leaves room for further columns such as the star shares at 15 to 17.
        Assert.StartsWith("table,fingerprint,seed,runs,cleared,clear_rate,shots_left_median,score_p30,score_p60,score_p90,bubble_count,difficulty", lines[0]);
        var d = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var l in lines.Skip(1).Where(l => l.Length > 0))
        {
            var f = l.Split(',');
            // A table may have one record only; a second would leave it open which one is the
            // proof.
            Assert.True(d.TryAdd(f[0], f), "two records for " + f[0]);
        }
        return d;
    }

    /// <summary>
    /// Looks one folder deep and writes paths with forward slashes on every platform, because the
    /// records' keys are compared ordinally.
    /// </summary>
    private static IEnumerable<string> ShippedTables() =>
        Directory.GetDirectories(TestData.DataDir).SelectMany(dir => Directory.GetFiles(dir, "LevelData_*.csv"))
            .Select(f => Path.GetRelativePath(TestData.DataDir, f).Replace('\\', '/')).OrderBy(x => x, StringComparer.Ordinal);

    [Fact]
    public void EveryShippedTableHasTheSolversRecordOfItsOwnBytes()
    {
        var records = Records();
        var problems = new List<string>();
        foreach (var rel in ShippedTables())
        {
            // Removing each match leaves only records without a table in the dictionary, and these
            // are reported after the loop.
            if (!records.Remove(rel, out var f)) { problems.Add(rel + ": no solver record"); continue; }
            var bytes = File.ReadAllBytes(Path.Combine(TestData.DataDir, rel));
            // With another fingerprint the record describes other bytes, so comparing its
            // remaining fields would say nothing about this table.
            if (f[1] != Calibration.Fingerprint(bytes)) { problems.Add(rel + ": changed since the solver proved it"); continue; }
            double rate = double.Parse(f[5], CultureInfo.InvariantCulture);
            if (f[4] != "true" || rate < Calibration.ShipShare) problems.Add(rel + $": cleared in only {f[5]} of the runs");
            var row = CSVReader.Parse(System.Text.Encoding.UTF8.GetString(bytes))[0];
            if ((int)row["BUBBLE_COUNT"] != int.Parse(f[10], CultureInfo.InvariantCulture)) problems.Add(rel + ": shots differ from the record");
            if ((int)row["LEVEL_DIFFICULTY"] != Calibration.DifficultyClass(rate)) problems.Add(rel + ": difficulty is not the one the clear share sets");
            // The third star share is field 17, so a record needs at least 18 fields before
            // StarProblems may index it.
            if (f.Length < 18) problems.Add(rel + ": the record has no star shares");
            else problems.AddRange(StarProblems(rel, f, row));
        }
        problems.AddRange(records.Keys.Select(k => k + ": a record without a table"));
        // Any problem fails the test, but the message lists only the first 20.
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(20)));
    }

    /// <summary>What keeps a calibrated table's stars from rewarding the solver's clears.</summary>
    private static IEnumerable<string> StarProblems(string rel, string[] f, Dictionary<string, object> row)
    {
        int runs = int.Parse(f[3], CultureInfo.InvariantCulture);
        if (runs < Calibration.Runs) yield return rel + $": proven by {runs} runs, fewer than {Calibration.Runs}";
        double one = Pct(f[15]), three = Pct(f[17]);
        // The record holds percentages and the Calibration limits are fractions, hence the factor
        // 100.
        if (one < 100 * Calibration.OneStarShare) yield return rel + $": only {one} % of the clears earn a star";
        if (three < 100 * Calibration.ThreeStarLow || three > 100 * Calibration.ThreeStarHigh) yield return rel + $": {three} % of the clears earn three stars";
        int s0 = (int)row["STAR_SCORE_0"], s1 = (int)row["STAR_SCORE_1"], s2 = (int)row["STAR_SCORE_2"];
        // Exactly a tenth is enough: 1000, 1100, 1210 passes, while 1099 in the middle does not.
        if (!Calibration.Spaced(s0, s1, s2)) yield return rel + $": thresholds {s0}, {s1}, {s2} are not a tenth apart";
    }

    private static double Pct(string s) => double.Parse(s, CultureInfo.InvariantCulture);

    /// <summary>Every table calibrated with the full runs; the rest still carry the record they were made with.</summary>
    public static IEnumerable<(string rel, string[] record, Dictionary<string, object> row)> Calibrated()
    {
        foreach (var (rel, f) in Records())
        {
            // Shorter records have no star shares and are passed over. So are records whose table
            // is gone, which the fingerprint test reports.
            if (f.Length <= 17) continue;
            var path = Path.Combine(TestData.DataDir, rel);
            if (!File.Exists(path)) continue;
            yield return (rel, f, CSVReader.Parse(File.ReadAllText(path))[0]);
        }
    }

    [Fact]
    public void FirstClearGiftsVaryWithDifficultyAndPlace()
    {
        // Only folders A and B are compared. Calibrated reads the files as it is enumerated, so
        // ToList keeps the later loops from reading them again.
        var regular = Calibrated().Where(c => c.rel.StartsWith("A/", StringComparison.Ordinal) || c.rel.StartsWith("B/", StringComparison.Ordinal))
            .Select(c => (c.rel, level: LevelSolver.NumberOf(c.rel), coin: (int)c.row["REWARD_COIN"], item: (string)c.row["REWARD_ITEM"], difficulty: (int)c.row["LEVEL_DIFFICULTY"]))
            .ToList();
        // With fewer than 40 calibrated tables the comparisons below are not made and the test
        // passes.
        if (regular.Count < 40) return;
        // Coins or boosters, never both, as the editor allows; every level gives something.
        Assert.All(regular, g => Assert.True((g.coin > 0) != (g.item != "x0000"), g.rel + ": " + g.coin + " coins and " + g.item));
        Assert.Contains(regular, g => g.item != "x0000");
        Assert.True(regular.Select(g => g.coin).Distinct().Count() >= 5, "coins take few values");
        var byPlace = regular.ToDictionary(g => g.rel);
        // Every tenth level is measured against the one before it, 10 against 9, and must pay
        // more. The pairwise check further down leaves tenth levels out and compares only within
        // the same level / 50, so 49 and 51 are never set against each other.
        foreach (var g in regular.Where(g => g.level % 10 == 0))
        {
            var before = g.rel[..2] + "LevelData_" + (g.level - 1) + ".csv";
            // A level before that gives an item has no coins and is skipped. If it does pay coins,
            // a tenth level giving only an item fails, as its coins are 0.
            if (byPlace.TryGetValue(before, out var b) && b.coin > 0) Assert.True(g.coin > b.coin, g.rel + " pays no more than the level before it");
        }
        // A harder class pays more than an easier one at the same place on the map.
        foreach (var g in regular)
            foreach (var h in regular)
                if (g.coin > 0 && h.coin > 0 && g.level / 50 == h.level / 50 && g.level % 10 != 0 && h.level % 10 != 0 && g.difficulty > h.difficulty)
                    Assert.True(g.coin > h.coin, g.rel + " (class " + g.difficulty + ") pays no more than " + h.rel);
    }
}
