using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Hosting;

/// <summary>
/// Plays a script headless: one command a line, '#' starts a comment. Output goes to the writer as
/// JSON lines (state) and error lines (bad commands, which are skipped).
/// </summary>
public sealed partial class ScriptRunner
{
    private readonly HeadlessHost host;
    private readonly TextWriter output;

    public ScriptRunner(HeadlessHost host, TextWriter output)
    {
        this.host = host;
        this.output = output;
    }

    public Scene Scene => host.Scene;
    public GameManager Game => host.App.Game!;

    public void Run(TextReader script)
    {
        int lineNo = 0;
        string? line;
        while ((line = script.ReadLine()) != null)
        {
            lineNo++;
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            var parts = Words(line);
            if (parts.Length == 0) continue;
            string? error;
            try { error = Execute(parts); }
            catch (BadNumberException e) { error = e.Message; }
            catch (FormatException) { error = "bad number"; }
            catch (OverflowException) { error = "number out of range"; }
            if (error != null) output.WriteLine($"error: line {lineNo}: {error}: {Cut(line)}");
            if (host.App.QuitRequested) break;
        }
    }

    private static int Int(string s) => int.Parse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);

    /// <summary>A whole number within the bounds the command can use; the refusal names them.</summary>
    private static int Int(string s, int min, int max, string what)
    {
        int v = int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) ? n
            : throw new BadNumberException($"{what} takes a whole number from {min} to {max}, not \"{Cut(s)}\"");
        return v >= min && v <= max ? v : throw new BadNumberException($"{what} takes a whole number from {min} to {max}, not {v}");
    }

    /// <summary>Farther than any point of the screen or the map by far: a number beyond this is a typo, not a place.</summary>
    public const float MaxCoordinate = 1e6f;

    private static float Float(string s, float limit = MaxCoordinate, string what = "a coordinate")
    {
        // NaN and infinity parse, but no pointer or drag can go there; nor to a number past the limit, which overflows later sums.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
            throw new BadNumberException($"{what} is a finite number, not \"{Cut(s)}\"");
        return Math.Abs(v) <= limit ? v : throw new BadNumberException(string.Create(CultureInfo.InvariantCulture, $"{what} lies within -{limit} and {limit}, not {s}"));
    }

    /// <summary>Long input cut for an error line: the line says what was wrong, it need not repeat megabytes.</summary>
    public static string Cut(string s, int max = 80) => Log.Cut(s, max);

    /// <summary>A number a command cannot use; the message names what it takes.</summary>
    private sealed class BadNumberException(string message) : FormatException(message);

    /// <summary>An hour of frames: the longest wait a script line may ask for.</summary>
    public const int MaxWaitFrames = 60 * 60 * 60;

    /// <summary>Runs one command; returns an error text or null.</summary>
    public string? Execute(string[] p)
    {
        switch (p[0])
        {
            case "level":
                if (p.Length != 2) return "usage: level N";
                return StartLevel(Int(p[1], 1, int.MaxValue, "level"));
            case "wait":
                if (p.Length != 2) return "usage: wait N";
                host.Step(Int(p[1], 0, MaxWaitFrames, "wait (frames; an hour at most)"));
                return null;
            case "wait-ready":
                host.RunUntil(ShotReady, 600);
                return null;
            case "state":
                output.WriteLine(State());
                return null;
            default:
                var r = ExecuteScreens(p, out bool handled);
                if (handled) return r;
                r = ExecuteServices(p, out handled);
                return handled ? r : ExecuteMore(p);
        }
    }

    private partial string? ExecuteMore(string[] p);

    /// <summary>Waits until the service start-up has run, then starts level n.</summary>
    private string? StartLevel(int n)
    {
        if (!host.RunUntil(() => Game.sdkInitDone, 1800)) return "start-up did not settle";
        LeaveOpenWindows();
        Game.level = n;
        int setUps = Game.playCount;
        Game.GameStart();
        // The level is set up a moment later; until then the previous level may still look ready to shoot.
        host.RunUntil(() => Game.playCount > setUps || Game.levelErrorMessage != null, 600);
        if (Game.levelErrorMessage != null && !Game.inGame)
        {
            var msg = Game.levelErrorMessage;
            Game.levelErrorMessage = null;
            output.WriteLine("message: " + msg);
            return $"level {n} did not start ({msg})";
        }
        return null;
    }

    private bool ShotReady()
    {
        var s = Game.bubbleShooter;
        return Game.inGame && s.shootAble && !s.bubbleColorChanging && !Game.cellManager.cellMove && s.leftBubbleCount > 0 && !Game.clear;
    }

    /// <summary>The game's state as one JSON object.</summary>
    public string State()
    {
        var gm = Game;
        var ui = host.App.Ui!;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Scene.Time.frameCount);
            w.WriteNumber("level", gm.level);
            w.WriteBoolean("inGame", gm.inGame);
            w.WriteString("window", ui.currentWindow);
            w.WriteNumber("score", gm.score);
            w.WriteNumber("shotsLeft", gm.bubbleShooter.leftBubbleCount);
            w.WriteNumber("goal", gm.cellManager.goalCount);
            w.WriteNumber("coin", gm.coin);
            WriteMore(w);
            WriteScreens(w);
            WriteRewards(w);
            WriteServices(w);
            WriteTutorials(w);
            WriteSettings(w);
            WriteKeys(w);
            var sb = new StringBuilder(1540 * 8);
            var cells = gm.cellManager.cellControlPool;
            for (int i = 0; i < cells.Count; i++)
            {
                if (i > 0) sb.Append(';');
                sb.Append(CellCode(cells[i]));
            }
            w.WriteString("cells", sb.ToString());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    partial void WriteMore(Utf8JsonWriter w);
    partial void WriteRewards(Utf8JsonWriter w);
    partial void WriteSettings(Utf8JsonWriter w);
    partial void WriteKeys(Utf8JsonWriter w);

    /// <summary>The cell in the level table's 7-character code.</summary>
    public static string CellCode(Board.CellControl c)
    {
        var sb = new StringBuilder(7);
        sb.Append(c.BubbleOn ? 'O' : 'X');
        sb.Append(Two(c.specialBubbleNumber[0]));
        sb.Append(Two(c.specialBubbleNumber[1]));
        sb.Append(c.colorNumber[0] < 0 ? '0' : (char)('0' + c.colorNumber[0] % 10));
        sb.Append(c.colorNumber[1] < 0 ? 'x' : (char)('0' + c.colorNumber[1] % 10));
        return sb.ToString();
    }

    private static string Two(int v) => v < 0 ? "-1" : v.ToString("00", CultureInfo.InvariantCulture);
}
