using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// Flings through the whole level map and back headless: per-frame update time, bytes allocated and the
/// scene objects created after the visible rows exist.
/// </summary>
public static class MapBenchmark
{
    public const int Frames = 3600;

    /// <summary>Frame f of a steady fling: down the whole list in the first half, back up in the second.</summary>
    private static void Pass(HeadlessHost host, ScrollRect scroll, RectTransform content, float top, float speed, int f)
    {
        float y = f < Frames / 2 ? top - speed * f : top - speed * (Frames - f);
        content.AnchoredPosition = new Vector2(0, y);
        scroll.RaiseValueChanged();
        host.Step();
    }

    public static string Run(string dataDir, int seed = 1)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        var host = HeadlessHost.Create(dataDir, store, seed);
        var ui = host.App.Ui!;
        var gm = host.App.Game!;
        if (!host.RunUntil(() => ui.currentWindow == "main" && gm.startUpSettled, 600)) return "bench-map: the map did not come up";
        gm.scrollLimit = int.MinValue; // fly past the available levels to the end of the list
        var scroll = ui.mapScrollRect!;
        var content = scroll.content!;
        float top = content.AnchoredPosition.Y;
        float speed = 1_600_000f / (Frames / 2f);
        // Warm up with one pass: it creates the rows that stay alive and the store keys of every level once.
        for (int f = 0; f < Frames; f++) Pass(host, scroll, content, top, speed, f);
        int objects = host.Scene.ObjectsCreated;
        int reads = gm.csvReader.Resources.FileReads;
        var times = new double[Frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < Frames; f++)
        {
            long a = Stopwatch.GetTimestamp();
            Pass(host, scroll, content, top, speed, f);
            times[f] = (Stopwatch.GetTimestamp() - a) * 1e6 / Stopwatch.Frequency;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        double sum = 0;
        for (int i = 0; i < times.Length; i++) sum += times[i];
        Array.Sort(times);
        double p99 = times[(int)Math.Ceiling(Frames * 0.99) - 1];
        return string.Create(CultureInfo.InvariantCulture,
            $"frames={Frames} mean_us={sum / Frames:F1} p99_us={p99:F1} alloc_bytes_per_frame={allocated / (double)Frames:F1} objects_created={host.Scene.ObjectsCreated - objects} files_read={gm.csvReader.Resources.FileReads - reads}");
    }
}
