/*
 * Paints three small interface icons, a cog, a two-state switch and a tick, onto the caller's Skia
 * canvas. The methods are independent and keep no state; each derives its geometry from the given
 * width and height, measured from the canvas origin. Dark shadows go down before the white shapes,
 * because later draws cover earlier ones.
 */
using SkiaSharp;

namespace Marbleflume.Desktop;

internal static partial class SpritePainter
{
    /// <summary>A white cog with a hole, drawn over a round button.</summary>
    public static void Gear(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, outer = w * 0.42f, inner = w * 0.32f;
        using var path = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.PI * 2 / (teeth * 4);
            // Four points make one tooth: i = 0 and 1 lie on the outer radius, 2 and 3 on the
            // inner, and 4 starts the next tooth 45 degrees on.
            float r = (i % 4) < 2 ? outer : inner;
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        path.AddCircle(cx, cy, w * 0.13f, SKPathDirection.CounterClockwise);
        // Even-odd filling turns the circle inside the cog into a hole.
        path.FillType = SKPathFillType.EvenOdd;
        using (var sh = Stroke(A(SKColors.Black, 0.35f), w * 0.05f)) c.DrawPath(path, sh);
        using (var p = Fill(SKColors.White)) c.DrawPath(path, p);
    }

    /// <summary>An on/off switch: a green track with the knob right, or a grey one with the knob left.</summary>
    public static void Switch(SKCanvas c, int w, int h, bool on)
    {
        float m = 6, r = (h - 2 * m) / 2f;
        var track = new SKRect(m, m, w - m, h - m);
        var col = on ? new SKColor(0x4C, 0xC8, 0x38) : new SKColor(0x9A, 0x98, 0xB0);
        using (var p = Fill(col)) { p.Shader = Linear(0, track.Top, 0, track.Bottom, new[] { Dark(col, 0.25f), col, Light(col, 0.15f) }, new[] { 0f, 0.4f, 1f }); c.DrawRoundRect(track, r, r, p); }
        using (var o = Stroke(A(Dark(col, 0.6f), 0.9f), 3f)) c.DrawRoundRect(track, r, r, o);
        // The knob shares its centre with the track's rounded end. With h = 60, r is 24 and kr is
        // 19; h must exceed 22 for kr to be positive.
        float kx = on ? track.Right - r : track.Left + r, ky = track.MidY, kr = r - 5;
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3f); c.DrawCircle(kx, ky + 3, kr, sh); }
        using (var p = Fill(SKColors.White)) { p.Shader = SKShader.CreateRadialGradient(new SKPoint(kx - kr * 0.3f, ky - kr * 0.4f), kr * 1.4f, new[] { SKColors.White, new SKColor(0xDD, 0xDC, 0xE8) }, SKShaderTileMode.Clamp); c.DrawCircle(kx, ky, kr, p); }
    }

    /// <summary>A tick for the chosen language.</summary>
    public static void Check(SKCanvas c, int w, int h)
    {
        using var path = new SKPath();
        path.MoveTo(w * 0.2f, h * 0.52f); path.LineTo(w * 0.42f, h * 0.74f); path.LineTo(w * 0.8f, h * 0.28f);
        // The wider stroke leaves 0.035w showing on each side of the white one.
        using (var sh = Stroke(A(SKColors.Black, 0.4f), w * 0.2f)) c.DrawPath(path, sh);
        using (var p = Stroke(SKColors.White, w * 0.13f)) c.DrawPath(path, p);
    }
}
