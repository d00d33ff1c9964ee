/*
 * Declares the command tree from option and argument objects held in static fields, and turns an
 * argument array into an Options object. Build attaches those objects to Root once, while the
 * class is initialised. Parse runs the parser over Root and reads the values back through the same
 * objects, so a new option has to be attached in Build and also read in Parse before it has an
 * effect. No command does its work here: the caller gets Options to act on, or null and an exit
 * code. LogLevelFromEnvironment stands beside this path and shares only the level check with
 * `--log`.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// The program's commands and options. Everything is checked here, before a command runs or writes anything:
/// an unknown option or a bad value is one line on standard error and exit 2.
/// </summary>
internal static class CommandLine
{
    // Taken by every command.
    private static readonly Option<string> Data = Text("--data", "DIR", "the level and text tables (default: found beside the program or in the system's data folders)");
    private static readonly Option<string> Save = Text("--save", "DIR", "the save folder (default $XDG_DATA_HOME/marbleflume; also MARBLEFLUME_SAVE_DIR)");
    private static readonly Option<string> Config = Text("--config", "DIR", "the folder of config.toml (default $XDG_CONFIG_HOME/marbleflume; also MARBLEFLUME_CONFIG_DIR)");
    /// <summary>
    /// With int.MinValue as the lower bound the range check refuses nothing, so negative seeds are
    /// accepted; only text that is not a 32-bit whole number is turned away.
    /// </summary>
    private static readonly Option<int?> Seed = Number("--seed", "N", "the random seed", int.MinValue);
    /// <summary>
    /// Two ASCII letters in either case pass and are stored in upper case, so `kr` becomes KR while
    /// `K1` and `KOR` are refused. Only the form is checked, not whether such a region exists.
    /// </summary>
    private static readonly Option<string?> Region = Parsed<string?>("--region", "CC",
        "the two-letter region code that decides the consent step (also MARBLEFLUME_REGION; else the system's)",
        v => v.Length == 2 && char.IsAsciiLetter(v[0]) && char.IsAsciiLetter(v[1]) ? v.ToUpperInvariant() : null,
        v => $"--region takes a two-letter region code such as US or KR, not \"{v}\"");
    private static readonly Option<DateTime?> Now = Parsed<DateTime?>("--now", "YYYY-MM-DDTHH:MM:SS",
        "the local wall time at start; it then moves with the game's frames",
        v => WallClock.TryParse(v, out var t) ? t : null,
        v => "--now takes a local time as YYYY-MM-DDTHH:MM:SS, for example 2026-12-24T09:30:00 (got '" + v + "')");
    /// <summary>
    /// Built without Parsed because ParseLogLevel adds its own error to the result, which lets the
    /// environment variable go through the same check and wording.
    /// </summary>
    private static readonly Option<LogLevel?> LogOption = new("--log")
    {
        HelpName = "LEVEL",
        Description = "what the log file takes: debug, info, warning or error (default info; also MARBLEFLUME_LOG)",
        Recursive = true,
        CustomParser = r => ParseLogLevel(r.Tokens.Count > 0 ? r.Tokens[0].Value : "", r),
    };

    // The window's.
    private static readonly Option<string> Size = new("--size")
    {
        HelpName = "WxH",
        Description = "the window's size in pixels, for example 540x960 (else the size it had when last closed)",
        Validators = { r => { var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : ""; if (Options.ParseSize(v) == null) r.AddError("--size takes WIDTHxHEIGHT from 200x200 to 8000x8000, for example 540x960, not \"" + v + "\""); } },
    };
    private static readonly Option<bool> Fullscreen = new("--fullscreen") { Description = "open in full screen (F11 or Alt+Enter switches back)" };
    private static readonly Option<bool> NoSound = new("--no-sound") { Description = "leave the audio device alone: no sound or music" };
    /// <summary>
    /// Not recursive, so it reaches only the commands it is attached to and does not meet the
    /// separate `--script` of `run`.
    /// </summary>
    private static readonly Option<string> Script = Text("--script", "FILE", "play a script of commands, one a line ('-' reads standard input)", recursive: false);
    private static readonly Option<string> Screenshot = Text("--screenshot", "FILE", "save the last frame as a PNG and close", recursive: false);
    /// <summary>
    /// The default of 120 is filled in by Parse; here an absent option stays null.
    /// </summary>
    private static readonly Option<int?> Frames = Number("--frames", "N", "with --screenshot: the frames to run first (default 120)", 1, recursive: false);
    private static readonly Option<bool> Loading = new("--loading") { Description = "show the loading screen even with --screenshot or --script", Hidden = true };
    private static readonly Option<bool> Demo = new("--demo") { Hidden = true };

    /// <summary>
    /// A second object under the same name, because `run` cannot do without a script while the
    /// window and the editor can. Parse has to choose between the two by command name.
    /// </summary>
    private static readonly Option<string> RunScript = Text("--script", "FILE", "the script, one command a line ('-' reads standard input)", recursive: false);
    private static readonly Option<string> Out = Text("--out", "DIR", "the folder the WAV files and the sheet go to", recursive: false);
    private static readonly Option<string> Levels = Text("--levels", "DIR", "the folder level files are saved to and loaded from (default data/A)", recursive: false);
    private static readonly Option<int?> Level = Number("--level", "N", "the level the editor opens on (default 1)", 1, recursive: false);
    private static readonly Option<string> Board = new("--board") { HelpName = "standard|wide", Description = "wide: the wide board of 30 rows of 61" };

    /// <summary>
    /// The argument objects are shared between sibling commands (`store get` and `store set` both
    /// hold this one), so Parse can ask for each once, whichever command was given.
    /// </summary>
    private static readonly Argument<string> Key = new("KEY") { Description = "a saved key, for example COIN" };
    private static readonly Argument<string> Type = new("TYPE") { Description = "int, bool, long or string" };
    private static readonly Argument<string> Value = new("VALUE");
    private static readonly Argument<string> File = new("FILE");
    private static readonly Argument<string> TablePath = new("FILE|DIR") { Description = "a level table, or a folder searched for LevelData_*.csv" };
    private static readonly Argument<string?> BenchWhat = new("what") { Arity = ArgumentArity.ZeroOrOne, Hidden = true };

    /// <summary>The version the map's corner shows ("ver.1.0.0").</summary>
    public static string Version => typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The command tree; the root command plays.</summary>
    public static RootCommand Root { get; } = Build();

    /// <summary>
    /// Runs inside the static initializer of Root. Static fields are set in the order they are
    /// written, so every option or argument used here must be declared above Root; one declared
    /// below it would still be null.
    /// </summary>
    private static RootCommand Build()
    {
        // Makes any other word a parse error, so later code sees only these two values or null.
        Board.AcceptOnlyFromAmong("standard", "wide");
        BenchWhat.AcceptOnlyFromAmong("map", "cascade");
        RunScript.Required = true;
        Out.Required = true;

        var root = new RootCommand("Marbleflume, a bubble shooter. Without a command it opens the game in a window.");
        // These options are recursive, so attaching them to the root is enough for `bench --seed
        // 7` to be understood as well as `--seed 7 bench`.
        foreach (var o in new Option[] { Data, Save, Config, Seed, Region, Now, LogOption }) root.Options.Add(o);
        Window(root);
        root.Options.Add(Demo);

        var play = new Command("play", "the game in a window (the default)");
        // The root and `play` hold the same window options, so the game takes them with or without
        // the command's name, and Parse reads them in one way.
        Window(play);
        root.Subcommands.Add(play);

        root.Subcommands.Add(new Command("run", "the game headless on a script, printing JSON lines") { RunScript });

        var store = new Command("store", "read or write one saved value; never starts the game");
        store.Subcommands.Add(new Command("get", "print a saved value, or null for a key never written") { Key, Type });
        store.Subcommands.Add(new Command("set", "write a saved value") { Key, Type, Value });
        root.Subcommands.Add(store);

        var save = new Command("save", "copy the save out, or put a checked copy in its place");
        save.Subcommands.Add(new Command("export", "a copy of the save in a new file (safe beside a running game)") { File });
        save.Subcommands.Add(new Command("import", "check FILE whole, keep the current save beside it and put the copy in its place; the game must be closed") { File });
        root.Subcommands.Add(save);

        var levels = new Command("levels", "level tables for designers");
        levels.Subcommands.Add(new Command("check", "read each table as the game does: one line per fault (file, column, why), exit 1 when any is bad") { TablePath });
        root.Subcommands.Add(levels);

        root.Subcommands.Add(new Command("bench", "headless benchmark: a full board while aiming") { BenchWhat });
        root.Subcommands.Add(new Command("bench-map", "headless fling through the whole level map and back"));
        root.Subcommands.Add(new Command("bench-window", "a scripted minute in the window; one line per phase") { Size });
        root.Subcommands.Add(new Command("sounds", "every sound cue and music loop as WAV files, and a sheet of their waveforms") { Out });
        root.Subcommands.Add(new Command("editor", "the level editor in a 1600 x 900 window, or headless on a script") { Levels, Level, Board, Script, Screenshot, Size });
        root.Subcommands.Add(new Command("demo") { Hidden = true });
        // For the installer: the launcher's icons, painted as the window's.
        var iconsOut = Text("--out", "DIR", "the folder the hicolor icon folders go to", recursive: false);
        // This option is local to Build, so Parse has no field for it and finds it by its name on
        // the `icons` command.
        iconsOut.Required = true;
        var icons = new Command("icons", "the game's icon as PNG files, 16 to 256 pixels") { Hidden = true };
        icons.Options.Add(iconsOut);
        root.Subcommands.Add(icons);
        root.Subcommands.Add(new Command("help", "the same as --help") { Hidden = true });
        // Commands run through Program once everything is checked; the marker only tells them from --help and --version.
        Mark(root);
        return root;
    }

    /// <summary>
    /// Walks the finished tree, so commands must be added before it is called. Groups such as
    /// `store` get no action, which makes the parser refuse `store` without a subcommand. The root
    /// has subcommands too but is marked all the same, because a bare command line is valid and
    /// means play.
    /// </summary>
    private static void Mark(Command c)
    {
        if (c.Subcommands.Count == 0 || c is RootCommand) c.SetAction(_ => 0);
        foreach (var sub in c.Subcommands) Mark(sub);
    }

    private static void Window(Command c)
    {
        foreach (var o in new Option[] { Size, Fullscreen, NoSound, Script, Screenshot, Frames, Loading }) c.Options.Add(o);
    }

    /// <summary>
    /// The value is passed on as typed, with no check of its own; an option that was not given
    /// reads as null.
    /// </summary>
    private static Option<string> Text(string name, string helpName, string description, bool recursive = true) =>
        new(name) { HelpName = helpName, Description = description, Recursive = recursive };

    /// <summary>
    /// Only digits with an optional leading sign are read, independent of the system's language:
    /// `+5` passes, while `1,000`, ` 5` and `3000000000` (too large for an int) are refused. With a
    /// minimum of 1, `0` parses but fails the range check and gets the same message.
    /// </summary>
    private static Option<int?> Number(string name, string helpName, string description, int min, bool recursive = true) =>
        Parsed<int?>(name, helpName, description,
            v => int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min ? n : null,
            v => $"{name} takes a whole number from {min.ToString(CultureInfo.InvariantCulture)} to 2147483647, not \"{v}\"", recursive);

    /// <summary>An option whose value is read by `parse` (null: refused, with the line `refusal` gives).</summary>
    private static Option<T> Parsed<T>(string name, string helpName, string description, Func<string, T> parse, Func<string, string> refusal, bool recursive = true) => new(name)
    {
        HelpName = helpName,
        Description = description,
        Recursive = recursive,
        CustomParser = r =>
        {
            var v = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            var value = parse(v);
            // Null is the only sign of refusal, so T has to be a type that can hold it, such as
            // `int?`; with plain `int` this test could never be true and a bad value would pass as
            // 0.
            if (value is null) r.AddError(refusal(v));
            return value;
        },
    };

    /// <summary>
    /// Reports a bad level in one of two ways: as a parse error when there is a result to attach it
    /// to, or as an ArgumentException when the value came from the environment and `r` is null.
    /// </summary>
    private static LogLevel? ParseLogLevel(string v, ArgumentResult? r)
    {
        // Enum.TryParse also reads numbers, so `1` would pass as whichever level has that value;
        // the int.TryParse test refuses it and leaves only names, in any case.
        if (Enum.TryParse<LogLevel>(v, ignoreCase: true, out var level) && Enum.IsDefined(level) && !int.TryParse(v, out _)) return level;
        var message = "--log takes debug, info, warning or error, not \"" + v + "\"";
        if (r == null) throw new ArgumentException(message);
        r.AddError(message);
        return null;
    }

    /// <summary>A level from MARBLEFLUME_LOG; a bad one is a bad argument too.</summary>
    public static LogLevel? LogLevelFromEnvironment()
    {
        var v = Environment.GetEnvironmentVariable("MARBLEFLUME_LOG");
        // Unset and empty both mean no choice and give null, so only a non-empty bad value throws.
        return string.IsNullOrEmpty(v) ? null : ParseLogLevel(v, null);
    }

    private static readonly ParserConfiguration Parsing = new() { ResponseFileTokenReplacer = null };

    /// <summary>
    /// The options, or the exit code when the command line was answered here: 0 after --help or --version,
    /// 2 after one line naming what is wrong.
    /// </summary>
    public static Options? Parse(string[] args, TextWriter output, TextWriter errors, out int exit)
    {
        exit = 0;
        var result = Root.Parse(args, Parsing);
        if (result.Errors.Count > 0)
        {
            // One line, whatever the parser's message looks like.
            errors.WriteLine("error: " + string.Join(' ', result.Errors[0].Message.Split((char[])['\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries)) + " (see: " + Root.Name + " --help)");
            exit = 2;
            return null;
        }
        var command = result.CommandResult.Command;
        // Without errors, the result carries the command's own action from Mark unless an option
        // such as `--help` or `--version` put its own in place; a difference therefore means the
        // parser should answer.
        bool asked = result.Action != command.Action;
        if (asked || command.Name == "help")
        {
            // The `help` command has no text of its own, so `--help` is parsed afresh against the
            // root and that result is invoked.
            var answer = command.Name != "help" ? result : Root.Parse(new[] { "--help" }, Parsing);
            exit = answer.Invoke(new InvocationConfiguration { Output = output, Error = errors });
            return null;
        }
        var names = new List<string>();
        // Climbs from the innermost command to the root, inserting at the front so the outermost
        // name comes first. For `store set COIN int 5` names is store, set; the command becomes
        // `store` and rest starts with `set`.
        for (var c = result.CommandResult; c != null && c.Command != Root; c = c.Parent as CommandResult) names.Insert(0, c.Command.Name);
        string name = names.Count > 0 ? names[0] : "play";
        var rest = new List<string>(names.Skip(1));
        // The array's order is the order in rest, so the example continues as set, COIN, int, 5.
        // Arguments of other commands have no result and add nothing.
        foreach (var a in new Argument[] { Key, Type, Value, File, TablePath, BenchWhat })
            if (result.GetResult(a) is ArgumentResult ar) foreach (var t in ar.Tokens) rest.Add(t.Value);

        var extra = new Dictionary<string, string>(StringComparer.Ordinal);
        // Only options that were given get a key, so a missing key in extra tells the reader to
        // use its own default.
        void Keep(Option<string> o, string key) { if (result.GetValue(o) is string v) extra[key] = v; }
        Keep(Config, "config");
        Keep(Size, "size");
        Keep(Out, "out");
        // Stores the icon folder under the same key as the `--out` of `sounds`, so both commands
        // read it alike.
        if (result.CommandResult.Command.Name == "icons" && result.CommandResult.Command.Options.FirstOrDefault(o => o.Name == "--out") is Option<string> io && result.GetValue(io) is string iconDir)
            extra["out"] = iconDir;
        Keep(Levels, "levels");
        Keep(Board, "board");
        if (result.GetValue(Level) is int level) extra["level"] = level.ToString(CultureInfo.InvariantCulture);
        if (result.GetValue(LogOption) is LogLevel log) extra["log"] = log.ToString().ToLowerInvariant();

        // Options the command does not take read as null or false here. `--demo` on the root
        // overrides the command name, so it leads to the same place as the `demo` command.
        return new Options
        {
            Command = result.GetValue(Demo) ? "demo" : name,
            Data = result.GetValue(Data),
            Save = result.GetValue(Save),
            Seed = result.GetValue(Seed),
            Region = result.GetValue(Region),
            Script = name == "run" ? result.GetValue(RunScript) : result.GetValue(Script),
            Screenshot = result.GetValue(Screenshot),
            Frames = result.GetValue(Frames) ?? 120,
            Loading = result.GetValue(Loading),
            Fullscreen = result.GetValue(Fullscreen),
            NoSound = result.GetValue(NoSound),
            Now = result.GetValue(Now),
            Rest = rest,
            Extra = extra,
        };
    }
}
