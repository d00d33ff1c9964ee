using System.Diagnostics;

namespace Marbleflume.Desktop;

/// <summary>Paces frames at 60 a second by sleeping until the next frame's time instead of spinning on the clock,
/// and measures the real time between frames.</summary>
internal sealed class FramePacer
{
    public const double Period = 1.0 / 60.0;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double next, last;
    private readonly double[] intervals = new double[60];
    private int intervalCount, intervalAt;

    /// <summary>Seconds since the last call (the first call: one frame).</summary>
    public float Delta()
    {
        double now = clock.Elapsed.TotalSeconds;
        double d = last == 0 ? Period : now - last;
        last = now;
        intervals[intervalAt] = d;
        intervalAt = (intervalAt + 1) % intervals.Length;
        if (intervalCount < intervals.Length) intervalCount++;
        return (float)d;
    }

    /// <summary>Frames a second over the last second of frames; right from the first frames after start.</summary>
    public double Fps
    {
        get
        {
            double sum = 0;
            for (int i = 0; i < intervalCount; i++) sum += intervals[i];
            return sum > 0 ? intervalCount / sum : 0;
        }
    }

    public double Now => clock.Elapsed.TotalSeconds;

    /// <summary>Sleeps until the next frame is due; a frame that ran late starts a new beat rather than rushing.</summary>
    public void Wait()
    {
        double now = clock.Elapsed.TotalSeconds;
        next += Period;
        if (next < now - Period) next = now;
        double wait = next - now;
        LastSleep = 0;
        if (wait > 0.0005)
        {
            Thread.Sleep(TimeSpan.FromSeconds(wait));
            LastSleep = clock.Elapsed.TotalSeconds - now;
        }
    }

    /// <summary>Seconds the last frame slept.</summary>
    public double LastSleep { get; private set; }
}
