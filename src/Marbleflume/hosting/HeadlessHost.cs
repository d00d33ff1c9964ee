using Marbleflume.Platform;
using Marbleflume.Scenes;

namespace Marbleflume.Hosting;

/// <summary>Runs the game without a window on the fixed 1/60 s clock.</summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(GameContext context, bool startWithLoading = false)
    {
        App = new GameApp(context, startWithLoading);
    }

    public HeadlessHost(GameApp app, Action? frame)
    {
        App = app;
        frameOverride = frame;
    }

    private readonly Action? frameOverride;

    public GameApp App { get; }
    public Scene Scene => App.Current;

    /// <summary>Steps frames of 1/60 s; a window host draws each one too.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // A fault that came every frame stopped the run: no more frames, however many were asked for.
            if (Scene.FaultStopped) return;
            if (frameOverride != null) frameOverride();
            else App.Frame(FrameTime);
        }
    }

    /// <summary>Set by a window host: resizes the real window. Headless, the scene's screen takes the size.</summary>
    public Action<int, int>? ResizeWindow { get; set; }

    /// <summary>Set by a window host: the F11 full-screen switch.</summary>
    public Action? FullscreenWindow { get; set; }

    /// <summary>Set by a window host: saves the last drawn frame as a PNG.</summary>
    public Action<string>? ScreenshotWindow { get; set; }
    /// <summary>Saves what the window shows at this moment (moved pixels included), where there is a window.</summary>
    public Action<string>? ScreenshotShown { get; set; }

    public void Resize(int width, int height)
    {
        if (ResizeWindow != null) { ResizeWindow(width, height); return; }
        Scene.Screen.Width = width;
        Scene.Screen.Height = height;
    }

    /// <summary>Switches full screen; false where there is no window.</summary>
    public bool ToggleFullscreen()
    {
        if (FullscreenWindow == null) return false;
        FullscreenWindow();
        return true;
    }

    /// <summary>Steps until the condition holds; false when maxFrames passed first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>A host over an in-memory store and the given data folder.</summary>
    /// <summary>The wall time a headless host starts at unless told otherwise: a fixed moment, so runs repeat.</summary>
    public static readonly DateTime DefaultNow = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    public static HeadlessHost Create(string dataDir, ISavedStore? store = null, int seed = 1, string region = "US", ServiceSet? services = null, DateTime? now = null)
    {
        var ctx = new GameContext
        {
            Store = store ?? new MemorySavedStore(),
            Resources = new TextResources(dataDir),
            Random = new GameRandom(seed),
            Services = services ?? new ServiceSet { Device = new LocalDevice { RegionCode = region } },
            Clock = WallClock.StartingAt(now ?? DefaultNow),
        };
        return new HeadlessHost(ctx);
    }
}
