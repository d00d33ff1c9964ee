/*
 * Runs the level editor in one of three ways, picked from the options. A script without a
 * screenshot runs headless, a script with one drives the frames of a real window, and no script
 * gives the interactive loop. Each way builds its EditorApp from Context, with the same session
 * and the bookmark store Prefs chose. The windowed ways pass RunFrame a lookup of the current
 * scene, not the scene itself, so a scene switched during the step is the one drawn.
 */
using System.Globalization;
using Marbleflume.Editor;
using Marbleflume.Hosting;
using Marbleflume.Platform;
using Marbleflume.Scenes;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>The `editor` command: the level editor in a desktop-sized window, or headless on a script.</summary>
internal static class EditorWindow
{
    public static int Run(Options opts)
    {
        var dataRoot = Path.GetFullPath(opts.Data ?? TextResources.DefaultRoot());
        var levels = Path.GetFullPath(opts.Extra.TryGetValue("levels", out var l) ? l : Path.Combine(dataRoot, "A"));
        if (!Directory.Exists(levels))
        {
            Directory.CreateDirectory(levels);
            Console.Error.WriteLine("made the levels folder " + levels);
        }
        int startLevel = 1;
        // NumberStyles.None takes digits only, so "+3" and "-1" fail to parse, while "0" parses
        // and fails the range check. Without the option the level stays 1.
        if (opts.Extra.TryGetValue("level", out var lv) && (!int.TryParse(lv, NumberStyles.None, CultureInfo.InvariantCulture, out startLevel) || startLevel < 1))
            throw new ArgumentException("--level takes a level number from 1");
        bool wide = opts.Extra.TryGetValue("board", out var board) && board == "wide";
        // A missing option leaves board null, which passes here and means standard.
        if (board != null && board != "wide" && board != "standard") throw new ArgumentException("--board takes standard or wide");

        // Warnings and errors go to stderr, apart from what the script runner writes to stdout.
        Log.AddSink(line =>
        {
            if (line.StartsWith("warning:", StringComparison.Ordinal) || line.StartsWith("error:", StringComparison.Ordinal)) Console.Error.WriteLine(line);
        });
        var session = new EditorSession { testLevel = startLevel };
        if (opts.Script != null && opts.Screenshot == null)
        {
            // Headless: no window, memory bookmarks unless a save folder is named.
            var app = new EditorApp(Context(opts, dataRoot, levels, wide, session, Prefs(opts, scripted: true), new ServiceSet(), 1600, 900));
            using var reader = opts.Script == "-" ? Console.In : new StreamReader(opts.Script);
            new EditorScriptRunner(app, Console.Out).Run(reader);
            return 0;
        }

        var (w, h) = opts.Extra.ContainsKey("size") ? opts.WindowSize() : (1600, 900);
        using var window = new RaylibWindow(w, h, "Marbleflume Editor");
        var services = window.Services(opts.Region);
        var editor = new EditorApp(Context(opts, dataRoot, levels, wide, session, Prefs(opts, scripted: opts.Script != null), services, w, h));
        if (opts.Script != null)
        {
            // Set before the first frame, so RunFrame neither feeds the real mouse and keyboard
            // nor reports a lost focus.
            window.ScriptedInput = true;
            // The step ignores the measured time and advances by a fixed amount, so a slow machine
            // doesn't change what a script plays.
            var runner = new EditorScriptRunner(editor, Console.Out, () => window.RunFrame(() => editor.Current, _ => editor.Frame(HeadlessHost.FrameTime)));
            using var reader = opts.Script == "-" ? Console.In : new StreamReader(opts.Script);
            runner.Run(reader);
            if (opts.Screenshot != null) window.Screenshot(opts.Screenshot);
            return 0;
        }
        int frame = 0;
        bool closing = false;
        while (!editor.QuitRequested)
        {
            // The close button asks first when painting is unsaved; a request that is still standing asks once.
            bool close = window.ShouldClose;
            if (close && !closing) editor.RequestQuit();
            closing = close;
            // A quit granted at once leaves before another frame is run.
            if (editor.QuitRequested) break;
            window.RunFrame(() => editor.Current, dt => editor.Frame(dt));
            if (editor.Testing && Raylib.IsKeyPressed(KeyboardKey.F2)) editor.ReturnToEditor();
            frame++;
            // With Frames at 3, the picture is saved after the third frame and the editor closes.
            if (opts.Screenshot != null && frame >= opts.Frames)
            {
                window.Screenshot(opts.Screenshot);
                break;
            }
        }
        return 0;
    }

    /// <summary>A scripted run keeps its bookmarks in memory unless a save folder is named, so it never changes a designer's.</summary>
    private static IPrefsStore Prefs(Options opts, bool scripted)
    {
        if (scripted && opts.Save == null) return new MemoryPrefsStore();
        var folder = opts.Save ?? SqliteSavedStore.DefaultFolder();
        return new FilePrefsStore(Path.Combine(folder, "editor_prefs.txt"));
    }

    /// <summary>
    /// An explicit seed wins; otherwise a script gets seed 1, so its runs repeat, and interactive
    /// use gets the tick count.
    /// </summary>
    private static EditorContext Context(Options opts, string dataRoot, string levels, bool wide, EditorSession session, IPrefsStore prefs,
        ServiceSet services, int w, int h) => new()
    {
        Resources = new TextResources(dataRoot),
        LevelsFolder = levels,
        Prefs = prefs,
        Random = new GameRandom(opts.Seed ?? (opts.Script != null ? 1 : Environment.TickCount)),
        Services = services,
        Session = session,
        Wide = wide,
        ScreenWidth = w,
        ScreenHeight = h,
    };
}
