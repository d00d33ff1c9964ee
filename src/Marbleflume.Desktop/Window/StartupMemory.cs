using System.Diagnostics;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// Keeps the window's start-up from leaving its peak behind: the driver builds its pixel programs before the
/// pictures and game data are loaded, and what start-up alone used (code pages, the first scene's garbage) is let go
/// once the first frames are shown.
/// </summary>
internal sealed class StartupMemory
{
    // The first frame builds the scene; by the thirtieth the first screen has settled.
    private const int FirstFrameDone = 2, Settled = 30;
    private int frame;

    /// <summary>Right after the window and its GL context opened.</summary>
    public static void WindowOpened()
    {
        DriverWarmUp.Run();
        Trim("window open");
    }

    /// <summary>Once the atlas is painted: the painting code is not needed again.</summary>
    public static void Built() => Trim("atlas painted");

    /// <summary>Call at the start of every frame; does its work on two early frames only.</summary>
    public void Frame()
    {
        if (frame > Settled) return;
        frame++;
        if (frame != FirstFrameDone && frame != Settled) return;
        long t0 = Stopwatch.GetTimestamp();
        // Start-up's garbage is collected and the emptied heap given back, not kept for allocations play never makes.
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Trim($"frame {frame}, after a collection of {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms");
    }

    private static void Trim(string when)
    {
        long t0 = Stopwatch.GetTimestamp();
        long kb = ResidentTrim.Run();
        Log.Debug($"memory: {kb / 1024} MB of code pages let go at {when} ({Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0.0} ms)");
    }
}
