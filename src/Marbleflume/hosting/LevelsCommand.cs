/*
 * Checks level tables for the command line. Run refuses wrong arguments or a missing path before
 * any checking, then checks a folder or a single file by what the path is on disk. Problems and
 * the summary go to output, usage and path errors to errors, and the problem count decides the
 * exit code.
 */
using Marbleflume.Level;

namespace Marbleflume.Hosting;

/// <summary>`levels check FILE|DIR`: one line per fault (file, column, why). Exit codes: 0 all good, 1 a table is bad, 2 bad arguments.</summary>
public static class LevelsCommand
{
    public const string Usage = "levels check FILE|DIR";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        if (args.Count != 2 || args[0] != "check")
        {
            errors.WriteLine("error: usage: " + Usage);
            return 2;
        }
        string path = args[1];
        List<TableProblem> problems;
        if (Directory.Exists(path)) problems = LevelFileCheck.CheckFolder(path);
        else if (File.Exists(path)) problems = LevelFileCheck.CheckFile(path);
        else
        {
            errors.WriteLine("error: no such file or folder: " + path);
            return 2;
        }
        foreach (var p in problems) output.WriteLine(p);
        int tables = LevelFileCheck.CountTables(path);
        // Counts files, not faults: three problems in one file and one in another give 2 bad.
        int bad = problems.Select(p => p.File).Distinct().Count();
        output.WriteLine(problems.Count == 0 ? $"{tables} level tables checked, all good" : $"{tables} level tables checked, {bad} bad");
        return problems.Count == 0 ? 0 : 1;
    }
}
