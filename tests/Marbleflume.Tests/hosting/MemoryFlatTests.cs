using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Xunit.Abstractions;

namespace Marbleflume.Tests.Hosting;

/// <summary>The heap is the whole process's: tests running beside this one would show up in its readings.</summary>
[CollectionDefinition("Heap readings", DisableParallelization = true)]
public sealed class HeapReadings { }

/// <summary>A long session keeps no record of every level, event or cue: after the warm-up the managed heap stays flat.</summary>
[Collection("Heap readings")]
[Trait("Category", "Slow")]
public class MemoryFlatTests
{
    private readonly ITestOutputHelper output;
    public MemoryFlatTests(ITestOutputHelper output) { this.output = output; }

    [Fact]
    public void TwoThousandLevelsLeaveTheManagedHeapFlat()
    {
        const int levels = 2000, warmUp = 250, step = 250;
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        store.SetInt("CLEAR_LEVEL", 5000);
        // Level 1 clears with one shot up the middle; level 2 has one shot that cannot clear it, so it fails.
        string row = string.Join(";", Enumerable.Repeat("O-1-10x", 11));
        var dir = TestData.FolderWithLevels(
            (1, TestData.Level(row, shots: 3, colours: "x00", item: "XXXXX")),
            (2, TestData.Level(row + ";" + string.Join(";", Enumerable.Repeat("O-1-11x", 11)), shots: 1, colours: "x00", item: "XXXXX")));
        var host = HeadlessHost.Create(dir, store, seed: 3);
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.sdkInitDone, 1000));
        var heap = new List<long>();
        for (int n = 1; n <= levels; n++)
        {
            gm.level = 2 - n % 2;
            int setUps = gm.playCount;
            gm.GameStart();
            Assert.True(host.RunUntil(() => gm.playCount > setUps, 600), "level not set up, round " + n);
            Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600), "not playable, round " + n);
            var p = gm.bubbleShooter.GameObject.Position;
            var screen = host.Scene.MainCamera!.WorldToScreenPoint(new Vector3(p.X, p.Y + 6, 0));
            host.Scene.Input.PointerDown(screen);
            host.Step(2);
            host.Scene.Input.PointerUp(screen);
            Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf || gm.uiManager.currentWindowReport is "out_of_shot" or "fail", 2000),
                "round " + n + " did not end");
            gm.outcome.clearWindow!.SetActive(false);
            gm.outcome.moveMoreWindow!.SetActive(false);
            gm.uiManager.failPopup!.SetActive(false);
            gm.GameEnd();
            if (n >= warmUp && n % step == 0)
            {
                heap.Add(GC.GetTotalMemory(forceFullCollection: true));
                output.WriteLine($"{n} levels: {heap[^1] / 1024} KB");
            }
        }
        Assert.Equal(0, host.Scene.ErrorCount);
        long growth = heap.Max() - heap[0];
        // Before the records were bounded a level kept about 4 KB: 1 750 levels would have grown some 7 MB.
        Assert.True(growth < 256 * 1024, $"the heap grew {growth / 1024} KB from level {warmUp} to level {levels}");
    }
}
