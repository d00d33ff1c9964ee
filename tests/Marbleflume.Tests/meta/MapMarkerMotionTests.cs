using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Tests.Meta;

/// <summary>The map's markers move in whole pixels, a pixel at a time, all on the bob's beat: the frames between
/// two steps change nothing on screen and so repaint nothing.</summary>
public class MapMarkerMotionTests
{
    private static HeadlessHost OnMap(int width, int height, bool reduced)
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", 6);
        if (reduced) store.SetInt("REDUCED_MOTION", 1);
        var tables = new List<(int, string)>();
        for (int n = 1; n <= 20; n++) tables.Add((n, TestData.Level("O-1-10x")));
        var host = TestData.StartedHost(TestData.FolderWithLevels(tables.ToArray()), store);
        host.Resize(width, height);
        Assert.True(host.RunUntil(() => host.App.Ui!.currentWindow == "main", 120));
        host.Step(2);
        return host;
    }

    /// <summary>Each shown marker's picture on screen: its left, bottom, width and height in pixels.</summary>
    private static float[][] Sample(HeadlessHost host, List<Pulse> pulses)
    {
        float px = host.Scene.MainCanvas!.Scale;
        var frame = new float[pulses.Count][];
        for (int i = 0; i < pulses.Count; i++)
        {
            var (min, size) = pulses[i].GameObject.GetComponent<RectTransform>()!.CanvasRect;
            frame[i] = new[] { min.X * px, min.Y * px, size.X * px, size.Y * px };
        }
        return frame;
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void MarkersStepAPixelAtATimeOnTheBobsBeat(int width, int height)
    {
        var host = OnMap(width, height, reduced: false);
        var pulses = new List<Pulse>();
        host.Scene.WalkAll(o => { if (o.ActiveInHierarchy && o.GetComponent<Pulse>() is Pulse p) pulses.Add(p); });
        int bob = pulses.FindIndex(p => p.bob);
        Assert.True(bob >= 0 && pulses.Count >= 2, "the next level's hand and ring are not on the map");
        var before = Sample(host, pulses);
        var rest = before;
        int still = 0, frames = 150;
        float reach = 0;
        for (int f = 0; f < frames; f++)
        {
            host.Step();
            var now = Sample(host, pulses);
            bool bobbed = now[bob][1] != before[bob][1];
            if (!bobbed) still++;
            for (int i = 0; i < pulses.Count; i++)
            {
                for (int k = 0; k < 4; k++)
                {
                    float d = MathF.Abs(now[i][k] - before[i][k]);
                    // A growing marker's edges each move a pixel: its size changes by two.
                    Assert.True(d < (k >= 2 ? 2.01f : 1.01f), $"{pulses[i].GameObject.Name} jumped {d} px on frame {f}");
                    Assert.True(d < 0.01f || bobbed, $"{pulses[i].GameObject.Name} moved on frame {f}, off the bob's beat");
                    float off = now[i][k] - rest[i][k];
                    Assert.True(MathF.Abs(off - MathF.Round(off)) < 0.01f, $"{pulses[i].GameObject.Name} is {off} px from rest");
                }
            }
            reach = Math.Max(reach, MathF.Abs(now[bob][1] - rest[bob][1]));
            before = now;
        }
        // The hand still travels its full reach, so the motion is as big as ever; it just skips the frames between pixels.
        Assert.True(reach >= MathF.Floor(Pulse.BobReach * host.Scene.MainCanvas!.Scale), $"the hand reached {reach} px");
        Assert.True(still >= frames / 3, $"only {still} of {frames} frames held still");
    }

    [Fact]
    public void ReducedMotionHoldsEveryMarkerStill()
    {
        var host = OnMap(1080, 1920, reduced: true);
        var pulses = new List<Pulse>();
        host.Scene.WalkAll(o => { if (o.ActiveInHierarchy && o.GetComponent<Pulse>() is Pulse p) pulses.Add(p); });
        Assert.NotEmpty(pulses);
        var first = Sample(host, pulses);
        for (int f = 0; f < 100; f++)
        {
            host.Step();
            var now = Sample(host, pulses);
            for (int i = 0; i < pulses.Count; i++) Assert.Equal(first[i], now[i]);
        }
    }
}
