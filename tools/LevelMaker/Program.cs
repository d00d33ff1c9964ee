/*
 * Makes the shipped level tables with their solver records, then writes the report on them. The
 * options choose the path: --recalibrate hands the chosen tables to Recalibration and returns its
 * exit code, --report goes straight to the report, and otherwise worker threads take jobs from one
 * list and save each table they finish. The workers claim jobs through an atomic counter and
 * change the counts, records and files under one lock. The exit code is 1 when a level failed and
 * 2 for an unknown option.
 */
using System.Diagnostics;
using System.Globalization;
using Marbleflume.LevelMaker;
using Marbleflume.Solver;

// dotnet run --project tools/LevelMaker -c Release -- [--groups A,B,M] [--levels FROM-TO] [--threads T] [--report | --recalibrate]
string root = FindRoot();
string data = Path.Combine(root, "data");
string recordsFile = Path.Combine(root, "tools", "levels", "solver-results.csv");
var groups = new List<string> { "A", "B", "M" };
int from = 1, to = 1000, threads = 4;
bool reportOnly = false, recalibrate = false;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--groups": groups = args[++i].Split(',').ToList(); break;
        case "--levels":
            var p = args[++i].Split('-');
            from = int.Parse(p[0], CultureInfo.InvariantCulture);
            // The last piece is the end of the range, so "10-20" gives 10 to 20 and a lone "7"
            // gives 7 to 7.
            to = int.Parse(p[^1], CultureInfo.InvariantCulture);
            break;
        case "--threads": threads = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--report": reportOnly = true; break;
        case "--recalibrate": recalibrate = true; break;
        default: Console.Error.WriteLine("unknown option " + args[i]); return 2;
    }
}

if (recalibrate)
    return Recalibration.Run(data, recordsFile, Recalibration.Order(groups, from, to), threads);

if (!reportOnly)
{
    // Missions first, then both groups level by level, so a stopped run leaves each group whole up to some level.
    var jobs = new List<(LevelPlan plan, string rel)>();
    // The --levels range does not narrow the missions: M adds 4 classes of 10, forty jobs.
    if (groups.Contains("M"))
        for (int cls = 1; cls <= 4; cls++)
            for (int n = 1; n <= 10; n++)
                jobs.Add((Curve.Mission(cls, n), $"{Curve.MissionFolder(cls)}/LevelData_{n}.csv"));
    for (int l = from; l <= to; l++)
        foreach (var g in groups.Where(g => g is "A" or "B"))
            jobs.Add((Curve.Plan(g, l), $"{g}/LevelData_{l}.csv"));
    var records = Records.Read(recordsFile);
    var proof = Maker.ProofOptions();
    var watch = Stopwatch.StartNew();
    // The counter starts at -1 because Increment returns the new value, so the first claim gets
    // job 0.
    int done = 0, failed = 0, next = -1;
    var gate = new object();
    var workers = new Thread[Math.Max(1, threads)];
    for (int w = 0; w < workers.Length; w++)
    {
        // The solver work runs outside the lock, so levels are made in parallel; 16 << 20 gives
        // each worker a 16 MiB stack.
        workers[w] = new Thread(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < jobs.Count;)
            {
                var job = jobs[i];
                var m = Maker.Make(job.plan, job.rel);
                lock (gate)
                {
                    done++;
                    // A failed level keeps the table and record it had before, if any.
                    if (m == null) { failed++; Console.Error.WriteLine("FAILED " + job.rel); continue; }
                    var path = Path.Combine(data, job.rel);
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    File.WriteAllText(path, m.Table);
                    records[job.rel] = Records.Line(m, proof);
                    if (done % 20 == 0)
                    {
                        Console.Error.WriteLine($"{done}/{jobs.Count} {watch.Elapsed:hh\\:mm\\:ss} last {job.rel} rate={m.Result.ClearRate} shots={m.Shots}");
                        Records.Write(recordsFile, records);
                    }
                }
            }
        }, 16 << 20);
        workers[w].Start();
    }
    foreach (var w in workers) w.Join();
    // Tables past the end of a group made in full belong to an older curve.
    foreach (var g in groups.Where(g => g is "A" or "B"))
    {
        // Only a run from level 1 prunes: 1-300 deletes tables 301 and up with their records,
        // while 200-300 deletes nothing.
        if (from != 1) continue;
        foreach (var f in Directory.GetFiles(Path.Combine(data, g), "LevelData_*.csv"))
        {
            if (LevelSolver.NumberOf(f) <= to) continue;
            File.Delete(f);
            records.Remove($"{g}/{Path.GetFileName(f)}");
        }
    }
    Records.Write(recordsFile, records);
    Console.Error.WriteLine($"made {done - failed} of {jobs.Count} levels in {watch.Elapsed:hh\\:mm\\:ss}; {failed} failed");
    // The records are saved by now, but the report is not redrawn after a failure.
    if (failed > 0) return 1;
}
Report.Write(root);
return 0;

static string FindRoot()
{
    var dir = new DirectoryInfo(Environment.CurrentDirectory);
    while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Marbleflume.slnx"))) dir = dir.Parent;
    return dir?.FullName ?? throw new InvalidOperationException("run inside the repository");
}
