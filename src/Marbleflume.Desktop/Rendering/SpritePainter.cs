/*
 * Builds pictures from antialiased vector shapes laid back to front, so the order of the draw
 * calls is part of the look. Radii and offsets come from the size the caller passes, and the
 * picture scales with it. Small helpers make the colours, paints and gradients. Ball is the base
 * of Bubble and Duet, while StarPath gives the outline used by Symbol, StarShape and Coin. The
 * palette is the only shared state; the canvas belongs to the caller, and clips or transforms are
 * bracketed by Save and Restore so that later layers use plain coordinates again.
 */
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>Paints the game's pictures with Skia. Each method draws into the box (0,0)-(w,h) of the canvas.</summary>
internal static partial class SpritePainter
{
    // Picked so the six colours also differ in brightness (greyscale 209, 175, 147, 116, 84, 58).
    public static readonly SKColor[] BubbleColours =
    {
        new(0xF0, 0x40, 0x3A), // red
        new(0xFF, 0xDA, 0x2E), // yellow
        new(0x6E, 0xE0, 0x5A), // green
        new(0x17, 0x37, 0xA8), // blue
        new(0x7B, 0x2C, 0xC0), // purple
        new(0xF5, 0x7A, 0x12), // orange
    };

    /// <summary>
    /// Moves every channel, alpha included, in a straight line from a (t = 0) to b (t = 1), and the
    /// cast drops the fraction: green 64 towards 255 at 0.6 is 178.6, stored as 178. Keep t within
    /// 0..1, as nothing clamps it here.
    /// </summary>
    public static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t),
        (byte)(a.Blue + (b.Blue - a.Blue) * t), (byte)(a.Alpha + (b.Alpha - a.Alpha) * t));

    /// <summary>
    /// White is opaque, so lightening a translucent colour also raises its alpha.
    /// </summary>
    public static SKColor Light(SKColor c, float t) => Mix(c, SKColors.White, t);
    /// <summary>
    /// The black takes c's own alpha, so only the brightness falls: 240 at t = 0.55 becomes 108.
    /// </summary>
    public static SKColor Dark(SKColor c, float t) => Mix(c, new SKColor(0, 0, 0, c.Alpha), t);
    /// <summary>
    /// Replaces the alpha rather than multiplying it, so any transparency c already had is lost.
    /// </summary>
    public static SKColor A(SKColor c, float alpha) => c.WithAlpha((byte)(alpha * 255));

    /// <summary>
    /// The caller owns the new paint and disposes it, hence the using around the calls.
    /// </summary>
    private static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };
    private static SKPaint Stroke(SKColor c, float width) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    /// <summary>
    /// Hands back the same paint, so an effect can be attached inside a using expression. The
    /// effect stays the caller's to dispose.
    /// </summary>
    private static SKPaint Effect(SKPaint p, SKPathEffect e) { p.PathEffect = e; return p; }

    /// <summary>
    /// The floor keeps the radius positive for tiny pictures: a bubble 3 pixels wide has r = 0.
    /// Null positions spread the colours evenly, and Clamp carries the last colour on past the
    /// radius.
    /// </summary>
    private static SKShader Radial(float x, float y, float r, SKColor[] colours, float[]? pos) =>
        SKShader.CreateRadialGradient(new SKPoint(x, y), Math.Max(0.01f, r), colours, pos, SKShaderTileMode.Clamp);

    private static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colours, float[]? pos) =>
        SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colours, pos, SKShaderTileMode.Clamp);

    /// <summary>A glossy sphere: light core, deep rim, bounce light, specular highlight, thin dark outline.</summary>
    public static void Ball(SKCanvas c, float cx, float cy, float r, SKColor col, bool outline = true)
    {
        var light = Light(col, 0.6f);
        var deep = Dark(col, 0.55f);
        using (var p = Fill(col))
        {
            // The gradient's centre sits about 0.5 r up and to the left. The near rim is then only
            // 0.35 of the way along, between light and col, while the far rim lies at about 1.5 r,
            // past the end, and is fully deep.
            p.Shader = Radial(cx - 0.32f * r, cy - 0.38f * r, 1.45f * r, new[] { light, col, Dark(col, 0.2f), deep }, new[] { 0f, 0.38f, 0.72f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        using (var p = Fill(SKColors.Black))
        {
            // Clear out to 72% of the radius, then darkening to the edge, which shades the rim
            // without dulling the middle.
            p.Shader = Radial(cx, cy, r, new[] { SKColors.Transparent, SKColors.Transparent, A(Dark(col, 0.8f), 0.45f) }, new[] { 0f, 0.72f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        c.Save();
        // The bounce light reaches about 0.64 r + 0.62 r = 1.26 r from the centre, so without this
        // clip it would spill outside the ball.
        using (var clip = new SKPath()) { clip.AddCircle(cx, cy, r); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Radial(cx + 0.38f * r, cy + 0.52f * r, 0.62f * r, new[] { A(Light(col, 0.5f), 0.55f), A(light, 0f) }, null);
            c.DrawCircle(cx + 0.38f * r, cy + 0.52f * r, 0.62f * r, p);
        }
        c.Restore();
        c.Save();
        // The highlight is drawn around a local origin. Scale comes last so that the circle is
        // squashed first and then tilted, giving a slanted ellipse of 0.42 r by about 0.24 r.
        c.Translate(cx - 0.33f * r, cy - 0.43f * r);
        c.RotateDegrees(-32);
        c.Scale(1f, 0.58f);
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Radial(0, 0, 0.42f * r, new[] { A(SKColors.White, 0.95f), A(SKColors.White, 0.55f), A(SKColors.White, 0f) }, new[] { 0f, 0.45f, 1f });
            c.DrawCircle(0, 0, 0.42f * r, p);
        }
        c.Restore();
        using (var p = Fill(A(SKColors.White, 0.92f)))
            c.DrawCircle(cx - 0.44f * r, cy - 0.5f * r, 0.085f * r, p);
        // The radius is pulled in by about half the line's width, so the outline ends near r
        // instead of widening the ball. Below r of about 27 the 1.5 pixel minimum takes over.
        if (outline)
            using (var p = Stroke(A(Dark(col, 0.72f), 0.9f), Math.Max(1.5f, 0.055f * r)))
                c.DrawCircle(cx, cy, r - 0.025f * r, p);
    }

    /// <summary>
    /// The 1.5 pixel margin leaves room for the outline's soft edge. The radius comes from the
    /// width alone, so the box should be square, and colour must be a valid index into
    /// BubbleColours.
    /// </summary>
    public static void Bubble(SKCanvas c, int w, int h, int colour) =>
        Ball(c, w / 2f, h / 2f, w / 2f - 1.5f, BubbleColours[colour]);

    /// <summary>The lower-right diagonal half of a ball, drawn over a full ball of the first colour.</summary>
    public static void Duet(SKCanvas c, int w, int h, int colour)
    {
        // Must equal the radius in Bubble, or the two halves would not meet at the rim.
        float r = w / 2f - 1.5f;
        c.Save();
        using (var tri = new SKPath())
        {
            // The long side runs through the centre of the box, and the 2 pixel overshoot keeps
            // the clip's soft outer edges off the picture.
            tri.MoveTo(w + 2, -2); tri.LineTo(w + 2, h + 2); tri.LineTo(-2, h + 2); tri.Close();
            c.ClipPath(tri, SKClipOperation.Intersect, true);
        }
        Ball(c, w / 2f, h / 2f, r, BubbleColours[colour]);
        // The clip has to go before the seam is drawn, or half of the seam's width would be cut
        // away.
        c.Restore();
        // A bright seam along the split keeps the two halves apart.
        float k = 0.7071f * r;
        using var seam = Stroke(A(SKColors.White, 0.85f), Math.Max(1.5f, 0.05f * r));
        // k is r times cos 45°, so both ends of the seam lie on the rim.
        c.DrawLine(w / 2f + k, h / 2f - k, w / 2f - k, h / 2f + k, seam);
    }

    /// <summary>A white symbol per colour for the colour-blind mode.</summary>
    public static void Symbol(SKCanvas c, int w, int h, int index)
    {
        float cx = w / 2f, cy = h / 2f, s = w * 0.26f;
        using var path = new SKPath();
        switch (index)
        {
            case 0: path.AddCircle(cx, cy, s * 0.9f); break;
            case 1:
                path.MoveTo(cx, cy - s * 1.05f); path.LineTo(cx + s * 1.0f, cy + s * 0.75f); path.LineTo(cx - s * 1.0f, cy + s * 0.75f); path.Close();
                break;
            case 2: path.AddRoundRect(new SKRect(cx - s * 0.8f, cy - s * 0.8f, cx + s * 0.8f, cy + s * 0.8f), s * 0.12f, s * 0.12f); break;
            case 3:
                path.MoveTo(cx, cy - s * 1.1f); path.LineTo(cx + s * 0.85f, cy); path.LineTo(cx, cy + s * 1.1f); path.LineTo(cx - s * 0.85f, cy); path.Close();
                break;
            // A five-pointed star reaches higher above its centre than below it, so it is moved
            // down a little to look centred.
            case 4: StarPath(path, cx, cy + s * 0.08f, s * 1.1f, s * 0.47f); break;
            default:
                float t = s * 0.34f;
                path.MoveTo(cx - t, cy - s); path.LineTo(cx + t, cy - s); path.LineTo(cx + t, cy - t); path.LineTo(cx + s, cy - t);
                path.LineTo(cx + s, cy + t); path.LineTo(cx + t, cy + t); path.LineTo(cx + t, cy + s); path.LineTo(cx - t, cy + s);
                path.LineTo(cx - t, cy + t); path.LineTo(cx - s, cy + t); path.LineTo(cx - s, cy - t); path.LineTo(cx - t, cy - t); path.Close();
                // The path is an upright plus; turning the canvas makes it an X. The turn must
                // last through both draws below, and the Restore for index 5 then ends it.
                c.Save(); c.RotateDegrees(45, cx, cy);
                break;
        }
        // Drawn before the white fill, which hides the inner half of the stroke and leaves a rim
        // 0.14 s wide.
        using (var shadow = Stroke(A(SKColors.Black, 0.55f), s * 0.28f)) c.DrawPath(path, shadow);
        using (var p = Fill(SKColors.White)) c.DrawPath(path, p);
        if (index == 5) c.Restore();
    }

    public static void StarPath(SKPath path, float cx, float cy, float outer, float inner)
    {
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, since y grows downwards, and steps 36° at a time. Even steps use
            // the outer radius and odd ones the inner, giving five points. The outline is added to
            // the caller's path.
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float rr = i % 2 == 0 ? outer : inner;
            float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
    }

    /// <summary>A zigzag lightning bolt with a dark edge and a warm glow.</summary>
    public static void Bolt(SKCanvas c, float cx, float cy, float size, float glow = 1f)
    {
        using var path = new SKPath();
        float s = size;
        path.MoveTo(cx + 0.12f * s, cy - 0.5f * s);
        path.LineTo(cx - 0.26f * s, cy + 0.06f * s);
        path.LineTo(cx - 0.02f * s, cy + 0.06f * s);
        path.LineTo(cx - 0.14f * s, cy + 0.5f * s);
        path.LineTo(cx + 0.28f * s, cy - 0.1f * s);
        path.LineTo(cx + 0.04f * s, cy - 0.1f * s);
        path.LineTo(cx + 0.2f * s, cy - 0.5f * s);
        path.Close();
        if (glow > 0)
            using (var g = Fill(A(new SKColor(0xFF, 0xE0, 0x40), 0.7f * glow)))
            {
                // The blur spreads past the bolt's own outline, so the caller needs some room
                // around it.
                g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, s * 0.06f);
                c.DrawPath(path, g);
            }
        using (var edge = Stroke(new SKColor(0x6A, 0x3A, 0x00), s * 0.06f)) c.DrawPath(path, edge);
        using (var p = Fill(SKColors.Yellow))
        {
            p.Shader = Linear(cx, cy - 0.5f * s, cx, cy + 0.5f * s, new[] { new SKColor(0xFF, 0xFF, 0xB0), new SKColor(0xFF, 0xD8, 0x20), new SKColor(0xFF, 0x98, 0x10) }, null);
            c.DrawPath(path, p);
        }
    }

    public static void StarShape(SKCanvas c, int w, int h, bool filled)
    {
        float cx = w / 2f, cy = h / 2f + h * 0.03f, ro = w * 0.47f;
        using var path = new SKPath();
        StarPath(path, cx, cy, ro, ro * 0.5f);
        // One effect serves all the paints below and rounds the star's corners, so it must outlive
        // them.
        using var corner = SKPathEffect.CreateCorner(w * 0.05f);
        if (filled)
        {
            using (var sh = Effect(Fill(A(new SKColor(0x7A, 0x3E, 0x00), 1f)), corner))
            {
                c.Save(); c.Translate(0, h * 0.025f); c.DrawPath(path, sh); c.Restore();
            }
            using (var p = Effect(Fill(SKColors.Gold), corner))
            {
                p.Shader = Linear(0, cy - ro, 0, cy + ro, new[] { new SKColor(0xFF, 0xF4, 0x9A), new SKColor(0xFF, 0xC8, 0x1E), new SKColor(0xF0, 0x8A, 0x00) }, new[] { 0f, 0.5f, 1f });
                c.DrawPath(path, p);
            }
            using var inner = new SKPath();
            StarPath(inner, cx, cy - h * 0.02f, ro * 0.55f, ro * 0.28f);
            using (var p = Effect(Fill(A(SKColors.White, 0.35f)), corner)) c.DrawPath(inner, p);
            using (var p = Effect(Stroke(new SKColor(0xA8, 0x58, 0x00), w * 0.03f), corner)) c.DrawPath(path, p);
        }
        else
        {
            // The empty star uses the same path as the filled one, so switching between them does
            // not move the outline.
            using (var p = Effect(Fill(A(new SKColor(0x20, 0x18, 0x40), 0.75f)), corner)) c.DrawPath(path, p);
            using (var p = Effect(Stroke(A(SKColors.White, 0.35f), w * 0.03f), corner)) c.DrawPath(path, p);
        }
    }

    public static void Coin(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 2;
        using (var p = Fill(new SKColor(0xB0, 0x62, 0x00))) c.DrawCircle(cx, cy + r * 0.05f, r, p);
        using (var p = Fill(SKColors.Gold))
        {
            p.Shader = Linear(0, cy - r, 0, cy + r, new[] { new SKColor(0xFF, 0xEE, 0x80), new SKColor(0xFF, 0xB8, 0x10) }, null);
            c.DrawCircle(cx, cy - r * 0.02f, r * 0.94f, p);
        }
        using (var p = Fill(SKColors.Gold))
        {
            // Runs dark to light, the reverse of the face above, so the middle looks pressed in.
            p.Shader = Linear(0, cy - r, 0, cy + r, new[] { new SKColor(0xF0, 0x9A, 0x00), new SKColor(0xFF, 0xE0, 0x50) }, null);
            c.DrawCircle(cx, cy, r * 0.72f, p);
        }
        using (var star = new SKPath())
        {
            StarPath(star, cx, cy + r * 0.04f, r * 0.45f, r * 0.2f);
            using (var p = Fill(new SKColor(0xFF, 0xF6, 0xB0))) c.DrawPath(star, p);
            using (var p = Stroke(new SKColor(0xC0, 0x70, 0x00), r * 0.05f)) c.DrawPath(star, p);
        }
        c.Save(); c.Translate(cx - r * 0.45f, cy - r * 0.5f); c.RotateDegrees(-35); c.Scale(1, 0.45f);
        using (var p = Fill(SKColors.White)) { p.Shader = Radial(0, 0, r * 0.35f, new[] { A(SKColors.White, 0.85f), A(SKColors.White, 0) }, null); c.DrawCircle(0, 0, r * 0.35f, p); }
        c.Restore();
        using (var p = Stroke(new SKColor(0x8A, 0x48, 0x00), r * 0.05f)) c.DrawCircle(cx, cy, r - r * 0.02f, p);
    }

    /// <summary>A soft round glow, white, for particles and guide dots.</summary>
    public static void SoftDot(SKCanvas c, int w, int h, float hardness)
    {
        float r = w / 2f - 1;
        using var p = Fill(SKColors.White);
        // hardness is the share of the radius that stays solid white: 0.5 fades over the outer
        // half. Keep it within 0..1, as the stops must be in order.
        p.Shader = Radial(w / 2f, h / 2f, r, new[] { SKColors.White, SKColors.White, A(SKColors.White, 0) }, new[] { 0f, hardness, 1f });
        c.DrawCircle(w / 2f, h / 2f, r, p);
    }

    public static void CellOutline(SKCanvas c, int w, int h)
    {
        float r = w / 2f;
        // The ring's outer edge is at 0.43 w + 0.045 w = 0.475 w, which leaves 0.025 w for the
        // blur. r serves as both centre coordinates, so the box should be square.
        using (var glow = Stroke(A(SKColors.White, 0.5f), w * 0.09f)) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.03f); c.DrawCircle(r, r, r * 0.86f, glow); }
        using (var p = Stroke(SKColors.White, w * 0.055f)) c.DrawCircle(r, r, r * 0.86f, p);
    }
}
