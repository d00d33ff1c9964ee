using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Presentation;
using Raylib_cs;
using PColor = Marbleflume.Platform.Color;
using RColor = Raylib_cs.Color;

namespace Marbleflume.Desktop;

/// <summary>
/// Turns a scene into the frame's list of quads: the world through the main camera (sorted by sorting order, then
/// hierarchy order), then the UI canvas in hierarchy order. Everything comes from the one atlas texture, with
/// premultiplied alpha. The list is drawn by <see cref="FramePresenter"/>, which repaints only what changed.
/// Drawing is retained: the world and the canvas each keep their quads from the frame before and emit again only
/// those of invalidated nodes (<see cref="RetainedQuads{T}"/>); a frame in which nothing changed keeps its list.
/// </summary>
public sealed class SceneRenderer
{
    private const int ParticleFrames = 24; // about 0.4 s at 60 fps

    private readonly SpriteAtlas atlas;
    private readonly TextCache text;
    private readonly Texture2D texture;
    private readonly RetainedQuads<QuadCommand> world = new(), canvas = new();
    private readonly WorldEmitter worldEmitter;
    private readonly CanvasEmitter canvasEmitter;
    private RetainedQuads<QuadCommand> target = null!;
    private int order;
    // World quads sorted by order, then by their place in the hierarchy: keys hold both, so the sort is stable.
    private long[] sortKeys = new long[4096];
    private QuadCommand[] sortedWorld = new QuadCommand[4096];
    private int sortedWorldCount;

    // Frame geometry.
    private int screenW, screenH;
    private Vector2 camPos;
    private float ppu;
    private float canvasScale;
    private Vector2 offset;
    private Vector4 uiClip;
    private static readonly Vector4 NoClip = new(float.MinValue, float.MinValue, float.MaxValue, float.MaxValue);

    public SceneRenderer(SpriteAtlas atlas, TextCache text)
    {
        this.atlas = atlas;
        this.text = text;
        texture = atlas.Texture;
        worldEmitter = new WorldEmitter(this);
        canvasEmitter = new CanvasEmitter(this);
    }

    /// <summary>Extra pixel offset for the whole picture (the haptic shake).</summary>
    public Vector2 Shake { get; set; }

    public int Quads => commandCount;
    public Texture2D Texture => texture;
    public int ScreenWidth => screenW;
    public int ScreenHeight => screenH;

    private QuadCommand[] commands = new QuadCommand[4096];
    private int commandCount;

    /// <summary>This frame's quads in drawing order.</summary>
    public ReadOnlySpan<QuadCommand> Commands => commands.AsSpan(0, commandCount);

    /// <summary>False when the last <see cref="Record"/> kept the list of the frame before it as it was.</summary>
    public bool Changed { get; private set; } = true;

    /// <summary>Scene nodes looked at by the last frame, and those whose quads it emitted again.</summary>
    public int NodesVisited => world.Visited + canvas.Visited;
    public int NodesEmitted => world.Emitted + canvas.Emitted;

    // What every quad of a list depends on; a change emits the whole list again.
    private Scene? lastScene;
    private SceneObject? lastCanvasObject, lastCameraObject, canvasObject, worldCamera;
    private int lastScreenW, lastScreenH, lastEvictions = -1;
    private float lastCanvasScale, lastPpu;
    private Vector2 lastCanvasOffset, lastWorldOffset, lastCamPos;
    private bool lastColourSymbols, canvasDrawn, worldDrawn;
    private readonly List<(ParticleEmitter emitter, SceneObject node)> bursts = new();
    private int emitLayer;
    private (bool cut, Rectangle src, Rectangle dst) whole;
    private ScrollLayer[] layers = new ScrollLayer[8];
    private Vector2[] rawOrigins = new Vector2[8];
    private int layerCount;
    // Each view's content corner of the frame before, unrounded, to tell a view whose content is moving.
    private (int id, Vector2 origin)[] lastOrigins = new (int, Vector2)[8];
    private int lastOriginCount;
    // Added to every canvas point of the node being drawn: the rounding of the moving content it belongs to.
    private Vector2 nodeShift;
    private bool rounded;
    // The whole-pixel top edge of the moving content the node being drawn belongs to (NaN: none), and where each of
    // its texts sat below that edge: a text halfway between two pixels would otherwise hop between them as a float's
    // rounding tips, and no longer match the moved pixels.
    private float movingTop = float.NaN;
    private readonly Dictionary<TextLabel, float> textRows = new(ReferenceEqualityComparer.Instance);

    /// <summary>True when a scroll view's content was drawn at a whole-pixel corner this frame because it moved. Its
    /// quads then move by exactly as many pixels as the content's corner, so the window's pixels can be moved with
    /// it and match a fresh picture; the first frame at rest draws it where it really is.</summary>
    public bool Rounded => rounded;

    /// <summary>The scroll view most of this frame's quads move with (Id 0: none).</summary>
    public ScrollLayer Layer { get; private set; }

    /// <summary>Notes a clipping scroll view; true when its content is moving, with the shift that puts the content
    /// on whole pixels and where its top edge then is.</summary>
    private bool LayerEntered(int id, Vector4 clip, RectTransform? content, out Vector2 round, out float top)
    {
        bool moving = false;
        var origin = new Vector2(float.NaN, float.NaN);
        round = Vector2.Zero;
        if (content != null)
        {
            var (min, size) = content.CanvasRect;
            origin = CanvasToScreen(min.X, min.Y + size.Y);
            for (int i = 0; i < lastOriginCount; i++)
            {
                if (lastOrigins[i].id != id) continue;
                if (lastOrigins[i].origin != origin)
                {
                    round = new Vector2(MathF.Round(origin.X) - origin.X, MathF.Round(origin.Y) - origin.Y);
                    rounded = moving = true;
                }
                break;
            }
        }
        var l = new ScrollLayer(id, clip.X, clip.Y, clip.Z, clip.W, origin.X + round.X, origin.Y + round.Y);
        int k = 0;
        while (k < layerCount && layers[k].Id != id) k++;
        if (k == layerCount)
        {
            if (layerCount == layers.Length) { Array.Resize(ref layers, layerCount * 2); Array.Resize(ref rawOrigins, layerCount * 2); }
            layerCount++;
        }
        layers[k] = l;
        rawOrigins[k] = origin;
        top = l.OriginY;
        return moving;
    }

    private void SaveOrigins()
    {
        if (lastOrigins.Length < layerCount) Array.Resize(ref lastOrigins, layers.Length);
        for (int i = 0; i < layerCount; i++) lastOrigins[i] = (layers[i].Id, rawOrigins[i]);
        lastOriginCount = layerCount;
    }

    /// <summary>The layer with the most quads in the list.</summary>
    private ScrollLayer MainLayer()
    {
        int best = -1, bestCount = 0;
        for (int i = 0; i < layerCount; i++)
        {
            int id = layers[i].Id, n = 0;
            for (int k = 0; k < commandCount; k++) if (commands[k].Layer == id) n++;
            if (n > bestCount) { bestCount = n; best = i; }
        }
        return best < 0 ? default : layers[best];
    }

    /// <summary>Builds this frame's quad list; nothing is drawn yet. The canvas is recorded first: where it covers
    /// the screen with an opaque picture (the map), the world behind it is not walked at all.</summary>
    public void Record(Scene scene)
    {
        screenW = Raylib.GetScreenWidth();
        screenH = Raylib.GetScreenHeight();
        offset = Shake;
        text.NextFrame();
        colourSymbols = scene.ColourSymbols;
        int frame = scene.Time.frameCount;
        AnimateBursts(frame);
        bool sameFrame = scene == lastScene && screenW == lastScreenW && screenH == lastScreenH && text.Evictions == lastEvictions;
        bool still = sameFrame && !scene.DrawInvalid && !GeometryMoved(scene);
        if (still && !rounded)
        {
            Changed = false;
            return;
        }
        Changed = true;
        SaveOrigins();
        bool wasRounded = rounded;
        rounded = false;
        int evictions = text.Evictions;
        // Content drawn rounded last frame and not moving now is drawn again where it really is.
        Rebuild(scene, frame, everything: !sameFrame || still);
        if (wasRounded && !rounded && !still && sameFrame) Rebuild(scene, frame, everything: true);
        if (!rounded) textRows.Clear();
        if (text.Full)
        {
            // A text found the cache full: one whole pass asks for every text in sight, the others make room, and a
            // second pass draws what did not fit. What is shown keeps its place in the cache, so it is not drawn again.
            Rebuild(scene, frame, everything: true);
            text.Sweep();
            Rebuild(scene, frame, everything: true);
        }
        // A text that did not fit the cache emptied it: quads kept from before point at pictures no longer there.
        if (text.Evictions != evictions) Rebuild(scene, frame, everything: true);
        lastScene = scene;
        lastScreenW = screenW;
        lastScreenH = screenH;
        lastEvictions = text.Evictions;
        lastCanvasObject = scene.MainCanvas?.GameObject;
        lastCameraObject = scene.MainCamera?.GameObject;
        scene.DrawValidated();
    }

    /// <summary>The camera, the canvas scale, the shake or the colour symbols moved every quad.</summary>
    private bool GeometryMoved(Scene scene)
    {
        var c = scene.MainCanvas;
        if (c?.GameObject != lastCanvasObject || (c != null && (c.Scale != lastCanvasScale || offset != lastCanvasOffset))) return true;
        var cam = scene.MainCamera;
        if (cam?.GameObject != lastCameraObject) return true;
        if (!worldDrawn || cam == null) return false;
        var p = cam.GameObject.Position;
        return new Vector2(p.X, p.Y) != lastCamPos || WorldPpu(cam) != lastPpu || offset != lastWorldOffset || colourSymbols != lastColourSymbols;
    }

    private float WorldPpu(Camera cam) => screenH / (2f * Math.Max(0.01f, cam.orthographicSize));

    private void Rebuild(Scene scene, int frame, bool everything)
    {
        this.frame = frame;
        if (everything) layerCount = 0;
        int canvasCount = DrawCanvas(scene, everything);
        commandCount = 0;
        var canvasQuads = canvas.Quads[..canvasCount];
        if (LastCover(canvasQuads) < 0)
        {
            DrawWorld(scene, everything);
            Append(sortedWorld.AsSpan(0, sortedWorldCount));
        }
        else worldDrawn = false;
        Append(canvasQuads);
        DropHidden(LastCover(Commands));
        Layer = MainLayer();
    }

    private int frame;

    private void Append(ReadOnlySpan<QuadCommand> from)
    {
        if (commandCount + from.Length > commands.Length) Array.Resize(ref commands, Math.Max(commandCount + from.Length, commands.Length * 2));
        from.CopyTo(commands.AsSpan(commandCount));
        commandCount += from.Length;
    }

    /// <summary>Bursts play for a fixed number of frames: their nodes are drawn anew on each, and once after.</summary>
    private void AnimateBursts(int frame)
    {
        for (int i = bursts.Count - 1; i >= 0; i--)
        {
            var (pe, node) = bursts[i];
            node.Invalidate(Invalidation.DrawNode);
            if (!pe.IsAttached || frame - pe.playFrame >= ParticleFrames || frame < pe.playFrame) bursts.RemoveAt(i);
        }
    }

    private void BurstShown(ParticleEmitter pe, SceneObject node)
    {
        for (int i = 0; i < bursts.Count; i++) if (bursts[i].emitter == pe) return;
        bursts.Add((pe, node));
    }

    /// <summary>The last quad that covers the whole screen opaquely, or -1.</summary>
    private int LastCover(ReadOnlySpan<QuadCommand> quads) => LastCover(quads, 0, 0, screenW, screenH);

    /// <summary>The last quad whose solid part holds the whole of a rectangle, or -1: nothing before it shows there.</summary>
    public static int LastCover(ReadOnlySpan<QuadCommand> quads, float x0, float y0, float x1, float y1)
    {
        for (int k = quads.Length - 1; k >= 0; k--)
        {
            ref readonly var c = ref quads[k];
            if (c.Covers && c.CX0 <= x0 && c.CY0 <= y0 && c.CX1 >= x1 && c.CY1 >= y1) return k;
        }
        return -1;
    }

    /// <summary>Quads under an opaque full-screen quad can never be seen: they are neither drawn nor compared.</summary>
    private void DropHidden(int cover)
    {
        if (cover <= 0) return;
        Array.Copy(commands, cover, commands, 0, commandCount - cover);
        commandCount -= cover;
    }

    // ---- world ----------------------------------------------------------------------------------------------

    private void DrawWorld(Scene scene, bool everything)
    {
        var cam = scene.MainCamera;
        if (cam == null || !cam.GameObject.ActiveInHierarchy)
        {
            sortedWorldCount = 0;
            worldDrawn = false;
            return;
        }
        var p = cam.GameObject.Position;
        camPos = new Vector2(p.X, p.Y);
        ppu = WorldPpu(cam);
        // A world last drawn under another camera place, or not drawn at all (the map covered it), is drawn whole.
        everything |= !worldDrawn || cam.GameObject != worldCamera || camPos != lastCamPos || ppu != lastPpu || offset != lastWorldOffset || colourSymbols != lastColourSymbols;
        if (!everything && !scene.DrawInvalid) return;
        worldCamera = cam.GameObject;
        lastCamPos = camPos;
        lastPpu = ppu;
        lastWorldOffset = offset;
        lastColourSymbols = colourSymbols;
        worldDrawn = true;
        target = world;
        world.Build(scene, null, scene.MainCanvas?.GameObject, worldEmitter, everything);
        SortWorld();
    }

    /// <summary>Orders the world's quads by sorting order; quads of one order keep their hierarchy order.</summary>
    private void SortWorld()
    {
        var quads = world.Quads;
        int n = quads.Length;
        if (sortKeys.Length < n) { sortKeys = new long[n * 2]; sortedWorld = new QuadCommand[n * 2]; }
        bool sorted = true;
        for (int i = 0; i < n; i++)
        {
            sortKeys[i] = (long)quads[i].Order << 32 | (uint)i;
            if (i > 0 && quads[i].Order < quads[i - 1].Order) sorted = false;
        }
        if (sorted) quads.CopyTo(sortedWorld);
        else
        {
            Array.Sort(sortKeys, 0, n);
            for (int i = 0; i < n; i++) sortedWorld[i] = quads[(int)(uint)sortKeys[i]];
        }
        sortedWorldCount = n;
    }

    /// <summary>A world node's sprites, texts and bursts, each at its sorting order.</summary>
    private void EmitWorld(SceneObject o)
    {
        var comps = o.ComponentSpan;
        for (int i = 0; i < comps.Length; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer sr when sr.enabled && sr.sprite != null && sr.color.a > 0f:
                    order = sr.sortingOrder;
                    DrawWorldSprite(sr, o);
                    break;
                case TextLabel tl when tl.text.Length > 0:
                    order = tl.sortingOrder;
                    DrawWorldText(tl, o);
                    break;
                case ParticleEmitter pe when frame - pe.playFrame < ParticleFrames && frame >= pe.playFrame:
                    order = o.SortingOrder;
                    BurstShown(pe, o);
                    DrawParticles(pe, o, frame, true);
                    break;
            }
        }
        order = 0;
    }

    private sealed class WorldEmitter : IQuadEmitter<QuadCommand>
    {
        private readonly SceneRenderer r;
        public WorldEmitter(SceneRenderer r) { this.r = r; }
        public bool Enter(SceneObject node) => true;
        public void Emit(SceneObject node, RetainedQuads<QuadCommand> into) => r.EmitWorld(node);
        public void Leave(SceneObject node) { }
    }

    private Vector2 WorldToScreen(Vector3 w) =>
        new(screenW * 0.5f + (w.X - camPos.X) * ppu + offset.X, screenH * 0.5f - (w.Y - camPos.Y) * ppu + offset.Y);

    private bool OffScreen(Vector2 c, float halfExtent) =>
        c.X + halfExtent < 0 || c.Y + halfExtent < 0 || c.X - halfExtent > screenW || c.Y - halfExtent > screenH;

    private void DrawWorldSprite(SpriteRenderer sr, SceneObject o)
    {
        var sprite = sr.sprite!;
        var s = sr.size;
        var scale = o.LossyScale;
        float w = (s.X != 0 ? s.X : sprite.Width) * scale.X * ppu;
        float h = (s.Y != 0 ? s.Y : sprite.Height) * scale.Y * ppu;
        var c = WorldToScreen(o.Position);
        if (OffScreen(c, (MathF.Abs(w) + MathF.Abs(h)) * 0.75f)) return;
        var entry = atlas.Get(sprite);
        Quad(entry.Source, c, w, h, -o.Rotation, Tint(sr.color), entry.Opaque);
        if (colourSymbols) DrawColourSymbol(sprite.Id, c, w, h, sr.color.a);
    }

    private bool colourSymbols;

    /// <summary>The colour-blind mark over a bubble ("ball_k"), and a smaller one on a duet's second half ("duet_k").</summary>
    private void DrawColourSymbol(string id, Vector2 c, float w, float h, float alpha)
    {
        if (id.Length != 6 || id[4] != '_') return;
        int k = id[5] - '0';
        if (k < 0 || k > 5) return;
        if (id.StartsWith("ball", StringComparison.Ordinal))
            Quad(atlas.Get(SymbolIds[k]).Source, c, w * 0.62f, h * 0.62f, 0f, Tint(Marbleflume.Platform.Color.white, 1f, alpha * 0.9f), false);
        else if (id.StartsWith("duet", StringComparison.Ordinal))
            Quad(atlas.Get(SymbolIds[k]).Source, c + new Vector2(w * 0.2f, h * 0.2f), w * 0.4f, h * 0.4f, 0f, Tint(Marbleflume.Platform.Color.white, 1f, alpha * 0.9f), false);
    }

    private static readonly string[] SymbolIds = { "symbol_0", "symbol_1", "symbol_2", "symbol_3", "symbol_4", "symbol_5" };

    private void DrawWorldText(TextLabel tl, SceneObject o)
    {
        var scale = o.LossyScale;
        int px = (int)MathF.Round(tl.fontSize * MathF.Abs(scale.Y) * ppu);
        if (px < 3) return;
        var c = WorldToScreen(o.Position);
        if (OffScreen(c, px * Math.Max(4, tl.text.Length))) return;
        int wrap = tl.wrapWidth > 0 ? (int)(tl.wrapWidth * MathF.Abs(scale.X) * ppu) : 0;
        DrawTextAt(tl, px, wrap, c, TextAlign.Center, NoClip);
    }

    // ---- canvas ---------------------------------------------------------------------------------------------

    /// <summary>Brings the canvas's quads up to date; returns how many there are.</summary>
    private int DrawCanvas(Scene scene, bool everything)
    {
        var c = scene.MainCanvas;
        if (c == null || !c.GameObject.ActiveInHierarchy)
        {
            canvasDrawn = false;
            return 0;
        }
        canvasScale = c.Scale;
        everything |= !canvasDrawn || c.GameObject != canvasObject || canvasScale != lastCanvasScale || offset != lastCanvasOffset;
        canvasObject = c.GameObject;
        lastCanvasScale = canvasScale;
        lastCanvasOffset = offset;
        canvasDrawn = true;
        if (everything || scene.DrawInvalid)
        {
            target = canvas;
            canvasEmitter.Begin();
            canvas.Build(scene, c.GameObject, null, canvasEmitter, everything);
        }
        return canvas.Count;
    }

    private Vector2 CanvasToScreen(float x, float y) =>
        new(screenW * 0.5f + x * canvasScale + offset.X + nodeShift.X, screenH * 0.5f - y * canvasScale + offset.Y + nodeShift.Y);

    /// <summary>What a UI node hands down the branch: held-button shade, and the clip of a scroll view (x0, y0, x1,
    /// y1 in pixels) that cuts everything inside it. The node's own quads use its parent's clip.</summary>
    private sealed class CanvasEmitter : IQuadEmitter<QuadCommand>
    {
        private readonly SceneRenderer r;
        private Entry[] stack = new Entry[64];

        /// <summary>What a node hands down: the shade, clips and layers, its own whole-pixel shift, and the content node
        /// of a scroll view above that is still to come with the shift it and everything in it take.</summary>
        private record struct Entry(bool Pressed, Vector4 Own, Vector4 Children, int OwnLayer, int Layer, Vector2 Shift, SceneObject? Content, Vector2 ContentShift,
            float TextTop, float ContentTop);
        private int depth;

        public CanvasEmitter(SceneRenderer r) { this.r = r; }

        public void Begin() => depth = 0;

        public bool Enter(SceneObject o)
        {
            var up = depth > 0 ? stack[depth - 1] : new Entry(false, NoClip, NoClip, 0, 0, Vector2.Zero, null, Vector2.Zero, float.NaN, float.NaN);
            bool pressed = up.Pressed;
            var clip = up.Children;
            int layer = up.Layer, ownLayer = layer;
            var shift = up.Shift;
            var content = up.Content;
            var contentShift = up.ContentShift;
            float textTop = up.TextTop, contentTop = up.ContentTop;
            if (content == o) { shift = contentShift; textTop = contentTop; content = null; }
            r.nodeShift = shift;
            // A held button and everything on it darkens, like a pressed key.
            var button = o.GetComponent<Button>();
            if (button != null && button.isPressed) pressed = true;
            var own = clip;
            bool open = true;
            var scroll = o.GetComponent<ScrollRect>();
            if (scroll != null && scroll.clip && scroll.Enabled)
            {
                // Quads are cut in software, so the batch is never split by scissor changes.
                var (min, size) = scroll.ClipRect;
                var a = r.CanvasToScreen(min.X, min.Y + size.Y);
                var b = r.CanvasToScreen(min.X + size.X, min.Y);
                clip = new Vector4(Math.Max(clip.X, a.X), Math.Max(clip.Y, a.Y), Math.Min(clip.Z, b.X), Math.Min(clip.W, b.Y));
                open = clip.Z > clip.X && clip.W > clip.Y;
                // Everything inside moves with the content: the presenter may move those pixels instead of drawing them.
                layer = o.Id;
                bool moving = r.LayerEntered(o.Id, clip, scroll.content, out var round, out float top);
                if (scroll.content != null) { content = scroll.content.GameObject; contentShift = shift + round; contentTop = moving ? top : float.NaN; }
            }
            r.nodeShift = Vector2.Zero;
            if (depth == stack.Length) Array.Resize(ref stack, depth * 2);
            stack[depth++] = new Entry(pressed, own, clip, ownLayer, layer, shift, content, contentShift, textTop, contentTop);
            return open;
        }

        public void Emit(SceneObject o, RetainedQuads<QuadCommand> into)
        {
            ref readonly var e = ref stack[depth - 1];
            r.emitLayer = e.OwnLayer;
            r.nodeShift = e.Shift;
            r.movingTop = e.TextTop;
            r.EmitUi(o, e.Pressed, e.Own);
            r.emitLayer = 0;
            r.nodeShift = Vector2.Zero;
            r.movingTop = float.NaN;
        }

        public void Leave(SceneObject o) => depth--;
    }

    /// <summary>A UI node's own pictures, texts and bursts.</summary>
    private void EmitUi(SceneObject o, bool pressed, Vector4 clip)
    {
        uiClip = clip;
        var comps = o.ComponentSpan;
        RectTransform? rt = null;
        for (int i = 0; i < comps.Length; i++) if (comps[i] is RectTransform t) { rt = t; break; }
        float shade = pressed ? 0.82f : 1f;
        for (int i = 0; i < comps.Length; i++)
        {
            switch (comps[i])
            {
                case FillImage img when img.enabled && img.sprite != null && img.color.a > 0f:
                    DrawUiImage(o, rt, img.sprite, Vector2.Zero, img.color, Math.Clamp(img.fillAmount, 0f, 1f), img.horizontal, shade);
                    break;
                case SpriteRenderer sr when sr.enabled && sr.sprite != null && sr.color.a > 0f:
                    DrawUiImage(o, rt, sr.sprite, sr.size, sr.color, 1f, true, shade);
                    break;
                case TextLabel tl when tl.text.Length > 0:
                    DrawUiText(o, rt, tl);
                    break;
                case ParticleEmitter pe when frame - pe.playFrame < ParticleFrames && frame >= pe.playFrame:
                    BurstShown(pe, o);
                    DrawParticles(pe, o, frame, false);
                    break;
            }
        }
    }

    /// <summary>The object's rectangle on screen: top-left corner and size in pixels, plus the pivot.</summary>
    private bool ScreenRect(SceneObject o, RectTransform? rt, Vector2 fallbackSize, out Vector2 topLeft, out Vector2 size, out Vector2 pivot)
    {
        if (rt != null)
        {
            var (min, sz) = rt.CanvasRect;
            topLeft = CanvasToScreen(min.X, min.Y + sz.Y);
            size = sz * canvasScale;
            pivot = rt.Pivot;
        }
        else
        {
            var p = o.Position;
            var sc = o.LossyScale;
            var sz = new Vector2(fallbackSize.X * sc.X, fallbackSize.Y * sc.Y);
            topLeft = CanvasToScreen(p.X - sz.X / 2, p.Y + sz.Y / 2);
            size = sz * canvasScale;
            pivot = new Vector2(0.5f, 0.5f);
        }
        return size.X != 0 && size.Y != 0;
    }

    private void DrawUiImage(SceneObject o, RectTransform? rt, Sprite sprite, Vector2 sizeOverride, PColor color, float fill, bool horizontal, float shade)
    {
        if (fill <= 0f) return;
        var fallback = new Vector2(sizeOverride.X != 0 ? sizeOverride.X : sprite.Width, sizeOverride.Y != 0 ? sizeOverride.Y : sprite.Height);
        if (!ScreenRect(o, rt, fallback, out var tl, out var size, out var pivot)) return;
        // Negative sizes mirror the picture; draw from the normalised rectangle.
        bool flipX = size.X < 0, flipY = size.Y < 0;
        if (flipX) { tl.X += size.X; size.X = -size.X; }
        if (flipY) { tl.Y += size.Y; size.Y = -size.Y; }
        if (tl.X > screenW || tl.Y > screenH || tl.X + size.X < 0 || tl.Y + size.Y < 0) return;
        var entry = atlas.Get(sprite);
        var tint = Tint(color, shade);
        float rot = o.Rotation;
        if (entry.Border > 0f)
        {
            NineSlice(entry, tl, size, fill, horizontal, tint);
            return;
        }
        var src = entry.Source;
        if (flipX) src.Width = -src.Width;
        if (flipY) src.Height = -src.Height;
        if (rot != 0f && fill >= 1f)
        {
            // Turn about the pivot, as the rectangle's own placement does.
            var origin = new Vector2(pivot.X * size.X, (1f - pivot.Y) * size.Y);
            Emit(src, new Rectangle(tl.X + origin.X, tl.Y + origin.Y, size.X, size.Y), origin, -rot, tint, entry.Opaque);
            return;
        }
        ClippedQuad(src, tl.X, tl.Y, tl.X + size.X, tl.Y + size.Y, fill, horizontal, tint, entry.Opaque);
    }

    private void NineSlice(AtlasSprite entry, Vector2 tl, Vector2 size, float fill, bool horizontal, RColor tint)
    {
        var s = entry.Source;
        float b = entry.Border;
        // The border keeps its size in canvas units, so corners keep their radius at any panel size.
        float db = Math.Min(b * canvasScale, Math.Min(size.X, size.Y) * 0.5f);
        Span<float> sx = stackalloc float[] { s.X, s.X + b, s.X + s.Width - b, s.X + s.Width };
        Span<float> sy = stackalloc float[] { s.Y, s.Y + b, s.Y + s.Height - b, s.Y + s.Height };
        Span<float> dx = stackalloc float[] { tl.X, tl.X + db, tl.X + size.X - db, tl.X + size.X };
        Span<float> dy = stackalloc float[] { tl.Y, tl.Y + db, tl.Y + size.Y - db, tl.Y + size.Y };
        var clip = FillClip(tl.X, tl.Y, tl.X + size.X, tl.Y + size.Y, fill, horizontal);
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
            {
                if (dx[c + 1] - dx[c] < 0.01f || dy[r + 1] - dy[r] < 0.01f) continue;
                var src = new Rectangle(sx[c], sy[r], sx[c + 1] - sx[c], sy[r + 1] - sy[r]);
                // A panel's opaque face hides what is under it, though it is drawn blended like the rest of the panel.
                hidesBelow = r == 1 && c == 1 && entry.CentreOpaque;
                ClipAndDraw(src, dx[c], dy[r], dx[c + 1], dy[r + 1], clip, tint, false);
                hidesBelow = false;
            }
    }

    private void ClippedQuad(Rectangle src, float x0, float y0, float x1, float y1, float fill, bool horizontal, RColor tint, bool opaque) =>
        ClipAndDraw(src, x0, y0, x1, y1, FillClip(x0, y0, x1, y1, fill, horizontal), tint, opaque);

    /// <summary>The scroll-view clip narrowed by a fill: kept from the left (horizontal) or from the bottom.</summary>
    private Vector4 FillClip(float x0, float y0, float x1, float y1, float fill, bool horizontal)
    {
        var c = uiClip;
        if (fill >= 1f) return c;
        if (horizontal) c.Z = Math.Min(c.Z, x0 + (x1 - x0) * fill);
        else c.Y = Math.Max(c.Y, y0 + (y1 - y0) * (1f - fill));
        return c;
    }

    /// <summary>Draws the part of a quad inside `clip` (x0, y0, x1, y1), cutting the source in proportion.</summary>
    private void ClipAndDraw(Rectangle src, float x0, float y0, float x1, float y1, Vector4 clip, RColor tint, bool opaque)
    {
        float nx0 = Math.Max(x0, clip.X), ny0 = Math.Max(y0, clip.Y), nx1 = Math.Min(x1, clip.Z), ny1 = Math.Min(y1, clip.W);
        if (nx1 - nx0 < 0.01f || ny1 - ny0 < 0.01f) return;
        if (nx0 != x0 || ny0 != y0 || nx1 != x1 || ny1 != y1)
        {
            // A cut quad is known by the whole one: the same picture moved shows the same pixels inside the clip.
            whole = (true, src, new Rectangle(x0, y0, x1 - x0, y1 - y0));
            float iw = src.Width / (x1 - x0), ih = src.Height / (y1 - y0);
            src = new Rectangle(src.X + (nx0 - x0) * iw, src.Y + (ny0 - y0) * ih, (nx1 - nx0) * iw, (ny1 - ny0) * ih);
        }
        Emit(src, new Rectangle(nx0, ny0, nx1 - nx0, ny1 - ny0), Vector2.Zero, 0f, tint, opaque);
        whole.cut = false;
    }

    private void DrawUiText(SceneObject o, RectTransform? rt, TextLabel tl)
    {
        var sc = o.LossyScale;
        int px = (int)MathF.Round(tl.fontSize * MathF.Abs(sc.Y) * canvasScale);
        if (px < 3) return;
        int wrap = tl.wrapWidth > 0 ? (int)(tl.wrapWidth * MathF.Abs(sc.X) * canvasScale) : 0;
        if (rt == null)
        {
            DrawTextAt(tl, px, wrap, CanvasToScreen(o.Position.X, o.Position.Y), TextAlign.Center, uiClip);
            return;
        }
        ScreenRect(o, rt, Vector2.Zero, out var topLeft, out var size, out _);
        float x = LineAlignment(tl) switch
        {
            TextAlign.Left => topLeft.X,
            TextAlign.Right => topLeft.X + size.X,
            _ => topLeft.X + size.X / 2,
        };
        px = FitPixels(tl, px, wrap, size);
        DrawTextAt(tl, px, wrap, new Vector2(x, topLeft.Y + size.Y / 2), LineAlignment(tl), uiClip);
    }

    private readonly HashSet<string> tooLong = new();

    /// <summary>Left means where reading starts: a right-to-left text in a left-aligned box starts at its right edge.</summary>
    private static TextAlign LineAlignment(TextLabel tl) =>
        tl.alignment == TextAlign.Left && TextDirection.StartsRightToLeft(tl.text) ? TextAlign.Right : tl.alignment;

    /// <summary>A text wider or taller than its box is drawn smaller until it fits (translations run long).</summary>
    private int FitPixels(TextLabel tl, int px, int wrap, Vector2 box)
    {
        if (box.X < 1 || box.Y < 1) return px;
        var style = tl.display ? FontStyleKind.Display : tl.bold ? FontStyleKind.Bold : FontStyleKind.Regular;
        int min = Math.Max(6, px * 2 / 5);
        for (int tries = 0; tries < 6; tries++)
        {
            var e = text.Get(tl.text, px, style, wrap, false, LineAlignment(tl), tl.font);
            if (e == null) break;
            float w = e.Width - 2 * e.Pad, h = e.Height - 2 * e.Pad;
            float over = Math.Max(w / box.X, h / (box.Y * 1.05f));
            if (over <= 1f) break;
            if (px <= min)
            {
                // Too long even at two fifths of its size: a translation to shorten, said once per text.
                if (tooLong.Add(tl.text)) Log.Warning($"text does not fit its box ({(int)box.X}x{(int)box.Y} px): {tl.text}");
                break;
            }
            // Width shrinks in proportion; a wrapped block's height falls roughly with the square of the size.
            float f = wrap > 0 && h > box.Y * 1.05f ? MathF.Sqrt(1f / over) : 1f / over;
            px = Math.Max(min, Math.Min(px - 1, (int)(px * f)));
        }
        return px;
    }

    /// <summary>Draws a text block anchored at a point: its left, centre or right edge, centred vertically.</summary>
    private void DrawTextAt(TextLabel tl, int px, int wrap, Vector2 anchor, TextAlign align, Vector4 clip)
    {
        var style = tl.display ? FontStyleKind.Display : tl.bold ? FontStyleKind.Bold : FontStyleKind.Regular;
        bool outline = tl.outlineColor.a > 0f;
        var e = text.Get(tl.text, px, style, wrap, outline, LineAlignment(tl), tl.font);
        if (e == null) return;
        float contentW = e.Width - 2 * e.Pad;
        float left = align switch
        {
            TextAlign.Left => anchor.X,
            TextAlign.Right => anchor.X - contentW,
            _ => anchor.X - contentW / 2,
        };
        // Whole pixels keep glyphs crisp: the bitmap was rasterised at this exact size.
        float x = MathF.Round(left - e.Pad), y = MathF.Round(anchor.Y - e.Height / 2f);
        if (!float.IsNaN(movingTop))
        {
            float below = anchor.Y - e.Height / 2f - movingTop;
            if (textRows.TryGetValue(tl, out float row) && MathF.Abs(below - row) < 0.75f) y = movingTop + row;
            else textRows[tl] = y - movingTop;
        }
        if (outline && e.HasOutline) ClipAndDraw(e.Outline, x, y, x + e.Width, y + e.Height, clip, Tint(tl.outlineColor), false);
        ClipAndDraw(e.Fill, x, y, x + e.Width, y + e.Height, clip, Tint(tl.color), false);
    }

    // ---- particles ------------------------------------------------------------------------------------------

    private void DrawParticles(ParticleEmitter pe, SceneObject o, int frame, bool world)
    {
        float t = (frame - pe.playFrame) / (float)ParticleFrames;
        int n = Math.Clamp(pe.burstCount, 1, 48);
        var src = atlas.Get(Marbleflume.Scenes.SpriteIds.PopParticle).Source;
        var p = o.Position;
        Vector2 centre = world ? WorldToScreen(p) : CanvasToScreen(p.X, p.Y);
        float unit = world ? ppu : canvasScale * 100f; // one world unit ~ a hundred canvas units
        float ease = 1f - (1f - t) * (1f - t);
        float alpha = 1f - t * t;
        uint seed = (uint)o.Id * 2654435761u + (uint)pe.playFrame * 40503u;
        for (int i = 0; i < n; i++)
        {
            float r1 = Hash(seed, i), r2 = Hash(seed, i + 97);
            float ang = (i + r1 * 0.7f) * MathF.Tau / n;
            float dist = (0.55f + 0.75f * r2) * ease * unit;
            float size = (0.3f - 0.14f * t) * (0.7f + 0.6f * r1) * unit;
            var c = new Vector2(centre.X + MathF.Cos(ang) * dist, centre.Y + MathF.Sin(ang) * dist + t * t * 0.4f * unit);
            Quad(src, c, size, size, 0f, Tint(pe.startColor, 1f, alpha), false);
        }
    }

    private static float Hash(uint seed, int i)
    {
        uint h = seed ^ ((uint)i * 0x9E3779B9u);
        h ^= h >> 16; h *= 0x7FEB352Du; h ^= h >> 15; h *= 0x846CA68Bu; h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777216f;
    }

    // ---- quads ----------------------------------------------------------------------------------------------

    /// <summary>A quad centred at a screen point; negative sizes mirror it.</summary>
    private void Quad(Rectangle src, Vector2 centre, float w, float h, float rotDegScreen, RColor tint, bool opaque)
    {
        if (w < 0) { w = -w; src.Width = -src.Width; }
        if (h < 0) { h = -h; src.Height = -src.Height; }
        Emit(src, new Rectangle(centre.X, centre.Y, w, h), new Vector2(w * 0.5f, h * 0.5f), rotDegScreen, tint, opaque);
    }

    /// <summary>Adds a quad to the frame's list with its screen bounds and a hash of everything that draws it.
    /// Only an opaque picture, unturned, untinted by alpha and as big as a background is drawn without blending:
    /// the sampled edge of a smaller one would show.</summary>
    private void Emit(Rectangle src, Rectangle dst, Vector2 origin, float rot, RColor tint, bool opaque)
    {
        float x0, y0, x1, y1;
        if (rot == 0f)
        {
            x0 = dst.X - origin.X; y0 = dst.Y - origin.Y; x1 = x0 + dst.Width; y1 = y0 + dst.Height;
        }
        else
        {
            // The corners turned about the destination point, as raylib turns them.
            float r = rot * MathF.PI / 180f, cs = MathF.Cos(r), sn = MathF.Sin(r);
            x0 = y0 = float.MaxValue; x1 = y1 = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                float cx = (k & 1) == 0 ? -origin.X : dst.Width - origin.X;
                float cy = (k & 2) == 0 ? -origin.Y : dst.Height - origin.Y;
                float px = dst.X + cx * cs - cy * sn, py = dst.Y + cx * sn + cy * cs;
                x0 = Math.Min(x0, px); y0 = Math.Min(y0, py); x1 = Math.Max(x1, px); y1 = Math.Max(y1, py);
            }
        }
        if (x1 <= 0 || y1 <= 0 || x0 >= screenW || y0 >= screenH) return;
        bool solid = opaque && rot == 0f && tint.A == 255 && dst.Width * dst.Height >= 0.25f * screenW * screenH;
        if (solid)
        {
            // Unblended, the bilinear edge would mix in the clear padding around the picture: sample inside it.
            float ix = src.Width > 0 ? 0.5f : -0.5f, iy = src.Height > 0 ? 0.5f : -0.5f;
            src = new Rectangle(src.X + ix, src.Y + iy, src.Width - 2 * ix, src.Height - 2 * iy);
        }
        var c = new QuadCommand { Src = src, Dst = dst, Origin = origin, Rotation = rot, Tint = tint, Opaque = solid, X0 = x0, Y0 = y0, X1 = x1, Y1 = y1, Order = order, Layer = emitLayer };
        float tintBits = BitConverter.UInt32BitsToSingle((uint)(tint.R | tint.G << 8 | tint.B << 16 | tint.A << 24));
        ulong h = 1469598103934665603UL;
        h = Mix(h, src.X, src.Y); h = Mix(h, src.Width, src.Height);
        h = Mix(h, dst.X, dst.Y); h = Mix(h, dst.Width, dst.Height);
        h = Mix(h, origin.X, origin.Y); h = Mix(h, rot, tintBits);
        c.Hash = h;
        // The picture without its place, and the place it is matched by when it moves.
        var (ws, wd) = whole.cut ? (whole.src, whole.dst) : (src, dst);
        ulong sh = 1469598103934665603UL;
        sh = Mix(sh, ws.X, ws.Y); sh = Mix(sh, ws.Width, ws.Height);
        sh = Mix(sh, wd.Width, wd.Height);
        sh = Mix(sh, origin.X, origin.Y); sh = Mix(sh, rot, tintBits);
        c.Shape = Mix(sh, solid ? 1f : 0f, 0f);
        c.RefX = whole.cut ? wd.X : x0;
        c.RefY = whole.cut ? wd.Y : y0;
        if (solid)
        {
            c.Covers = true;
            (c.CX0, c.CY0, c.CX1, c.CY1) = (x0, y0, x1, y1);
        }
        else if ((opaque || hidesBelow) && rot == 0f && tint.A == 255)
        {
            // An opaque picture hides what is under it even when blended, all but its edge, where the filter mixes in
            // the clear border around it: half a texel at its scale, and a pixel more, in from the whole quad's sides.
            float mx = 0.5f * Math.Abs(wd.Width / ws.Width) + 1f, my = 0.5f * Math.Abs(wd.Height / ws.Height) + 1f;
            float lx = wd.X - origin.X, ly = wd.Y - origin.Y;
            float cx0 = Math.Max(x0, lx + mx), cy0 = Math.Max(y0, ly + my);
            float cx1 = Math.Min(x1, lx + Math.Abs(wd.Width) - mx), cy1 = Math.Min(y1, ly + Math.Abs(wd.Height) - my);
            if (cx1 > cx0 && cy1 > cy0)
            {
                c.Covers = true;
                (c.CX0, c.CY0, c.CX1, c.CY1) = (cx0, cy0, cx1, cy1);
            }
        }
        target.Add(c);
    }

    private bool hidesBelow;

    private static ulong Mix(ulong h, float a, float b)
    {
        ulong v = (ulong)BitConverter.SingleToUInt32Bits(a) | (ulong)BitConverter.SingleToUInt32Bits(b) << 32;
        h ^= v;
        h *= 0x9E3779B97F4A7C15UL;
        return h ^ (h >> 29);
    }

    /// <summary>A premultiplied tint (the atlas holds premultiplied pixels), darkened by `shade`, faded by `fade`.</summary>
    private static RColor Tint(PColor c, float shade = 1f, float fade = 1f)
    {
        float a = Math.Clamp(c.a * fade, 0f, 1f);
        return new RColor(
            (byte)(Math.Clamp(c.r * shade, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.g * shade, 0f, 1f) * a * 255f + 0.5f),
            (byte)(Math.Clamp(c.b * shade, 0f, 1f) * a * 255f + 0.5f),
            (byte)(a * 255f + 0.5f));
    }

}

/// <summary>One quad of a frame: what raylib draws, its screen bounds, and a hash that tells it from any other.</summary>
public struct QuadCommand
{
    public Rectangle Src, Dst;
    public Vector2 Origin;
    public float Rotation;
    public RColor Tint;
    public bool Opaque;
    public float X0, Y0, X1, Y1;
    public ulong Hash;
    /// <summary>The sorting order of a world quad (the canvas draws in hierarchy order).</summary>
    public int Order;
    /// <summary>The hash without the quad's place: equal for the same picture moved.</summary>
    public ulong Shape;
    /// <summary>The scroll view whose content the quad belongs to (its node id), 0 for none.</summary>
    public int Layer;
    /// <summary>The top-left corner of the whole quad before a clip cut it (else X0, Y0).</summary>
    public float RefX, RefY;
    /// <summary>True when nothing under the rectangle CX0..CY1 shows through the quad.</summary>
    public bool Covers;
    public float CX0, CY0, CX1, CY1;
}

/// <summary>A clipping scroll view as last drawn: its node id, its clip on screen and where its content's top-left
/// corner is (pixels). Quads with its <see cref="QuadCommand.Layer"/> move with that corner.</summary>
public readonly record struct ScrollLayer(int Id, float X0, float Y0, float X1, float Y1, float OriginX, float OriginY);
