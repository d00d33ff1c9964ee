using System.Diagnostics;
using System.Text;
using Marbleflume.Solver;

namespace Marbleflume.LevelMaker;

/// <summary>
/// Proves the shipped tables again with the full seeded runs and sets their thresholds, difficulty and gift
/// from that play. Each finished table and its record are written at once, and a table whose record
/// already holds the full runs for its very bytes is skipped, so a stopped pass resumes where it was.
/// </summary>
public static class Recalibration
{
    public static int Run(string data, string recordsFile, IReadOnlyList<string> rels, int threads)
    {
        var records = Records.Read(recordsFile);
        var proof = Maker.ProofOptions();
        var todo = rels.Where(rel => !Done(data, rel, records)).ToList();
        Console.Error.WriteLine($"{rels.Count - todo.Count} of {rels.Count} tables already calibrated; {todo.Count} to go");
        var watch = Stopwatch.StartNew();
        int done = 0, failed = 0, changed = 0, next = -1;
        var gate = new object();
        var workers = new Thread[Math.Max(1, threads)];
        for (int w = 0; w < workers.Length; w++)
        {
            workers[w] = new Thread(() =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < todo.Count;)
                {
                    string rel = todo[i];
                    var path = Path.Combine(data, rel);
                    string table = File.ReadAllText(path);
                    // Written as the editor writes it back, so a load and save changes no byte.
                    if (TableText.Get(table, "MATCH_RATE") is { } mr && double.TryParse(mr, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double rate))
                        table = TableText.With(table, "MATCH_RATE", Maker.MatchRate(rate));
                    int level = LevelSolver.NumberOf(rel);
                    string group = rel[..rel.IndexOf('/')];
                    double madeFor = Calibration.ShipShare;
                    lock (gate)
                        if (records.TryGetValue(rel, out var was) && was.Split(',') is { Length: > 5 } wf
                            && double.TryParse(wf[5], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double share))
                            madeFor = share;
                    var c = LevelCalibrator.Recalibrate(rel, table, level, proof, madeFor);
                    // A board whose every run plays alike gets a new board from its place on the curve.
                    var remade = c == null ? Maker.Make(PlanOf(group, level), rel, redraw: 1, attempts: 6) : null;
                    lock (gate)
                    {
                        done++;
                        if (c == null && remade == null) { failed++; Console.Error.WriteLine("FAILED " + rel); continue; }
                        records.TryGetValue(rel, out var old);
                        var f = old?.Split(',');
                        string final;
                        if (remade != null)
                        {
                            final = remade.Table;
                            records[rel] = Records.Line(remade, proof);
                            Console.Error.WriteLine("CHANGED " + rel + ": a new board (" + remade.Shape + ")");
                            changed++;
                        }
                        else
                        {
                            final = Maker.WithReward(group, level, c!.Table, c.Difficulty);
                            string shape = f != null && f.Length > 13 ? f[12] : "-", specials = f != null && f.Length > 13 ? f[13] : "-";
                            records[rel] = Records.Line(rel, final, c.Result, proof, c.Shots, c.Difficulty, shape, specials);
                            if (c.Changes.Count > 0) { changed++; Console.Error.WriteLine("CHANGED " + rel + ": " + string.Join("; ", c.Changes)); }
                        }
                        File.WriteAllText(path, final);
                        Records.Write(recordsFile, records);
                        Console.Error.WriteLine($"{done}/{todo.Count} {watch.Elapsed:hh\\:mm\\:ss} {(remade?.Result ?? c!.Result).Line()}");
                    }
                }
            }, 16 << 20);
            workers[w].Start();
        }
        foreach (var w in workers) w.Join();
        Console.Error.WriteLine($"calibrated {done - failed} of {todo.Count} tables in {watch.Elapsed:hh\\:mm\\:ss}; {changed} changed beyond their thresholds, {failed} failed");
        return failed > 0 ? 1 : 0;
    }

    private static LevelPlan PlanOf(string group, int level) => group switch
    {
        "A" or "B" => Curve.Plan(group, level),
        "Normal" => Curve.Mission(1, level),
        "Hard" => Curve.Mission(2, level),
        "VeryHard" => Curve.Mission(3, level),
        _ => Curve.Mission(4, level),
    };

    /// <summary>The record holds the full runs and the star shares for the table's present bytes.</summary>
    private static bool Done(string data, string rel, Dictionary<string, string> records)
    {
        if (!records.TryGetValue(rel, out var line)) return false;
        var f = line.Split(',');
        if (f.Length < 18 || !int.TryParse(f[3], out int runs) || runs < Calibration.Runs) return false;
        var path = Path.Combine(data, rel);
        return File.Exists(path) && f[1] == Calibration.Fingerprint(File.ReadAllBytes(path));
    }

    /// <summary>Missions first, then both groups level by level, so a stopped pass leaves each group whole up to some level.</summary>
    public static List<string> Order(IReadOnlyCollection<string> groups, int from, int to)
    {
        var rels = new List<string>();
        if (groups.Contains("M"))
            for (int cls = 1; cls <= 4; cls++)
                for (int n = 1; n <= 10; n++)
                    rels.Add($"{Curve.MissionFolder(cls)}/LevelData_{n}.csv");
        for (int l = from; l <= to; l++)
            foreach (var g in groups.Where(g => g is "A" or "B"))
                rels.Add($"{g}/LevelData_{l}.csv");
        return rels;
    }
}
