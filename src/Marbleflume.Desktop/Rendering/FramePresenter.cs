using System.Numerics;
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
/// </summary>
public sealed class FramePresenter : IDisposable
{
    private const int MaxRects = 24;
    private RenderTexture2D target;
    private int width, height;
    private bool everything = true;

    private ulong[] lastHash = new ulong[4096];
    private Box[] lastBounds = new Box[4096];
    private int lastCount;
    private readonly Dictionary<ulong, int> lastCounts = new(8192);
    private readonly List<Box> uploads = new();
    private readonly Box[] rects = new Box[MaxRects + 1];
    private int rectCount;

    /// <summary>Pixels filled in the last painted frame, with and without blending (the blit to the window counts as opaque).</summary>
    public long BlendedPixels { get; private set; }
    public long OpaquePixels { get; private set; }
    /// <summary>Rectangles repainted in the last frame (0: nothing changed).</summary>
    public int Rects => rectCount;
    public int DrawCalls { get; private set; }

    public Texture2D Picture => target.Texture;

    /// <summary>The next frame repaints the whole picture.</summary>
    public void Invalidate() => everything = true;

    /// <summary>A rectangle of the atlas was rewritten (a new text): quads that read it repaint.</summary>
    public void SourceChanged(Rectangle r) => uploads.Add(new Box(r.X, r.Y, r.X + r.Width, r.Y + r.Height));

    /// <summary>True when the back buffer keeps the picture and rectangles are copied to the window.</summary>
    public bool Direct => sub != null;
    private SubBufferCopy? sub;
    private bool attached;
    private double lastFullCopy;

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
            width = w; height = h;
            everything = true;
            if (!Direct && Raylib.IsRenderTextureValid(target)) Raylib.UnloadRenderTexture(target);
        }
        if (!Direct && !Raylib.IsRenderTextureValid(target))
        {
            target = Raylib.LoadRenderTexture(w, h);
            everything = true;
        }
        var cmds = r.Commands;
        Diff(cmds);
        Remember(cmds);
        if (extra is System.Numerics.Vector4 e && (rectCount > 0 || e.W > e.Y)) Mark(new Box(e.X, e.Y, e.Z, e.W));
        BlendedPixels = 0;
        OpaquePixels = 0;
        DrawCalls = 0;
        return rectCount > 0;
    }

    /// <summary>Repaints the changed rectangles: straight into the back buffer, or into the picture texture and
    /// then the whole texture onto the back buffer. Call between BeginDrawing and <see cref="Show"/>.</summary>
    public void Draw(SceneRenderer r, RColor clear)
    {
        if (!Direct) Raylib.BeginTextureMode(target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var cmds = r.Commands;
        var tex = r.Texture;
        for (int i = 0; i < rectCount; i++)
        {
            var b = rects[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
            Raylib.ClearBackground(clear);
            OpaquePixels += (long)(x1 - x0) * (y1 - y0);
            DrawCalls++;
            bool solid = false;
            for (int k = 0; k < cmds.Length; k++)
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
        Raylib.EndBlendMode();
        if (Direct) return;
        Raylib.EndTextureMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // A render texture is stored upside down.
        Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        OpaquePixels += (long)width * height;
        DrawCalls++;
    }

    /// <summary>Puts the frame on the window: the repainted rectangles copied out, or the whole frame swapped.</summary>
    public void Show(double now)
    {
        if (!Direct) { Raylib.EndDrawing(); return; }
        Rlgl.DrawRenderBatchActive();
        for (int i = 0; i < rectCount; i++)
        {
            var b = rects[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            sub!.Copy(x0, y0, x1 - x0, y1 - y0, height);
        }
        lastFullCopy = rectCount == 1 && rects[0].Area >= (float)width * height ? now : lastFullCopy;
        Raylib.PollInputEvents();
    }

    /// <summary>Nothing changed: read events only. Once a second the whole back buffer goes to the window anyway, so
    /// a window uncovered by another one never stays blank for long.</summary>
    public void Idle(double now)
    {
        if (Direct && now - lastFullCopy >= 1.0)
        {
            lastFullCopy = now;
            sub!.Copy(0, 0, width, height, height);
        }
        Raylib.PollInputEvents();
    }

    /// <summary>The picture as an image the right way up (the caller unloads it).</summary>
    public Image CaptureImage()
    {
        if (Direct) return Raylib.LoadImageFromScreen();
        return Capture();
    }

    private Image Capture()
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        return image;
    }

    /// <summary>Marks the bounds of every quad that is not the same as one of the last frame's, and of every quad of
    /// the last frame that is gone; then merges the marks into at most a couple of dozen rectangles.</summary>
    private void Diff(ReadOnlySpan<QuadCommand> cmds)
    {
        rectCount = 0;
        if (everything)
        {
            everything = false;
            uploads.Clear();
            rects[rectCount++] = new Box(0, 0, width, height);
            return;
        }
        for (int k = 0; k < cmds.Length; k++)
        {
            ref readonly var c = ref cmds[k];
            bool same = lastCounts.TryGetValue(c.Hash, out int n) && n > 0;
            if (same) lastCounts[c.Hash] = n - 1;
            if (same && uploads.Count > 0 && ReadsUpload(c)) same = false;
            if (!same) Mark(new Box(c.X0, c.Y0, c.X1, c.Y1));
        }
        for (int k = 0; k < lastCount; k++)
        {
            if (!lastCounts.TryGetValue(lastHash[k], out int n) || n <= 0) continue;
            lastCounts[lastHash[k]] = n - 1;
            Mark(lastBounds[k]);
        }
        uploads.Clear();
    }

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

    private void Remember(ReadOnlySpan<QuadCommand> cmds)
    {
        if (lastHash.Length < cmds.Length)
        {
            lastHash = new ulong[cmds.Length * 2];
            lastBounds = new Box[cmds.Length * 2];
        }
        lastCounts.Clear();
        for (int k = 0; k < cmds.Length; k++)
        {
            ref readonly var c = ref cmds[k];
            lastHash[k] = c.Hash;
            lastBounds[k] = new Box(c.X0, c.Y0, c.X1, c.Y1);
            lastCounts[c.Hash] = lastCounts.TryGetValue(c.Hash, out int n) ? n + 1 : 1;
        }
        lastCount = cmds.Length;
    }

    /// <summary>Adds a changed area (grown by a pixel for the sampled edge, cut to the window) to the rectangles,
    /// joining it with any it touches; past the limit the two whose union wastes least are joined.</summary>
    private void Mark(Box b)
    {
        b = new Box(Math.Max(0, b.X0 - 1), Math.Max(0, b.Y0 - 1), Math.Min(width, b.X1 + 1), Math.Min(height, b.Y1 + 1));
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return;
        while (true)
        {
            int hit = -1;
            for (int i = 0; i < rectCount; i++) if (rects[i].Touches(b)) { hit = i; break; }
            if (hit < 0) break;
            b = b.Union(rects[hit]);
            rects[hit] = rects[--rectCount];
        }
        rects[rectCount++] = b;
        if (rectCount <= MaxRects) return;
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < rectCount; i++)
            for (int j = i + 1; j < rectCount; j++)
            {
                float waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        var merged = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--rectCount];
        rects[bi] = rects[--rectCount];
        Mark(merged);
    }

    public void Dispose()
    {
        if (Raylib.IsRenderTextureValid(target)) Raylib.UnloadRenderTexture(target);
    }

    private readonly record struct Box(float X0, float Y0, float X1, float Y1)
    {
        public float Area => (X1 - X0) * (Y1 - Y0);
        // Near enough counts as touching: one scissored pass is cheaper than two thin ones.
        public bool Touches(Box o) => X0 <= o.X1 + 8 && o.X0 <= X1 + 8 && Y0 <= o.Y1 + 8 && o.Y0 <= Y1 + 8;
        public Box Union(Box o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }
}
