namespace Marbleflume.Platform;

/// <summary>The debug log. Lines go to every sink; tests read them from the memory sink.</summary>
public static class Log
{
    private static readonly List<Action<string>> sinks = new();
    private static readonly object gate = new();

    public static void AddSink(Action<string> sink) { lock (gate) sinks.Add(sink); }
    public static void RemoveSink(Action<string> sink) { lock (gate) sinks.Remove(sink); }

    public static void Debug(string line)
    {
        lock (gate)
            for (int i = 0; i < sinks.Count; i++) sinks[i](line);
    }

    public static void Warning(string line) => Debug("warning: " + line);
    public static void Error(string line) => Debug("error: " + line);
}
