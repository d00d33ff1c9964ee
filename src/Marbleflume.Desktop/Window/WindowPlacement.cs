using System.Globalization;
using System.Text.Json;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>The window's size, position and full-screen state, kept between starts in `window.json` of the save folder.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinSize = 200, MaxSize = 8000;

    /// <summary>The placement last saved in the folder; none when there is none or it cannot be used (said in the log, file left alone).</summary>
    public static WindowPlacement? Load(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var r = doc.RootElement;
            var p = new WindowPlacement(r.GetProperty("x").GetInt32(), r.GetProperty("y").GetInt32(),
                r.GetProperty("width").GetInt32(), r.GetProperty("height").GetInt32(), r.GetProperty("fullscreen").GetBoolean());
            if (p.Width < MinSize || p.Height < MinSize || p.Width > MaxSize || p.Height > MaxSize)
                throw new InvalidDataException($"a window of {p.Width} x {p.Height} pixels");
            return p;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path}: not a window placement ({e.Message}); the window opens at its default size");
            return null;
        }
    }

    /// <summary>Writes the placement through a temporary file, so a failed write leaves the last one whole.</summary>
    public bool Save(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var tmp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(tmp, string.Format(CultureInfo.InvariantCulture,
                "{{\"x\": {0}, \"y\": {1}, \"width\": {2}, \"height\": {3}, \"fullscreen\": {4}}}\n", X, Y, Width, Height, Fullscreen ? "true" : "false"));
            File.Move(tmp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"could not keep the window's placement in {path}: {e.Message}");
            return false;
        }
    }
}

/// <summary>
/// The desktop conventions around the game's own frame: the placement remembered between starts, the sound silent while
/// the window is minimised. It follows the window every frame and writes the placement when the game closes.
/// </summary>
public sealed class WindowKeeper
{
    private readonly string folder;
    private WindowPlacement windowed;
    private bool fullscreen;

    private WindowKeeper(string folder, WindowPlacement windowed)
    {
        this.folder = folder;
        this.windowed = windowed;
    }

    /// <summary>Puts the open window where it was last time (unless a size was asked for) and starts following it.</summary>
    public static WindowKeeper Open(string folder, bool restore)
    {
        var saved = restore ? WindowPlacement.Load(folder) : null;
        if (saved != null)
        {
            Raylib.SetWindowSize(saved.Width, saved.Height);
            var (x, y) = OnAMonitor(saved);
            Raylib.SetWindowPosition(x, y);
            if (saved.Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        }
        var keeper = new WindowKeeper(folder, saved ?? Current());
        keeper.Follow();
        return keeper;
    }

    /// <summary>The placement to keep now: in full screen, the window it came from.</summary>
    public WindowPlacement Placement => windowed with { Fullscreen = fullscreen };

    /// <summary>Once a frame.</summary>
    public void Follow(SoundBank? sound = null)
    {
        fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        bool minimised = Raylib.IsWindowMinimized();
        if (!fullscreen && !minimised) windowed = Current();
        if (sound != null) sound.Silenced = minimised;
    }

    public void Save() => Placement.Save(folder);

    private static WindowPlacement Current()
    {
        var p = Raylib.GetWindowPosition();
        return new WindowPlacement((int)p.X, (int)p.Y, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight()), false);
    }

    /// <summary>A window whose monitor has gone comes back on the first one rather than off every screen.</summary>
    private static (int x, int y) OnAMonitor(WindowPlacement p)
    {
        int n = Raylib.GetMonitorCount();
        for (int m = 0; m < n; m++)
        {
            var at = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            // Enough of the title bar on this monitor to grab it.
            if (p.X + 100 > at.X && p.X < at.X + w - 100 && p.Y >= at.Y && p.Y < at.Y + h - 50) return (p.X, p.Y);
        }
        if (n == 0) return (p.X, p.Y);
        var first = Raylib.GetMonitorPosition(0);
        return ((int)first.X + 40, (int)first.Y + 40);
    }
}
