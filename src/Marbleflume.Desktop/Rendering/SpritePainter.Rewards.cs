/*
 * Draws the reward and mission pictures with Skia calls on a canvas the caller supplies, each
 * inside a box of w by h pixels whose corner is the canvas's current origin. Shapes are laid back
 * to front, so the order of the draw calls decides what covers what. The methods keep no state
 * between calls and dispose the paints and paths they hold in using statements. WheelIcon is
 * assembled from WheelDisc, WheelHub and WheelPointer, and CalendarIcon places Gift on its page,
 * each under its own saved and restored transform. Sizes are partly fractions of the box and
 * partly fixed pixels, so line widths and margins do not grow with the picture.
 */
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>Pictures of the timed rewards and the daily missions: the wheel, the map's reward icons, marks.</summary>
internal static partial class SpritePainter
{
    /// <summary>
    /// Indexed by sector number in WheelDisc, so the order here is the clockwise order on the wheel
    /// from the top, and the loop there needs at least eight entries.
    /// </summary>
    private static readonly SKColor[] WheelColours =
    {
        new(0xFF, 0x5A, 0x6E), new(0xFF, 0xC2, 0x3C), new(0x4C, 0xC8, 0x5A), new(0x3C, 0xA8, 0xFF),
        new(0xB0, 0x6C, 0xFF), new(0xFF, 0x8A, 0x30), new(0x2E, 0xD0, 0xC0), new(0xFF, 0x6C, 0xC8),
    };

    /// <summary>The wheel disc: eight sectors, the first centred at the top and the rest going clockwise, a gold rim with pegs.</summary>
    public static void WheelDisc(SKCanvas c, int w, int h)
    {
        // The radius comes from the width alone, so the box should be square; a lower box would
        // cut the disc at top and bottom. The 6 pixels left over hold the outline and the pegs,
        // which reach slightly past the rim.
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6;
        using (var sh = Fill(A(new SKColor(0x10, 0x06, 0x30), 0.5f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5); c.DrawCircle(cx, cy + 4, r, sh); }
        using (var rim = Fill(SKColors.Gold))
        {
            rim.Shader = Linear(0, cy - r, 0, cy + r, new[] { new SKColor(0xFF, 0xF0, 0x9A), new SKColor(0xE0, 0x98, 0x20), new SKColor(0xA8, 0x60, 0x10) }, new[] { 0f, 0.5f, 1f });
            c.DrawCircle(cx, cy, r, rim);
        }
        float ir = r * 0.9f;
        var oval = new SKRect(cx - ir, cy - ir, cx + ir, cy + ir);
        for (int i = 0; i < 8; i++)
        {
            // Sector i is centred i * 45 degrees clockwise from the top (skia's angles run clockwise from +x).
            float start = -90f + i * 45f - 22.5f;
            using var path = new SKPath();
            path.MoveTo(cx, cy);
            // With false as the last argument the arc continues the contour, so a line joins the
            // centre to the arc's start and Close adds the other side of the wedge.
            path.ArcTo(oval, start, 45f, false);
            path.Close();
            var col = WheelColours[i];
            using (var p = Fill(col)) { p.Shader = Radial(cx, cy, ir, new[] { Light(col, 0.45f), col, Dark(col, 0.18f) }, new[] { 0.1f, 0.7f, 1f }); c.DrawPath(path, p); }
            using (var o = Stroke(A(SKColors.White, 0.9f), 4f)) c.DrawPath(path, o);
        }
        using (var gloss = Fill(SKColors.White))
        {
            gloss.Shader = Linear(0, cy - ir, 0, cy, new[] { A(SKColors.White, 0.28f), A(SKColors.White, 0f) }, null);
            c.DrawCircle(cx, cy, ir, gloss);
        }
        for (int i = 0; i < 8; i++)
        {
            // The same formula as a sector's start angle, in radians for Math.Cos, which puts the
            // pegs on the borders between sectors. Changing one without the other moves the pegs
            // off the dividing lines.
            double a = (-90 + i * 45 - 22.5) * Math.PI / 180;
            float px = cx + (float)Math.Cos(a) * r * 0.95f, py = cy + (float)Math.Sin(a) * r * 0.95f;
            using (var peg = Fill(SKColors.White)) { peg.Shader = Radial(px - 2, py - 2, 8, new[] { SKColors.White, new SKColor(0xC8, 0xC8, 0xD8) }, null); c.DrawCircle(px, py, 7, peg); }
        }
        using (var o = Stroke(A(new SKColor(0x60, 0x30, 0x08), 0.8f), 3f)) c.DrawCircle(cx, cy, r, o);
    }

    /// <summary>The flapper over the wheel's top: a red drop pointing down.</summary>
    public static void WheelPointer(SKCanvas c, int w, int h)
    {
        float cx = w / 2f;
        using var path = new SKPath();
        path.MoveTo(cx, h - 6);
        path.CubicTo(cx - w * 0.12f, h * 0.62f, cx - w * 0.42f, h * 0.42f, cx - w * 0.42f, h * 0.28f);
        // The oval's middle is at 0.28h + 3, three pixels below the end of the curve, so ArcTo
        // bridges the two with a short line. Sweeping 180 degrees from 180 passes over the top to
        // the right side, where the mirrored curve returns to the tip.
        path.ArcTo(new SKRect(cx - w * 0.42f, 6, cx + w * 0.42f, h * 0.56f), 180, 180, false);
        path.CubicTo(cx + w * 0.42f, h * 0.42f, cx + w * 0.12f, h * 0.62f, cx, h - 6);
        path.Close();
        using (var sh = Fill(A(SKColors.Black, 0.4f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.Save(); c.Translate(0, 4); c.DrawPath(path, sh); c.Restore(); }
        var red = new SKColor(0xF0, 0x3C, 0x4C);
        using (var p = Fill(red)) { p.Shader = Linear(0, 0, 0, h, new[] { Light(red, 0.3f), red, Dark(red, 0.3f) }, new[] { 0f, 0.5f, 1f }); c.DrawPath(path, p); }
        using (var o = Stroke(SKColors.White, 5f)) c.DrawPath(path, o);
        using (var dot = Fill(SKColors.White)) c.DrawCircle(cx, h * 0.3f, w * 0.12f, dot);
    }

    /// <summary>The wheel's hub: a gold boss with a star.</summary>
    public static void WheelHub(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6;
        using (var sh = Fill(A(SKColors.Black, 0.45f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5); c.DrawCircle(cx, cy + 4, r, sh); }
        using (var p = Fill(SKColors.Gold)) { p.Shader = Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.4f, new[] { new SKColor(0xFF, 0xF6, 0xB0), new SKColor(0xF0, 0xB0, 0x20), new SKColor(0xA0, 0x58, 0x08) }, new[] { 0f, 0.55f, 1f }); c.DrawCircle(cx, cy, r, p); }
        // A 4 pixel line centred on r - 2 ends exactly at r, so the white ring does not widen the
        // hub.
        using (var o = Stroke(SKColors.White, 4f)) c.DrawCircle(cx, cy, r - 2, o);
        using var star = new SKPath();
        StarPath(star, cx, cy + r * 0.05f, r * 0.55f, r * 0.24f);
        using (var p = Fill(SKColors.White)) c.DrawPath(star, p);
    }

    /// <summary>A calendar page with a ring binding and a gift on it.</summary>
    public static void CalendarIcon(SKCanvas c, int w, int h)
    {
        var page = new SKRect(w * 0.12f, h * 0.18f, w * 0.88f, h * 0.9f);
        // SKRect is a struct, so s is a copy and the offset leaves page where it is for the
        // drawing that follows.
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); var s = page; s.Offset(0, 4); c.DrawRoundRect(s, 16, 16, sh); }
        using (var p = Fill(SKColors.White)) { p.Shader = Linear(0, page.Top, 0, page.Bottom, new[] { SKColors.White, new SKColor(0xE8, 0xEA, 0xF8) }, null); c.DrawRoundRect(page, 16, 16, p); }
        var head = new SKRect(page.Left, page.Top, page.Right, page.Top + page.Height * 0.3f);
        // The clip to the page's rounded shape gives the red band round upper corners and a
        // straight lower edge; without it the band's square corners would stick out.
        using (var p = Fill(new SKColor(0xF0, 0x44, 0x4C))) { c.Save(); c.ClipRoundRect(new SKRoundRect(page, 16, 16)); c.DrawRect(head, p); c.Restore(); }
        for (int i = 0; i < 2; i++)
        {
            float x = page.Left + page.Width * (0.3f + 0.4f * i);
            using var ring = Fill(new SKColor(0x50, 0x58, 0x70));
            c.DrawRoundRect(new SKRect(x - 5, h * 0.08f, x + 5, h * 0.28f), 5, 5, ring);
        }
        using (var o = Stroke(new SKColor(0x90, 0x94, 0xB0), 3f)) c.DrawRoundRect(page, 16, 16, o);
        c.Save();
        // Translate comes before Scale so that the offset is in icon pixels. At 0.42 the gift's
        // box covers 0.3w to 0.72w and 0.44h to 0.86h, inside the page's lower part.
        c.Translate(w * 0.3f, h * 0.44f);
        c.Scale(0.42f);
        Gift(c, w, h);
        c.Restore();
    }

    /// <summary>A small wheel for the map button.</summary>
    public static void WheelIcon(SKCanvas c, int w, int h)
    {
        c.Save();
        // The three parts share a centre line: the disc's middle is 0.06 + 0.88 / 2 = 0.5 across
        // and 0.12 + 0.44 = 0.56 down, and the hub's is 0.36 + 0.14 and 0.42 + 0.14. Moving or
        // scaling one part means recomputing the others. Each Restore is needed because transforms
        // accumulate.
        c.Translate(w * 0.06f, h * 0.12f);
        c.Scale(0.88f);
        WheelDisc(c, w, h);
        c.Restore();
        c.Save();
        c.Translate(w * 0.36f, h * 0.42f);
        c.Scale(0.28f);
        WheelHub(c, w, h);
        c.Restore();
        c.Save();
        c.Translate(w * 0.38f, 0);
        c.Scale(0.24f, 0.3f);
        WheelPointer(c, w, h);
        c.Restore();
    }

    /// <summary>A play triangle on a screen: the video offers.</summary>
    public static void VideoIcon(SKCanvas c, int w, int h)
    {
        var screen = new SKRect(w * 0.1f, h * 0.2f, w * 0.9f, h * 0.8f);
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); var s = screen; s.Offset(0, 4); c.DrawRoundRect(s, 18, 18, sh); }
        var purple = new SKColor(0x7A, 0x4C, 0xF0);
        using (var p = Fill(purple)) { p.Shader = Linear(0, screen.Top, 0, screen.Bottom, new[] { Light(purple, 0.3f), Dark(purple, 0.25f) }, null); c.DrawRoundRect(screen, 18, 18, p); }
        using (var o = Stroke(SKColors.White, 5f)) c.DrawRoundRect(screen, 18, 18, o);
        using var tri = new SKPath();
        float cx = w * 0.53f, cy = h * 0.5f, s2 = h * 0.17f;
        // The back edge is 0.8 s2 left of cx and the tip a full s2 right, so the triangle's centre
        // of mass lies 0.2 s2 left of cx. With cx at 0.53w that brings it close to the middle of a
        // square icon.
        tri.MoveTo(cx - s2 * 0.8f, cy - s2);
        tri.LineTo(cx + s2, cy);
        tri.LineTo(cx - s2 * 0.8f, cy + s2);
        tri.Close();
        using (var p = Fill(SKColors.White)) c.DrawPath(tri, p);
    }

    /// <summary>A target with a flag: the daily missions.</summary>
    public static void MissionIcon(SKCanvas c, int w, int h)
    {
        float cx = w * 0.48f, cy = h * 0.56f, r = w * 0.38f;
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawCircle(cx, cy + 4, r, sh); }
        SKColor[] rings = { new(0xF0, 0x44, 0x4C), SKColors.White, new(0xF0, 0x44, 0x4C), SKColors.White };
        // Largest first, because each smaller disc covers the middle of the one before: the radii
        // are 1, 0.76, 0.52 and 0.28 of r. The step of 0.24 leaves room for five discs at most
        // before the radius turns negative.
        for (int i = 0; i < rings.Length; i++)
            using (var p = Fill(rings[i])) c.DrawCircle(cx, cy, r * (1f - i * 0.24f), p);
        using (var o = Stroke(new SKColor(0x80, 0x18, 0x20), 3f)) c.DrawCircle(cx, cy, r, o);
        using (var pole = Stroke(new SKColor(0x5A, 0x40, 0x30), 6f)) c.DrawLine(cx, cy, w * 0.8f, h * 0.1f, pole);
        using var flag = new SKPath();
        flag.MoveTo(w * 0.8f, h * 0.1f);
        flag.LineTo(w * 0.98f, h * 0.16f);
        flag.LineTo(w * 0.78f, h * 0.26f);
        flag.Close();
        using (var p = Fill(new SKColor(0xFF, 0xC8, 0x30))) c.DrawPath(flag, p);
    }

    /// <summary>A green round badge with a white tick.</summary>
    public static void CheckMark(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6;
        var green = new SKColor(0x3C, 0xC0, 0x48);
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawCircle(cx, cy + 3, r, sh); }
        using (var p = Fill(green)) { p.Shader = Radial(cx - r * 0.3f, cy - r * 0.4f, r * 1.5f, new[] { Light(green, 0.4f), green, Dark(green, 0.3f) }, new[] { 0f, 0.5f, 1f }); c.DrawCircle(cx, cy, r, p); }
        using (var o = Stroke(SKColors.White, 5f)) c.DrawCircle(cx, cy, r - 3, o);
        using var tick = new SKPath();
        tick.MoveTo(cx - r * 0.45f, cy + r * 0.02f);
        tick.LineTo(cx - r * 0.1f, cy + r * 0.36f);
        tick.LineTo(cx + r * 0.5f, cy - r * 0.34f);
        // The tick is an open path, so it is only stroked; round caps and the round join soften
        // its ends and its corner.
        using (var t = Stroke(SKColors.White, r * 0.2f)) { t.StrokeCap = SKStrokeCap.Round; t.StrokeJoin = SKStrokeJoin.Round; c.DrawPath(tick, t); }
    }

    /// <summary>A soft golden glow behind a prize.</summary>
    public static void Glow(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        using (var p = Fill(SKColors.White)) { p.Shader = Radial(cx, cy, w / 2f, new[] { A(new SKColor(0xFF, 0xF4, 0xB0), 0.95f), A(new SKColor(0xFF, 0xD0, 0x40), 0.45f), A(new SKColor(0xFF, 0xC0, 0x20), 0f) }, new[] { 0f, 0.45f, 1f }); c.DrawCircle(cx, cy, w / 2f, p); }
        for (int i = 0; i < 12; i++)
        {
            c.Save();
            // Turning the canvas about the centre carries both the ray's path and its gradient, so
            // one upright ray drawn at 30 degree steps fills the circle.
            c.RotateDegrees(i * 30f, cx, cy);
            using var ray = new SKPath();
            ray.MoveTo(cx, cy);
            ray.LineTo(cx - w * 0.05f, 2);
            ray.LineTo(cx + w * 0.05f, 2);
            ray.Close();
            using (var p = Fill(SKColors.White)) { p.Shader = Linear(cx, cy, cx, 0, new[] { A(SKColors.White, 0.5f), A(SKColors.White, 0f) }, null); c.DrawPath(ray, p); }
            c.Restore();
        }
    }

    /// <summary>A clock face: the wait for the next reward.</summary>
    public static void ClockIcon(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6;
        using (var p = Fill(SKColors.White)) { p.Shader = Radial(cx - r * 0.3f, cy - r * 0.3f, r * 1.5f, new[] { SKColors.White, new SKColor(0xD8, 0xDC, 0xF0) }, null); c.DrawCircle(cx, cy, r, p); }
        // The line is 0.14r wide and centred at 0.93r, so the ring spans 0.86r to r and stays
        // within the face.
        using (var o = Stroke(new SKColor(0x3A, 0x2C, 0x98), r * 0.14f)) c.DrawCircle(cx, cy, r - r * 0.07f, o);
        using (var hand = Stroke(new SKColor(0x2A, 0x1B, 0x4A), r * 0.12f))
        {
            hand.StrokeCap = SKStrokeCap.Round;
            c.DrawLine(cx, cy, cx, cy - r * 0.55f, hand);
            c.DrawLine(cx, cy, cx + r * 0.4f, cy + r * 0.1f, hand);
        }
    }
}
