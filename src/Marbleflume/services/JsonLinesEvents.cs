/*
 * Passes each event to the base logger, then appends it to a local file as one JSON object per
 * line, stamped with UTC time and the service kind.
 */
using System.Text.Json;
using Marbleflume.Platform;

namespace Marbleflume.Services;

/// <summary>Analytics and attribution events written as JSON lines to a local file: nothing leaves the machine.</summary>
public sealed class JsonLinesEvents : LoggingEvents
{
    private readonly string path;
    private readonly string kind;

    public JsonLinesEvents(string kind, string path) : base(kind)
    {
        this.kind = kind;
        this.path = path;
    }

    public override void LogEvent(string name, IReadOnlyDictionary<string, string> values)
    {
        base.LogEvent(name, values);
        try
        {
            var line = JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
                ["service"] = kind,
                ["event"] = name,
                ["values"] = values,
            });
            // JSON escapes line breaks inside strings, so one event stays on one line. A missing
            // folder raises an IOException subclass, so it ends as a warning.
            File.AppendAllText(path, line + "\n");
        }
        catch (IOException e)
        {
            Log.Warning("could not write event " + name + ": " + e.Message);
        }
    }
}
