using Marbleflume.Hosting;

namespace Marbleflume.Desktop;

/// <summary>Headless benchmarks: a full board while aiming (`bench`), a fling through the map (`bench map`), or a cascade
/// with every effect from the shot to the reward (`bench cascade`).</summary>
internal static class Bench
{
    public static int Run(Options opts)
    {
        var line = opts.Rest.Contains("map") || opts.Extra.ContainsKey("map")
            ? MapBenchmark.Run(opts.Data ?? Marbleflume.Platform.TextResources.DefaultRoot(), opts.Seed ?? 1)
            : opts.Rest.Contains("cascade") ? CascadeBenchmark.Run(opts.Seed ?? 1)
            : Benchmark.Run(opts.Seed ?? 1);
        Console.WriteLine(line);
        return line.StartsWith("frames=", StringComparison.Ordinal) ? 0 : 1;
    }
}
