using System.Globalization;
using Marbleflume.Level;

namespace Marbleflume.Solver;

/// <summary>A table whose shots, stars and difficulty come from the solver's play, and what was changed to get there.</summary>
public sealed record CalibratedLevel(string Table, int Shots, StarScores Stars, int Difficulty, LevelResult Result, IReadOnlyList<string> Changes);

/// <summary>
/// Proves a level table and sets its thresholds from the solver's seeded runs. Where the runs leave no fair
/// thresholds the level changes, never the rule: more shots when too few runs clear, the preset colours
/// dropped when every run plays the same game, more shots (a wider bonus) when the scores stay too alike.
/// </summary>
public static class LevelCalibrator
{
    /// <summary>The most shots a level gives.</summary>
    public const int MaxShots = 60;

    /// <summary>
    /// Calibrates a table keeping its shot count where it proves; where too few runs clear, the shots are set for
    /// the share it was made for (at least the shipping share).
    /// </summary>
    public static CalibratedLevel? Recalibrate(string name, string table, int level, SolverOptions options, double madeFor = Calibration.ShipShare) =>
        Calibrate(name, table, level, options, (int)CSVReader.Parse(table)[0]["BUBBLE_COUNT"], madeFor);

    /// <summary>
    /// Calibrates a table from the given shots up; null when no change within reach makes it ship.
    /// Throws <see cref="OperationCanceledException"/> when the options' token is cancelled.
    /// </summary>
    public static CalibratedLevel? Calibrate(string name, string table, int level, SolverOptions options, int shots, double wantShare = Calibration.ShipShare)
    {
        var changes = new List<string>();
        bool presetDropped = false, measured = false;
        int tries = 0;
        while (tries++ < 12)
        {
            table = TableText.With(table, "BUBBLE_COUNT", Num(shots));
            var r = LevelSolver.Solve(name, table, level, options);
            if (r.ClearRate < Calibration.ShipShare)
            {
                if (shots >= MaxShots) return null;
                if (!measured)
                {
                    // With the most shots each seeded run shows how many it needs; it needs as many under any count,
                    // since the solver never looks at the count left. One play then sets the count at once.
                    measured = true;
                    int? enough = ShotsFor(name, table, level, options, Math.Max(wantShare, Calibration.ShipShare));
                    if (enough == null) return null;
                    shots = Math.Max(shots + 1, enough.Value);
                    changes.Add("shots " + Num(shots) + " (cleared " + Pct(r.ClearRate) + ")");
                    continue;
                }
                shots = Math.Min(MaxShots, shots + 2);
                changes.Add("shots " + Num(shots) + " (cleared " + Pct(r.ClearRate) + ")");
                continue;
            }
            var stars = Calibration.Stars(r.ClearedScores());
            if (stars is not { } st)
            {
                string preset = TableText.Get(table, "BUBBLE_COLOR") ?? "x";
                if (!presetDropped && preset.Length > 1)
                {
                    presetDropped = true;
                    table = TableText.With(table, "BUBBLE_COLOR", "x");
                    changes.Add("preset colours dropped (the runs were alike)");
                    continue;
                }
                if (shots >= MaxShots) return null;
                shots = Math.Min(MaxShots, shots + 3);
                changes.Add("shots " + Num(shots) + " (scores too alike)");
                continue;
            }
            int difficulty = Calibration.DifficultyClass(r.ClearRate);
            table = WithStars(table, st, difficulty);
            return new CalibratedLevel(table, shots, st, difficulty, r.WithStars(st.S0, st.S1, st.S2), changes);
        }
        return null;
    }

    /// <summary>The fewest shots with which the wanted share of the seeded runs clears; null when not even the most shots do.</summary>
    private static int? ShotsFor(string name, string table, int level, SolverOptions options, double wantShare)
    {
        var wide = LevelSolver.Solve(name, TableText.With(table, "BUBBLE_COUNT", Num(MaxShots)), level, options);
        var used = wide.Details.Where(d => d.Cleared).Select(d => d.Shots).OrderBy(x => x).ToList();
        int want = Math.Clamp((int)Math.Ceiling(options.Runs * Math.Min(1, wantShare) - 1e-9), 1, options.Runs);
        if (used.Count < (int)Math.Ceiling(options.Runs * Calibration.ShipShare - 1e-9)) return null;
        return used[Math.Min(want, used.Count) - 1];
    }

    /// <summary>
    /// Calibrates a new level: first measures with the most shots how many each seeded run needs, then
    /// gives enough for the wanted share of runs (0..1) with a little slack, then proves and sets the stars.
    /// </summary>
    public static CalibratedLevel? CalibrateNew(string name, string table, int level, SolverOptions options, double wantShare)
    {
        var wide = LevelSolver.Solve(name, TableText.With(table, "BUBBLE_COUNT", Num(MaxShots)), level, options);
        var used = wide.Details.Where(d => d.Cleared).Select(d => d.Shots).OrderBy(x => x).ToList();
        if (used.Count == 0) return null;
        int want = Math.Clamp((int)Math.Ceiling(options.Runs * wantShare - 1e-9), 1, used.Count);
        int shots = Math.Min(MaxShots, Math.Max(5, used[want - 1] + 2));
        return Calibrate(name, table, level, options, shots);
    }

    public static string WithStars(string table, StarScores st, int difficulty)
    {
        table = TableText.With(table, "STAR_SCORE_0", Num(st.S0));
        table = TableText.With(table, "STAR_SCORE_1", Num(st.S1));
        table = TableText.With(table, "STAR_SCORE_2", Num(st.S2));
        table = TableText.With(table, "STAR_MAX", Num(st.Max));
        return TableText.With(table, "LEVEL_DIFFICULTY", Num(difficulty));
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);
    private static string Pct(double v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + " %";
}

/// <summary>Reads and replaces single fields of a level table's text, leaving every other byte as it was.</summary>
public static class TableText
{
    public static string? Get(string table, string column)
    {
        var (header, row, _) = Split(table);
        int i = header.IndexOf(column);
        return i >= 0 && i < row.Count ? row[i] : null;
    }

    public static string With(string table, string column, string value)
    {
        var (header, row, rest) = Split(table);
        int i = header.IndexOf(column);
        if (i < 0 || i >= row.Count) throw new ArgumentException("the table has no column " + column, nameof(column));
        row[i] = value;
        int firstBreak = table.IndexOf('\n');
        return table[..(firstBreak + 1)] + string.Join(',', row) + rest;
    }

    private static (List<string> header, List<string> row, string rest) Split(string table)
    {
        int a = table.IndexOf('\n');
        if (a < 0) throw new ArgumentException("no data row", nameof(table));
        int b = table.IndexOf('\n', a + 1);
        string line = b < 0 ? table[(a + 1)..] : table[(a + 1)..b];
        string rest = b < 0 ? "" : table[b..];
        return (CSVReader.SplitFields(table[..a].TrimEnd('\r')), CSVReader.SplitFields(line), rest);
    }
}
