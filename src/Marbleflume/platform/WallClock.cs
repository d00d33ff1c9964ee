using System.Globalization;

namespace Marbleflume.Platform;

/// <summary>
/// The one source of local wall time (timed rewards, day changes, reminders, event times).
/// The machine's clock in normal play; a set clock for headless runs and tests, which starts at a
/// given local time and moves only with the frames the game runs, so a run is repeatable.
/// Either can be moved forward as if the device had slept.
/// </summary>
public sealed class WallClock
{
    private readonly bool followsSystem;
    private readonly DateTime start;
    private double elapsedSeconds;
    private long skewTicks;

    private WallClock(bool followsSystem, DateTime start)
    {
        this.followsSystem = followsSystem;
        this.start = DateTime.SpecifyKind(start, DateTimeKind.Local);
    }

    /// <summary>The machine's own clock.</summary>
    public static WallClock System() => new(true, DateTime.Now);

    /// <summary>A clock that reads the given local time now and then advances with the frames.</summary>
    public static WallClock StartingAt(DateTime localTime) => new(false, localTime);

    /// <summary>True when the clock follows the machine's clock.</summary>
    public bool FollowsSystem => followsSystem;

    /// <summary>Local wall time now.</summary>
    public DateTime Now
    {
        get
        {
            var baseTime = followsSystem ? DateTime.Now : Plus(start, elapsedSeconds);
            return AddClamped(baseTime, skewTicks);
        }
    }

    /// <summary>Universal time now, for timestamps that must not depend on the time zone.</summary>
    public DateTime UtcNow => Now.ToUniversalTime();

    /// <summary>One frame of real time went by; only a set clock counts it (the machine's clock runs by itself).</summary>
    public void Tick(double realSeconds)
    {
        if (!followsSystem && realSeconds > 0) elapsedSeconds += realSeconds;
    }

    /// <summary>Moves wall time forward without running any frame.</summary>
    public void Advance(double seconds)
    {
        if (double.IsNaN(seconds) || seconds <= 0) return;
        double ticks = seconds * TimeSpan.TicksPerSecond;
        skewTicks = ticks >= long.MaxValue - (double)skewTicks ? long.MaxValue : skewTicks + (long)ticks;
    }

    /// <summary>Reads "YYYY-MM-DDTHH:MM:SS" as a local time.</summary>
    public static bool TryParse(string text, out DateTime localTime)
    {
        bool ok = DateTime.TryParseExact(text, "yyyy-MM-dd'T'HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t);
        localTime = DateTime.SpecifyKind(t, DateTimeKind.Local);
        return ok;
    }

    private static DateTime AddClamped(DateTime t, long ticks)
    {
        long room = DateTime.MaxValue.Ticks - t.Ticks;
        return ticks >= room ? DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) : t.AddTicks(ticks);
    }

    /// <summary>A time some seconds later (or earlier), held at the ends of the calendar instead of failing there.</summary>
    public static DateTime Plus(DateTime t, double seconds)
    {
        if (double.IsNaN(seconds)) return t;
        double ticks = Math.Round(seconds * TimeSpan.TicksPerSecond);
        double room = ticks >= 0 ? DateTime.MaxValue.Ticks - t.Ticks : DateTime.MinValue.Ticks - t.Ticks;
        if (ticks >= 0 ? ticks >= room : ticks <= room) return DateTime.SpecifyKind(ticks >= 0 ? DateTime.MaxValue : DateTime.MinValue, t.Kind);
        return t.AddTicks((long)ticks);
    }
}
