using System.Numerics;
using Marbleflume.Platform;
using Raylib_cs;
using Marbleflume.Presentation;
using PKey = Marbleflume.Platform.Key;

namespace Marbleflume.Desktop;

/// <summary>
/// The desktop window: feeds the scene's screen size and input from raylib, steps the game, draws it, and owns
/// the atlas, the text cache, the sound bank and the haptic shake.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static readonly (KeyboardKey rl, PKey key)[] KeyMap = BuildKeyMap();
    private readonly FontSet fonts;
    private readonly SceneRenderer renderer;
    private readonly DebugOverlay overlay = new();
    private readonly GamepadInput gamepad = new();
    private readonly FramePresenter presenter = new();
    private readonly FramePacer pacer = new();
    private readonly StartupMemory startupMemory = new();
    private readonly bool[] keyHeld = new bool[Enum.GetValues<PKey>().Length];
    private bool pointerHeld;
    private bool disposed;

    /// <summary>Opens a resizable window (no MSAA, V-sync where the driver has it; frames are paced by sleeping, not
    /// by raylib's busy wait) and builds everything drawing needs.</summary>
    public RaylibWindow(int width = 540, int height = 960, string title = "Marbleflume", bool sound = true)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        SoftwareRasteriser.LimitThreads(width, height);
        Raylib.InitWindow(width, height, title);
        // A window that did not open must not be drawn to: that ends in a crash inside the native library.
        if (!Raylib.IsWindowReady()) throw new StartRefusedException("the window could not be opened (no usable display); `run --script FILE` plays without one");
        StartupMemory.WindowOpened();
        Raylib.SetTargetFPS(0);
        Raylib.SetExitKey(KeyboardKey.Null);
        SetIcon();
        fonts = new FontSet();
        Atlas = new SpriteAtlas(fonts);
        Text = new TextCache(fonts, Atlas.Texture);
        renderer = new SceneRenderer(Atlas, Text);
        Text.Uploaded = presenter.SourceChanged;
        Sound = new SoundBank(sound);
        Haptics = new HapticShake { PadConnected = () => Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0) };
        if (!GlfwEvents.Install()) Log.Debug("input: no event hook, polling the mouse and keys");
        StartupMemory.Built();
    }

    /// <summary>The title bar's and task switcher's icon: the launcher's picture.</summary>
    private static void SetIcon()
    {
        var image = Raylib.LoadImageFromMemory(".png", AppIcon.Png(64));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>Refuses, with one clear line, to open a window where there is no display to open it on.</summary>
    public static void CheckDisplay()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new StartRefusedException("no display to open the window on (DISPLAY is not set); `run --script FILE` plays without one");
    }

    public SpriteAtlas Atlas { get; }
    public TextCache Text { get; }
    public SoundBank Sound { get; }
    public HapticShake Haptics { get; }
    public SceneRenderer Renderer => renderer;
    public FramePresenter Presenter => presenter;
    internal FramePacer Pacer => pacer;

    /// <summary>Whether the last frame was painted and shown (false: nothing changed and the window kept its picture).</summary>
    public bool LastFramePresented { get; private set; }

    /// <summary>Colour behind everything, seen only where nothing is drawn.</summary>
    public Raylib_cs.Color ClearColor { get; set; } = new(12, 10, 30, 255);

    public bool ShouldClose => Raylib.WindowShouldClose();

    /// <summary>The outside services with this window's sound and shake; `region` overrides the device's region code.</summary>
    public ServiceSet Services(string? region) => new()
    {
        Sound = Sound,
        Haptics = Haptics,
        ScreenMode = new WindowScreenMode(this),
        Device = string.IsNullOrEmpty(region)
            ? new LocalDevice { PrefersReducedMotion = DesktopMotion.PrefersReduced() }
            : new LocalDevice { RegionCode = region.ToUpperInvariant(), PrefersReducedMotion = DesktopMotion.PrefersReduced() },
    };

    /// <summary>The settings' full-screen switch: the same as F11.</summary>
    private sealed class WindowScreenMode : IScreenMode
    {
        private readonly RaylibWindow window;
        public WindowScreenMode(RaylibWindow window) => this.window = window;
        public bool CanSwitch => true;
        public bool Fullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        public void Toggle() => window.ToggleFullscreen();
    }
    public bool OverlayVisible { get; set; }

    /// <summary>One frame: input into the current scene, a game step of the real time passed (at most 0.1 s), then
    /// the changed parts of the picture repainted and shown, and a sleep until the next frame is due.</summary>
    public void RunFrame(Func<Scene> currentScene, Action<float> step)
    {
        startupMemory.Frame();
        var scene = currentScene();
        FeedScreen(scene);
        if (!ScriptedInput) FeedInput(scene.Input);
        else GlfwEvents.Drain(rawEvents);
        if (DesktopKeys.FullscreenPressed(scene.Input, ScriptedInput)) ToggleFullscreen();
        if (ScriptedInput ? Raylib.IsKeyPressed(KeyboardKey.F3) : scene.Input.GetKeyDown(PKey.F3)) OverlayVisible = !OverlayVisible;
        if (Raylib.IsWindowResized()) presenter.Invalidate();

        float dt = Math.Min(pacer.Delta(), 0.1f);
        step(dt);
        Sound.Update();
        Haptics.Update(dt);

        scene = currentScene();
        FeedScreen(scene);
        // The presenter moves the finished picture: a shaking frame repaints only what changed in it.
        presenter.Shake = PictureShake(scene);
        renderer.Record(scene);
        bool focused = Raylib.IsWindowFocused();
        if (focused != wasFocused) { wasFocused = focused; presenter.Invalidate(); }
        bool overlayChanged = OverlayVisible && overlay.Update(renderer, presenter, Text, pacer);
        System.Numerics.Vector4? overlayArea = null;
        if (OverlayVisible || overlayShown)
        {
            var area = overlay.Area;
            overlayArea = overlayChanged || OverlayVisible != overlayShown ? area : new System.Numerics.Vector4(area.X, area.Y, area.Z, area.Y);
        }
        overlayShown = OverlayVisible;
        bool painted = presenter.Prepare(renderer, overlayArea);
        if (painted)
        {
            Raylib.BeginDrawing();
            presenter.Draw(renderer, ClearColor);
            if (OverlayVisible) overlay.Draw();
            presenter.Show(pacer.Now);
        }
        else
        {
            // Nothing changed: the window keeps its picture; only events are read.
            presenter.Idle(pacer.Now);
        }
        LastFramePresented = painted;
        pacer.Wait();
    }

    private bool overlayShown, wasFocused = true;

    private Scene? effectsScene;
    private Marbleflume.Presentation.EffectsManager? effects;

    /// <summary>
    /// The haptic stand-in's shake plus the game's own (a big cascade, a blast; its manager found once per scene).
    /// With reduced motion the picture holds still: the vibration's shake is a shake like any other.
    /// </summary>
    private System.Numerics.Vector2 PictureShake(Scene scene)
    {
        if (scene != effectsScene)
        {
            effectsScene = scene;
            effects = scene.FindComponent<Marbleflume.Presentation.EffectsManager>("Effects");
        }
        if (effects == null) return Haptics.Offset;
        return effects.uiManager.reducedMotion ? System.Numerics.Vector2.Zero : Haptics.Offset + effects.ShakeOffset;
    }

    private void FeedScreen(Scene scene)
    {
        scene.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        scene.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        // A script plays on whatever the desktop does: windows of other runs on the same screen take the focus,
        // which would pause the game under it. Scripts send the app away with pause-app instead.
        scene.Screen.Focused = ScriptedInput || Raylib.IsWindowFocused();
    }

    private void FeedInput(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        if (GlfwEvents.Installed) FeedQueuedEvents(input);
        else FeedPolledEvents(input);
        // Whatever the events missed (the window lost focus mid-press), the held state ends up as raylib sees it.
        if (pointerHeld && !Raylib.IsMouseButtonDown(MouseButton.Left)) { input.PointerUp(mouse); pointerHeld = false; }
        input.PointerPosition = mouse;
        input.Wheel = Raylib.GetMouseWheelMove();
        input.SecondaryHeld = Raylib.IsMouseButtonDown(MouseButton.Right);
        gamepad.Feed(input);

        // Several raylib keys may share one game key (both Enters, both Shifts): a key is held if any of them is.
        Array.Clear(keyHeld);
        for (int i = 0; i < KeyMap.Length; i++)
            if (Raylib.IsKeyDown(KeyMap[i].rl)) keyHeld[(int)KeyMap[i].key] = true;
        for (int k = 1; k < keyHeld.Length; k++)
        {
            if (keyHeld[k]) input.KeyDown((PKey)k);
            else if (input.GetKey((PKey)k)) input.KeyUp((PKey)k);
        }
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x10000) input.Type((char)cp);
            else
            {
                // Outside the basic plane: hand over the UTF-16 pair.
                int v = cp - 0x10000;
                input.Type((char)(0xD800 + (v >> 10)));
                input.Type((char)(0xDC00 + (v & 0x3FF)));
            }
        }
    }

    /// <summary>F11: a borderless window over the whole monitor, and back.</summary>
    public void ToggleFullscreen()
    {
        Raylib.ToggleBorderlessWindowed();
        presenter.Invalidate();
    }

    /// <summary>Gives the window a new size in pixels, as a player dragging its corner would.</summary>
    public void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        presenter.Invalidate();
    }

    /// <summary>Every button and key event since the last frame, in order, each pointer event where it happened.</summary>
    private void FeedQueuedEvents(InputState input)
    {
        GlfwEvents.Drain(rawEvents);
        for (int i = 0; i < rawEvents.Count; i++)
        {
            var e = rawEvents[i];
            if (e.Kind == GlfwEvents.Kind.Button)
            {
                if (e.Code != (int)MouseButton.Left) continue;
                var at = new Vector2(e.X, e.Y);
                if (e.Action == 1 && !pointerHeld) { input.PointerDown(at); pointerHeld = true; }
                else if (e.Action == 0 && pointerHeld) { input.PointerUp(at); pointerHeld = false; }
            }
            else if (e.Action != 2 && KeyByCode.TryGetValue(e.Code, out var key))
            {
                if (e.Action == 1) input.KeyDown(key); else input.KeyUp(key);
            }
        }
    }

    /// <summary>Without the event hook: the states raylib polled, plus its queue of key presses for quick taps.</summary>
    private void FeedPolledEvents(InputState input)
    {
        var mouse = Raylib.GetMousePosition();
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !pointerHeld) { input.PointerDown(mouse); pointerHeld = true; }
        if (Raylib.IsMouseButtonReleased(MouseButton.Left) && pointerHeld) { input.PointerUp(mouse); pointerHeld = false; }
        for (int code = Raylib.GetKeyPressed(); code > 0; code = Raylib.GetKeyPressed())
        {
            if (!KeyByCode.TryGetValue(code, out var key)) continue;
            input.KeyDown(key);
            // Pressed and already up again: a tap inside one frame.
            if (!Raylib.IsKeyDown((KeyboardKey)code)) input.KeyUp(key);
        }
    }

    private readonly List<GlfwEvents.Raw> rawEvents = new(64);
    private static readonly Dictionary<int, PKey> KeyByCode = BuildKeyByCode();

    private static Dictionary<int, PKey> BuildKeyByCode()
    {
        var d = new Dictionary<int, PKey>();
        foreach (var (rl, key) in KeyMap) d[(int)rl] = key;
        return d;
    }

    /// <summary>A script drives the pointer and keys; the mouse and keyboard are not read.</summary>
    public bool ScriptedInput { get; set; }

    /// <summary>Saves what is on screen now as a PNG at any path.</summary>
    public void Screenshot(string path) => Save(path, presenter.CaptureImage(renderer, ClearColor));

    /// <summary>Saves what the window shows this moment (while the map scrolls, pixels moved rather than painted).</summary>
    public void ScreenshotShown(string path) => Save(path, presenter.CaptureShown());

    private static void Save(string path, Image image)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The game's picture as last painted (the debug overlay is not part of it).
        try
        {
            if (!Raylib.ExportImage(image, full)) Log.Warning("could not write screenshot " + full);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Sound.Dispose();
        presenter.Dispose();
        Text.Dispose();
        Atlas.Dispose();
        fonts.Dispose();
        Raylib.CloseWindow();
    }

    private static (KeyboardKey, PKey)[] BuildKeyMap()
    {
        var list = new List<(KeyboardKey, PKey)>
        {
            (KeyboardKey.Escape, PKey.Escape), (KeyboardKey.Enter, PKey.Enter), (KeyboardKey.KpEnter, PKey.Enter),
            (KeyboardKey.Backspace, PKey.Backspace), (KeyboardKey.Delete, PKey.Delete), (KeyboardKey.Tab, PKey.Tab),
            (KeyboardKey.Space, PKey.Space), (KeyboardKey.Left, PKey.Left), (KeyboardKey.Right, PKey.Right),
            (KeyboardKey.Up, PKey.Up), (KeyboardKey.Down, PKey.Down), (KeyboardKey.LeftShift, PKey.LeftShift),
            (KeyboardKey.RightShift, PKey.LeftShift), (KeyboardKey.LeftControl, PKey.LeftControl), (KeyboardKey.RightControl, PKey.LeftControl),
            (KeyboardKey.LeftAlt, PKey.LeftAlt), (KeyboardKey.RightAlt, PKey.LeftAlt),
            (KeyboardKey.F1, PKey.F1), (KeyboardKey.F2, PKey.F2), (KeyboardKey.F3, PKey.F3), (KeyboardKey.F11, PKey.F11),
            (KeyboardKey.PageUp, PKey.PageUp), (KeyboardKey.PageDown, PKey.PageDown), (KeyboardKey.Home, PKey.Home), (KeyboardKey.End, PKey.End),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, PKey.A + i));
        for (int i = 0; i < 10; i++) { list.Add((KeyboardKey.Zero + i, PKey.D0 + i)); list.Add((KeyboardKey.Kp0 + i, PKey.D0 + i)); }
        return list.ToArray();
    }
}
