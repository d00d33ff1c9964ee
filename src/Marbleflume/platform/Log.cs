namespace Marbleflume.Platform;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The log. Lines go to every sink added on the same thread that takes their level: the game runs on one thread,
/// and tests that run side by side each hear only their own game. Debug lines are the chatter of play (a guide
/// with no target, each window opened, each service call); the log file takes them only when asked to.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<(Action<string> sink, LogLevel min)>? sinks;

    /// <summary>Adds a sink for lines of the given level and above (every line by default).</summary>
    public static void AddSink(Action<string> sink, LogLevel min = LogLevel.Debug) => (sinks ??= new()).Add((sink, min));

    public static void RemoveSink(Action<string> sink)
    {
        var s = sinks;
        if (s == null) return;
        for (int i = s.Count - 1; i >= 0; i--)
            if (s[i].sink == sink) s.RemoveAt(i);
    }

    /// <summary>Outside input as an error line quotes it: cut, with its length, so a line never repeats megabytes.</summary>
    public static string Cut(object? value, int max = 80)
    {
        var s = Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";
        return s.Length <= max ? s : s[..max] + "... (" + s.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)";
    }

    public static void Debug(string line) => Write(LogLevel.Debug, line);
    public static void Info(string line) => Write(LogLevel.Info, line);
    public static void Warning(string line) => Write(LogLevel.Warning, "warning: " + line);
    public static void Error(string line) => Write(LogLevel.Error, "error: " + line);

    private static void Write(LogLevel level, string line)
    {
        var s = sinks;
        if (s == null) return;
        for (int i = 0; i < s.Count; i++)
            if (level >= s[i].min) s[i].sink(line);
    }
}
