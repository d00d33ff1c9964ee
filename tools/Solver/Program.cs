/*
 * Command-line front end that plays level files through the solver and prints one result line per
 * level. Arguments are read first, then each file is checked, and solving starts only once all
 * have passed, so a bad file costs no solver time. Results go to standard output, errors and
 * timing to standard error; bad usage or a rejected file exits with 2.
 */
using System.Diagnostics;
using System.Globalization;
using Marbleflume.Solver;

// dotnet run --project tools/Solver -c Release -- [--seed N] [--runs K] [--threads T] [--scripts DIR] FILE...
var options = new SolverOptions();
var files = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    bool hasValue = i + 1 < args.Length;
    switch (a)
    {
        case "--seed" when hasValue: options.Seed = Int(args[++i]); break;
        // Zero or a negative count is raised to 1.
        case "--runs" when hasValue: options.Runs = Math.Max(1, Int(args[++i])); break;
        case "--threads" when hasValue: options.Threads = Math.Max(1, Int(args[++i])); break;
        case "--scripts" when hasValue: options.ScriptDir = args[++i]; break;
        case "-h" or "--help":
            Console.WriteLine("usage: Marbleflume.Solver [--seed N] [--runs K] [--threads T] [--scripts DIR] FILE...");
            return 0;
        default:
            // An option that lacks its value also lands here, because its case requires a
            // following argument: a final "--seed" is reported as unknown.
            if (a.StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("unknown option " + a); return 2; }
            files.Add(a);
            break;
    }
}
if (files.Count == 0) { Console.Error.WriteLine("usage: Marbleflume.Solver [--seed N] [--runs K] [--threads T] [--scripts DIR] FILE..."); return 2; }
foreach (var f in files)
{
    if (!File.Exists(f)) { Console.Error.WriteLine("no such file: " + f); return 2; }
    // A file that is no level table would only ever report cleared=false.
    var problems = Marbleflume.Level.LevelFileCheck.CheckFile(f, designer: false);
    if (problems.Count > 0) { foreach (var p in problems) Console.Error.WriteLine(p); return 2; }
}

var watch = Stopwatch.StartNew();
var results = LevelSolver.SolveAll(files, options);
foreach (var r in results) Console.WriteLine(r.Line());
// Read after the printing loop, so the total covers solving and output but not the file checks.
long total = watch.ElapsedMilliseconds;
Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"levels={results.Length} threads={options.Threads} total_ms={total} ms_per_level={(results.Length == 0 ? 0 : total / (double)results.Length):0}"));
return 0;

static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
