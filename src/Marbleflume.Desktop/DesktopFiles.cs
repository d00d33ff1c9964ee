using System.Globalization;
using Marbleflume.Platform;
using Serilog;
using Serilog.Events;

namespace Marbleflume.Desktop;

/// <summary>Where the desktop program keeps what is not progress: the log and the window's placement.</summary>
internal static class StateFolder
{
    public const string LogName = "marbleflume.log";

    /// <summary>
    /// `$XDG_STATE_HOME/marbleflume` (else `~/.local/state/marbleflume`; the save folder on Windows and macOS). A save folder
    /// named on purpose (`--save`, `MARBLEFLUME_SAVE_DIR`) keeps the run's state beside it, so one folder holds all of a run.
    /// </summary>
    public static string For(Options opts)
    {
        if (opts.Save != null) return opts.Save;
        var save = SqliteSavedStore.DefaultFolder();
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MARBLEFLUME_SAVE_DIR"))) return save;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return save;
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(HomeFolder.Get("the state folder with XDG_STATE_HOME, or --save DIR"), ".local", "state");
        var state = Path.Combine(xdg, "marbleflume");
        MoveFromSaveFolder(save, state);
        return state;
    }

    /// <summary>Earlier versions kept the log and the placement in the save folder: they move once, and a file already in the new place wins.</summary>
    internal static void MoveFromSaveFolder(string save, string state)
    {
        if (Path.GetFullPath(save) == Path.GetFullPath(state)) return;
        foreach (var name in new[] { LogName, WindowPlacement.FileName })
        {
            var from = Path.Combine(save, name);
            var to = Path.Combine(state, name);
            try
            {
                if (!File.Exists(from) || File.Exists(to)) continue;
                Directory.CreateDirectory(state);
                // Across file systems Move copies first, so an interrupted move leaves the old file whole.
                File.Move(from, to);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"warning: could not move {from} to {state}: {e.Message}; it stays where it is");
            }
        }
    }
}

/// <summary>
/// The log file: lines of the game's log at the asked level and up, rolled over at 1 MB, the newest four files kept
/// (`marbleflume_001.log` and on; the highest number is the newest), so it never grows without end. Open from the first line of a window to the process's end.
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const long SizeLimit = 1024 * 1024;
    public const int FilesKept = 4;

    private readonly Serilog.Core.Logger logger;
    private readonly Action<string> sink;
    private static FileLog? current;

    private FileLog(Serilog.Core.Logger logger)
    {
        this.logger = logger;
        sink = line => this.logger.Write(LogEventLevel.Information, "{Line:l}", line);
    }

    /// <summary>The log in the folder; none when the folder cannot be written (said on standard error).</summary>
    public static FileLog? Open(string folder, LogLevel level)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, StateFolder.LogName);
            // Probe the folder now: the sink itself reports a failed write only to its own diagnostics.
            using (File.Open(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            var logger = new LoggerConfiguration()
                .WriteTo.File(path, outputTemplate: "{Timestamp:HH:mm:ss.fff} {Message:l}{NewLine}", formatProvider: CultureInfo.InvariantCulture,
                    fileSizeLimitBytes: SizeLimit, rollOnFileSizeLimit: true, retainedFileCountLimit: FilesKept, shared: true)
                .CreateLogger();
            var log = new FileLog(logger);
            Marbleflume.Platform.Log.AddSink(log.sink, level);
            current = log;
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no log file in {folder}: {e.Message}");
            return null;
        }
    }

    /// <summary>A line from any thread (the game's log hears only its own thread): a crash elsewhere still reaches the file.</summary>
    public static void FromAnyThread(string line) => current?.logger.Write(LogEventLevel.Error, "{Line:l}", line);

    public void Dispose()
    {
        Marbleflume.Platform.Log.RemoveSink(sink);
        if (current == this) current = null;
        logger.Dispose();
    }
}

/// <summary>A start the program refuses for a reason the player can mend (said on one line, exit 1).</summary>
internal sealed class StartRefusedException(string message) : Exception(message);

/// <summary>The data tables the game cannot start without.</summary>
internal static class DataFolder
{
    public const string TextTable = "A/StringData.csv";

    /// <summary>Refuses, naming what is missing, a data folder without the text table or any level table.</summary>
    public static void Check(string? given)
    {
        var root = Path.GetFullPath(given ?? TextResources.DefaultRoot());
        if (!Directory.Exists(root))
        {
            if (given != null) throw new StartRefusedException($"no data folder {root} (--data)");
            throw new StartRefusedException("the game's data is missing: no tables in " + string.Join(", ", TextResources.Candidates().Distinct().Take(6))
                + " (install it with packaging/install.sh, or give --data DIR)");
        }
        var table = Path.Combine(root, TextTable);
        if (Directory.Exists(table)) throw new StartRefusedException($"the text table {table} cannot be read: it is a folder");
        if (!File.Exists(table)) throw new StartRefusedException($"the text table {TextTable} is missing from {root}");
        try
        {
            using var f = File.OpenRead(table);
            if (f.Length == 0) throw new StartRefusedException($"the text table {table} is empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartRefusedException($"the text table {table} cannot be read: {e.Message}");
        }
        var levels = Path.Combine(root, "A");
        if (!Directory.EnumerateFiles(levels, "LevelData_*.csv").Any())
            throw new StartRefusedException($"no level tables (LevelData_N.csv) in {levels}");
    }
}
