using System.Numerics;
using Marbleflume.Presentation;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Marbleflume.Desktop;

/// <summary>
/// Repaints only where this frame's quads differ from the last frame's: every quad that appeared, vanished, moved
/// or changed marks its bounds, the marks merge into a few rectangles, and only those are cleared and drawn again
/// (scissored). A frame with no change is not shown at all. Backgrounds are drawn without blending.
/// Where the driver can copy part of the back buffer to the window (GLX copy-sub-buffer, as Mesa's software
/// rasteriser has), the back buffer itself keeps the picture and only the repainted rectangles are copied out;
/// elsewhere the picture lives in a texture that is copied whole to the window and swapped.
/// While a scroll view's content moves (the map), the window's own pixels inside the view are moved by whole pixels
/// and only what the move cannot bring is drawn. The renderer draws moving content on whole pixels, so the moved
/// pixels are what a fresh picture would show; the first frame at rest repaints everything where the content really
/// is, and the picture is exact again.
/// A shake moves the whole picture by whole pixels: the picture is then kept still in a texture, repainted only where
/// it changed, and copied to the window at the shake's offset; the strips the move uncovers are drawn from the quads.
/// The driver rounds a few blended edges a shade differently in a texture than in the window's buffer, so once the
/// shake is over what was drawn into the texture is painted again, a band a frame, and the picture is exact again.
/// </summary>
public sealed class FramePresenter : IDisposable
{
    private RenderTexture2D target;
    private int width, height;
    private readonly DirtyRegion region = new();
    private readonly List<DirtyRegion.Rect> uploads = new();

    /// <summary>Pixels filled in the last painted frame, with and without blending (the blit to the window counts as opaque).</summary>
    public long BlendedPixels { get; private set; }
    public long OpaquePixels { get; private set; }
    /// <summary>Rectangles repainted in the last frame (0: nothing changed).</summary>
    public int Rects => region.Count;
    public int DrawCalls { get; private set; }

    public Texture2D Picture => target.Texture;

    /// <summary>The next frame repaints the whole picture.</summary>
    public void Invalidate() => region.Invalidate();

    /// <summary>A rectangle of the atlas was rewritten (a new text): quads that read it repaint.</summary>
    public void SourceChanged(Rectangle r) => uploads.Add(new DirtyRegion.Rect(r.X, r.Y, r.X + r.Width, r.Y + r.Height));

    /// <summary>True when the back buffer keeps the picture and rectangles are copied to the window.</summary>
    public bool Direct => sub != null;
    private SubBufferCopy? sub;
    private bool attached;
    private double lastFullCopy;
    // The driver learns a new window size only at a buffer swap; until then its back buffer keeps the old one
    // and a copy of the new size would be refused by the X server. After a change of size, whole frames are
    // swapped for a moment, until the window and its buffer agree again.
    private const int SettleFrames = 30;
    private int settle = SettleFrames;
    private bool warned;

    // Moving pixels with a scroll view.
    private ScrollLayer lastLayer;
    private float imageOrigin;
    // True while the window shows moved pixels: the back buffer is behind it until the next full repaint.
    private bool moved, everMoved;
    private int pendingShift;
    private int stillFrames;
    private const int RestFrames = 30;
    private DirtyRegion.Rect shiftView;

    /// <summary>The picture's shake this frame, in pixels (drawn rounded to whole ones; zero: still).</summary>
    public Vector2 Shake { get; set; }
    // Where the back buffer keeps the picture, the still picture of a shake lives in its own texture.
    private RenderTexture2D still;
    private bool shaking;
    private int shakeX, shakeY, shownX, shownY;
    // What of the back buffer came from the texture (a shade off at some edges), and the next row to paint again.
    private DirtyRegion.Rect stale;
    private float staleNext = float.MaxValue;

    /// <summary>Picks how frames reach the window; needs the window's GL context.</summary>
    public void Attach()
    {
        attached = true;
        sub = SubBufferCopy.TryOpen();
        Marbleflume.Platform.Log.Debug(sub != null ? "frames: changed rectangles copied to the window" : "frames: whole frames swapped");
    }

    /// <summary>Works out what changed since the last frame; false when nothing did and the window keeps its
    /// picture. `extra` (x0, y0, x1, y1) is an area that must be repainted anyway (the debug overlay).</summary>
    public bool Prepare(SceneRenderer r, System.Numerics.Vector4? extra = null)
    {
        if (!attached) Attach();
        int w = Math.Max(1, r.ScreenWidth), h = Math.Max(1, r.ScreenHeight);
        if (w != width || h != height)
        {
            settle = SettleFrames;
            width = w; height = h;
            if (!Direct && Raylib.IsRenderTextureValid(target)) Raylib.UnloadRenderTexture(target);
            if (Raylib.IsRenderTextureValid(still)) Raylib.UnloadRenderTexture(still);
            shaking = false;
        }
        if (!Direct && !Raylib.IsRenderTextureValid(target))
        {
            target = Raylib.LoadRenderTexture(w, h);
            region.Invalidate();
        }
        // While whole frames are swapped after a resize, the picture holds still.
        bool shake = Shake != Vector2.Zero && !(Direct && settle > 0);
        shakeX = shake ? (int)MathF.Round(Shake.X) : 0;
        shakeY = shake ? (int)MathF.Round(Shake.Y) : 0;
        if (Direct && shake && !shaking)
        {
            if (!Raylib.IsRenderTextureValid(still))
            {
                still = Raylib.LoadRenderTexture(w, h);
                Marbleflume.Platform.Log.Debug("frames: a shake moves the kept picture");
            }
            shaking = true;
            // The texture starts as the picture the window shows, unless that is moved pixels or has the overlay in it.
            if (moved || extra != null) region.Invalidate();
            else KeepPicture();
        }
        var layer = r.Layer;
        int shift = 0;
        // The debug overlay sits over the view: its moved copy would stay behind, so pixels stay put while it shows.
        // A shaken picture is copied whole from its still texture: nothing to move there.
        bool moving = r.Changed && extra == null && !shaking && ShiftFor(layer, w, h, r.Rounded, out shift, out shiftView);
        // Moved pixels show the content on whole pixels, at most half a pixel from where it came to rest, and the back
        // buffer behind them is stale: the picture starts again exact once the view has been still a moment (a flick
        // that follows soon pays for no repaint), or at once when anything but the view's content moves.
        if (moving || !moved) stillFrames = 0;
        else if (++stillFrames >= RestFrames || layer.Id != lastLayer.Id || shaking) region.Invalidate();
        region.BeginFrame(w, h);
        if (moving && !region.Everything) region.BeginShift(shiftView, shift, layer.Id, layer.OriginY, lastLayer.OriginY);
        bool shifting = region.Shifting;
        // A list the renderer kept as it was is the last frame's: nothing to compare.
        overCount = 0;
        if (r.Changed || region.Everything || uploads.Count > 0)
        {
            // Laying a quad over needs the buffer to hold the last picture as it was, the overlay not in it.
            Compare(r, !shifting && !moved && extra == null && !(Direct && settle > 0));
            if (shifting && RepaintedArea() > 0.7f * w * h)
            {
                // The move saves little here: one exact repaint instead.
                shifting = false;
                region.Invalidate();
                region.BeginFrame(w, h);
                Compare(r);
                overCount = 0;
            }
        }
        pendingShift = shifting ? shift : 0;
        if (shifting)
        {
            if (!everMoved) Marbleflume.Platform.Log.Debug("frames: moved the window's pixels with a scrolling view");
            everMoved = true;
            imageOrigin += shift;
            moved = true;
        }
        else if (region.Everything || !moved) { imageOrigin = layer.OriginY; moved = false; }
        lastLayer = layer;
        uploads.Clear();
        if (region.Everything) Fresh();
        else if (!shaking && staleNext < stale.Y1 && RepaintedArea() < 0.25f * w * h)
        {
            // A band of what came from the texture is painted again, on frames that paint little else.
            float y1 = Math.Min(stale.Y1, staleNext + h / 8f);
            region.Add(stale.X0, staleNext, stale.X1, y1);
            staleNext = y1;
            if (staleNext >= stale.Y1) Fresh();
        }
        if (extra is System.Numerics.Vector4 e && (region.Count > 0 || e.W > e.Y)) region.Add(e.X, e.Y, e.Z, e.W);
        BlendedPixels = 0;
        OpaquePixels = 0;
        DrawCalls = 0;
        // A shake that moved (or ended) shows the picture at its new place even where nothing in it changed.
        return region.Count > 0 || overCount > 0 || ((shaking || !Direct) && (shakeX != shownX || shakeY != shownY)) || (shaking && !shake);
    }

    private void Compare(SceneRenderer r, bool layOver = false)
    {
        var cmds = r.Commands;
        bool reads = uploads.Count > 0;
        overCount = 0;
        if (layOver && !region.Everything) FindOvers(cmds);
        for (int k = 0, o = 0; k < cmds.Length; k++)
        {
            ref readonly var c = ref cmds[k];
            var cover = c.Covers ? new DirtyRegion.Rect(c.CX0, c.CY0, c.CX1, c.CY1) : default;
            bool over = o < overCount && overs[o] == k;
            if (over) o++;
            region.Quad(c.Hash, c.X0, c.Y0, c.X1, c.Y1, reads && ReadsUpload(c), c.Shape, c.Layer, cover, c.RefX, c.RefY, over);
        }
        region.EndFrame();
        // One already mostly repainted is not worth laying over: it is repainted with the rest.
        int kept = 0;
        for (int i = 0; i < overCount; i++)
        {
            ref readonly var q = ref cmds[overs[i]];
            var qb = new DirtyRegion.Rect(q.X0, q.Y0, q.X1, q.Y1);
            float inside = 0;
            for (int j = 0; j < region.Count; j++) inside += region[j].Overlap(qb);
            if (inside > 0.3f * (q.X1 - q.X0) * (q.Y1 - q.Y0)) region.Add(q.X0, q.Y0, q.X1, q.Y1);
            else overs[kept++] = overs[i];
        }
        overCount = kept;
        // What lies over a laid-over quad is painted again over it.
        for (int i = 0; i < overCount; i++)
        {
            ref readonly var q = ref cmds[overs[i]];
            for (int k = overs[i] + 1, o = i + 1; k < cmds.Length; k++)
            {
                if (o < overCount && overs[o] == k) { o++; continue; }
                ref readonly var c = ref cmds[k];
                if (c.X1 > q.X0 && c.X0 < q.X1 && c.Y1 > q.Y0 && c.Y0 < q.Y1) region.Add(c.X0, c.Y0, c.X1, c.Y1);
            }
        }
        if (lastHashes.Length < cmds.Length) lastHashes = new ulong[cmds.Length * 2];
        for (int k = 0; k < cmds.Length; k++) lastHashes[k] = cmds[k].Hash;
        lastHashCount = cmds.Length;
    }

    // Big quads that appeared over an unchanged picture (a window's dim, a star): drawn over what the buffer holds
    // instead of repainting everything under them, when little lies over them.
    private int[] overs = new int[8];
    private readonly DirtyRegion.Rect[] laid = new DirtyRegion.Rect[8];
    private int overCount;
    private ulong[] lastHashes = new ulong[1024];
    private int lastHashCount;
    private readonly Dictionary<ulong, int> lastSeen = new(1024);

    private void FindOvers(ReadOnlySpan<QuadCommand> cmds)
    {
        lastSeen.Clear();
        for (int k = 0; k < lastHashCount; k++) lastSeen[lastHashes[k]] = lastSeen.TryGetValue(lastHashes[k], out int n) ? n + 1 : 1;
        for (int k = 0; k < cmds.Length && overCount < overs.Length; k++)
        {
            ref readonly var c = ref cmds[k];
            if (lastSeen.TryGetValue(c.Hash, out int n) && n > 0) { lastSeen[c.Hash] = n - 1; continue; }
            var cb = new DirtyRegion.Rect(c.X0, c.Y0, c.X1, c.Y1);
            if (cb.Area < 128 * 128) continue;
            // Worth it only when what lies over it, painted again, is much less than it.
            float above = 0;
            for (int j = k + 1; j < cmds.Length; j++)
            {
                ref readonly var a = ref cmds[j];
                if (a.Hash == c.Hash && a.X0 == c.X0 && a.Y0 == c.Y0) continue;
                above += new DirtyRegion.Rect(a.X0, a.Y0, a.X1, a.Y1).Overlap(cb);
            }
            if (above < 0.5f * cb.Area) overs[overCount++] = k;
        }
    }

    private float RepaintedArea()
    {
        float a = 0;
        for (int i = 0; i < region.Count; i++) a += region[i].Area;
        return a;
    }

    /// <summary>Whether this frame can move the window's pixels with the layer's content, and by how much: only in
    /// the window itself, with the same view as the last frame, straight up or down. Content drawn on whole pixels
    /// because it moves may have moved by less than one: a move by none, still on its way.</summary>
    private bool ShiftFor(ScrollLayer layer, int w, int h, bool rounded, out int dy, out DirtyRegion.Rect view)
    {
        dy = 0;
        view = default;
        if (sub == null || !sub.CanShift || settle > 0 || layer.Id == 0 || layer.Id != lastLayer.Id) return false;
        if (layer.X0 != lastLayer.X0 || layer.Y0 != lastLayer.Y0 || layer.X1 != lastLayer.X1 || layer.Y1 != lastLayer.Y1) return false;
        if (float.IsNaN(layer.OriginY) || layer.OriginX != lastLayer.OriginX || (layer.OriginY == lastLayer.OriginY && !rounded)) return false;
        // Whole pixels of the view inside the window.
        float x0 = MathF.Ceiling(Math.Max(0, layer.X0)), y0 = MathF.Ceiling(Math.Max(0, layer.Y0));
        float x1 = MathF.Floor(Math.Min(w, layer.X1)), y1 = MathF.Floor(Math.Min(h, layer.Y1));
        dy = (int)MathF.Round(layer.OriginY - imageOrigin);
        if (x1 - x0 < 1 || Math.Abs(dy) >= 0.75f * (y1 - y0)) return false;
        if (!sub.AllShown()) return false;
        view = new DirtyRegion.Rect(x0, y0, x1, y1);
        return true;
    }

    /// <summary>Repaints the changed rectangles: straight into the back buffer, or into the picture texture and
    /// then the whole texture onto the back buffer. Call between BeginDrawing and <see cref="Show"/>.</summary>
    public void Draw(SceneRenderer r, RColor clear)
    {
        bool toTexture = !Direct || shaking;
        var picture = Direct ? still : target;
        if (toTexture) Raylib.BeginTextureMode(picture);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var cmds = r.Commands;
        var tex = r.Texture;
        if (overCount > 0) DrawOvers(cmds, tex);
        for (int i = 0; i < region.Count; i++)
        {
            var b = region[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            if (Direct && shaking) MarkStale(b);
            // Cut it where later opaque pictures as wide as it, or big inside it (a panel's face), begin and end, so that
            // the part under one (the map's ground over its sky) skips what is below.
            int n = 0;
            cuts[n++] = y0;
            int from = Math.Max(0, SceneRenderer.LastCover(cmds, x0, y0, x1, y1) + 1);
            for (int k = from; k < cmds.Length && n < cuts.Length - 1; k++)
            {
                ref readonly var c = ref cmds[k];
                if (!c.Covers || c.CY1 <= y0 || c.CY0 >= y1 || !(c.CX0 <= x0 && c.CX1 >= x1 || BigInside(c, x0, y0, x1, y1))) continue;
                int top = (int)MathF.Ceiling(c.CY0), bottom = (int)MathF.Floor(c.CY1);
                if (top > y0 && top < y1 && n < cuts.Length - 1) cuts[n++] = top;
                if (bottom > y0 && bottom < y1 && n < cuts.Length - 1) cuts[n++] = bottom;
            }
            cuts[n++] = y1;
            Array.Sort(cuts, 0, n);
            for (int j = 0; j + 1 < n; j++)
                if (cuts[j + 1] > cuts[j]) DrawBand(cmds, tex, clear, x0, cuts[j], x1, cuts[j + 1], from);
        }
        Raylib.EndBlendMode();
        if (!toTexture) return;
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture is stored upside down.
        Raylib.DrawTextureRec(picture.Texture, new Rectangle(0, 0, width, -height), new Vector2(shakeX, shakeY), RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        OpaquePixels += (long)width * height;
        DrawCalls++;
        if (shakeX != 0 || shakeY != 0) DrawUncovered(cmds, tex, clear);
        shownX = shakeX;
        shownY = shakeY;
    }

    /// <summary>The strips along the window's edges that the shaken picture leaves bare, drawn from the quads moved
    /// by the shake.</summary>
    private void DrawUncovered(ReadOnlySpan<QuadCommand> cmds, Texture2D tex, RColor clear)
    {
        int dx = shakeX, dy = shakeY;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Rlgl.PushMatrix();
        Rlgl.Translatef(dx, dy, 0);
        if (dx > 0) DrawRect(cmds, tex, clear, -dx, -dy, 0, height - dy, dx, dy);
        else if (dx < 0) DrawRect(cmds, tex, clear, width, -dy, width - dx, height - dy, dx, dy);
        if (dy > 0) DrawRect(cmds, tex, clear, -dx, -dy, width - dx, 0, dx, dy);
        else if (dy < 0) DrawRect(cmds, tex, clear, -dx, height, width - dx, height - dy, dx, dy);
        Rlgl.DrawRenderBatchActive();
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
    }

    private readonly int[] cuts = new int[16];

    /// <summary>The quads laid over the picture as it is, in their order; the rectangles repainted after them.</summary>
    private void DrawOvers(ReadOnlySpan<QuadCommand> cmds, Texture2D tex)
    {
        for (int i = 0; i < overCount; i++)
        {
            ref readonly var c = ref cmds[overs[i]];
            var b = laid[i] = new DirtyRegion.Rect(c.X0, c.Y0, c.X1, c.Y1);
            if (Direct && shaking) MarkStale(b);
            if (c.Opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableColorBlend(); }
            Raylib.DrawTexturePro(tex, c.Src, c.Dst, c.Origin, c.Rotation, c.Tint);
            if (c.Opaque) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
            long px = (long)((Math.Min(c.X1, width) - Math.Max(c.X0, 0)) * (Math.Min(c.Y1, height) - Math.Max(c.Y0, 0)));
            if (c.Opaque) OpaquePixels += px; else BlendedPixels += px;
        }
        Rlgl.DrawRenderBatchActive();
        DrawCalls++;
    }

    /// <summary>An opaque picture narrower than the rectangle that hides enough of it to be drawn around.</summary>
    private static bool BigInside(in QuadCommand c, int x0, int y0, int x1, int y1)
    {
        float w = Math.Min(c.CX1, x1) - Math.Max(c.CX0, x0), h = Math.Min(c.CY1, y1) - Math.Max(c.CY0, y0);
        return w >= 64 && h >= 64 && w * h * 8 >= (float)(x1 - x0) * (y1 - y0);
    }

    /// <summary>Draws a band of a rectangle; where a big opaque picture spans its height, as three columns, so the
    /// middle one starts from that picture.</summary>
    private void DrawBand(ReadOnlySpan<QuadCommand> cmds, Texture2D tex, RColor clear, int x0, int y0, int x1, int y1, int from)
    {
        for (int k = cmds.Length - 1; k >= from; k--)
        {
            ref readonly var c = ref cmds[k];
            if (!c.Covers || c.CY0 > y0 || c.CY1 < y1 || (c.CX0 <= x0 && c.CX1 >= x1) || !BigInside(c, x0, y0, x1, y1)) continue;
            int a = Math.Max(x0, (int)MathF.Ceiling(c.CX0)), b = Math.Min(x1, (int)MathF.Floor(c.CX1));
            if (a > x0) DrawRect(cmds, tex, clear, x0, y0, a, y1);
            DrawRect(cmds, tex, clear, a, y0, b, y1);
            if (b < x1) DrawRect(cmds, tex, clear, b, y0, x1, y1);
            return;
        }
        DrawRect(cmds, tex, clear, x0, y0, x1, y1);
    }

    /// <summary>Clears and draws one rectangle, from the last picture that covers it opaquely up.</summary>
    private void DrawRect(ReadOnlySpan<QuadCommand> cmds, Texture2D tex, RColor clear, int x0, int y0, int x1, int y1, int dx = 0, int dy = 0)
    {
        // (dx, dy): where the rectangle shows on the window, when the quads are drawn moved.
        Raylib.BeginScissorMode(x0 + dx, y0 + dy, x1 - x0, y1 - y0);
        // Under an opaque picture over the whole rectangle (a background) nothing earlier shows, not even the clear.
        int first = SceneRenderer.LastCover(cmds, x0, y0, x1, y1);
        if (first < 0)
        {
            Raylib.ClearBackground(clear);
            OpaquePixels += (long)(x1 - x0) * (y1 - y0);
            DrawCalls++;
            first = 0;
        }
        bool solid = false;
        for (int k = first; k < cmds.Length; k++)
        {
            ref readonly var c = ref cmds[k];
            if (c.X1 <= x0 || c.Y1 <= y0 || c.X0 >= x1 || c.Y0 >= y1) continue;
            if (c.Opaque != solid)
            {
                Rlgl.DrawRenderBatchActive();
                if (c.Opaque) Rlgl.DisableColorBlend(); else Rlgl.EnableColorBlend();
                solid = c.Opaque;
                DrawCalls++;
            }
            Raylib.DrawTexturePro(tex, c.Src, c.Dst, c.Origin, c.Rotation, c.Tint);
            long px = (long)((Math.Min(c.X1, x1) - Math.Max(c.X0, x0)) * (Math.Min(c.Y1, y1) - Math.Max(c.Y0, y0)));
            if (c.Opaque) OpaquePixels += px; else BlendedPixels += px;
        }
        if (solid) { Rlgl.DrawRenderBatchActive(); Rlgl.EnableColorBlend(); }
        Raylib.EndScissorMode();
        DrawCalls++;
    }

    /// <summary>Puts the frame on the window: the repainted rectangles copied out, or the whole frame swapped.</summary>
    public void Show(double now)
    {
        if (!Direct) { Raylib.EndDrawing(); return; }
        if (settle > 0)
        {
            Raylib.EndDrawing();
            // What the old-sized buffer held is gone: the next frame paints the new one whole.
            region.Invalidate();
            lastFullCopy = now;
            if (--settle == 0 && !sub!.Fits(width, height)) settle = SettleFrames;
            return;
        }
        Rlgl.DrawRenderBatchActive();
        if (shaking)
        {
            // The whole picture moved, or came back to rest.
            sub!.Copy(0, 0, width, height, height);
            lastFullCopy = now;
            if (Shake == Vector2.Zero)
            {
                shaking = false;
                if (stale.X1 > stale.X0) staleNext = stale.Y0;
            }
            Raylib.PollInputEvents();
            return;
        }
        if (pendingShift != 0)
        {
            var v = shiftView;
            sub!.Shift((int)v.X0, (int)v.Y0, (int)(v.X1 - v.X0), (int)(v.Y1 - v.Y0), pendingShift);
            pendingShift = 0;
        }
        for (int i = 0; i < region.Count; i++)
        {
            var b = region[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            sub!.Copy(x0, y0, x1 - x0, y1 - y0, height);
        }
        for (int i = 0; i < overCount; i++)
        {
            var c = laid[i];
            int x0 = Math.Max(0, (int)MathF.Floor(c.X0)), y0 = Math.Max(0, (int)MathF.Floor(c.Y0));
            int x1 = Math.Min(width, (int)MathF.Ceiling(c.X1)), y1 = Math.Min(height, (int)MathF.Ceiling(c.Y1));
            if (x1 > x0 && y1 > y0) sub!.Copy(x0, y0, x1 - x0, y1 - y0, height);
        }
        lastFullCopy = region.Everything ? now : lastFullCopy;
        if (SubBufferCopy.TakeErrors() > 0)
        {
            // The window and the buffer disagreed after all: whole frames until they agree again.
            if (!warned) Marbleflume.Platform.Log.Warning("the window refused a copied frame; whole frames are shown for a moment");
            warned = true;
            settle = SettleFrames;
            region.Invalidate();
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Nothing changed: read events only. Once a second the whole back buffer goes to the window anyway, so
    /// a window uncovered by another one never stays blank for long.</summary>
    public void Idle(double now)
    {
        if (Direct && settle == 0 && !moved && now - lastFullCopy >= 1.0)
        {
            lastFullCopy = now;
            sub!.Copy(0, 0, width, height, height);
        }
        Raylib.PollInputEvents();
    }

    /// <summary>The picture as an image the right way up (the caller unloads it). A picture of moved pixels is
    /// first painted whole, as the next frame at rest would.</summary>
    public Image CaptureImage(SceneRenderer r, RColor clear)
    {
        if (Direct && !shaking && (moved || staleNext < stale.Y1))
        {
            region.Invalidate();
            region.BeginFrame(width, height);
            overCount = 0;
            Raylib.BeginDrawing();
            Draw(r, clear);
            Rlgl.DrawRenderBatchActive();
            sub!.Copy(0, 0, width, height, height);
            moved = false;
            imageOrigin = lastLayer.OriginY;
            Fresh();
        }
        if (Direct && !shaking) return Raylib.LoadImageFromScreen();
        return Capture();
    }

    /// <summary>What the window shows now, moved pixels and all (the caller unloads it); the picture texture where
    /// whole frames are swapped.</summary>
    public unsafe Image CaptureShown()
    {
        if (!Direct) return Capture();
        var pixels = sub!.ReadWindow(width, height);
        if (pixels == null) return Raylib.LoadImageFromScreen();
        var image = Raylib.GenImageColor(width, height, RColor.Black);
        fixed (byte* p = pixels) Buffer.MemoryCopy(p, image.Data, pixels.Length, pixels.Length);
        return image;
    }

    private Image Capture()
    {
        var image = Raylib.LoadImageFromTexture(Direct ? still.Texture : target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>A rectangle painted into the still texture, to be painted again in place once the shake is over.</summary>
    private void MarkStale(DirtyRegion.Rect b) => stale = stale.X1 > stale.X0 ? stale.Union(b) : b;

    /// <summary>The back buffer is all painted in place again.</summary>
    private void Fresh()
    {
        stale = default;
        staleNext = float.MaxValue;
    }

    /// <summary>Copies the back buffer, which holds the picture, into the still texture (both keep GL's row order).</summary>
    private void KeepPicture()
    {
        Rlgl.DrawRenderBatchActive();
        CopyBufferInto(still.Texture, width, height);
    }

    /// <summary>Copies the window buffer's corner of this size into the texture.</summary>
    internal static void CopyBufferInto(Texture2D texture, int width, int height)
    {
        glBindTexture(GlTexture2D, texture.Id);
        glCopyTexSubImage2D(GlTexture2D, 0, 0, 0, 0, 0, width, height);
        glBindTexture(GlTexture2D, 0);
    }

    private const int GlTexture2D = 0x0DE1;
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glBindTexture(int target, uint texture);
    [System.Runtime.InteropServices.DllImport("libGL.so.1")] private static extern void glCopyTexSubImage2D(int target, int level, int xoffset, int yoffset, int x, int y, int width, int height);

    private bool ReadsUpload(in QuadCommand c)
    {
        float sx0 = Math.Min(c.Src.X, c.Src.X + c.Src.Width), sx1 = Math.Max(c.Src.X, c.Src.X + c.Src.Width);
        float sy0 = Math.Min(c.Src.Y, c.Src.Y + c.Src.Height), sy1 = Math.Max(c.Src.Y, c.Src.Y + c.Src.Height);
        for (int i = 0; i < uploads.Count; i++)
        {
            var u = uploads[i];
            if (sx1 > u.X0 && sx0 < u.X1 && sy1 > u.Y0 && sy0 < u.Y1) return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (Raylib.IsRenderTextureValid(target)) Raylib.UnloadRenderTexture(target);
        if (Raylib.IsRenderTextureValid(still)) Raylib.UnloadRenderTexture(still);
    }
}
