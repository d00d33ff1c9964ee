/*
 * Holds the solver records in memory as whole CSV lines keyed by table path, and reads and writes
 * them as one file. Callers read the file once, replace lines as tables are finished, and write
 * the full set back; the dictionary has no lock of its own, so threads must share one around it.
 */
using System.Globalization;
using System.Text;
using Marbleflume.Solver;

namespace Marbleflume.LevelMaker;

/// <summary>The solver's recorded result for every shipped table, one line each, keyed by the table's path.</summary>
public static class Records
{
    /// <summary>
    /// Report and Recalibration pick columns by position, so moving one breaks them.
    /// </summary>
    public const string Header = "table,fingerprint,seed,runs,cleared,clear_rate,shots_left_median,score_p30,score_p60,score_p90,bubble_count,difficulty,shape,specials,ms,stars1_pct,stars2_pct,stars3_pct";

    public static Dictionary<string, string> Read(string file)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(file)) return d;
        foreach (var line in File.ReadAllLines(file).Skip(1))
        {
            if (line.Length == 0) continue;
            // If a path occurs twice, the later line wins.
            d[line[..line.IndexOf(',')]] = line;
        }
        return d;
    }

    public static string Line(MadeLevel m, SolverOptions proof) =>
        Line(m.Path, m.Table, m.Result, proof, m.Shots, m.Difficulty, m.Shape, m.Specials.Length == 0 ? "-" : m.Specials.Replace(' ', '_'));

    /// <summary>
    /// The fingerprint covers the UTF-8 bytes that File.WriteAllText puts on disk, so Recalibration
    /// can compare it with the file.
    /// </summary>
    public static string Line(string path, string table, LevelResult r, SolverOptions proof, int shots, int difficulty, string shape, string specials) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{path},{Calibration.Fingerprint(Encoding.UTF8.GetBytes(table))},{proof.Seed},{r.Runs},{(r.Cleared ? "true" : "false")},{r.ClearRate:0.###},{r.ShotsLeftMedian},{r.ScoreP30},{r.ScoreP60},{r.ScoreP90},{shots},{difficulty},{shape},{specials},{r.Ms},{r.Stars1Pct:0.#},{r.Stars2Pct:0.#},{r.Stars3Pct:0.#}");

    public static void Write(string file, Dictionary<string, string> lines)
    {
        // Sorting by folder, then by number, puts level 10 after level 9 and keeps the file
        // independent of the order in which threads finish.
        var keys = lines.Keys.OrderBy(k => k[..k.LastIndexOf('/')], StringComparer.Ordinal).ThenBy(LevelSolver.NumberOf).ToList();
        var sb = new StringBuilder();
        sb.Append(Header).Append('\n');
        foreach (var k in keys) sb.Append(lines[k]).Append('\n');
        File.WriteAllText(file, sb.ToString());
    }
}
