/*
 * Paints special blocks, balls and overlays as layered Skia shapes; later draws cover earlier
 * ones, so the order of statements in a method is part of the picture. Overlay turns a numeric
 * code into calls to Ice, Web, Glue, Chains and LightningOverlay, and IsOverlayPainted answers for
 * the same codes, so the two must change together. The block and ball painters stand apart from
 * that dispatch and size their shapes as fractions of a radius or of the width. No state outlives
 * a call, and each clip, shift or rotation set here is undone by Restore before its method
 * returns.
 */
using SkiaSharp;

namespace Marbleflume.Desktop;

internal static partial class SpritePainter
{
    /// <summary>Carved stone: a bevelled grey-brown block with a cut groove and cracks.</summary>
    public static void StoneBlock(SKCanvas c, int w, int h)
    {
        // The radius comes from the width alone, less a 2-pixel margin; h only sets the vertical
        // centre.
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 2;
        using var body = new SKPath();
        Hexagon(body, cx, cy, r);
        // One corner effect serves several paints below, so it has to stay alive until the last of
        // them has drawn.
        using var corner = SKPathEffect.CreateCorner(r * 0.22f);
        using (var p = Effect(Fill(new SKColor(0x4A, 0x40, 0x3A)), corner)) c.DrawPath(body, p);
        using var top = new SKPath();
        // The face is smaller than the body and raised by 0.04r, which makes the dark rim uneven:
        // before rounding, 0.06r shows at the top point and 0.14r at the bottom, so the block
        // seems lit from above.
        Hexagon(top, cx, cy - r * 0.04f, r * 0.9f);
        using (var p = Effect(Fill(SKColors.Gray), corner))
        {
            p.Shader = Radial(cx - r * 0.35f, cy - r * 0.4f, r * 1.5f, new[] { new SKColor(0xC8, 0xBE, 0xB0), new SKColor(0x94, 0x88, 0x7A), new SKColor(0x62, 0x58, 0x50) }, new[] { 0f, 0.5f, 1f });
            c.DrawPath(top, p);
        }
        using var inner = new SKPath();
        Hexagon(inner, cx, cy - r * 0.02f, r * 0.55f);
        using (var p = Effect(Stroke(A(new SKColor(0x3A, 0x30, 0x2A), 0.8f), r * 0.07f), corner)) c.DrawPath(inner, p);
        // Drawing the same outline again, thinner, lighter and shifted down and right, gives the
        // groove a lit lower edge, so it reads as cut into the stone.
        c.Save(); c.Translate(r * 0.03f, r * 0.05f);
        using (var p = Effect(Stroke(A(SKColors.White, 0.3f), r * 0.04f), corner)) c.DrawPath(inner, p);
        c.Restore();
        using (var crack = Stroke(A(new SKColor(0x30, 0x28, 0x22), 0.75f), r * 0.04f))
        {
            using var pth = new SKPath();
            pth.MoveTo(cx + r * 0.55f, cy - r * 0.55f); pth.LineTo(cx + r * 0.38f, cy - r * 0.35f); pth.LineTo(cx + r * 0.45f, cy - r * 0.18f);
            // The second MoveTo starts a separate contour, so both cracks share one path without a
            // line joining them.
            pth.MoveTo(cx - r * 0.7f, cy + r * 0.3f); pth.LineTo(cx - r * 0.5f, cy + r * 0.42f); pth.LineTo(cx - r * 0.52f, cy + r * 0.62f);
            c.DrawPath(pth, crack);
        }
        using (var shine = Effect(Fill(A(SKColors.White, 0.22f)), corner))
        {
            // The oval reaches 0.8r left of centre, where the sloping side of the face is already
            // nearer than that, so without the clip the shine would spill past the stone.
            c.Save(); c.ClipPath(top, SKClipOperation.Intersect, true);
            c.DrawOval(cx - r * 0.35f, cy - r * 0.6f, r * 0.45f, r * 0.18f, shine);
            c.Restore();
        }
    }

    /// <summary>
    /// Appends a closed hexagon to the path without clearing it, so callers pass a fresh path. The
    /// first corner is at 30 degrees, which puts points at top and bottom and upright sides left
    /// and right: with r = 100 it lies about 86.6 right of the centre and 50 below. The width is
    /// therefore about 1.73r, but the height is 2r.
    /// </summary>
    private static void Hexagon(SKPath p, float cx, float cy, float r)
    {
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 6 + i * MathF.PI / 3;
            float x = cx + MathF.Cos(a) * r, y = cy + MathF.Sin(a) * r;
            if (i == 0) p.MoveTo(x, y); else p.LineTo(x, y);
        }
        p.Close();
    }

    /// <summary>Riveted metal: a brushed steel plate with a cross brace and four rivets.</summary>
    public static void MetalBlock(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 2;
        var rect = new SKRect(cx - r, cy - r, cx + r, cy + r);
        using (var p = Fill(new SKColor(0x2A, 0x30, 0x3A))) c.DrawRoundRect(rect, r * 0.3f, r * 0.3f, p);
        // The face is inset by 0.08r at the top but 0.14r at the bottom, so more of the dark plate
        // shows below, as a thickness.
        var face = new SKRect(cx - r * 0.9f, cy - r * 0.92f, cx + r * 0.9f, cy + r * 0.86f);
        using (var p = Fill(SKColors.Gray))
        {
            // The third stop is lighter than the second, which puts an extra bright band across
            // the diagonal and suggests brushed metal rather than a plain fade.
            p.Shader = Linear(face.Left, face.Top, face.Right, face.Bottom,
                new[] { new SKColor(0xE8, 0xEE, 0xF4), new SKColor(0x9A, 0xA6, 0xB4), new SKColor(0xCC, 0xD4, 0xDE), new SKColor(0x6C, 0x78, 0x88) }, new[] { 0f, 0.4f, 0.62f, 1f });
            c.DrawRoundRect(face, r * 0.24f, r * 0.24f, p);
        }
        using (var brace = Stroke(A(new SKColor(0x4A, 0x54, 0x64), 0.6f), r * 0.16f))
        {
            // The brace lines run to the square corners of the face, so the clip trims their ends
            // to its rounded corners.
            c.Save(); c.ClipRoundRect(new SKRoundRect(face, r * 0.24f), SKClipOperation.Intersect, true);
            c.DrawLine(face.Left, face.Top, face.Right, face.Bottom, brace);
            c.DrawLine(face.Right, face.Top, face.Left, face.Bottom, brace);
            c.Restore();
        }
        using (var edge = Stroke(A(SKColors.White, 0.6f), r * 0.04f)) c.DrawRoundRect(face, r * 0.24f, r * 0.24f, edge);
        // At 0.6r the rivets sit almost exactly on the diagonals of the brace, and being drawn
        // later they cover it.
        float o = r * 0.6f;
        foreach (var (dx, dy) in new[] { (-o, -o), (o, -o), (-o, o), (o, o) })
        {
            using (var sh = Fill(A(SKColors.Black, 0.45f))) c.DrawCircle(cx + dx + r * 0.03f, cy + dy + r * 0.05f, r * 0.13f, sh);
            using var rv = Fill(SKColors.Silver);
            // The gradient's centre is 0.05r up and left of the rivet's, opposite to the shadow's
            // offset, so light and shadow agree.
            rv.Shader = Radial(cx + dx - r * 0.05f, cy + dy - r * 0.05f, r * 0.16f, new[] { SKColors.White, new SKColor(0x88, 0x92, 0xA0), new SKColor(0x44, 0x4C, 0x58) }, new[] { 0f, 0.6f, 1f });
            c.DrawCircle(cx + dx, cy + dy, r * 0.12f, rv);
        }
    }

    /// <summary>A swirling dark disc with a violet event-horizon glow.</summary>
    public static void BlackHole(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 1;
        using (var p = Fill(SKColors.Black))
        {
            p.Shader = Radial(cx, cy, r, new[] { new SKColor(0, 0, 0), new SKColor(0x10, 0x04, 0x20), new SKColor(0x5A, 0x20, 0xA0), A(new SKColor(0x90, 0x50, 0xFF), 0) }, new[] { 0f, 0.55f, 0.85f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        for (int arm = 0; arm < 4; arm++)
        {
            // Each arm is a spiral of 40 short segments, a quarter turn from the last. From t = 0
            // to 1 it turns 2.6 radians, about 149 degrees, while its radius shrinks from 0.88r to
            // 0.16r; halfway it is at 0.52r.
            using var path = new SKPath();
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                float a = arm * MathF.PI / 2 + t * 2.6f;
                float rr = r * (0.88f - 0.72f * t);
                float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
                if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
            }
            using var s = Stroke(A(new SKColor(0xC8, 0x90, 0xFF), 0.75f), r * 0.07f);
            // The shader supplies the colour along the arm, centred on the disc rather than the
            // arm, so all four arms change colour at the same distances from the middle.
            s.Shader = Radial(cx, cy, r, new[] { A(new SKColor(0x60, 0x20, 0xA0), 0f), A(new SKColor(0xE0, 0xB8, 0xFF), 0.9f), A(new SKColor(0xA0, 0x60, 0xFF), 0.2f) }, new[] { 0.1f, 0.6f, 1f });
            c.DrawPath(path, s);
        }
        // Must follow the arms: they run in to 0.16r, and this 0.22r disc hides their inner ends.
        // The ring around it spans about 0.235r to 0.265r, just clear of the disc.
        using (var core = Fill(SKColors.Black)) c.DrawCircle(cx, cy, r * 0.22f, core);
        using (var ring = Stroke(A(new SKColor(0xFF, 0xD0, 0xFF), 0.5f), r * 0.03f)) c.DrawCircle(cx, cy, r * 0.25f, ring);
    }

    /// <summary>Soft white puffs with a cool shadow underneath.</summary>
    public static void CloudPuffs(SKCanvas c, float x, float y, float w, float h, float alpha = 1f)
    {
        var puffs = new (float x, float y, float r)[]
        {
            (0.28f, 0.6f, 0.22f), (0.5f, 0.45f, 0.3f), (0.72f, 0.58f, 0.22f), (0.38f, 0.42f, 0.2f), (0.63f, 0.4f, 0.2f), (0.5f, 0.66f, 0.24f),
        };
        using var shape = new SKPath();
        // Centres stretch with the width and height separately, but radii use the smaller side, so
        // the puffs stay round in a wide box and spread apart instead.
        foreach (var pf in puffs) shape.AddCircle(x + pf.x * w, y + pf.y * h, pf.r * Math.Min(w, h));
        // Merging the circles removes the arcs inside the cloud, which the outline stroke at the
        // end would otherwise trace. If Simplify gives null, a copy of the unmerged shape is used,
        // so the cloud is still drawn but with those inner arcs showing.
        using var union = shape.Simplify() ?? new SKPath(shape);
        using (var sh = Fill(A(new SKColor(0x40, 0x50, 0x90), 0.35f * alpha)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Min(w, h) * 0.03f);
            c.Save(); c.Translate(0, h * 0.04f); c.DrawPath(union, sh); c.Restore();
        }
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Linear(0, y + h * 0.2f, 0, y + h * 0.9f, new[] { A(SKColors.White, alpha), A(new SKColor(0xDC, 0xE6, 0xF8), alpha), A(new SKColor(0xB4, 0xC4, 0xE8), alpha) }, new[] { 0f, 0.6f, 1f });
            c.DrawPath(union, p);
        }
        using (var hl = Fill(A(SKColors.White, 0.9f * alpha)))
        {
            hl.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, Math.Min(w, h) * 0.04f);
            c.DrawCircle(x + 0.44f * w, y + 0.34f * h, 0.12f * Math.Min(w, h), hl);
        }
        // The outline never gets thinner than 1.2: a smaller side of 50 would give 1.0 and is
        // raised, while from 60 upwards the 2 per cent rule applies.
        using (var o = Stroke(A(new SKColor(0x90, 0xA4, 0xD0), 0.7f * alpha), Math.Max(1.2f, Math.Min(w, h) * 0.02f))) c.DrawPath(union, o);
    }

    /// <summary>Grey chain links running across the ball in one or two rows.</summary>
    public static void Chains(SKCanvas c, int w, int h, bool twoRows)
    {
        if (twoRows) { ChainRow(c, w, h * 0.34f, w); ChainRow(c, w, h * 0.68f, w); }
        else ChainRow(c, w, h * 0.5f, w);
    }

    /// <summary>
    /// Draws one row centred on y, sizing its links from size. The rotation is about the middle of
    /// the row, so each row tilts in place, with its right end raised, and two rows stay parallel.
    /// </summary>
    private static void ChainRow(SKCanvas c, int w, float y, float size)
    {
        // Four links, alternating face-on and edge-on, slightly tilted as if wrapped round the ball.
        float linkW = size * 0.3f, linkH = size * 0.21f, thick = size * 0.075f, step = size * 0.215f;
        c.Save();
        c.RotateDegrees(-12, size / 2, y);
        for (int i = 0; i < 4; i++)
        {
            // Centres the four links on the row: the offsets are -1.5, -0.5, 0.5 and 1.5 steps. A
            // step of 0.215 is less than the link widths of 0.3 and 0.276, so neighbours overlap,
            // with the later link on top.
            float cx = size * 0.5f + (i - 1.5f) * step;
            bool flat = i % 2 == 0;
            // An edge-on link keeps 92 per cent of the width but only 42 per cent of the height,
            // 0.088 of size against 0.21.
            float lw = flat ? linkW : linkW * 0.92f, lh = flat ? linkH : linkH * 0.42f;
            var rect = new SKRect(cx - lw / 2, y - lh / 2, cx + lw / 2, y + lh / 2);
            // The dark stroke is 1.55 times as thick as the metal one, which gives each link an
            // outline that separates it from the one it overlaps.
            using (var sh = Stroke(A(new SKColor(0x10, 0x10, 0x18), 0.8f), thick * 1.55f)) c.DrawRoundRect(rect, lh / 2, lh / 2, sh);
            using (var p = Stroke(SKColors.Gray, thick))
            {
                // The gradient is extended by half the stroke at both ends because the stroke
                // straddles the rectangle; null positions space the three colours evenly.
                p.Shader = Linear(0, rect.Top - thick / 2, 0, rect.Bottom + thick / 2, new[] { new SKColor(0xFA, 0xFC, 0xFF), new SKColor(0xA8, 0xB0, 0xBC), new SKColor(0x58, 0x60, 0x6C) }, null);
                c.DrawRoundRect(rect, lh / 2, lh / 2, p);
            }
        }
        c.Restore();
    }

    /// <summary>A glossy green glue blob over the top with drips running down.</summary>
    public static void Glue(SKCanvas c, int w, int h)
    {
        // Both axes scale by the width, so the blob keeps its proportions.
        float s = w;
        using var path = new SKPath();
        path.MoveTo(s * 0.1f, s * 0.42f);
        path.CubicTo(s * 0.05f, s * 0.12f, s * 0.35f, s * 0.02f, s * 0.5f, s * 0.04f);
        path.CubicTo(s * 0.72f, s * 0.02f, s * 0.96f, s * 0.16f, s * 0.9f, s * 0.44f);
        // From here the outline runs back from right to left along the lower edge, forming three
        // drips. Each curve starts where the previous one ended, so moving an end point also
        // reshapes its neighbour. A curve stops short of its control points: the middle drip has
        // controls at 0.86s but reaches only about 0.80s.
        path.CubicTo(s * 0.88f, s * 0.52f, s * 0.82f, s * 0.5f, s * 0.8f, s * 0.56f);
        path.CubicTo(s * 0.78f, s * 0.7f, s * 0.7f, s * 0.7f, s * 0.69f, s * 0.56f);
        path.CubicTo(s * 0.66f, s * 0.48f, s * 0.6f, s * 0.5f, s * 0.58f, s * 0.6f);
        path.CubicTo(s * 0.56f, s * 0.86f, s * 0.42f, s * 0.86f, s * 0.42f, s * 0.62f);
        path.CubicTo(s * 0.4f, s * 0.5f, s * 0.33f, s * 0.5f, s * 0.3f, s * 0.55f);
        path.CubicTo(s * 0.26f, s * 0.64f, s * 0.16f, s * 0.62f, s * 0.18f, s * 0.52f);
        path.CubicTo(s * 0.15f, s * 0.48f, s * 0.11f, s * 0.47f, s * 0.1f, s * 0.42f);
        path.Close();
        // Drawn before the fill, so mainly the outer half of this edge remains visible.
        using (var edge = Stroke(A(new SKColor(0x0C, 0x50, 0x10), 0.9f), s * 0.035f)) c.DrawPath(path, edge);
        using (var p = Fill(SKColors.Green))
        {
            p.Shader = Linear(0, 0, 0, s * 0.85f, new[] { A(new SKColor(0xB8, 0xFF, 0x7A), 0.95f), A(new SKColor(0x46, 0xD0, 0x2A), 0.92f), A(new SKColor(0x1C, 0x8A, 0x16), 0.95f) }, new[] { 0f, 0.5f, 1f });
            c.DrawPath(path, p);
        }
        using (var hl = Fill(A(SKColors.White, 0.8f))) c.DrawOval(s * 0.34f, s * 0.15f, s * 0.14f, s * 0.05f, hl);
        // This highlight lies on the middle drip, so it has to move if that drip is reshaped.
        using (var hl = Fill(A(SKColors.White, 0.7f))) c.DrawOval(s * 0.5f, s * 0.74f, s * 0.025f, s * 0.04f, hl);
        using (var hl = Fill(A(SKColors.White, 0.6f))) c.DrawCircle(s * 0.66f, s * 0.14f, s * 0.03f, hl);
    }

    /// <summary>A white spider web: spokes and sagging rings.</summary>
    public static void Web(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 2;
        const int spokes = 8;
        using var shadow = Stroke(A(new SKColor(0x20, 0x20, 0x40), 0.5f), r * 0.07f);
        using var line = Stroke(A(SKColors.White, 0.95f), r * 0.035f);
        // Spokes and rings are gathered into one path, so each stroke below is laid down as a
        // single shape and crossings do not build up into darker or brighter spots.
        using var path = new SKPath();
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.PI * 2 / spokes + 0.2f;
            path.MoveTo(cx, cy); path.LineTo(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        for (int ring = 1; ring <= 3; ring++)
        {
            // Dividing by 3.2 instead of 3 keeps the outer ring at about 0.94r, so the spokes
            // stick out beyond it.
            float rr = r * ring / 3.2f;
            for (int i = 0; i < spokes; i++)
            {
                // The angle offset of 0.2 must match the one used for the spokes, or the rings
                // would not meet them.
                float a0 = i * MathF.PI * 2 / spokes + 0.2f, a1 = (i + 1) * MathF.PI * 2 / spokes + 0.2f, am = (a0 + a1) / 2;
                var p0 = new SKPoint(cx + MathF.Cos(a0) * rr, cy + MathF.Sin(a0) * rr);
                var p1 = new SKPoint(cx + MathF.Cos(a1) * rr, cy + MathF.Sin(a1) * rr);
                // Pulling the control point in to 0.82 of the ring's radius makes the thread sag
                // towards the centre: its midpoint lies at about 0.87rr, where a straight thread
                // would be at 0.92rr.
                var pm = new SKPoint(cx + MathF.Cos(am) * rr * 0.82f, cy + MathF.Sin(am) * rr * 0.82f);
                path.MoveTo(p0); path.QuadTo(pm, p1);
            }
        }
        c.DrawPath(path, shadow);
        c.DrawPath(path, line);
    }

    /// <summary>A pale translucent ice shell with facets and sharp glints.</summary>
    public static void Ice(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 1;
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Radial(cx - r * 0.2f, cy - r * 0.25f, r * 1.2f, new[] { A(new SKColor(0xF0, 0xFC, 0xFF), 0.55f), A(new SKColor(0xB0, 0xE4, 0xFF), 0.55f), A(new SKColor(0x70, 0xC0, 0xF0), 0.8f) }, new[] { 0f, 0.6f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        using (var facet = Stroke(A(SKColors.White, 0.75f), r * 0.03f))
        {
            using var path = new SKPath();
            path.MoveTo(cx - r * 0.7f, cy - r * 0.1f); path.LineTo(cx - r * 0.15f, cy - r * 0.35f); path.LineTo(cx + r * 0.5f, cy - r * 0.55f);
            // This contour starts at the middle point of the first, and the next at the middle
            // point of this one, so the facet lines meet in shared joints. Move such a point in
            // both places.
            path.MoveTo(cx - r * 0.15f, cy - r * 0.35f); path.LineTo(cx + r * 0.1f, cy + r * 0.3f); path.LineTo(cx + r * 0.72f, cy + r * 0.1f);
            path.MoveTo(cx + r * 0.1f, cy + r * 0.3f); path.LineTo(cx - r * 0.35f, cy + r * 0.7f);
            c.DrawPath(path, facet);
        }
        using (var glint = Fill(A(SKColors.White, 0.95f)))
        {
            using var path = new SKPath();
            path.MoveTo(cx - r * 0.62f, cy - r * 0.28f); path.LineTo(cx - r * 0.28f, cy - r * 0.7f); path.LineTo(cx - r * 0.2f, cy - r * 0.6f); path.LineTo(cx - r * 0.52f, cy - r * 0.18f); path.Close();
            c.DrawPath(path, glint);
        }
        using (var rim = Stroke(A(new SKColor(0xE8, 0xFA, 0xFF), 0.95f), r * 0.07f)) c.DrawCircle(cx, cy, r * 0.95f, rim);
        // The blue ring covers about 0.975r to 1.005r and the pale one 0.915r to 0.985r, so they
        // overlap slightly and leave no gap. The 1-pixel margin in r leaves room for the part
        // beyond r.
        using (var rim = Stroke(A(new SKColor(0x40, 0x90, 0xC8), 0.8f), r * 0.03f)) c.DrawCircle(cx, cy, r * 0.99f, rim);
    }

    public static void LightningOverlay(SKCanvas c, int w, int h) => Bolt(c, w / 2f, h / 2f, w * 0.78f);

    /// <summary>Overlays and their combinations, layered ice, web, glue, then chains on top.</summary>
    public static void Overlay(SKCanvas c, int w, int h, int special)
    {
        bool ice = special is 4 or 17 or 21 or 22;
        bool web = special is 3 or 18 or 19 or 20;
        bool glue = special is 2 or 15 or 16 or 17 or 18;
        bool chain = special is 0 or 15 or 19 or 21;
        bool chain2 = special is 1 or 16 or 20 or 22;
        if (ice) Ice(c, w, h);
        if (web) Web(c, w, h);
        if (glue) Glue(c, w, h);
        // No code sets both chain flags, so chain2 alone can choose between one row and two.
        if (chain || chain2) Chains(c, w, h, chain2);
        if (special == 14) LightningOverlay(c, w, h);
    }

    /// <summary>
    /// True for exactly the codes that make Overlay draw something; 5 to 13, negative codes and
    /// those above 22 give false. A new code has to be added in both places.
    /// </summary>
    public static bool IsOverlayPainted(int special) => special is >= 0 and <= 4 or >= 14 and <= 22;

    public static void Bomb(SKCanvas c, int w, int h)
    {
        // The ball is set left of and below the middle to leave the upper right free for the fuse
        // and spark.
        float cx = w * 0.45f, cy = h * 0.56f, r = w * 0.42f;
        using (var cap = Fill(new SKColor(0x70, 0x78, 0x88)))
        {
            // The cap turns about its own centre on the ball's upper right edge. It is drawn
            // before the ball, which then covers its inner end.
            c.Save(); c.RotateDegrees(40, cx + r * 0.62f, cy - r * 0.62f);
            c.DrawRoundRect(new SKRect(cx + r * 0.62f - r * 0.26f, cy - r * 0.62f - r * 0.22f, cx + r * 0.62f + r * 0.26f, cy - r * 0.62f + r * 0.22f), r * 0.06f, r * 0.06f, cap);
            c.Restore();
        }
        Ball(c, cx, cy, r, new SKColor(0x34, 0x34, 0x44));
        using (var fuse = Stroke(new SKColor(0xC8, 0xA0, 0x60), w * 0.045f))
        {
            using var path = new SKPath();
            path.MoveTo(cx + r * 0.78f, cy - r * 0.8f);
            path.QuadTo(cx + r * 0.95f, cy - r * 1.15f, cx + r * 1.1f, cy - r * 1.08f);
            c.DrawPath(path, fuse);
        }
        // On a 100 by 100 sprite r is 42, which puts the spark at about (91.2, 9.8). The fuse ends
        // 0.02r below that point, so glow, star and white centre, drawn in that order, hide its
        // tip.
        float sx = cx + r * 1.1f, sy = cy - r * 1.1f;
        using (var g = Fill(A(new SKColor(0xFF, 0xA0, 0x20), 0.9f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.04f); c.DrawCircle(sx, sy, w * 0.09f, g); }
        using (var star = new SKPath())
        {
            StarPath(star, sx, sy, w * 0.1f, w * 0.04f);
            using var p = Fill(new SKColor(0xFF, 0xF0, 0x80)); c.DrawPath(star, p);
        }
        using (var p = Fill(SKColors.White)) c.DrawCircle(sx, sy, w * 0.025f, p);
    }

    public static void RainbowBall(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 1.5f;
        c.Save();
        // The clip must be in place before the stripes, which are rectangles reaching well beyond
        // the ball.
        using (var clip = new SKPath()) { clip.AddCircle(cx, cy, r); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        // Indexes BubbleColours up to 5, so a shorter table would throw here; reordering that
        // table also changes these stripes.
        var bands = new[] { BubbleColours[0], BubbleColours[5], BubbleColours[1], BubbleColours[2], new SKColor(0x30, 0xA8, 0xF0), BubbleColours[4] };
        // Six bands of about 0.473r span 2.84r, from -1.42r to 1.42r, which covers the circle at
        // any rotation. The factor also decides how much of the first and last colours falls
        // inside it.
        float bw = 2 * r / bands.Length * 1.42f;
        c.RotateDegrees(-35, cx, cy);
        for (int i = 0; i < bands.Length; i++)
            using (var p = Fill(bands[i])) c.DrawRect(cx - r * 1.42f + i * bw, cy - r * 1.5f, bw + 1, r * 3f, p);
        c.Restore();
        // Shading comes after Restore, so its highlight stays at the upper left instead of turning
        // with the stripes.
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Radial(cx - 0.3f * r, cy - 0.35f * r, 1.4f * r, new[] { A(SKColors.White, 0.45f), A(SKColors.White, 0), A(SKColors.Black, 0.45f) }, new[] { 0f, 0.5f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        Ball(c, cx, cy, r, new SKColor(0xFF, 0xFF, 0xFF, 0), true);
    }

    public static void LightningBall(SKCanvas c, int w, int h)
    {
        Ball(c, w / 2f, h / 2f, w / 2f - 1.5f, new SKColor(0x2A, 0x9C, 0xF0));
        // The bolt goes on after the ball and is a little smaller than in LightningOverlay, 0.72
        // of the width against 0.78.
        Bolt(c, w / 2f, h / 2f, w * 0.72f);
    }

    public static void LaserBall(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 1.5f;
        using (var p = Fill(SKColors.Red))
        {
            p.Shader = Radial(cx, cy, r, new[] { SKColors.White, new SKColor(0xFF, 0x9C, 0xD8), new SKColor(0xFF, 0x28, 0x6A), new SKColor(0x90, 0x08, 0x30) }, new[] { 0f, 0.25f, 0.65f, 1f });
            c.DrawCircle(cx, cy, r, p);
        }
        using (var rays = Stroke(A(SKColors.White, 0.7f), r * 0.06f))
            for (int i = 0; i < 8; i++)
            {
                // Eight rays 45 degrees apart, turned by 0.39 radians, about 22 degrees, so none
                // is level or upright. Even ones reach 0.75r and odd ones 0.55r.
                float a = i * MathF.PI / 4 + 0.39f;
                c.DrawLine(cx + MathF.Cos(a) * r * 0.2f, cy + MathF.Sin(a) * r * 0.2f, cx + MathF.Cos(a) * r * (i % 2 == 0 ? 0.75f : 0.55f), cy + MathF.Sin(a) * r * (i % 2 == 0 ? 0.75f : 0.55f), rays);
            }
        // The blurred core has a radius of 0.22r and the rays start at 0.2r, so it covers their
        // inner ends.
        using (var g = Fill(SKColors.White)) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.1f); c.DrawCircle(cx, cy, r * 0.22f, g); }
        Ball(c, cx, cy, r, new SKColor(0xFF, 0x40, 0x80, 0), true);
    }
}
