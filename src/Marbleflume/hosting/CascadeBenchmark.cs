using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// A cascade with every effect: one shot pops a stem that holds 40 bubbles, they drop, fly to the collector and score,
/// the pops ring, the picture shakes, the board is cleared with three stars (banner, sparks, confetti, cheer) and the
/// reward's coins fly. The same level is played once to warm up, then again measured from the shot to the reward window.
/// </summary>
public static class CascadeBenchmark
{
    public static string Run(int seed = 1)
    {
        string dir = WriteLevels();
        try
        {
            var store = new MemorySavedStore();
            Benchmark.MarkTutorialsSeen(store);
            store.SetBool("FIRST_START", false);
            var host = HeadlessHost.Create(dir, store, seed: seed);
            var gm = host.App.Game!;
            if (!host.RunUntil(() => gm.startUpSettled && gm.cellMaker.aroundCellSetDone, 900)) return "bench cascade: start-up did not settle";
            if (Play(host, 1, null) is string warm) return warm;
            var frames = new List<double>(1200);
            int objects = host.Scene.ObjectsCreated;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (Play(host, 2, frames) is string failed) return failed;
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            int created = host.Scene.ObjectsCreated - objects;
            var times = frames.ToArray();
            double sum = 0;
            for (int i = 0; i < times.Length; i++) sum += times[i];
            Array.Sort(times);
            double p99 = times[(int)Math.Ceiling(times.Length * 0.99) - 1];
            return string.Create(CultureInfo.InvariantCulture,
                $"frames={times.Length} mean_us={sum / times.Length:F1} p99_us={p99:F1} alloc_bytes_per_frame={allocated / (double)times.Length:F1} objects_per_frame={created / (double)times.Length:F2}");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Starts the level, fires up the middle, and steps until its reward window has poured out its coins.</summary>
    private static string? Play(HeadlessHost host, int level, List<double>? times)
    {
        var gm = host.App.Game!;
        var shooter = gm.bubbleShooter;
        if (!(gm.inGame && gm.level == level))
        {
            gm.level = level;
            gm.GameStart();
            host.Step(120); // through the fade: the old level's state must not pass for the new one's
        }
        if (!host.RunUntil(() => gm.inGame && shooter.shootAble && !shooter.bubbleColorChanging && !gm.cellManager.cellMove && !gm.nextTurning, 900))
            return "bench cascade: level " + level + " did not become playable";
        var aim = host.Scene.MainCamera!.WorldToScreenPoint(shooter.GameObject.Position + new Vector3(0, 6, 0));
        host.Scene.Input.PointerDown(aim);
        Step(host, times);
        host.Scene.Input.PointerPosition = aim;
        Step(host, times);
        host.Scene.Input.PointerUp(aim);
        var reward = gm.outcome.rewardWindow!;
        var clearWindow = gm.outcome.clearWindow!;
        for (int f = 0; f < 2400 && !clearWindow.ActiveInHierarchy; f++) Step(host, times);
        if (!clearWindow.ActiveInHierarchy) return "bench cascade: the shot did not clear level " + level + " (" + gm.cellManager.goalCount + " goals left)";
        for (int f = 0; f < 240; f++) Step(host, times);   // the stars, the confetti and the cheer
        gm.CloseClearWindow();
        for (int f = 0; f < 90; f++) Step(host, times);    // the reward's coins
        if (!reward.ActiveInHierarchy) return "bench cascade: no reward window after level " + level;
        gm.RewardCollect();
        host.Step(240);   // the fade into the next level runs its course before anything else starts
        return null;
    }

    private static void Step(HeadlessHost host, List<double>? times)
    {
        long a = Stopwatch.GetTimestamp();
        host.Step();
        times?.Add((Stopwatch.GetTimestamp() - a) * 1e6 / Stopwatch.Frequency);
    }

    /// <summary>Two copies of the level: a stem of the loaded colour down the middle with wide wings hanging from it.</summary>
    private static string WriteLevels()
    {
        var cells = new string[5 * 11];
        for (int n = 0; n < cells.Length; n++)
        {
            int row = n / 11, col = n % 11;
            bool stem = col == 5;
            bool wing = row >= 1 && col != 5;
            cells[n] = stem ? "O-1-11x" : wing ? "O-1-1" + (char)('2' + (row + col) % 4) + "x" : "X-1-10x";
        }
        var sb = new StringBuilder("LEVEL,CELL,BUBBLE_COUNT,BUBBLE_COLOR,LEVEL_DIFFICULTY,STAR_SCORE_0,STAR_SCORE_1,STAR_SCORE_2,STAR_MAX,REWARD_COIN,REWARD_ITEM,ITEM,GROUP_COLOR,MATCH_RATE\n");
        string table = string.Join(";", cells) + ",6,x111111,0,100,200,300,400,30,x0000,OOOOO,0,0.5\n";
        var dir = Path.Combine(Path.GetTempPath(), "mf-bench-cascade-" + Guid.NewGuid().ToString("N"));
        foreach (var g in new[] { "A", "B" })
        {
            Directory.CreateDirectory(Path.Combine(dir, g));
            File.WriteAllText(Path.Combine(dir, g, "StringData.csv"), "INDEX,영어\n0,x\n");
            for (int level = 1; level <= 2; level++) File.WriteAllText(Path.Combine(dir, g, "LevelData_" + level + ".csv"), sb + level.ToString(CultureInfo.InvariantCulture) + "," + table);
        }
        return dir;
    }
}
