/*
 * Drives the editor from text commands by setting the pointer, keys, fields, toggles and buttons a
 * user would work, and reports back as text. Run cuts each line into words for Execute, which acts
 * directly or through Toggle, Tap, Press and KeyPress and returns null or an error text for Run to
 * print. Apart from hold, release and state, a command normally runs at least one frame so that
 * the app can react to it. The runner keeps nothing between commands: each starts from whatever
 * the earlier ones left in the app, held keys included.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Marbleflume.Editor;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// Plays an editor script on the fixed 1/60 s clock: one command a line, '#' starts a comment. `state` prints the
/// editor as one JSON line; a bad line prints "error: line N: ..." and is skipped.
/// </summary>
public sealed class EditorScriptRunner
{
    private readonly EditorApp app;
    private readonly TextWriter output;
    /// <summary>
    /// Advances everything by one frame. A caller that passes its own delegate must run the app's
    /// frame in it, because the runner then never calls app.Frame itself, and WaitStarted and
    /// calibrate would wait for changes that cannot come.
    /// </summary>
    private readonly Action step;

    /// <summary>Runs on `app` without a window, or with `frame` stepping (and drawing) one frame.</summary>
    public EditorScriptRunner(EditorApp app, TextWriter output, Action? frame = null)
    {
        this.app = app;
        this.output = output;
        step = frame ?? (() => app.Frame(HeadlessHost.FrameTime));
    }

    private EditorManager Editor => app.Editor;
    /// <summary>
    /// Looked up at each use, since the current scene can change during a step; a copy kept across
    /// commands could address the wrong one.
    /// </summary>
    private Scene Scene => app.Current;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) step();
    }

    /// <summary>Steps until the editor's delayed start has run.</summary>
    public void WaitStarted()
    {
        // Gives up silently after ten frames, so Run goes on to the first command even if the
        // editor has not started by then.
        for (int i = 0; i < 10 && !Editor.Started; i++) Step();
    }

    /// <summary>
    /// A failed command prints its error and the script carries on, but only bad and oversized
    /// numbers are caught as exceptions; any other exception ends the run.
    /// </summary>
    public void Run(TextReader script)
    {
        WaitStarted();
        int lineNo = 0;
        string? line;
        while ((line = script.ReadLine()) != null)
        {
            // Counted before blank and comment lines are skipped, so the number in an error
            // matches the line in the script.
            lineNo++;
            int hash = line.IndexOf('#');
            // The cut is made at the first '#' wherever it stands: "level 5 # note" becomes "level
            // 5", and no argument can contain that character.
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string? error;
            try { error = Execute(parts); }
            catch (FormatException) { error = "bad number"; }
            catch (OverflowException) { error = "number out of range"; }
            if (error != null) output.WriteLine($"error: line {lineNo}: {error}: {line}");
            // Checked after each command, so the lines that follow a granted close are not run.
            if (app.QuitRequested) break;
        }
    }

    /// <summary>
    /// Takes digits with an optional leading sign, whatever the machine's culture. "1.5" and
    /// "1,000" throw FormatException and "99999999999" throws OverflowException; Run turns these
    /// into error texts, while a direct caller of Execute has to catch them.
    /// </summary>
    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>Runs one command; returns an error text or null.</summary>
    public string? Execute(string[] p)
    {
        // Expects at least one word in p, which Run ensures by skipping empty lines.
        var em = Editor;
        switch (p[0])
        {
            case "level":
                if (p.Length != 2) return "usage: level N";
                // Parsing and printing again rejects text that is not a number and normalises the
                // rest, so "+07" enters the field as "7". The field must be set before LevelSet is
                // called.
                em.dataInputField[0].text = Int(p[1]).ToString(CultureInfo.InvariantCulture);
                em.LevelSet();
                Step();
                return null;
            case "load":
                if (p.Length != 2) return "usage: load N";
                em.dataInputField[0].text = Int(p[1]).ToString(CultureInfo.InvariantCulture);
                em.LevelSet();
                em.LoadData();
                Step();
                return null;
            case "save":
                em.DataSave();
                Step();
                return null;
            case "toggle":
                if (p.Length != 3) return "usage: toggle NAME INDEX";
                return Toggle(p[1], Int(p[2]));
            case "calibrate":
                // The Calibrate button, then frames until the solver is done (it plays beside them, not in them).
                if (p.Length != 1) return "usage: calibrate";
                em.Calibrate();
                Step();
                var started = DateTime.UtcNow;
                // If Calibrate did not start anything, the loop is skipped and the command still
                // reports no error.
                while (em.Calibrating)
                {
                    // The limit is wall-clock time, not frames, because the solver runs at its own
                    // pace beside them. On a timeout it is cancelled first, so that it does not
                    // run on under the next commands.
                    if (DateTime.UtcNow - started > CalibrationLimit) { em.CalibrateCancel(); return "the calibration did not end within " + CalibrationLimit.TotalMinutes + " minutes"; }
                    // Yields the processor to the solver instead of spinning through frames.
                    Thread.Sleep(5);
                    Step();
                }
                return null;
            case "tap":
                if (p.Length != 2) return "usage: tap CELL";
                return Tap(Int(p[1]));
            case "paint":
            case "erase":
                if (p.Length != 2) return "usage: " + p[0] + " CELL";
                return Press(Int(p[1]), p[0] == "erase");
            case "key":
                if (p.Length != 2) return "usage: key K";
                return KeyPress(p[1]);
            case "hold":
            case "release":
                if (p.Length != 2) return "usage: " + p[0] + " K";
                var k = InputNames.Key(p[1]);
                if (k == Key.None) return "unknown key " + p[1];
                // No frame runs here, so the key's new state is first seen by the next command
                // that steps. That lets a key be held around others: hold K, tap 5, release K.
                if (p[0] == "hold") Scene.Input.KeyDown(k); else Scene.Input.KeyUp(k);
                return null;
            case "field":
                if (p.Length < 2 || p.Length > 3) return "usage: field COLUMN VALUE";
                var f = em.Field(p[1]);
                if (f == null) return "no field for column " + p[1];
                // With no value given, the field is cleared. Arguments are split at spaces, so a
                // value with a space in it makes too many words and gets the usage text.
                f.text = p.Length == 3 ? p[2] : "";
                f.onEndEdit?.Invoke(f.text);
                Step();
                return null;
            case "wheel":
                if (p.Length != 2) return "usage: wheel N";
                // Positive turns the wheel away from the user: towards the top rows.
                Scene.Input.Scroll(Int(p[1]));
                Step();
                return null;
            case "undo":
                em.Undo();
                Step();
                return null;
            case "redo":
                em.Redo();
                Step();
                return null;
            case "click":
                if (p.Length != 2) return "usage: click NAME";
                var b = Scene.FindComponent<Button>(p[1]);
                // Invoke is called without going through the pointer, so the checks that the
                // button is shown and clickable are made here.
                if (b == null || !b.GameObject.ActiveInHierarchy) return "no shown button " + p[1];
                if (!b.interactable) return "button " + p[1] + " cannot be clicked now";
                b.Invoke();
                Step();
                return null;
            case "close":
                // The window's close button.
                app.RequestQuit();
                // If the quit is granted at once, no further frame runs and Run stops; otherwise
                // one frame lets the app respond and the script continues.
                if (!app.QuitRequested) Step();
                return null;
            case "wait":
                if (p.Length != 2) return "usage: wait N";
                Step(Math.Max(0, Int(p[1])));
                return null;
            case "state":
                // Runs no frame, so it shows the app exactly as the last command left it.
                output.WriteLine(State());
                return null;
            default:
                return "unknown command " + p[0];
        }
    }

    /// <summary>
    /// Works only on the arrays named here, so a new toggle array needs its own case. Null means
    /// the click was delivered, not that the toggle changed; state shows the outcome.
    /// </summary>
    private string? Toggle(string name, int index)
    {
        var em = Editor;
        Toggle[]? array = name switch
        {
            "colorCellToggle_0" => em.colorCellToggle_0,
            "colorCellToggle_1" => em.colorCellToggle_1,
            "specialCellToggle_0" => em.specialCellToggle_0,
            "specialCellToggle_1" => em.specialCellToggle_1,
            "cursorToggle" => em.cursorToggle,
            "bookMarkToggle" => em.bookMarkToggle,
            "difficultyToggle" => em.difficultyToggle,
            "itemToggle" => em.itemToggle,
            "rewardItemToggle" => em.rewardItemToggle,
            _ => null,
        };
        if (array == null) return "unknown toggle array " + name;
        if (index < 0 || index >= array.Length) return "no toggle " + index + " in " + name;
        var t = array[index];
        if (!t.GameObject.ActiveInHierarchy) return "toggle " + name + " " + index + " is hidden";
        // A click: the toggle flips unless it cannot be clicked.
        t.OnPointerUp(Vector2.Zero, inside: true);
        Step();
        return null;
    }

    private static readonly TimeSpan CalibrationLimit = TimeSpan.FromMinutes(10);

    /// <summary>Presses and lets go over a cell before a frame runs: a quick click the frame sees only as a press and a release.</summary>
    private string? Tap(int cell)
    {
        var em = Editor;
        // CELL is the index in the editor's pool, counted from 0, not a row and column.
        if (cell < 0 || cell >= em.cellControlPool.Count) return "no cell " + cell;
        // The position below comes from the editor's cells but the camera and input from the
        // current scene, so the two must belong together.
        if (app.Testing) return "the test play is running";
        var pos = Scene.MainCamera!.WorldToScreenPoint(em.cellControlPool[cell].GameObject.Position);
        Scene.Input.PointerDown(pos);
        Scene.Input.PointerUp(pos);
        Step();
        Step();
        return null;
    }

    /// <summary>Puts the cursor's centre over a cell, presses a button for one frame and lets go.</summary>
    private string? Press(int cell, bool erase)
    {
        var em = Editor;
        if (cell < 0 || cell >= em.cellControlPool.Count) return "no cell " + cell;
        if (app.Testing) return "the test play is running";
        var pos = Scene.MainCamera!.WorldToScreenPoint(em.cellControlPool[cell].GameObject.Position);
        // Kept in a local so that the release goes to the same input object as the press, even if
        // the frame between them changes the current scene.
        var input = Scene.Input;
        if (erase)
        {
            input.PointerPosition = pos;
            // The secondary button is a held flag, so the pointer has to be in place first and the
            // flag must be cleared after the frame, or later commands would go on erasing.
            input.SecondaryHeld = true;
            Step();
            input.SecondaryHeld = false;
        }
        else
        {
            input.PointerDown(pos);
            Step();
            input.PointerUp(pos);
        }
        // Gives the app a frame in which the button is up, so that the next press counts as a new
        // one.
        Step();
        return null;
    }

    /// <summary>
    /// Holds the whole combination down for one frame. The keys are let go after it, so the release
    /// is first seen in the next command's frame.
    /// </summary>
    private string? KeyPress(string keys)
    {
        var combo = InputNames.Combo(keys, out var error);
        if (combo == null) return error;
        var input = Scene.Input;
        foreach (var k in combo) input.KeyDown(k);
        // A letter or digit also types its character, unless Control or Alt is held (as the keyboard does).
        string main = keys[(keys.LastIndexOf('+') + 1)..];
        // Takes what follows the last '+': "A+B" gives "B". Without a '+', LastIndexOf returns -1
        // and the whole text is used.
        bool plain = !combo.Contains(Key.LeftControl) && !combo.Contains(Key.LeftAlt);
        if (plain && main.Length == 1 && char.IsAsciiLetterOrDigit(main[0])) input.Type(main[0]);
        Step();
        // Released in reverse order, so the key pressed first is let go last.
        for (int i = combo.Count - 1; i >= 0; i--) input.KeyUp(combo[i]);
        return null;
    }

    /// <summary>The editor as one JSON object.</summary>
    public string State()
    {
        var em = Editor;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            // Counts the editor scene's frames, while the name below is that of the current scene,
            // which may be another.
            w.WriteNumber("frame", em.Scene.Time.frameCount);
            w.WriteString("scene", app.Current.Name);
            w.WriteNumber("level", em.level);
            w.WriteBoolean("levelEdit", em.levelEdit);
            w.WriteBoolean("calibrating", em.Calibrating);
            w.WriteString("message", em.logText.text);
            w.WriteString("labelColor", ColourName(em.levelLabel.color));
            w.WriteStartObject("fields");
            // Pairs columns and fields by index, so FieldColumns needs an entry for each field, in
            // the same order.
            for (int i = 0; i < em.dataInputField.Length; i++) w.WriteString(EditorManager.FieldColumns[i], em.dataInputField[i].text);
            w.WriteEndObject();
            w.WriteStartArray("counters");
            for (int i = 0; i < em.displayCount.Length; i++) w.WriteNumberValue(em.displayCount[i]);
            w.WriteEndArray();
            w.WriteStartObject("brush");
            w.WriteNumber("colorNumber_0", em.colorNumber_0);
            w.WriteNumber("colorNumber_1", em.colorNumber_1);
            w.WriteNumber("specialNumber_0", em.specialNumber_0);
            w.WriteNumber("specialNumber_1", em.specialNumber_1);
            w.WriteNumber("countBubbleCount", em.countBubbleCount);
            w.WriteBoolean("overlayShown", em.specialCellToggleBox_1.ActiveSelf);
            w.WriteBoolean("duetShown", em.colorCellToggleBox_1.ActiveSelf);
            w.WriteEndObject();
            // The leading x is there even when the sequence is empty; entries 1, 1 and 2 give
            // "x112".
            var seq = new StringBuilder("x");
            foreach (var c in em.sequenceBubbleNumber) seq.Append(c);
            w.WriteString("sequence", seq.ToString());
            w.WriteString("item", em.itemData);
            w.WriteString("rewardItem", em.rewardItemData);
            w.WriteNumber("difficulty", em.levelDifficultty);
            w.WriteBoolean("askSave", em.askSaveWindow.ActiveSelf);
            w.WriteBoolean("askTest", em.testAskWindow.ActiveSelf);
            w.WriteNumber("scroll", Math.Round(em.scrollBar.Value, 3));
            w.WriteNumber("undo", em.UndoCount);
            w.WriteNumber("redo", em.RedoCount);
            w.WriteString("cells", em.CellText());
            var game = app.Game;
            // Without a game the three keys below are left out, not written as null, so a reader
            // must allow for their absence.
            if (game != null)
            {
                w.WriteNumber("gameLevel", game.level);
                w.WriteBoolean("inGame", game.inGame);
                var sb = new StringBuilder();
                var cells = game.cellManager.cellControlPool;
                for (int i = 0; i < cells.Count; i++)
                {
                    if (i > 0) sb.Append(';');
                    sb.Append(ScriptRunner.CellCode(cells[i]));
                }
                w.WriteString("gameCells", sb.ToString());
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private static string ColourName(Color c)
    {
        if (c == EditorManager.Yellow) return "yellow";
        if (c == EditorManager.Green) return "green";
        if (c == EditorManager.Red) return "red";
        if (c == Color.white) return "white";
        return "other";
    }
}
