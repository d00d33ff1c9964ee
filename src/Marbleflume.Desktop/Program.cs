using System.Globalization;
using Marbleflume;
using Marbleflume.Hosting;
using Marbleflume.Meta;
using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Desktop;

public static class Program
{
    private const string Usage = """
        usage: Marbleflume.Desktop [command] [options]
          play                       the game in a window (default)
            --screenshot FILE --frames N   save a screenshot after N frames and exit
          run --script FILE          headless; one command a line ('-' reads standard input)
          store get KEY TYPE         print a saved value (TYPE int, bool, long, string), or null
          store set KEY TYPE VALUE   write a saved value
          save export FILE           a copy of the save in a new file
          save import FILE           replace the save with a checked copy of FILE (the game must be closed)
          bench                      headless benchmark of a full board while aiming
          bench-map                  headless fling through the whole level map and back
          bench-window [--size WxH]  a scripted minute in the window: one line per phase (CPU, frames on time, pixels)
          sounds --out DIR           every sound and music loop as WAV files, and a PNG of their waveforms
          editor                     the level editor in a window (--levels DIR, --level N, --board wide)
            --script FILE            the editor headless on a script ('-' reads standard input)
        options for every command:
          --data DIR   level and text tables      --save DIR   saved store folder
          --seed N     random seed                --region CC  region code (consent)
          --config DIR the folder of config.toml  --size WxH   the window's size (else the one it had last)
          --now YYYY-MM-DDTHH:MM:SS   local wall time at start (then it moves with the game's frames)
        """;

    public static int Main(string[] args)
    {
        try
        {
            return Run(args);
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

    private static int Run(string[] args)
    {
        var opts = Options.Parse(args);
        switch (opts.Command)
        {
            case "play": return Play(opts);
            case "run": return RunScript(opts);
            case "store": return StoreCommand(opts);
            case "save": return Hosting.SaveCommand.Run(opts.Rest, opts.Save ?? SqliteSavedStore.DefaultFolder(), Console.Out, Console.Error);
            case "bench": return Bench.Run(opts);
            case "bench-map": return Bench.Run(opts with { Rest = new List<string> { "map" } });
            case "bench-window": return WindowBench.Run(opts);
            case "sounds": return SoundSheet.Run(opts.Extra.GetValueOrDefault("out"));
            case "demo": return DemoEntry(opts);
            case "editor": return EditorWindow.Run(opts);
            case "help": Console.WriteLine(Usage); return 0;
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
        using var window = new RaylibWindow(w, h);
        // An asked-for size wins over the one remembered.
        var keeper = WindowKeeper.Open(folder, restore: !opts.Extra.ContainsKey("size"));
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
    public LogLevel FileLogLevel()
    {
        var v = Extra.TryGetValue("log", out var given) ? given : Environment.GetEnvironmentVariable("MARBLEFLUME_LOG");
        if (string.IsNullOrEmpty(v)) return LogLevel.Info;
        if (Enum.TryParse<LogLevel>(v, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(v, out _)) return level;
        throw new ArgumentException("--log takes debug, info, warning or error, not \"" + v + "\"");
    }

    /// <summary>The window's size from --size WxH, 540 x 960 by default.</summary>
    public (int w, int h) WindowSize()
    {
        if (!Extra.TryGetValue("size", out var v)) return (540, 960);
        var parts = v.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], out int w) && int.TryParse(parts[1], out int h) && w >= 200 && h >= 200 && w <= 8000 && h <= 8000)
            return (w, h);
        throw new ArgumentException("--size takes WIDTHxHEIGHT, for example 540x960");
    }

    public static Options Parse(string[] args)
    {
        var o = new Options();
        var rest = new List<string>();
        var extra = new Dictionary<string, string>();
        string? command = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--data": o = o with { Data = Next() }; break;
                case "--save": o = o with { Save = Next() }; break;
                case "--seed": o = o with { Seed = Number(a, Next()) }; break;
                case "--region": o = o with { Region = Next() }; break;
                case "--script": o = o with { Script = Next() }; break;
                case "--screenshot": o = o with { Screenshot = Next() }; break;
                case "--frames": o = o with { Frames = Number(a, Next(), min: 1) }; break;
                case "--loading": o = o with { Loading = true }; break;
                case "--now":
                    var nowText = Next();
                    if (!Marbleflume.Platform.WallClock.TryParse(nowText, out var now))
                        throw new ArgumentException("--now takes a local time as YYYY-MM-DDTHH:MM:SS, for example 2026-12-24T09:30:00 (got '" + nowText + "')");
                    o = o with { Now = now };
                    break;
                case "--demo": command = "demo"; break;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal)) extra[a[2..]] = Next();
                    else if (command == null) command = a;
                    else rest.Add(a);
                    break;
            }
        }
        return o with { Command = command ?? "play", Rest = rest, Extra = extra };
    }

    private static int Number(string option, string text, int min = int.MinValue)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        throw new ArgumentException(min == int.MinValue
            ? $"{option} takes a whole number from -2147483648 to 2147483647, not \"{text}\""
            : $"{option} takes a whole number from {min} to 2147483647, not \"{text}\"");
    }
}
