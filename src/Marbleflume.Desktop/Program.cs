using System.Globalization;
using System.Runtime.InteropServices;
using Marbleflume;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var opts = CommandLine.Parse(args, Console.Out, Console.Error, out int answered);
        if (opts == null) return answered;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Crashed(e.ExceptionObject);
        try
        {
            return Run(opts);
        }
        catch (ArgumentException e)
        {
            // One line that names the problem; the usage is one `--help` away.
            Console.Error.WriteLine("error: " + e.Message + " (see: " + CommandLine.Root.Name + " --help)");
            return 2;
        }
        catch (SaveInUseException e)
        {
            Console.Error.WriteLine($"error: {e.Message}; close it first");
            return 1;
        }
        catch (Exception e) when (e is StartRefusedException or NoHomeFolderException)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (Exception e)
        {
            Crashed(e);
            return 1;
        }
        finally
        {
            fileLog?.Dispose();
        }
    }

    private static FileLog? fileLog;

    /// <summary>The whole exception, where the player started the game and in the log file (which is still open here).</summary>
    private static void Crashed(object e)
    {
        var text = "Marbleflume stopped: " + e;
        Console.Error.WriteLine("error: " + text);
        FileLog.FromAnyThread("error: " + text);
    }

    private static int Run(Options opts)
    {
        switch (opts.Command)
        {
            case "play": return Play(opts);
            case "run": return RunScript(opts);
            case "store": return StoreCommand(opts);
            case "save": return Hosting.SaveCommand.Run(opts.Rest, opts.Save ?? SqliteSavedStore.DefaultFolder(), Console.Out, Console.Error);
            case "levels": return Hosting.LevelsCommand.Run(opts.Rest, Console.Out, Console.Error);
            case "bench": return Bench.Run(opts);
            case "bench-map": return Bench.Run(opts with { Rest = new List<string> { "map" } });
            case "bench-window": return WindowBench.Run(opts);
            case "sounds": return SoundSheet.Run(opts.Extra.GetValueOrDefault("out"));
            case "demo": return DemoEntry(opts);
            case "icons": return AppIcon.Write(opts.Extra.GetValueOrDefault("out"));
            case "editor": return EditorWindow.Run(opts);
            default: throw new ArgumentException("unknown command " + opts.Command);
        }
    }

    private static int DemoEntry(Options opts)
    {
        DemoScene.Run(opts.Screenshot, opts.Frames);
        return 0;
    }

    /// <summary>The game's store; a folder that cannot be used gives a store in memory that tells the player.</summary>
    internal static ISavedStore OpenStore(Options opts) => SqliteSavedStore.OpenForGame(opts.Save ?? SqliteSavedStore.DefaultFolder());

    /// <summary>The script's reader; a missing or unreadable script is a bad argument.</summary>
    private static TextReader OpenScript(string script)
    {
        if (script == "-") return Console.In;
        if (Directory.Exists(script)) throw new ArgumentException($"--script {script} is a folder, not a script file");
        if (!File.Exists(script)) throw new ArgumentException($"--script {script}: no such file");
        try { return new StreamReader(script); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ArgumentException($"--script {script} cannot be read: {e.Message}"); }
    }

    internal static GameContext Context(Options opts, ISavedStore store, ServiceSet services, int width, int height) => new()
    {
        Store = store,
        Resources = new TextResources(opts.Data ?? TextResources.DefaultRoot()),
        Random = new GameRandom(opts.Seed ?? Environment.TickCount),
        Services = services,
        Settings = GameSettings.Load(opts.Extra.GetValueOrDefault("config") ?? ConfigFile.DefaultFolder()),
        ScreenWidth = width,
        ScreenHeight = height,
        Clock = opts.WallClock(),
    };

    private static ServiceSet HeadlessServices(Options opts) => new()
    {
        Device = new LocalDevice { RegionCode = opts.Region ?? LocalDevice.DefaultRegion() },
        // With a save folder the run is a real one: its events go to the same file as the window's.
        Events = new EventJournal { FilePath = opts.Save != null ? Path.Combine(opts.Save, "events.jsonl") : null },
        GameServices = new LocalGameServices(opts.Save != null ? Path.Combine(opts.Save, "gameservices.json") : null),
    };

    /// <summary>Warnings and errors also go to standard error, so a broken table is seen where the game was started.</summary>
    private static void StderrForProblems(string line)
    {
        if (line.StartsWith("warning:", StringComparison.Ordinal) || line.StartsWith("error:", StringComparison.Ordinal))
            Console.Error.WriteLine(line);
    }

    private static int RunScript(Options opts)
    {
        if (opts.Script == null) throw new ArgumentException("run needs --script FILE");
        DataFolder.Check(opts.Data);
        using var reader = OpenScript(opts.Script);
        Log.AddSink(StderrForProblems);
        var s = opts.Save != null ? OpenStore(opts) : new MemorySavedStore();
        using var owned = s as IDisposable;
        // Built once: its settings file is read, and warned about, once.
        var ctx = Context(opts.Seed == null ? opts with { Seed = 1 } : opts, s, HeadlessServices(opts), 540, 960);
        var host = new HeadlessHost(ctx);
        new ScriptRunner(host, Console.Out).Run(reader);
        // A run whose progress stayed in memory (the save could not be opened or written) says so in its exit code too.
        return host.Scene.FaultStopped || s.WritesFailing ? 1 : 0;
    }

    private static int StoreCommand(Options opts) =>
        Hosting.StoreCommand.Run(opts.Rest, opts.Save ?? SqliteSavedStore.DefaultFolder(), Console.Out, Console.Error);

    private static int Play(Options opts)
    {
        var folder = opts.Save ?? SqliteSavedStore.DefaultFolder();
        DataFolder.Check(opts.Data);
        using var reader = opts.Script != null ? OpenScript(opts.Script) : null;
        var (w, h) = opts.WindowSize();
        RaylibWindow.CheckDisplay();
        var state = StateFolder.For(opts);
        fileLog = FileLog.Open(state, opts.FileLogLevel());
        Log.AddSink(StderrForProblems);
        Log.Info($"Marbleflume {CommandLine.Version} starting: data {Path.GetFullPath(opts.Data ?? TextResources.DefaultRoot())}, save {folder}");
        var store = OpenStore(opts);
        using var owned = store as IDisposable;
        // The first start leaves a commented settings file to fill in; an existing one is never rewritten.
        GameSettings.WriteTemplateIfMissing(opts.Extra.GetValueOrDefault("config") ?? ConfigFile.DefaultFolder());
        using var window = new RaylibWindow(w, h, sound: !opts.NoSound);
        // An asked-for size wins over the one remembered.
        var keeper = WindowKeeper.Open(state, restore: !opts.Extra.ContainsKey("size"));
        if (opts.Fullscreen && !keeper.Placement.Fullscreen) window.ToggleFullscreen();
        // A stop asked by the system (SIGTERM, Ctrl+C) closes like the window's close button.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, CloseAsked);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, CloseAsked);
        try { return PlayIn(window, keeper, opts, store, folder, reader, w, h); }
        catch (ClosedBySignal) { Log.Info("closed at the system's request"); return 0; }
        finally { keeper.Save(); }
    }

    private static int PlayIn(RaylibWindow window, WindowKeeper keeper, Options opts, ISavedStore store, string folder, TextReader? reader, int w, int h)
    {
        var local = window.Services(opts.Region);
        var services = new ServiceSet
        {
            Sound = local.Sound,
            Haptics = local.Haptics,
            ScreenMode = local.ScreenMode,
            Device = local.Device,
            Events = new EventJournal { FilePath = Path.Combine(folder, "events.jsonl") },
            GameServices = new LocalGameServices(Path.Combine(folder, "gameservices.json")),
            NotificationDisplay = new Services.DBusNotificationDisplay(),
            Mail = new Services.SmtpMailPackage(),
            Browser = new Services.SystemBrowser(),
        };
        var ctx = Context(opts.Script != null && opts.Seed == null ? opts with { Seed = 1 } : opts, store, services, w, h);
        var app = new GameApp(ctx, startWithLoading: (opts.Screenshot == null && opts.Script == null) || opts.Loading);
        if (opts.Script != null)
        {
            // A script plays the game in the window on the fixed clock, then the window closes.
            window.ScriptedInput = true;
            int scriptFrame = 0;
            var host = new HeadlessHost(app, () =>
            {
                if (closeAsked) throw new ClosedBySignal();
                CrashDrill(++scriptFrame);
                window.RunFrame(() => app.Current, _ => app.Frame(HeadlessHost.FrameTime));
                keeper.Follow(window.Sound);
            })
            {
                ResizeWindow = window.Resize,
                FullscreenWindow = window.ToggleFullscreen,
                ScreenshotWindow = window.Screenshot,
                ScreenshotShown = window.ScreenshotShown,
            };
            new ScriptRunner(host, Console.Out).Run(reader!);
            if (opts.Screenshot != null) window.Screenshot(opts.Screenshot);
            return app.Current.FaultStopped ? 1 : 0;
        }
        int frame = 0;
        Log.Info("the window is open and playing");
        while (!window.ShouldClose && !app.QuitRequested && !closeAsked)
        {
            CrashDrill(frame + 1);
            window.RunFrame(() => app.Current, dt => app.Frame(dt));
            keeper.Follow(window.Sound);
            frame++;
            if (opts.Screenshot != null && frame >= opts.Frames)
            {
                window.Screenshot(opts.Screenshot);
                break;
            }
        }
        if (closeAsked) Log.Info("closed at the system's request");
        return app.Current.FaultStopped ? 1 : 0;
    }

    private static volatile bool closeAsked;

    private static void CloseAsked(PosixSignalContext context)
    {
        context.Cancel = true;
        closeAsked = true;
    }

    private sealed class ClosedBySignal : Exception;

    /// <summary>
    /// MARBLEFLUME_CRASH_AT_FRAME=N throws at frame N of the window: the tests and CI use it to prove that a crash
    /// reaches standard error and the log, whole.
    /// </summary>
    private static void CrashDrill(int frame)
    {
        if (crashAt == 0) crashAt = int.TryParse(Environment.GetEnvironmentVariable("MARBLEFLUME_CRASH_AT_FRAME"), out int n) && n > 0 ? n : -1;
        if (frame == crashAt) throw new InvalidOperationException($"crash drill at frame {frame} (MARBLEFLUME_CRASH_AT_FRAME)");
    }

    private static int crashAt;
}

/// <summary>The command line, parsed.</summary>
internal sealed record Options
{
    public string Command { get; init; } = "play";
    public string? Data { get; init; }
    public string? Save { get; init; }
    public int? Seed { get; init; }
    public string? Region { get; init; }
    public string? Script { get; init; }
    public string? Screenshot { get; init; }
    public int Frames { get; init; } = 120;
    public bool Loading { get; init; }
    public List<string> Rest { get; init; } = new();
    public Dictionary<string, string> Extra { get; init; } = new();
    public DateTime? Now { get; init; }
    public bool Fullscreen { get; init; }
    public bool NoSound { get; init; }

    /// <summary>
    /// The wall clock: a set time from --now, moving with the frames; a headless or scripted run also
    /// starts from the machine's time but then moves only with its fixed frames; a plain window follows the machine.
    /// </summary>
    public WallClock WallClock()
    {
        if (Now is DateTime t) return Marbleflume.Platform.WallClock.StartingAt(t);
        if (Command == "run" || Script != null) return Marbleflume.Platform.WallClock.StartingAt(DateTime.Now);
        return Marbleflume.Platform.WallClock.System();
    }

    /// <summary>What the log file takes: --log debug (or MARBLEFLUME_LOG=debug) adds the debug lines to the default info and up.</summary>
    public LogLevel FileLogLevel() =>
        Extra.TryGetValue("log", out var given) && Enum.TryParse<LogLevel>(given, ignoreCase: true, out var level) ? level : CommandLine.LogLevelFromEnvironment() ?? LogLevel.Info;

    /// <summary>The window's size from --size WxH, 540 x 960 by default.</summary>
    public (int w, int h) WindowSize()
    {
        if (!Extra.TryGetValue("size", out var v)) return (540, 960);
        return ParseSize(v) ?? throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960");
    }

    public static (int w, int h)? ParseSize(string v)
    {
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= 200 && h >= 200 && w <= 8000 && h <= 8000)
            return (w, h);
        return null;
    }
}
