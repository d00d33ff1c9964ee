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
        }
        if (!Direct && !Raylib.IsRenderTextureValid(target))
        {
            target = Raylib.LoadRenderTexture(w, h);
            region.Invalidate();
        }
        region.BeginFrame(w, h);
        // A list the renderer kept as it was is the last frame's: nothing to compare.
        if (r.Changed || region.Everything || uploads.Count > 0)
        {
            var cmds = r.Commands;
            for (int k = 0; k < cmds.Length; k++)
            {
                ref readonly var c = ref cmds[k];
                region.Quad(c.Hash, c.X0, c.Y0, c.X1, c.Y1, uploads.Count > 0 && ReadsUpload(c));
            }
            region.EndFrame();
        }
        uploads.Clear();
        if (extra is System.Numerics.Vector4 e && (region.Count > 0 || e.W > e.Y)) region.Add(e.X, e.Y, e.Z, e.W);
        BlendedPixels = 0;
        OpaquePixels = 0;
        DrawCalls = 0;
        return region.Count > 0;
    }

    /// <summary>Repaints the changed rectangles: straight into the back buffer, or into the picture texture and
    /// then the whole texture onto the back buffer. Call between BeginDrawing and <see cref="Show"/>.</summary>
    public void Draw(SceneRenderer r, RColor clear)
    {
        if (!Direct) Raylib.BeginTextureMode(target);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var cmds = r.Commands;
        var tex = r.Texture;
        for (int i = 0; i < region.Count; i++)
        {
            var b = region[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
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
        for (int i = 0; i < region.Count; i++)
        {
            var b = region[i];
            int x0 = (int)MathF.Floor(b.X0), y0 = (int)MathF.Floor(b.Y0), x1 = (int)MathF.Ceiling(b.X1), y1 = (int)MathF.Ceiling(b.Y1);
            sub!.Copy(x0, y0, x1 - x0, y1 - y0, height);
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
        if (Direct && settle == 0 && now - lastFullCopy >= 1.0)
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
    }
}
