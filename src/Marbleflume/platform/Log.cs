namespace Marbleflume.Platform;

/// <summary>
/// The debug log. Lines go to every sink added on the same thread: the game runs on one thread, and tests
/// that run side by side each hear only their own game.
/// </summary>
public static class Log
{
    [ThreadStatic] private static List<Action<string>>? sinks;

    public static void AddSink(Action<string> sink) => (sinks ??= new List<Action<string>>()).Add(sink);
    public static void RemoveSink(Action<string> sink) => sinks?.Remove(sink);

    public static void Debug(string line)
    {
        var s = sinks;
        if (s == null) return;
        for (int i = 0; i < s.Count; i++) s[i](line);
    }

    public static void Warning(string line) => Debug("warning: " + line);
    public static void Error(string line) => Debug("error: " + line);
}
