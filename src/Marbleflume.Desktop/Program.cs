using System.Globalization;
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
        try
        {
            return Run(opts);
        }
        catch (ArgumentException e)
        {
            // One line that names the problem; the usage is one `help` away.
            Console.Error.WriteLine("error: " + e.Message + " (see: Marbleflume.Desktop help)");
            return 2;
        }
        catch (SaveInUseException e)
        {
            Console.Error.WriteLine($"error: {e.Message}; close it first");
            return 1;
        }
        catch (Exception e)
        {
            Log.Error($"stopped: {e}");
            Console.Error.WriteLine($"error: {e.Message}");
            return 1;
        }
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
        using var reader = OpenScript(opts.Script);
        Log.AddSink(StderrForProblems);
        var s = opts.Save != null ? OpenStore(opts) : new MemorySavedStore();
        using var owned = s as IDisposable;
        var ctx = Context(opts, s, HeadlessServices(opts), 540, 960);
        if (opts.Seed == null) ctx = Context(opts with { Seed = 1 }, s, HeadlessServices(opts), 540, 960);
        var host = new HeadlessHost(ctx);
        new ScriptRunner(host, Console.Out).Run(reader);
        return host.Scene.FaultStopped ? 1 : 0;
    }

    private static int StoreCommand(Options opts) =>
        Hosting.StoreCommand.Run(opts.Rest, opts.Save ?? SqliteSavedStore.DefaultFolder(), Console.Out, Console.Error);

    private static int Play(Options opts)
    {
        var folder = opts.Save ?? SqliteSavedStore.DefaultFolder();
        using var reader = opts.Script != null ? OpenScript(opts.Script) : null;
        var (w, h) = opts.WindowSize();
        RaylibWindow.CheckDisplay();
        using var logFile = OpenLog(folder);
        if (logFile != null) Log.AddSink(line => logFile.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line), opts.FileLogLevel());
        Log.AddSink(StderrForProblems);
        var store = OpenStore(opts);
        using var owned = store as IDisposable;
        // The first start leaves a commented settings file to fill in; an existing one is never rewritten.
        GameSettings.WriteTemplateIfMissing(opts.Extra.GetValueOrDefault("config") ?? ConfigFile.DefaultFolder());
        using var window = new RaylibWindow(w, h, sound: !opts.NoSound);
        // An asked-for size wins over the one remembered.
        var keeper = WindowKeeper.Open(folder, restore: !opts.Extra.ContainsKey("size"));
        if (opts.Fullscreen && !keeper.Placement.Fullscreen) window.ToggleFullscreen();
        try { return PlayIn(window, keeper, opts, store, folder, reader, w, h); }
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
        };
        var ctx = Context(opts.Script != null && opts.Seed == null ? opts with { Seed = 1 } : opts, store, services, w, h);
        var app = new GameApp(ctx, startWithLoading: (opts.Screenshot == null && opts.Script == null) || opts.Loading);
        if (opts.Script != null)
        {
            // A script plays the game in the window on the fixed clock, then the window closes.
            window.ScriptedInput = true;
            var host = new HeadlessHost(app, () => { window.RunFrame(() => app.Current, _ => app.Frame(HeadlessHost.FrameTime)); keeper.Follow(window.Sound); })
            {
                ResizeWindow = window.Resize,
                FullscreenWindow = window.ToggleFullscreen,
                ScreenshotWindow = window.Screenshot,
            };
            new ScriptRunner(host, Console.Out).Run(reader!);
            if (opts.Screenshot != null) window.Screenshot(opts.Screenshot);
            return app.Current.FaultStopped ? 1 : 0;
        }
        int frame = 0;
        while (!window.ShouldClose && !app.QuitRequested)
        {
            window.RunFrame(() => app.Current, dt => app.Frame(dt));
            keeper.Follow(window.Sound);
            frame++;
            if (opts.Screenshot != null && frame >= opts.Frames)
            {
                window.Screenshot(opts.Screenshot);
                break;
            }
        }
        return app.Current.FaultStopped ? 1 : 0;
    }

    /// <summary>The log file in the save folder; none when the folder cannot be written (the game says so itself).</summary>
    private static StreamWriter? OpenLog(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new StreamWriter(Path.Combine(folder, "marbleflume.log"), append: true) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: no log file in {folder}: {e.Message}");
            return null;
        }
    }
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
