using System.Globalization;
using Marbleflume.Hosting;

namespace Marbleflume.Tests.Hosting;

public class BenchmarkTests
{
    [Fact]
    public void TheBenchPlaysAFullBoardWithoutAllocating()
    {
        string line = Benchmark.Run();
        Assert.StartsWith("frames=", line);
        var fields = line.Split(' ').Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        Assert.Equal(Benchmark.Frames, fields["frames"]);
        Assert.Equal(0.0, fields["alloc_bytes_per_frame"]);
    }
}
