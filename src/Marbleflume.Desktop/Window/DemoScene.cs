/*
 * Builds one fixed scene by hand and runs it in a real window with no game logic behind it. Run
 * opens the window, passes its sound and haptics outputs to Build, then feeds the scene and its
 * Step to the window frame by frame. Build places everything through four small helpers: Sprite
 * and Label for objects in the scene, Panel and Text for the canvas. Along the way it collects the
 * parts that move and hands them to a DemoDriver component, whose Update derives each position,
 * angle, alpha and cue from the frame counter alone.
 */
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Scenes;
using PColor = Marbleflume.Platform.Color;

namespace Marbleflume.Desktop;

/// <summary>
/// A scene that shows every picture, the board look, UI panels and texts in many scripts, so the front end
/// can be checked without the game.
/// </summary>
public static class DemoScene
{
    /// <summary>Opens the window on the demo; writes a screenshot after `frames` frames (0 = run until closed).</summary>
    public static void Run(string? screenshotPath, int frames)
    {
        // The window comes first because its sound and haptics outputs go into the scene's driver.
        // The using declaration keeps it open until Run returns, so the screenshot after the loop
        // still has a live window.
        using var window = new RaylibWindow(540, 960);
        var scene = Build(window.Sound, window.Haptics);
        window.Sound.PlayMusic("mapMusic");
        window.OverlayVisible = true;
        // Both delegates are made once, outside the loop, so no frame allocates a new one. The
        // first returns the same scene on every call, since the demo has no scene changes.
        Func<Scene> current = () => scene;
        Action<float> step = scene.Step;
        int n = 0;
        while (!window.ShouldClose)
        {
            window.RunFrame(current, step);
            n++;
            // Counted after the frame has run, so frames = 3 gives three RunFrame calls unless the
            // window is closed sooner. Zero or a negative value turns the limit off.
            if (frames > 0 && n >= frames) break;
        }
        // Reached after either way out of the loop, so closing the window by hand also writes the
        // picture when a path was given. A null or empty path skips it.
        if (!string.IsNullOrEmpty(screenshotPath)) window.Screenshot(screenshotPath);
    }

    /// <summary>Builds the demo scene: camera, background, a hex board with every special, and a UI.</summary>
    public static Scene Build(ISoundOutput? sound = null, IHaptics? haptics = null)
    {
        // Both outputs may be null: the driver checks them before use, so the scene can be built
        // without a window and then simply plays no cues.
        var scene = new Scene("Demo");
        var camObj = scene.CreateObject("Main Camera");
        var cam = camObj.AddComponent<Camera>();
        cam.orthographicSize = 10.4f;
        scene.MainCamera = cam;

        Sprite(scene, null, "Background", SpriteIds.GameBackground, Vector3.Zero, new Vector2(12.2f, 21f), -100);
        Sprite(scene, null, "WallL", SpriteIds.Wall, new Vector3(-5.78f, 0, 0), new Vector2(0.22f, 21f), 5);
        Sprite(scene, null, "WallR", SpriteIds.Wall, new Vector3(6.28f, 0, 0), new Vector2(0.22f, 21f), 5);

        // Parent of the 11 by 11 cells, whose positions are relative to it; moving this object
        // moves the whole board and the target outline.
        var board = scene.CreateObject("CellBox");
        board.LocalPosition = new Vector3(-0.25f, 7.9f, 0);
        var pulses = new List<ParticleEmitter>();
        SceneObject? hole = null;
        for (int r = 0; r < 11; r++)
            for (int c = 0; c < 11; c++)
            {
                var cell = scene.CreateObject("Cell" + (r * 11 + c), board);
                // Unit-wide cells in a hex layout: odd rows shift right by half a cell, and rows
                // sit 0.866 (about half the square root of 3) apart so neighbouring circles touch.
                // Row 5, column 3 gets local (-1.5, -4.33), which is (-1.75, 3.57) once the
                // board's offset is added.
                cell.LocalPosition = new Vector3(c - 5 + 0.5f * (r % 2), -0.866f * r, 0);
                // A repeatable mix of the six colours, with no random source, so runs can be
                // compared. The division is an integer one: row 3, column 4 gives (15 + 8 + 4) % 6
                // = 3.
                int colour = (r * 5 + c * 2 + (c * r) / 3) % 6;
                if (r < 4)
                {
                    Sprite(scene, cell, "Ball", SpriteIds.Ball(colour), Vector3.Zero, Vector2.One, 0);
                    // The second colour is two steps on from the ball's own, modulo six, so the
                    // two always differ.
                    if ((r + c) % 5 == 0) Sprite(scene, cell, "Duet", SpriteIds.Duet((colour + 2) % 6), Vector3.Zero, Vector2.One, 1);
                }
                else if (r == 4)
                {
                    Sprite(scene, cell, "Ball", SpriteIds.Ball(c % 6), Vector3.Zero, Vector2.One, 0);
                    Sprite(scene, cell, "Symbol", "symbol_" + (c % 6), Vector3.Zero, Vector2.One, 2);
                }
                else if (r == 5)
                {
                    // One entry per column, so the table must keep at least 11 entries.
                    int[] bases = { 0, 1, 4, 3, 0, 1, 4, 3, 0, 1, 4 };
                    var id = SpriteIds.Base(bases[c]);
                    var s = Sprite(scene, cell, "Base", id, Vector3.Zero, Vector2.One, 0);
                    // Value 3 occurs in columns 3 and 7; ??= keeps the first, so only the one in
                    // column 3 is turned by the driver.
                    if (bases[c] == 3) hole ??= s.GameObject;
                }
                else if (r is 6 or 7 or 8)
                {
                    // Three rows of 11 laid end to end, 33 entries in all, indexed by (r - 6) * 11
                    // + c: row 7, column 3 reads entry 14, which is 5. Changing the rows handled
                    // here means resizing the table.
                    int[] overlays = { 0, 1, 2, 3, 4, 14, 15, 16, 17, 18, 19, 20, 21, 22, 5, 8, 11, 13, -1, 2, 4, 14, 0, 3, 17, 21, 16, 18, 20, 1, 22, 19, 15 };
                    int ov = overlays[(r - 6) * 11 + c];
                    Sprite(scene, cell, "Ball", SpriteIds.Ball(colour), Vector3.Zero, Vector2.One, 0);
                    // Values 5 to 13 become a number, the value less 4, in place of a picture: 5
                    // shows "1" and 13 shows "9". A value of -1 fails both tests and leaves the
                    // ball bare.
                    if (ov is >= 5 and <= 13) Label(scene, cell, (ov - 4).ToString(), 0.62f, 3);
                    else if (ov >= 0) Sprite(scene, cell, "Overlay", SpriteIds.Overlay(ov), Vector3.Zero, Vector2.One, 2);
                }
                else if (r == 9)
                {
                    // Columns 0 to 3 show the special balls, column 4 the gray one, and the rest
                    // plain balls. Those from column 5 on also get a duet three colours away, for
                    // example ball 5 with duet 2.
                    string id = c < 4 ? SpriteIds.SpecialBall(c) : c == 4 ? SpriteIds.GrayBubble : SpriteIds.Ball(c % 6);
                    Sprite(scene, cell, "Ball", id, Vector3.Zero, Vector2.One, 0);
                    if (c >= 5) Sprite(scene, cell, "Duet", SpriteIds.Duet((c + 3) % 6), Vector3.Zero, Vector2.One, 1);
                }
                else if (c % 3 == 1)
                {
                    // Row 10 holds no sprites: columns 1, 4, 7 and 10 get an emitter each, four in
                    // total, in the order the driver fires them.
                    var pe = cell.AddComponent<ParticleEmitter>();
                    pe.startColor = ToColor(c % 6);
                    pulses.Add(pe);
                }
            }
        var target = Sprite(scene, board, "Target", SpriteIds.CellOutline, new Vector3(0.5f, -0.866f * 10, 0), Vector2.One, 3);

        // The last id names no picture on purpose, so the row also shows how the front end draws
        // an unknown sprite.
        string[] gallery = { SpriteIds.Star, SpriteIds.StarEmpty, SpriteIds.Coin, SpriteIds.Lock, SpriteIds.Gift, SpriteIds.Hand, SpriteIds.LevelOutline(0), SpriteIds.LevelOutline(1), SpriteIds.LevelOutline(2), SpriteIds.LevelOutline(3), "no_such_sprite" };
        for (int i = 0; i < gallery.Length; i++) Sprite(scene, null, "G" + i, gallery[i], new Vector3(-5 + i, -2.2f, 0), new Vector2(0.9f, 0.9f), 0);
        for (int i = 0; i < 4; i++) Sprite(scene, null, "Reborn" + i, SpriteIds.Reborn(i), new Vector3(-4.6f + i * 1.3f, -3.45f, 0), new Vector2(1.25f, 1.25f), 0);
        Sprite(scene, null, "MapCloud", SpriteIds.Cloud, new Vector3(1.3f, -3.45f, 0), new Vector2(2f, 1f), 0);
        Sprite(scene, null, "Splash", SpriteIds.Splash, new Vector3(3.3f, -3.45f, 0), new Vector2(0.75f, 1.33f), 0);
        Sprite(scene, null, "MapBg", SpriteIds.MapBackground, new Vector3(4.4f, -3.45f, 0), new Vector2(0.75f, 1.33f), 0);
        Sprite(scene, null, "BlackHoleObj", SpriteIds.BlackHole, new Vector3(5.3f, -3.45f, 0), new Vector2(0.9f, 0.9f), 0);

        var shooter = scene.CreateObject("BubbleShooter");
        shooter.LocalPosition = new Vector3(0.25f, -9.3f, 0);
        Sprite(scene, shooter, "Base", SpriteIds.Shooter, Vector3.Zero, new Vector2(1.8f, 1.8f), 6);
        Sprite(scene, shooter, "Loaded", SpriteIds.Ball(3), Vector3.Zero, Vector2.One, 7);
        Sprite(scene, shooter, "Next", SpriteIds.SpecialBall(0), new Vector3(-1.6f, -0.3f, 0), new Vector2(0.7f, 0.7f), 7);
        var dots = new List<SceneObject>();
        // All dots start at the origin; the driver gives them their places along the path at each
        // Update. They have no parent, so those places are scene coordinates.
        for (int i = 0; i < 14; i++)
        {
            var d = Sprite(scene, null, "Dot" + i, SpriteIds.GuideDot, Vector3.Zero, new Vector2(0.28f, 0.28f), 4);
            d.color = ToColor(3);
            dots.Add(d.GameObject);
        }

        BuildUi(scene);

        // The fields must be filled before the driver's first Update. Its pulses list starts out
        // empty, and taking the frame number modulo a count of zero would throw.
        var driver = scene.CreateObject("DemoDriver").AddComponent<DemoDriver>();
        driver.pulses = pulses;
        driver.hole = hole;
        driver.dots = dots;
        driver.target = target;
        driver.sound = sound;
        driver.haptics = haptics;
        return scene;
    }

    private static void BuildUi(Scene scene)
    {
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();

        // Anchors that span the parent make size an addition to that span: -20 leaves the bar 20
        // units narrower than the canvas. The Fill panel below uses the same rule with zero to
        // cover its bar exactly.
        var top = Panel(scene, canvasObj, "TopBar", SpriteIds.PanelDark, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, 10), new Vector2(-20, 190));
        var coin = Panel(scene, top, "Coin", SpriteIds.Coin, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(84, 84));
        Text(scene, top, "Coins", "12,345", 54, TextAlign.Left, new Vector2(0, 0.5f), new Vector2(270, 0), new Vector2(260, 80), PColor.FromHex(0xFFE060), bold: true, outline: PColor.FromHex(0x3A1A00));
        var bar = Panel(scene, top, "ScoreBar", SpriteIds.Bar, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(90, 20), new Vector2(360, 52));
        var fill = Panel(scene, bar, "Fill", SpriteIds.BarFill, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // The null-forgiving operator relies on Panel adding a FillImage to every object it
        // creates.
        fill.GetComponent<FillImage>()!.fillAmount = 0.62f;
        for (int i = 0; i < 3; i++)
            Panel(scene, bar, "Star" + i, i < 2 ? SpriteIds.Star : SpriteIds.StarEmpty, new Vector2(0.45f + i * 0.25f, 0.5f), new Vector2(0.45f + i * 0.25f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(64, 64));
        Text(scene, top, "Score", "Score 48,210", 36, TextAlign.Center, new Vector2(0.5f, 0.5f), new Vector2(90, -48), new Vector2(360, 50), PColor.white, bold: true, outline: PColor.FromHex(0x1A1040));
        var shots = Panel(scene, top, "Shots", SpriteIds.ButtonRound, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(140, 140));
        Text(scene, shots, "ShotsN", "25", 60, TextAlign.Center, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(140, 100), PColor.white, display: true, outline: PColor.FromHex(0x702800));
        _ = coin;

        var panel = Panel(scene, canvasObj, "Popup", SpriteIds.Panel, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, -590), new Vector2(1040, 560));
        Text(scene, panel, "Title", "Level 12", 76, TextAlign.Center, new Vector2(0.5f, 1), new Vector2(0, -64), new Vector2(800, 100), PColor.FromHex(0xFFD040), display: true, outline: PColor.FromHex(0x6A2A00));
        string[] lines = { "안녕하세요 — 레벨을 시작할까요?", "こんにちは、世界！ 你好", "مرحبا بالعالم", "สวัสดีครับ  नमस्ते दुनिया" };
        // A clipping scroll view: its last line is cut at the viewport's lower edge.
        var view = scene.CreateObject("Viewport", panel);
        view.AddComponent<RectTransform>().Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -122), new Vector2(960, 200));
        var content = scene.CreateObject("Content", view);
        var contentRect = content.AddComponent<RectTransform>();
        contentRect.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 240));
        var scroll = view.AddComponent<ScrollRect>();
        scroll.content = contentRect;
        scroll.horizontal = false;
        // Lines are centred at -30, -86, -142 and -198, each 56 high, so the last one spans -170
        // to -226 and crosses the viewport's edge at -200. The content is 240 high, which leaves
        // 40 to scroll.
        for (int i = 0; i < lines.Length; i++)
            Text(scene, content, "L" + i, lines[i], 40, TextAlign.Center, new Vector2(0.5f, 1), new Vector2(0, -30 - i * 56), new Vector2(960, 56), PColor.FromHex(0x4A2A10));
        var para = Text(scene, panel, "Para", "Pop three or more bubbles of one colour. Bubbles that lose their hold on the top row fall and score.", 30, TextAlign.Left, new Vector2(0.5f, 1), new Vector2(0, -420), new Vector2(900, 90), PColor.FromHex(0x6A4A30));
        // Matches the width of the text box given above; change the two together.
        para.wrapWidth = 900;
        string[] buttons = { SpriteIds.ButtonGreen, SpriteIds.ButtonBlue, SpriteIds.ButtonRed, SpriteIds.ButtonYellow };
        string[] labels = { "Play", "Shop", "Quit", "Gift" };
        for (int i = 0; i < 4; i++)
        {
            // Centres fall at -360, -120, 120 and 360, leaving 20 units between buttons 220 wide.
            // The loop takes picture and caption by the same index, so both arrays need four
            // entries in matching order.
            var b = Panel(scene, panel, "Btn" + i, buttons[i], new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-360 + i * 240, -110), new Vector2(220, 120));
            b.AddComponent<Button>();
            Text(scene, b, "Label", labels[i], 44, TextAlign.Center, new Vector2(0.5f, 0.5f), new Vector2(0, 6), new Vector2(200, 80), PColor.white, bold: true, outline: PColor.FromHex(0x202040));
        }
        var close = Panel(scene, panel, "Close", SpriteIds.ButtonRound, new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(-30, -30), new Vector2(100, 100));
        Text(scene, close, "X", "✕", 50, TextAlign.Center, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(100, 100), PColor.white, bold: true, outline: PColor.FromHex(0x702800));
    }

    /// <summary>
    /// Expects an index from 0 to 5, as the callers' % 6 ensures; 5 and anything out of range fall
    /// through to the last colour.
    /// </summary>
    private static PColor ToColor(int colour) => colour switch
    {
        0 => PColor.FromHex(0xF0403A), 1 => PColor.FromHex(0xFFDA2E), 2 => PColor.FromHex(0x6EE05A),
        3 => PColor.FromHex(0x4A78F0), 4 => PColor.FromHex(0xA050F0), _ => PColor.FromHex(0xF57A12),
    };

    /// <summary>
    /// Size goes into the Sprite itself and the object's scale is left alone. The renderer is
    /// returned so that callers can tint it or reach its object.
    /// </summary>
    private static SpriteRenderer Sprite(Scene scene, SceneObject? parent, string name, string id, Vector3 pos, Vector2 size, int order)
    {
        var o = scene.CreateObject(name, parent);
        o.LocalPosition = pos;
        var sr = o.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(id, size.X, size.Y);
        sr.sortingOrder = order;
        return sr;
    }

    private static TextLabel Label(Scene scene, SceneObject parent, string text, float size, int order)
    {
        var o = scene.CreateObject("Count", parent);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.bold = true;
        t.outlineColor = PColor.FromHex(0x101030);
        t.sortingOrder = order;
        return t;
    }

    /// <summary>
    /// The rectangle sets the panel's size, so its Sprite gets an id only. The object is returned
    /// to serve as parent for nested panels and texts.
    /// </summary>
    private static SceneObject Panel(Scene scene, SceneObject parent, string name, string sprite, Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(aMin, aMax, pivot, pos, size);
        var img = o.AddComponent<FillImage>();
        img.sprite = new Sprite(sprite);
        return o;
    }

    /// <summary>
    /// One point serves as both anchors and the pivot is the middle, so pos places the centre of
    /// the box. "Coins" at 270 with width 260 spans 140 to 400 from the bar's left edge, clear of
    /// the coin, which ends at 124.
    /// </summary>
    private static TextLabel Text(Scene scene, SceneObject parent, string name, string text, float size, TextAlign align, Vector2 anchor, Vector2 pos, Vector2 box, PColor colour, bool bold = false, bool display = false, PColor outline = default)
    {
        var o = scene.CreateObject(name, parent);
        var rt = o.AddComponent<RectTransform>();
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), pos, box);
        var t = o.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.color = colour;
        t.bold = bold;
        t.display = display;
        t.outlineColor = outline;
        return t;
    }

    /// <summary>Keeps the demo alive: particles burst, the black hole turns, guide dots drift, cues play.</summary>
    private sealed class DemoDriver : Behaviour
    {
        public List<ParticleEmitter> pulses = new();
        public SceneObject? hole;
        public List<SceneObject> dots = new();
        public SpriteRenderer? target;
        public ISoundOutput? sound;
        public IHaptics? haptics;
        private static readonly string[] Cues = { "popSound", "bubbleSound", "chainSound", "iceSound", "starSound_1", "specialBubbleSound_0", "getSound" };

        protected override void Update()
        {
            int f = Time.frameCount;
            // One emitter every 30 frames, in turn: frames 1, 31, 61 and 91 fire the four, and
            // frame 121 returns to the first.
            if (f % 30 == 1) pulses[(f / 30) % pulses.Count].Play();
            // A cue every 90 frames, starting with the first at frame 45; the seven repeat after
            // 630 frames.
            if (f % 90 == 45 && sound != null) sound.PlayEffect(Cues[(f / 90) % Cues.Length]);
            if (f % 240 == 200) haptics?.Light();
            if (hole != null) hole.LocalRotation = f * 2f;
            // The same point as the shooter's position in Build; if one moves, the other must
            // follow.
            var start = new Vector2(0.25f, -9.3f);
            var end = new Vector2(1.0f, -0.2f);
            float phase = (f % 30) / 30f;
            for (int i = 0; i < dots.Count; i++)
            {
                // Over 30 frames each dot advances one slot, to where the next one began, so the
                // wrap of phase back to 0 looks like an unbroken stream. With 14 dots, t runs from
                // 0 to just under 1.
                float t = (i + phase) / dots.Count;
                var p = Vector2.Lerp(start, end, t);
                dots[i].LocalPosition = new Vector3(p, 0);
            }
            // Alpha swings between 0.2 and 1.0, one pulse taking about 42 frames.
            if (target != null) target.color = PColor.white.WithAlpha(0.6f + 0.4f * MathF.Sin(f * 0.15f));
        }
    }
}
