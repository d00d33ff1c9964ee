using System.Diagnostics;
using System.Globalization;
using System.Text;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// `bench-window`: a scripted minute in the real window at its real pace: the map idle, the map dragged up and
/// down, aiming across a full level, and a level cleared with its closing sequence. One line per phase with the
/// share of frames on time, the frame's work time, the pixels filled and the CPU the whole process used.
/// </summary>
internal static class WindowBench
{
    // A frame later than one and a half periods after the last one missed its turn.
    private const double LateAfter = 1.5 * FramePacer.Period;

    public static int Run(Options opts)
    {
        string data = CopyData(opts.Data ?? TextResources.DefaultRoot());
        string save = Path.Combine(Path.GetTempPath(), "mf-bench-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(save);
        try
        {
            using var store = new SqliteSavedStore(Path.Combine(save, "save.db"));
            store.SetBool("FIRST_START", false);
            store.SetInt("CLEAR_LEVEL", 6);
            Benchmark.MarkTutorialsSeen(store);
            var (w, h) = opts.WindowSize();
            using var window = new RaylibWindow(w, h);
            var ctx = Program.Context(opts with { Data = data, Seed = opts.Seed ?? 1, Now = opts.Now ?? HeadlessHost.DefaultNow }, store,
                window.Services(opts.Region ?? "US"), w, h);
            var app = new GameApp(ctx, startWithLoading: false);
            window.ScriptedInput = true;
            Phase? measuring = null;
            var host = new HeadlessHost(app, () =>
            {
                long t0 = Stopwatch.GetTimestamp();
                window.RunFrame(() => app.Current, _ => app.Frame(HeadlessHost.FrameTime));
                measuring?.Frame(window, (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency);
            });
            var runner = new ScriptRunner(host, TextWriter.Null);
            void Script(string text) => runner.Run(new StringReader(text));

            Script("wait 180");
            measuring = new Phase("map-idle");
            Script("wait 600");
            measuring.Print();

            measuring = new Phase("map-scroll");
            var scroll = new StringBuilder();
            for (int i = 0; i < 6; i++) scroll.Append("scroll -1500\nwait 30\nscroll 1500\nwait 30\n");
            Script(scroll.ToString());
            measuring.Print();

            measuring = null;
            Script("level 5\nwait-ready\naim 0 0\ndown\nwait 5");
            var aim = new StringBuilder();
            for (int f = 0; f < 600; f++)
            {
                double k = f % 300 / 300.0, t = k < 0.5 ? k * 2 : 2 - k * 2;
                double deg = 15 + 150 * t, rad = deg * Math.PI / 180;
                aim.Append(string.Create(CultureInfo.InvariantCulture, $"aim {3.5 * Math.Cos(rad):0.###} {-3 + 3.5 * Math.Sin(rad):0.###}\nwait 1\n"));
            }
            // One sweep unmeasured first: the runtime compiles aiming's code again, optimised, in its first seconds, a
            // cost paid once a session and not a frame's.
            Script(aim.ToString(0, aim.Length / 2));
            measuring = new Phase("aiming");
            Script(aim.ToString());
            measuring.Print();

            measuring = null;
            Script("aim 0 -10\nup\nwait-turn\nback\nwait 60\nlevel 4\nwait-ready");
            measuring = new Phase("clear");
            Script("shoot 0 0\nwait 600");
            measuring.Print();
            return 0;
        }
        finally
        {
            TryDelete(data);
            TryDelete(save);
        }
    }

    private sealed class Phase
    {
        private readonly string name;
        private readonly List<double> work = new(1024);
        private readonly Stopwatch wall = Stopwatch.StartNew();
        private readonly TimeSpan cpu0 = Cpu();
        private double last = -1;
        private int late;
        private long pixels;

        public Phase(string name) { this.name = name; }

        public void Frame(RaylibWindow window, double seconds)
        {
            double now = wall.Elapsed.TotalSeconds;
            if (last >= 0 && now - last > LateAfter) late++;
            last = now;
            work.Add(seconds - window.Pacer.LastSleep);
            if (window.LastFramePresented) pixels += window.Presenter.BlendedPixels + window.Presenter.OpaquePixels;
        }

        public void Print()
        {
            double cores = (Cpu() - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
            int n = Math.Max(1, work.Count);
            work.Sort();
            double mean = 0;
            foreach (var v in work) mean += v;
            mean /= n;
            double p99 = work.Count == 0 ? 0 : work[(int)Math.Ceiling(work.Count * 0.99) - 1];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"phase={name} frames={work.Count} on_time_pct={100.0 * (n - late) / n:0.0} mean_ms={mean * 1000:0.00} p99_ms={p99 * 1000:0.00} pixels_per_frame={pixels / n} cpu_cores={cores:0.000}"));
        }

        private static TimeSpan Cpu()
        {
            using var p = Process.GetCurrentProcess();
            return p.TotalProcessorTime;
        }
    }

    /// <summary>The shipped tables with level 4 of both groups swapped for three bubbles of one colour under the
    /// middle of the top row, so one straight shot clears it.</summary>
    private static string CopyData(string from)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mf-bench-data-" + Guid.NewGuid().ToString("N"));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(dir, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var cells = new StringBuilder(990 * 8);
        for (int n = 0; n < 990; n++)
        {
            if (n > 0) cells.Append(';');
            cells.Append(n is 4 or 5 or 6 ? "O-1-10x" : "X-1-10x");
        }
        string table = "LEVEL,CELL,BUBBLE_COUNT,BUBBLE_COLOR,LEVEL_DIFFICULTY,STAR_SCORE_0,STAR_SCORE_1,STAR_SCORE_2,STAR_MAX,REWARD_COIN,REWARD_ITEM,ITEM,GROUP_COLOR,MATCH_RATE\n"
            + "4," + cells + ",10,x0,1,10,20,30,40,3,x0000,OOOOO,0,0.5\n";
        foreach (var g in new[] { "A", "B" })
        {
            Directory.CreateDirectory(Path.Combine(dir, g));
            File.WriteAllText(Path.Combine(dir, g, "LevelData_4.csv"), table);
        }
        return dir;
    }

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
