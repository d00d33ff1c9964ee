using System.Globalization;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>The F3 overlay along the bottom edge: frame rate, quads, draw calls, pixels filled (blended and opaque),
/// repainted rectangles and cached texts.</summary>
internal sealed class DebugOverlay
{
    private string line = "";
    private double nextUpdate;

    /// <summary>Rebuilds the line twice a second (so the overlay allocates almost nothing); true when it changed.</summary>
    public bool Update(SceneRenderer r, FramePresenter p, TextCache text, FramePacer pacer)
    {
        double now = pacer.Now;
        if (now < nextUpdate) return false;
        nextUpdate = now + 0.5;
        line = string.Create(CultureInfo.InvariantCulture,
            $"{pacer.Fps:0} fps  {r.Quads} quads  {p.DrawCalls} calls  {p.BlendedPixels / 1000}k blended  {p.OpaquePixels / 1000}k opaque px  {p.Rects} rects  {text.Count} texts");
        return true;
    }

    /// <summary>The strip the overlay covers (x0, y0, x1, y1), the width of the window.</summary>
    public System.Numerics.Vector4 Area
    {
        get
        {
            int h = Raylib.GetScreenHeight();
            return new System.Numerics.Vector4(0, h - 32, Raylib.GetScreenWidth(), h);
        }
    }

    public void Draw()
    {
        int w = Raylib.MeasureText(line, 16);
        int y = Raylib.GetScreenHeight() - 28;
        Raylib.DrawRectangle(4, y, w + 12, 24, new Color(0, 0, 0, 170));
        Raylib.DrawText(line, 10, y + 4, 16, Color.White);
    }
}
