using Marbleflume.Hosting;

namespace Marbleflume.Desktop;

/// <summary>Headless benchmark of the game loop: a full board while aiming.</summary>
internal static class Bench
{
    public static int Run(Options opts)
    {
        var line = Benchmark.Run(opts.Seed ?? 1);
        Console.WriteLine(line);
        return line.StartsWith("frames=", StringComparison.Ordinal) ? 0 : 1;
    }
}
