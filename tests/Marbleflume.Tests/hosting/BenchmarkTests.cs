using System.Globalization;
using Marbleflume.Hosting;

namespace Marbleflume.Tests.Hosting;

[Trait("Category", "Slow")]
public class BenchmarkTests
{
    [Fact]
    public void TheBenchPlaysAFullBoardWithoutAllocatingPerFrame()
    {
        string line = Benchmark.Run();
        Assert.StartsWith("frames=", line);
        var fields = line.Split(' ').Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        Assert.Equal(Benchmark.Frames, fields["frames"]);
        // The reward clocks write their countdown texts once a second; one object a frame would be 24 bytes or more.
        Assert.InRange(fields["alloc_bytes_per_frame"], 0.0, 23.9);
    }
}

public class CascadeBenchmarkTests
{
    [Fact]
    public void ACascadeWithEveryEffectCreatesNoObject()
    {
        string line = CascadeBenchmark.Run();
        Assert.StartsWith("frames=", line);
        var fields = line.Split(' ').Select(f => f.Split('=')).ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        Assert.True(fields["frames"] > 300, line);   // the shot, the drops, the clear and the reward were all played
        Assert.Equal(0.0, fields["objects_per_frame"]);
    }
}
