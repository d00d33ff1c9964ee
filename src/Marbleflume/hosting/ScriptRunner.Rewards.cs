using System.Globalization;
using System.Text.Json;

namespace Marbleflume.Hosting;

/// <summary>State of the wall clock and the timed rewards for scripts.</summary>
public sealed partial class ScriptRunner
{
    partial void WriteRewards(Utf8JsonWriter w)
    {
        w.WriteString("wallTime", host.App.Context.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
    }
}
