/*
 * Adds the wall clock, reward timers, booster counts and mission level to the JSON state, reading
 * them from the UI, the shooter and the store without changing them.
 */
using System.Globalization;
using System.Text.Json;

namespace Marbleflume.Hosting;

/// <summary>State of the wall clock, the timed rewards and the daily missions for scripts.</summary>
public sealed partial class ScriptRunner
{
    partial void WriteRewards(Utf8JsonWriter w)
    {
        var ui = host.App.Ui!;
        // Invariant culture and a fixed pattern keep the text the same under every system locale;
        // it carries no time zone.
        w.WriteString("wallTime", host.App.Context.Clock.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture));
        w.WriteNumber("dailyBonusTime", ui.dailyBonusTimeCount);
        w.WriteNumber("wheelTime", ui.fortuneWheelTimeCount);
        w.WriteNumber("freeCoinCount", ui.freeCoinCount);
        w.WriteStartArray("boosters");
        var owned = Game.bubbleShooter.specialBubbleCount;
        for (int k = 0; k < 4; k++) w.WriteNumberValue(owned[k]);
        w.WriteEndArray();
        // Falls back to 1 when the store has no such key.
        w.WriteNumber("missionLevel", Game.store.GetInt("MISSION_LEVEL", 1));
    }
}
