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
          bench                      headless benchmark of a full board while aiming
          bench-map                  headless fling through the whole level map and back
          sounds --out DIR           every sound and music loop as WAV files, and a PNG of their waveforms
        options for every command:
          --data DIR   level and text tables      --save DIR   saved store folder
          --seed N     random seed                --region CC  region code (consent)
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
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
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
            case "bench": return Bench.Run(opts);
            case "bench-map": return Bench.Run(opts with { Rest = new List<string> { "map" } });
            case "sounds": return SoundSheet.Run(opts.Extra.GetValueOrDefault("out"));
            case "demo": return DemoEntry(opts);
            case "help": Console.WriteLine(Usage); return 0;
            default: throw new ArgumentException("unknown command " + opts.Command);
        }
    }

    private static int DemoEntry(Options opts)
    {
        DemoScene.Run(opts.Screenshot, opts.Frames);
        return 0;
    }

    internal static SqliteSavedStore OpenStore(Options opts)
    {
        var folder = opts.Save ?? SqliteSavedStore.DefaultFolder();
        return new SqliteSavedStore(Path.Combine(folder, "save.db"));
    }

    internal static GameContext Context(Options opts, ISavedStore store, ServiceSet services, int width, int height) => new()
    {
        Store = store,
        Resources = new TextResources(opts.Data ?? TextResources.DefaultRoot()),
        Random = new GameRandom(opts.Seed ?? Environment.TickCount),
        Services = services,
        Settings = GameSettings.FromEnvironment(),
        ScreenWidth = width,
        ScreenHeight = height,
        Clock = opts.WallClock(),
    };

    private static ServiceSet HeadlessServices(Options opts) => new()
    {
        Device = new LocalDevice { RegionCode = opts.Region ?? LocalDevice.DefaultRegion() },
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
        Log.AddSink(StderrForProblems);
        using var store = opts.Save != null ? OpenStore(opts) : null;
        ISavedStore s = (ISavedStore?)store ?? new MemorySavedStore();
        var ctx = Context(opts, s, HeadlessServices(opts), 540, 960);
        if (opts.Seed == null) ctx = Context(opts with { Seed = 1 }, s, HeadlessServices(opts), 540, 960);
        var host = new HeadlessHost(ctx);
        using var reader = opts.Script == "-" ? Console.In : new StreamReader(opts.Script);
        new ScriptRunner(host, Console.Out).Run(reader);
        return 0;
    }

    private static int StoreCommand(Options opts)
    {
        var a = opts.Rest;
        if (a.Count < 3) throw new ArgumentException("store get KEY TYPE | store set KEY TYPE VALUE");
        using var store = OpenStore(opts);
        string key = a[1], type = a[2];
        if (a[0] == "get")
        {
            if (store.Peek(key) == null) { Console.WriteLine("null"); return 0; }
            Console.WriteLine(type switch
            {
                "int" => store.GetInt(key, 0).ToString(CultureInfo.InvariantCulture),
                "bool" => store.GetBool(key, false) ? "true" : "false",
                "long" => store.GetLong(key, 0).ToString(CultureInfo.InvariantCulture),
                "string" => store.GetString(key, ""),
                _ => throw new ArgumentException("TYPE is int, bool, long or string"),
            });
            return 0;
        }
        if (a[0] == "set" && a.Count >= 4)
        {
            string v = a[3];
            switch (type)
            {
                case "int": store.SetInt(key, int.Parse(v, CultureInfo.InvariantCulture)); break;
                case "bool": store.SetBool(key, bool.Parse(v)); break;
                case "long": store.SetLong(key, long.Parse(v, CultureInfo.InvariantCulture)); break;
                case "string": store.SetString(key, v); break;
                default: throw new ArgumentException("TYPE is int, bool, long or string");
            }
            return 0;
        }
        throw new ArgumentException("store get KEY TYPE | store set KEY TYPE VALUE");
    }

    private static int Play(Options opts)
    {
        var folder = opts.Save ?? SqliteSavedStore.DefaultFolder();
        Directory.CreateDirectory(folder);
        using var logFile = new StreamWriter(Path.Combine(folder, "marbleflume.log"), append: true) { AutoFlush = true };
        Log.AddSink(line => logFile.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line));
        Log.AddSink(StderrForProblems);
        using var store = OpenStore(opts);
        var (w, h) = opts.WindowSize();
        using var window = new RaylibWindow(w, h);
        var local = window.Services(opts.Region);
        string events = Path.Combine(folder, "events.jsonl");
        var services = new ServiceSet
        {
            Sound = local.Sound,
            Haptics = local.Haptics,
            Device = local.Device,
            Analytics = new Services.JsonLinesEvents("analytics", events),
            Attribution = new Services.JsonLinesEvents("attribution", events),
            SocialAppEvents = new Services.JsonLinesEvents("app-events", events),
        };
        var ctx = Context(opts.Script != null && opts.Seed == null ? opts with { Seed = 1 } : opts, store, services, w, h);
        var app = new GameApp(ctx, startWithLoading: (opts.Screenshot == null && opts.Script == null) || opts.Loading);
        if (opts.Script != null)
        {
            // A script plays the game in the window on the fixed clock, then the window closes.
            window.ScriptedInput = true;
            var host = new HeadlessHost(app, () => window.RunFrame(() => app.Current, _ => app.Frame(HeadlessHost.FrameTime)))
            {
                ResizeWindow = window.Resize,
                FullscreenWindow = window.ToggleFullscreen,
            };
            using var reader = opts.Script == "-" ? Console.In : new StreamReader(opts.Script);
            new ScriptRunner(host, Console.Out).Run(reader);
            if (opts.Screenshot != null) window.Screenshot(opts.Screenshot);
            return 0;
        }
        int frame = 0;
        while (!window.ShouldClose && !app.QuitRequested)
        {
            window.RunFrame(() => app.Current, dt => app.Frame(dt));
            frame++;
            if (opts.Screenshot != null && frame >= opts.Frames)
            {
                window.Screenshot(opts.Screenshot);
                break;
            }
        }
        return 0;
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
                case "--seed": o = o with { Seed = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
                case "--region": o = o with { Region = Next() }; break;
                case "--script": o = o with { Script = Next() }; break;
                case "--screenshot": o = o with { Screenshot = Next() }; break;
                case "--frames": o = o with { Frames = int.Parse(Next(), CultureInfo.InvariantCulture) }; break;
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
}
