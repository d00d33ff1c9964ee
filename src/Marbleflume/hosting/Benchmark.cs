using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// A full board of 990 bubbles, the pointer held down and swept across the aim range without firing;
/// measures the whole frame and the bytes it allocates.
/// </summary>
public static class Benchmark
{
    public const int Frames = 3600;
    /// <summary>Rounds of <see cref="Frames"/> measured, a pause apart; the fastest one by its mean is reported.</summary>
    public const int Rounds = 15;
    private const int PauseMs = 150;
    private const int WarmUpFrames = 2400;
    private const int SweepPeriod = 600;

    public static string Run(int seed = 1)
    {
        string dir = WriteLevel();
        var cores = StayOnOneCore();
        try
        {
            var store = new MemorySavedStore();
            MarkTutorialsSeen(store);
            var host = HeadlessHost.Create(dir, store, seed: seed);
            var gm = host.App.Game!;
            var shooter = gm.bubbleShooter;
            bool ready = host.RunUntil(() => gm.inGame && shooter.shootAble && !shooter.bubbleColorChanging
                && !gm.cellManager.cellMove && !gm.nextTurning, 3000);
            if (!ready) return "bench: the level did not become playable";

            var scene = host.Scene;
            scene.Input.PointerDown(PointerAt(host, SweepPeriod / 4));
            host.Step();
            WarmUp(host);

            if (!shooter.pointerDown) return "bench: the play area did not take the pointer";
            int aimed = 0;
            // On a shared host the same frames on the same core, with nothing compiled or collected, now and then run
            // half again as slow for a second or more, mid-run as often as from the start: the host's doing, not the
            // game's. Rounds spread over a few seconds with the fastest reported measure past such a spell.
            var rounds = new (double mean, double p99)[Rounds];
            var times = new double[Frames];
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int r = 0; r < Rounds; r++)
            {
                if (r > 0) Thread.Sleep(PauseMs);
                for (int f = 0; f < Frames; f++)
                {
                    scene.Input.PointerPosition = PointerAt(host, f);
                    long a = Stopwatch.GetTimestamp();
                    host.Step();
                    times[f] = (Stopwatch.GetTimestamp() - a) * 1e6 / Stopwatch.Frequency;
                    if (shooter.guideLinebox[0].ActiveSelf) aimed++;
                }
                double sum = 0;
                for (int i = 0; i < times.Length; i++) sum += times[i];
                Array.Sort(times);
                rounds[r] = (sum / Frames, times[(int)Math.Ceiling(Frames * 0.99) - 1]);
            }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            if (shooter.shootCount != 0) return "bench: a shot was fired";
            if (aimed < Rounds * Frames / 2) return "bench: the guide showed on only " + aimed + " frames";

            Array.Sort(rounds, static (x, y) => x.mean.CompareTo(y.mean));
            var (mean, p99) = rounds[0];
            return string.Create(CultureInfo.InvariantCulture,
                $"frames={Frames} mean_us={mean:F1} p99_us={p99:F1} alloc_bytes_per_frame={allocated / (double)(Rounds * Frames):F1}");
        }
        finally
        {
            LetGo(cores);
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every tutorial as seen, so that no page or free booster stands in front of a measured level.</summary>
    public static void MarkTutorialsSeen(ISavedStore store)
    {
        foreach (var key in Marbleflume.Level.GameManager.ItemTutorialKeys) store.SetBool(key, true);
        for (int kind = 0; kind < 2; kind++)
            for (int n = 0; n < 28; n++) store.SetBool(Marbleflume.Level.GameManager.TutorialKey(kind, n), true);
    }

    /// <summary>
    /// Plays the sweep until the JIT has settled: at least the warm-up frames and two seconds, then until no method
    /// has been compiled (or recompiled at a higher tier) for half a second and two sweeps in a row take the same
    /// time within 3 %; at most twenty seconds. A fixed frame count left the figure swinging by a third, as the hot
    /// path was promoted sometimes before and sometimes during the measurement.
    /// </summary>
    private static void WarmUp(HeadlessHost host)
    {
        var scene = host.Scene;
        var clock = Stopwatch.StartNew();
        double last = double.MaxValue, quietSince = 0;
        long compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        for (int f = 0; ; )
        {
            long a = Stopwatch.GetTimestamp();
            for (int i = 0; i < SweepPeriod; i++, f++) { scene.Input.PointerPosition = PointerAt(host, f); host.Step(); }
            double sweep = (Stopwatch.GetTimestamp() - a) / (double)Stopwatch.Frequency;
            double now = clock.Elapsed.TotalSeconds;
            long nowCompiled = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (nowCompiled != compiled) { compiled = nowCompiled; quietSince = now; }
            if (now >= 20) break;
            if (f >= WarmUpFrames && now >= 2 && now - quietSince >= 0.5 && Math.Abs(sweep - last) <= 0.03 * last) break;
            last = sweep;
        }
        // Garbage of the start-up is not the measured frames' to pay for.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Keeps the measuring thread on one core: moved between cores, the same frames took up to a third longer in
    /// one run than in the next. The core is the idlest of those allowed over a tenth of a second: held on a core
    /// another program keeps busy, a whole run came out half again as slow. Only this thread is held; the JIT's
    /// own threads stay free.
    /// </summary>
    /// <returns>The cores the thread could run on before, to give back; null where nothing was changed.</returns>
    private static ulong[]? StayOnOneCore()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var before = new ulong[16];
            if (sched_getaffinity(0, (nuint)(before.Length * sizeof(ulong)), before) != 0) return null;
            int cpu = IdlestCore(before);
            if (cpu < 0) cpu = sched_getcpu();
            if (cpu < 0 || cpu >= 1024) return null;
            var mask = new ulong[16];
            mask[cpu / 64] = 1UL << (cpu % 64);
            return sched_setaffinity(0, (nuint)(mask.Length * sizeof(ulong)), mask) == 0 ? before : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>The allowed core that was idle longest over a tenth of a second (from /proc/stat), or -1.</summary>
    private static int IdlestCore(ulong[] allowed)
    {
        try
        {
            var first = IdleTimes();
            Thread.Sleep(100);
            var second = IdleTimes();
            int best = -1;
            long most = -1;
            foreach (var (cpu, idle) in second)
            {
                if (cpu >= allowed.Length * 64 || (allowed[cpu / 64] & (1UL << (cpu % 64))) == 0) continue;
                if (!first.TryGetValue(cpu, out long was)) continue;
                if (idle - was > most) { most = idle - was; best = cpu; }
            }
            return best;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return -1;
        }
    }

    /// <summary>Idle and waiting ticks of each core ("cpuN user nice system idle iowait ...").</summary>
    private static Dictionary<int, long> IdleTimes()
    {
        var idle = new Dictionary<int, long>();
        foreach (var line in File.ReadLines("/proc/stat"))
        {
            if (!line.StartsWith("cpu", StringComparison.Ordinal) || line.Length < 4 || !char.IsAsciiDigit(line[3])) continue;
            var f = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6) continue;
            idle[int.Parse(f[0].AsSpan(3), CultureInfo.InvariantCulture)] =
                long.Parse(f[4], CultureInfo.InvariantCulture) + long.Parse(f[5], CultureInfo.InvariantCulture);
        }
        return idle;
    }

    private static void LetGo(ulong[]? before)
    {
        if (before != null) sched_setaffinity(0, (nuint)(before.Length * sizeof(ulong)), before);
    }

    [System.Runtime.InteropServices.DllImport("libc")] private static extern int sched_getcpu();
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int sched_getaffinity(int pid, nuint size, ulong[] mask);
    [System.Runtime.InteropServices.DllImport("libc")] private static extern int sched_setaffinity(int pid, nuint size, ulong[] mask);

    /// <summary>Screen point of a pointer swinging from 5° to 175° and back, five units from the shooter.</summary>
    private static Vector2 PointerAt(HeadlessHost host, int frame)
    {
        float phase = frame % SweepPeriod / (float)SweepPeriod;
        float k = phase < 0.5f ? phase * 2f : 2f - phase * 2f;
        float deg = 5f + 170f * k;
        float rad = deg * MathF.PI / 180f;
        var shooter = host.App.Game!.bubbleShooter.GameObject.Position;
        var world = new Vector3(shooter.X + 5f * MathF.Cos(rad), shooter.Y + 5f * MathF.Sin(rad), 0f);
        return host.Scene.MainCamera!.WorldToScreenPoint(world);
    }

    /// <summary>A throwaway data folder whose level 1 fills 90 rows of the board.</summary>
    private static string WriteLevel()
    {
        var cells = new StringBuilder(990 * 8);
        for (int n = 0; n < 990; n++)
        {
            if (n > 0) cells.Append(';');
            int row = n / 11, col = n % 11;
            cells.Append("O-1-1").Append((char)('0' + (row / 2 + col) % 6)).Append('x');
        }
        string table = "LEVEL,CELL,BUBBLE_COUNT,BUBBLE_COLOR,LEVEL_DIFFICULTY,STAR_SCORE_0,STAR_SCORE_1,STAR_SCORE_2,STAR_MAX,REWARD_COIN,REWARD_ITEM,ITEM,GROUP_COLOR,MATCH_RATE\n"
            + "1," + cells + ",30,x,1,100,200,300,400,3,x0000,OOOOO,0,0.5\n";
        var dir = Path.Combine(Path.GetTempPath(), "mf-bench-" + Guid.NewGuid().ToString("N"));
        foreach (var g in new[] { "A", "B" })
        {
            Directory.CreateDirectory(Path.Combine(dir, g));
            File.WriteAllText(Path.Combine(dir, g, "StringData.csv"), "INDEX,영어\n0,x\n");
            File.WriteAllText(Path.Combine(dir, g, "LevelData_1.csv"), table);
        }
        return dir;
    }
}
