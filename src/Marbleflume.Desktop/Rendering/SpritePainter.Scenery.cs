/*
 * Paints the eight chapter themes, from map ground and trail to signs, decorations and play
 * backgrounds, on a canvas the caller supplies. A theme number from 0 to 7 picks a row of colours
 * in Themes, and it also selects special cases in MapGround, Decoration and PlayBackground, so the
 * row order and those cases must change together. Decoration dispatches to small private painters,
 * nearly all of which end in Outlined for a common shaded and outlined look, and PlayBackground
 * reuses Decoration for its props. Random details come from generators with fixed seeds, so a
 * picture repeats when painted again, provided the random numbers are drawn in the same order.
 * Nothing is remembered between calls.
 */
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>The chapters' scenery: map ground, path, decorations, signs and the play screens' pictures.</summary>
internal static partial class SpritePainter
{
    /// <summary>
    /// Colours of one chapter, filled by position in Themes, so reordering the parameters silently
    /// swaps colours. Ground and GroundEdge serve the map; the sky pair, Far and Near serve the
    /// play screen, with Far also the map's sea; Accent colours the forest rays and the night
    /// lamps.
    /// </summary>
    private readonly record struct Theme(SKColor Ground, SKColor GroundEdge, SKColor SkyTop, SKColor SkyBottom, SKColor Far, SKColor Near, SKColor Accent);

    // Meadow, beach, forest, snow, desert, night, candy, autumn: the order of the chapters' names.
    private static readonly Theme[] Themes =
    {
        new(new(0x8C, 0xD4, 0x64), new(0x5C, 0xAE, 0x48), new(0x4A, 0x9C, 0xF0), new(0xB8, 0xE8, 0xFF), new(0x7C, 0xC8, 0x8C), new(0x4E, 0xA8, 0x50), new(0xFF, 0xE0, 0x60)),
        new(new(0xF6, 0xE0, 0xA6), new(0xE4, 0xC4, 0x82), new(0x36, 0xA8, 0xF0), new(0xB0, 0xF0, 0xFF), new(0x2A, 0xB4, 0xD8), new(0xF0, 0xD2, 0x8C), new(0xFF, 0xF0, 0x90)),
        new(new(0x4C, 0x9C, 0x52), new(0x2E, 0x70, 0x3C), new(0x3A, 0x78, 0x6A), new(0xA8, 0xD8, 0xA0), new(0x3E, 0x86, 0x58), new(0x22, 0x5C, 0x36), new(0xFF, 0xE8, 0x9A)),
        new(new(0xF4, 0xFA, 0xFF), new(0xC8, 0xDE, 0xF4), new(0x6C, 0x9C, 0xE0), new(0xDC, 0xF0, 0xFF), new(0xB0, 0xC8, 0xEC), new(0xF0, 0xF6, 0xFF), new(0xFF, 0xFF, 0xFF)),
        new(new(0xF6, 0xCC, 0x84), new(0xE0, 0xA4, 0x5C), new(0xF0, 0x8C, 0x4C), new(0xFF, 0xDC, 0x90), new(0xE8, 0xA8, 0x60), new(0xD8, 0x90, 0x48), new(0xFF, 0xF0, 0xA0)),
        new(new(0x30, 0x4C, 0x86), new(0x1E, 0x2E, 0x5C), new(0x0A, 0x10, 0x34), new(0x34, 0x3A, 0x8C), new(0x22, 0x2C, 0x66), new(0x14, 0x1C, 0x44), new(0xFF, 0xF4, 0xC0)),
        new(new(0xFF, 0xD4, 0xE6), new(0xF4, 0xA8, 0xCC), new(0xC8, 0x8C, 0xF0), new(0xFF, 0xC8, 0xE4), new(0xFF, 0xA8, 0xD0), new(0xB8, 0xE8, 0xFF), new(0xFF, 0xFF, 0xFF)),
        new(new(0xE6, 0xAC, 0x60), new(0xBC, 0x7C, 0x3C), new(0xE8, 0x90, 0x58), new(0xFF, 0xD8, 0xA0), new(0xC8, 0x64, 0x3C), new(0x9C, 0x4A, 0x2C), new(0xFF, 0xC8, 0x40)),
    };

    /// <summary>
    /// Kept by hand equal to the number of rows in Themes. The painters index that array directly,
    /// so a theme of 8 or more, or a negative one, throws IndexOutOfRangeException.
    /// </summary>
    public const int ThemeCount = 8;

    /// <summary>A chapter's ground on the map: its colour, light in the middle where the path runs, with soft patches.</summary>
    public static void MapGround(SKCanvas c, int w, int h, int theme)
    {
        var t = Themes[theme];
        using (var p = Fill(t.Ground))
        {
            // The stops mirror each other about the middle, so both sides end in the same edge
            // colour.
            p.Shader = Linear(0, 0, w, 0, new[] { t.GroundEdge, t.Ground, Light(t.Ground, 0.18f), t.Ground, t.GroundEdge }, new[] { 0f, 0.25f, 0.5f, 0.75f, 1f });
            c.DrawRect(0, 0, w, h, p);
        }
        if (theme == 1)
        {
            // The sea laps the beach's right side.
            using var sea = Fill(t.Far);
            sea.Shader = Linear(w * 0.8f, 0, w, 0, new[] { Light(t.Far, 0.3f), t.Far, Dark(t.Far, 0.2f) }, null);
            using var edge = new SKPath();
            edge.MoveTo(w, -2);
            // Thirteen points down the height; the sine swings the shore between 0.79w and 0.85w.
            // It depends only on i, so the coastline has the same shape at every size.
            for (int i = 0; i <= 12; i++) edge.LineTo(w * (0.82f + 0.03f * MathF.Sin(i * 1.7f)), h * i / 12f);
            edge.LineTo(w, h + 2); edge.Close();
            c.DrawPath(edge, sea);
            using var foam = Stroke(A(SKColors.White, 0.8f), 3f);
            c.DrawPath(edge, foam);
        }
        // One seed per theme keeps the patches in place from one painting to the next while making
        // chapters differ. Each patch takes three numbers and the specks follow from the same
        // generator, so changing the patch count also moves the specks.
        var rnd = new Random(31 + theme);
        using var blob = Fill(SKColors.White);
        for (int i = 0; i < 26; i++)
        {
            float x = (float)rnd.NextDouble() * w, y = (float)rnd.NextDouble() * h, r = w * (0.06f + (float)rnd.NextDouble() * 0.1f);
            bool light = i % 2 == 0;
            // Even patches are light and odd ones dark, 13 of each. They are scattered over the
            // whole picture, the beach's sea included, because they are drawn after it.
            blob.Color = A(light ? Light(t.Ground, 0.35f) : Dark(t.GroundEdge, 0.15f), theme == 5 ? 0.18f : 0.22f);
            c.DrawOval(x, y, r, r * 0.6f, blob);
        }
        using var speck = Fill(A(theme == 5 ? new SKColor(0xFF, 0xF4, 0xC0) : Dark(t.GroundEdge, 0.25f), 0.5f));
        for (int i = 0; i < 60; i++) c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 0.5f + (float)rnd.NextDouble() * 0.8f, speck);
    }

    /// <summary>The wavy upper edge of a chapter's ground where it meets the chapter below, white so it takes the chapter's tint.</summary>
    public static void GroundEdge(SKCanvas c, int w, int h)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        for (int i = 0; i <= 24; i++)
        {
            float x = w * i / 24f;
            // Two sines of different pace make the wave look irregular without a random source.
            // The height fraction stays between 0.45 - 0.37 = 0.08 and 0.45 + 0.37 = 0.82, so the
            // edge never touches the top or the bottom of the box.
            path.LineTo(x, h * (0.45f + 0.25f * MathF.Sin(i * 1.3f) + 0.12f * MathF.Sin(i * 3.1f)));
        }
        path.LineTo(w, h); path.Close();
        // The shadow is moved up, not down as elsewhere, because the visible edge of this shape is
        // its upper one.
        using (var sh = Fill(A(SKColors.Black, 0.25f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.Save(); c.Translate(0, -3); c.DrawPath(path, sh); c.Restore(); }
        using var p = Fill(SKColors.White);
        c.DrawPath(path, p);
    }

    /// <summary>A stretch of trail: a light band with darker rims and a few pebbles, white-based so it takes the chapter's tint.</summary>
    public static void PathSegment(SKCanvas c, int w, int h)
    {
        // Half the band's height, which makes its ends half circles. For h = 40 the band is 36
        // high with r = 18, and the face inside it is 30 high with r - 3 = 15.
        float r = h * 0.5f - 2;
        var band = new SKRect(2, 2, w - 2, h - 2);
        using (var sh = Fill(A(SKColors.Black, 0.28f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f); c.DrawRoundRect(band, r, r, sh); }
        var face = band; face.Inflate(-3, -3);
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Linear(0, face.Top, 0, face.Bottom, new[] { new SKColor(0xC8, 0xC8, 0xC8), SKColors.White, new SKColor(0xF0, 0xF0, 0xF0), new SKColor(0xB8, 0xB8, 0xB8) }, new[] { 0f, 0.3f, 0.7f, 1f });
            c.DrawRoundRect(face, r - 3, r - 3, p);
        }
        // A fixed seed gives every segment the same pebbles. They are spread between the rounded
        // ends, over face.Width - 2r, so the segment must be longer than about h + 6, and higher
        // than 20 pixels for the vertical spread.
        var rnd = new Random(5);
        using (var peb = Fill(A(new SKColor(0x90, 0x90, 0x90), 0.55f)))
            for (int i = 0; i < 14; i++)
                c.DrawOval(face.Left + r + (float)rnd.NextDouble() * (face.Width - 2 * r), face.Top + 5 + (float)rnd.NextDouble() * (face.Height - 10), 2.2f, 1.5f, peb);
    }

    /// <summary>A wooden sign on two posts for the first level of a chapter; its board stretches (nine-slice).</summary>
    public static void ChapterSign(SKCanvas c, int w, int h)
    {
        // The bottom margin is larger than the others to leave room for the shadow, which is
        // shifted down by 4.
        var board = new SKRect(6, 6, w - 6, h - 10);
        using (var sh = Fill(A(SKColors.Black, 0.35f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); var s = board; s.Offset(0, 4); c.DrawRoundRect(s, 18, 18, sh); }
        using (var p = Fill(new SKColor(0x8A, 0x52, 0x26))) c.DrawRoundRect(board, 18, 18, p);
        var face = board; face.Inflate(-7, -7);
        using (var p = Fill(SKColors.BurlyWood))
        {
            p.Shader = Linear(0, face.Top, 0, face.Bottom, new[] { new SKColor(0xF8, 0xDC, 0xA4), new SKColor(0xE4, 0xB2, 0x72) }, null);
            c.DrawRoundRect(face, 12, 12, p);
        }
        using (var grain = Stroke(A(new SKColor(0xA8, 0x70, 0x38), 0.35f), 1.4f))
            for (int i = 1; i < 4; i++)
            {
                // Three lines at a quarter, a half and three quarters of the face, starting 39
                // pixels from the picture's sides and so clear of the nails.
                float y = face.Top + face.Height * i / 4f;
                c.DrawLine(face.Left + 26, y, face.Right - 26, y, grain);
            }
        // Nails sit 20 pixels from the left, right and top of the picture and 24 from the bottom,
        // with radius 3.2. Slice margins must exceed 23.2 pixels, and 27.2 at the bottom, or
        // stretching the board would distort them.
        using (var nail = Fill(new SKColor(0x5A, 0x36, 0x18)))
            foreach (var (x, y) in new[] { (board.Left + 14, board.Top + 14), (board.Right - 14, board.Top + 14), (board.Left + 14, board.Bottom - 14), (board.Right - 14, board.Bottom - 14) })
                c.DrawCircle(x, y, 3.2f, nail);
        using (var o = Stroke(new SKColor(0x5A, 0x32, 0x14), 2.5f)) c.DrawRoundRect(board, 18, 18, o);
    }

    /// <summary>A ribbon of light for the chapter sign's name.</summary>
    public static void Sparkle(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f;
        using var p = Fill(SKColors.White);
        // The brightness drops quickly by 0.18 of the radius and runs out at half the width, so
        // the star's points fade away instead of ending sharply.
        p.Shader = Radial(cx, cy, w * 0.5f, new[] { SKColors.White, A(SKColors.White, 0.6f), A(SKColors.White, 0) }, new[] { 0f, 0.18f, 1f });
        using var path = new SKPath();
        // A four-pointed star: the curves between the points have their control points only 0.06
        // of the box from the centre, which pulls the sides deeply inwards.
        path.MoveTo(cx, 0); path.QuadTo(cx + w * 0.06f, cy - h * 0.06f, w, cy); path.QuadTo(cx + w * 0.06f, cy + h * 0.06f, cx, h);
        path.QuadTo(cx - w * 0.06f, cy + h * 0.06f, 0, cy); path.QuadTo(cx - w * 0.06f, cy - h * 0.06f, cx, 0); path.Close();
        c.DrawPath(path, p);
    }

    /// <summary>A confetti strip, white so each piece takes its own colour.</summary>
    public static void Confetti(SKCanvas c, int w, int h)
    {
        var r = new SKRect(2, h * 0.2f, w - 2, h * 0.8f);
        using (var p = Fill(SKColors.White)) c.DrawRoundRect(r, 3, 3, p);
        // The lower half is darkened by a translucent layer, so the shading follows whatever tint
        // the strip is given.
        using (var p = Fill(A(SKColors.Black, 0.18f))) c.DrawRect(r.Left, r.MidY, r.Width, r.Height / 2, p);
    }

    // ---- decorations ----------------------------------------------------------------------------------------

    /// <summary>Decoration k (0..2) of a chapter, standing on a soft shadow at the bottom of its box.</summary>
    public static void Decoration(SKCanvas c, int w, int h, int theme, int k)
    {
        // The ground line lies at 0.9h, and the painters below build upwards from it. Several of
        // them measure heights in w, so a square box keeps every decoration in proportion.
        float cx = w / 2f, by = h * 0.9f;
        using (var sh = Fill(A(SKColors.Black, theme == 5 ? 0.35f : 0.22f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.DrawOval(cx, by, w * 0.3f, h * 0.06f, sh); }
        var t = Themes[theme];
        // Three consecutive numbers per theme: theme 5 with k = 1 gives 16, the glowing mushroom.
        // k must stay within 0 to 2, since theme 0 with k = 3 would give the beach's palm. The
        // default covers 23, the last autumn decoration.
        switch (theme * 3 + k)
        {
            case 0: RoundTree(c, cx, by, w, new SKColor(0x4C, 0xB0, 0x40)); break;
            case 1: Flowers(c, cx, by, w, new[] { new SKColor(0xFF, 0x5A, 0x6E), new SKColor(0xFF, 0xE0, 0x40), new SKColor(0xFF, 0xFF, 0xFF), new SKColor(0xB0, 0x6C, 0xFF) }); break;
            case 2: Bush(c, cx, by, w, new SKColor(0x3C, 0x9C, 0x3C)); break;
            case 3: Palm(c, cx, by, w, h); break;
            case 4: Starfish(c, cx, by - h * 0.2f, w * 0.3f); break;
            case 5: Umbrella(c, cx, by, w, h); break;
            case 6: Pine(c, cx, by, w, h, new SKColor(0x2C, 0x7C, 0x44), false); break;
            case 7: Mushroom(c, cx, by, w, new SKColor(0xE8, 0x3C, 0x30)); break;
            case 8: Stump(c, cx, by, w); break;
            case 9: Pine(c, cx, by, w, h, new SKColor(0x3A, 0x80, 0x6A), true); break;
            case 10: Snowman(c, cx, by, w); break;
            case 11: Crystal(c, cx, by, w, h, new SKColor(0xA8, 0xDC, 0xFF)); break;
            case 12: Cactus(c, cx, by, w, h); break;
            case 13: Rock(c, cx, by, w, new SKColor(0xC0, 0x80, 0x50)); break;
            case 14: Pyramid(c, cx, by, w, h); break;
            case 15: Lamp(c, cx, by, w, h, t.Accent); break;
            case 16: Mushroom(c, cx, by, w, new SKColor(0x50, 0xE0, 0xF0), true); break;
            case 17: Crystal(c, cx, by, w, h, new SKColor(0xC8, 0x90, 0xFF)); break;
            case 18: Lollipop(c, cx, by, w, h); break;
            case 19: CandyCane(c, cx, by, w, h); break;
            case 20: Cupcake(c, cx, by, w); break;
            case 21: RoundTree(c, cx, by, w, new SKColor(0xF0, 0x8A, 0x24)); break;
            case 22: Pumpkin(c, cx, by, w); break;
            default: Bush(c, cx, by, w, new SKColor(0xD8, 0x5A, 0x2A)); break;
        }
    }

    /// <summary>
    /// Fills a path with a diagonal gradient across its own bounds and then strokes it with a
    /// darker shade of the same colour. A shape made of merged parts is therefore shaded as one
    /// body. The path stays the caller's to dispose, and width is in pixels, whatever the size of
    /// the decoration.
    /// </summary>
    private static void Outlined(SKCanvas c, SKPath path, SKColor col, float width = 2.2f, SKColor? hi = null)
    {
        var b = path.Bounds;
        using (var p = Fill(col)) { p.Shader = Linear(b.Left, b.Top, b.Right, b.Bottom, new[] { hi ?? Light(col, 0.3f), col, Dark(col, 0.25f) }, new[] { 0f, 0.5f, 1f }); c.DrawPath(path, p); }
        using (var o = Stroke(Dark(col, 0.6f), width)) c.DrawPath(path, o);
    }

    /// <summary>
    /// Goes through a path rather than DrawCircle so that the disc gets the same gradient and
    /// outline as other shapes.
    /// </summary>
    private static void Circle(SKCanvas c, float x, float y, float r, SKColor col)
    {
        using var path = new SKPath();
        path.AddCircle(x, y, r);
        Outlined(c, path, col);
    }

    /// <summary>
    /// by is the foot and the trunk grows upwards from it by th; the corner radius follows the
    /// thickness.
    /// </summary>
    private static void Trunk(SKCanvas c, float cx, float by, float tw, float th, SKColor col)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(cx - tw / 2, by - th, cx + tw / 2, by), tw * 0.3f, tw * 0.3f);
        Outlined(c, path, col);
    }

    private static void RoundTree(SKCanvas c, float cx, float by, float w, SKColor leaf)
    {
        // Drawn first and 0.4w high, so its top disappears behind the crown, whose lowest point is
        // 0.24w above the ground.
        Trunk(c, cx, by, w * 0.12f, w * 0.4f, new SKColor(0x8A, 0x56, 0x2C));
        using var crown = new SKPath();
        crown.AddCircle(cx, by - w * 0.55f, w * 0.26f);
        crown.AddCircle(cx - w * 0.2f, by - w * 0.44f, w * 0.2f);
        crown.AddCircle(cx + w * 0.2f, by - w * 0.44f, w * 0.2f);
        // Simplify unites the overlapping circles so that the outline runs only around the crown.
        // If it returns null the copy is drawn with its inner lines; a copy, because crown and u
        // are each disposed at the end of the method.
        using var u = crown.Simplify() ?? new SKPath(crown);
        Outlined(c, u, leaf);
        using var hl = Fill(A(SKColors.White, 0.3f));
        c.DrawCircle(cx - w * 0.08f, by - w * 0.64f, w * 0.08f, hl);
    }

    private static void Bush(SKCanvas c, float cx, float by, float w, SKColor leaf)
    {
        using var path = new SKPath();
        path.AddCircle(cx - w * 0.18f, by - w * 0.16f, w * 0.16f);
        path.AddCircle(cx + w * 0.18f, by - w * 0.16f, w * 0.16f);
        path.AddCircle(cx, by - w * 0.26f, w * 0.2f);
        // The box fills the gaps beneath the three circles and gives the bush a flat foot before
        // all four are merged into one outline.
        path.AddRect(new SKRect(cx - w * 0.3f, by - w * 0.14f, cx + w * 0.3f, by));
        using var u = path.Simplify() ?? new SKPath(path);
        Outlined(c, u, leaf);
        using var berry = Fill(new SKColor(0xFF, 0x48, 0x58));
        c.DrawCircle(cx - w * 0.12f, by - w * 0.24f, w * 0.03f, berry);
        c.DrawCircle(cx + w * 0.1f, by - w * 0.3f, w * 0.03f, berry);
        c.DrawCircle(cx + w * 0.2f, by - w * 0.14f, w * 0.03f, berry);
    }

    private static void Flowers(SKCanvas c, float cx, float by, float w, SKColor[] petals)
    {
        using var stem = Stroke(new SKColor(0x2E, 0x8A, 0x30), w * 0.03f);
        for (int i = 0; i < 4; i++)
        {
            // The stems stand at -0.255w, -0.085w, 0.085w and 0.255w from the middle, with heights
            // alternating between 0.22w and 0.3w.
            float x = cx + (i - 1.5f) * w * 0.17f, y = by - w * (0.22f + 0.08f * (i % 2));
            c.DrawLine(x, by, x, y, stem);
            for (int p = 0; p < 5; p++)
            {
                float a = p * MathF.Tau / 5;
                // All five petals of a flower share one colour, and the remainder lets a palette
                // shorter than four repeat. An empty palette would throw on the division. The
                // yellow centre comes afterwards to cover the petals' inner ends.
                Circle(c, x + MathF.Cos(a) * w * 0.05f, y + MathF.Sin(a) * w * 0.05f, w * 0.045f, petals[i % petals.Length]);
            }
            Circle(c, x, y, w * 0.035f, new SKColor(0xFF, 0xC0, 0x20));
        }
    }

    private static void Palm(SKCanvas c, float cx, float by, float w, float h)
    {
        using (var trunk = new SKPath())
        {
            trunk.MoveTo(cx - w * 0.05f, by);
            trunk.QuadTo(cx - w * 0.02f, by - h * 0.4f, cx + w * 0.08f, by - h * 0.7f);
            trunk.LineTo(cx + w * 0.14f, by - h * 0.68f);
            trunk.QuadTo(cx + w * 0.06f, by - h * 0.38f, cx + w * 0.07f, by);
            trunk.Close();
            Outlined(c, trunk, new SKColor(0xB0, 0x7A, 0x40));
        }
        // The fronds spring from the middle of the trunk's top edge, which spans cx + 0.08w to cx
        // + 0.14w.
        float tx = cx + w * 0.11f, ty = by - h * 0.7f;
        for (int i = 0; i < 5; i++)
        {
            // The angles run from 1.05 to 1.93 times pi, which is the upper half turn because y
            // grows downwards. The 0.12w added to the tip's height makes the fronds droop.
            float a = MathF.PI * (1.05f + i * 0.22f);
            using var leaf = new SKPath();
            float ex = tx + MathF.Cos(a) * w * 0.4f, ey = ty + MathF.Sin(a) * w * 0.28f + w * 0.12f;
            leaf.MoveTo(tx, ty);
            leaf.QuadTo(tx + MathF.Cos(a) * w * 0.25f, ty + MathF.Sin(a) * w * 0.3f - w * 0.06f, ex, ey);
            leaf.QuadTo(tx + MathF.Cos(a) * w * 0.2f, ty + MathF.Sin(a) * w * 0.16f, tx, ty);
            Outlined(c, leaf, new SKColor(0x3C, 0xB0, 0x48), 1.8f);
        }
        // The coconuts come last so that they hide the point where the fronds meet.
        Circle(c, tx - w * 0.03f, ty + w * 0.04f, w * 0.04f, new SKColor(0x7A, 0x4A, 0x20));
        Circle(c, tx + w * 0.04f, ty + w * 0.05f, w * 0.04f, new SKColor(0x7A, 0x4A, 0x20));
    }

    /// <summary>
    /// Unlike its neighbours this one takes a centre and a radius, so the caller lifts it off the
    /// ground line itself.
    /// </summary>
    private static void Starfish(SKCanvas c, float cx, float cy, float r)
    {
        using var path = new SKPath();
        StarPath(path, cx, cy, r, r * 0.45f);
        // The same corner effect goes on the fill and on the outline, so that both round the
        // star's points alike. That is why the star has its own paints instead of using Outlined.
        using var corner = SKPathEffect.CreateCorner(r * 0.2f);
        using (var p = Effect(Fill(new SKColor(0xFF, 0x80, 0x50)), corner)) c.DrawPath(path, p);
        using (var o = Effect(Stroke(new SKColor(0xA0, 0x38, 0x18), 2.2f), corner)) c.DrawPath(path, o);
        using var dot = Fill(A(SKColors.White, 0.7f));
        for (int i = 0; i < 5; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.Tau / 5;
            c.DrawCircle(cx + MathF.Cos(a) * r * 0.5f, cy + MathF.Sin(a) * r * 0.5f, r * 0.07f, dot);
        }
        // A shell beside it.
        using var shell = new SKPath();
        // From 180 degrees over 180 is the upper half of the oval; Close adds the flat base.
        shell.AddArc(new SKRect(cx + r * 0.7f, cy + r * 0.5f, cx + r * 1.5f, cy + r * 1.3f), 180, 180);
        shell.Close();
        Outlined(c, shell, new SKColor(0xFF, 0xE4, 0xF0));
    }

    private static void Umbrella(SKCanvas c, float cx, float by, float w, float h)
    {
        using (var pole = Stroke(new SKColor(0x7A, 0x5A, 0x3A), w * 0.035f)) c.DrawLine(cx, by, cx + w * 0.05f, by - h * 0.62f, pole);
        float top = by - h * 0.75f;
        var cols = new[] { new SKColor(0xFF, 0x4A, 0x4A), SKColors.White };
        for (int i = 0; i < 6; i++)
        {
            using var seg = new SKPath();
            // Equal steps of angle give unequal widths: the outermost panel is about 0.056w wide
            // and those next to the middle 0.21w, which makes the flat triangles read as a round
            // canopy.
            float a0 = MathF.PI + i * MathF.PI / 6, a1 = a0 + MathF.PI / 6;
            seg.MoveTo(cx + w * 0.05f, top);
            seg.LineTo(cx + w * 0.05f + MathF.Cos(a0) * w * 0.42f, top + w * 0.18f + MathF.Sin(a0) * w * 0.02f);
            seg.LineTo(cx + w * 0.05f + MathF.Cos(a1) * w * 0.42f, top + w * 0.18f + MathF.Sin(a1) * w * 0.02f);
            seg.Close();
            Outlined(c, seg, cols[i % 2], 1.6f);
        }
    }

    private static void Pine(SKCanvas c, float cx, float by, float w, float h, SKColor leaf, bool snow)
    {
        Trunk(c, cx, by, w * 0.1f, h * 0.2f, new SKColor(0x7A, 0x4A, 0x26));
        for (int i = 0; i < 3; i++)
        {
            // The tiers overlap: the first spans 0.86h to 0.42h above the ground, the second 0.66h
            // to 0.29h and the third 0.46h to 0.16h. Painting from the top down lets each wider
            // tier cover the foot of the one above, and the last hides the top of the 0.2h trunk.
            float top = by - h * (0.86f - i * 0.2f), bottom = by - h * (0.42f - i * 0.13f), half = w * (0.2f + i * 0.08f);
            using var tier = new SKPath();
            tier.MoveTo(cx, top); tier.LineTo(cx + half, bottom); tier.LineTo(cx - half, bottom); tier.Close();
            Outlined(c, tier, leaf);
            if (snow)
            {
                using var cap = new SKPath();
                // Halfway down the tier its side is half as far from the middle, so the cap's
                // corners lie exactly on the slopes. The cap is drawn inside the loop so that the
                // next tier can overlap it.
                cap.MoveTo(cx, top); cap.LineTo(cx + half * 0.5f, top + (bottom - top) * 0.5f);
                cap.QuadTo(cx, top + (bottom - top) * 0.62f, cx - half * 0.5f, top + (bottom - top) * 0.5f); cap.Close();
                using var p = Fill(SKColors.White);
                c.DrawPath(cap, p);
            }
        }
    }

    private static void Mushroom(SKCanvas c, float cx, float by, float w, SKColor cap, bool glow = false)
    {
        // The halo takes the cap's colour and must be painted before the stem and cap, or it would
        // blur over them.
        if (glow)
            using (var g = Fill(A(cap, 0.55f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.08f); c.DrawCircle(cx, by - w * 0.3f, w * 0.3f, g); }
        Trunk(c, cx, by, w * 0.16f, w * 0.3f, new SKColor(0xF6, 0xEC, 0xD8));
        using var top = new SKPath();
        top.AddArc(new SKRect(cx - w * 0.3f, by - w * 0.56f, cx + w * 0.3f, by - w * 0.12f), 180, 180);
        top.Close();
        Outlined(c, top, cap);
        using var dot = Fill(A(SKColors.White, 0.9f));
        c.DrawCircle(cx - w * 0.12f, by - w * 0.42f, w * 0.05f, dot);
        c.DrawCircle(cx + w * 0.1f, by - w * 0.46f, w * 0.04f, dot);
        c.DrawCircle(cx + w * 0.02f, by - w * 0.36f, w * 0.03f, dot);
    }

    private static void Stump(SKCanvas c, float cx, float by, float w)
    {
        using var body = new SKPath();
        body.AddRoundRect(new SKRect(cx - w * 0.22f, by - w * 0.32f, cx + w * 0.22f, by), 6, 6);
        Outlined(c, body, new SKColor(0x9A, 0x62, 0x34));
        using var top = new SKPath();
        // The oval's centre is at 0.32w, the height of the body's upper edge, so the cut face
        // covers that edge and its corners.
        top.AddOval(new SKRect(cx - w * 0.22f, by - w * 0.38f, cx + w * 0.22f, by - w * 0.26f));
        Outlined(c, top, new SKColor(0xE8, 0xC0, 0x88));
        using var ring = Stroke(A(new SKColor(0x9A, 0x62, 0x34), 0.7f), 1.4f);
        c.DrawOval(cx, by - w * 0.32f, w * 0.12f, w * 0.03f, ring);
        Circle(c, cx + w * 0.3f, by - w * 0.06f, w * 0.06f, new SKColor(0x4C, 0xA0, 0x40));
    }

    private static void Snowman(SKCanvas c, float cx, float by, float w)
    {
        Circle(c, cx, by - w * 0.2f, w * 0.2f, new SKColor(0xF4, 0xF8, 0xFF));
        // The head reaches down to 0.36w and the body up to 0.4w; the scarf drawn later at 0.39w
        // covers the seam where they overlap.
        Circle(c, cx, by - w * 0.5f, w * 0.14f, new SKColor(0xF4, 0xF8, 0xFF));
        using (var eye = Fill(new SKColor(0x20, 0x20, 0x30)))
        {
            c.DrawCircle(cx - w * 0.05f, by - w * 0.53f, w * 0.022f, eye);
            c.DrawCircle(cx + w * 0.05f, by - w * 0.53f, w * 0.022f, eye);
            c.DrawCircle(cx, by - w * 0.26f, w * 0.02f, eye);
            c.DrawCircle(cx, by - w * 0.16f, w * 0.02f, eye);
        }
        using (var nose = new SKPath())
        {
            nose.MoveTo(cx, by - w * 0.5f); nose.LineTo(cx + w * 0.14f, by - w * 0.47f); nose.LineTo(cx, by - w * 0.45f); nose.Close();
            using var p = Fill(new SKColor(0xFF, 0x8A, 0x20));
            c.DrawPath(nose, p);
        }
        using (var scarf = Stroke(new SKColor(0xE8, 0x3A, 0x4A), w * 0.05f)) c.DrawLine(cx - w * 0.12f, by - w * 0.39f, cx + w * 0.12f, by - w * 0.39f, scarf);
        using (var hat = new SKPath())
        {
            // Crown and brim overlap by 0.02w and are not merged, so the outline between them
            // remains visible as the edge of the brim.
            hat.AddRect(new SKRect(cx - w * 0.09f, by - w * 0.78f, cx + w * 0.09f, by - w * 0.62f));
            hat.AddRect(new SKRect(cx - w * 0.15f, by - w * 0.64f, cx + w * 0.15f, by - w * 0.6f));
            Outlined(c, hat, new SKColor(0x30, 0x30, 0x40));
        }
    }

    private static void Crystal(SKCanvas c, float cx, float by, float w, float h, SKColor col)
    {
        using (var g = Fill(A(col, 0.4f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.06f); c.DrawCircle(cx, by - h * 0.3f, w * 0.28f, g); }
        // Each entry holds the shift in widths, the height in box heights and the half width in
        // widths. The tallest shard is last so that it stands in front of the other two.
        foreach (var (dx, ht, half) in new[] { (-0.16f, 0.4f, 0.08f), (0.15f, 0.46f, 0.09f), (0f, 0.68f, 0.12f) })
        {
            using var shard = new SKPath();
            float x = cx + dx * w;
            // A shard is widest at 0.6 of its height and narrows to 0.7 of that width at the
            // ground; the middle one has its shoulders at about 0.41h.
            shard.MoveTo(x, by - h * ht); shard.LineTo(x + half * w, by - h * ht * 0.6f); shard.LineTo(x + half * w * 0.7f, by);
            shard.LineTo(x - half * w * 0.7f, by); shard.LineTo(x - half * w, by - h * ht * 0.6f); shard.Close();
            Outlined(c, shard, col, 1.8f, Light(col, 0.7f));
        }
    }

    private static void Cactus(SKCanvas c, float cx, float by, float w, float h)
    {
        var green = new SKColor(0x4C, 0xA8, 0x4C);
        using var path = new SKPath();
        // Each arm is an upright capsule plus a plain bar reaching to the middle of the stem.
        // Merging all five pieces removes the joints, which would otherwise show as lines across
        // the cactus.
        path.AddRoundRect(new SKRect(cx - w * 0.09f, by - h * 0.75f, cx + w * 0.09f, by), w * 0.09f, w * 0.09f);
        path.AddRoundRect(new SKRect(cx - w * 0.3f, by - h * 0.55f, cx - w * 0.16f, by - h * 0.28f), w * 0.07f, w * 0.07f);
        path.AddRect(new SKRect(cx - w * 0.26f, by - h * 0.34f, cx, by - h * 0.26f));
        path.AddRoundRect(new SKRect(cx + w * 0.16f, by - h * 0.62f, cx + w * 0.3f, by - h * 0.36f), w * 0.07f, w * 0.07f);
        path.AddRect(new SKRect(cx, by - h * 0.44f, cx + w * 0.26f, by - h * 0.36f));
        using var u = path.Simplify() ?? new SKPath(path);
        Outlined(c, u, green);
        using var rib = Stroke(A(Dark(green, 0.4f), 0.6f), 1.2f);
        c.DrawLine(cx, by - h * 0.7f, cx, by - h * 0.05f, rib);
        Circle(c, cx, by - h * 0.77f, w * 0.05f, new SKColor(0xFF, 0x60, 0x90));
    }

    private static void Rock(SKCanvas c, float cx, float by, float w, SKColor col)
    {
        using var path = new SKPath();
        path.MoveTo(cx - w * 0.34f, by); path.LineTo(cx - w * 0.26f, by - w * 0.22f); path.LineTo(cx - w * 0.06f, by - w * 0.34f);
        path.LineTo(cx + w * 0.18f, by - w * 0.28f); path.LineTo(cx + w * 0.34f, by - w * 0.08f); path.LineTo(cx + w * 0.3f, by); path.Close();
        Outlined(c, path, col);
        // A smaller stone overlaps the right foot, slightly darker so that it stands apart from
        // the rock.
        Circle(c, cx + w * 0.34f, by - w * 0.05f, w * 0.07f, Dark(col, 0.1f));
    }

    private static void Pyramid(SKCanvas c, float cx, float by, float w, float h)
    {
        using var left = new SKPath();
        // The two faces share the edge from the top to cx + 0.06w on the ground. The lighter left
        // face and darker right one give the solid look, so a change to that edge must be made in
        // both.
        left.MoveTo(cx, by - h * 0.6f); left.LineTo(cx - w * 0.42f, by); left.LineTo(cx + w * 0.06f, by); left.Close();
        Outlined(c, left, new SKColor(0xF0, 0xC0, 0x70));
        using var right = new SKPath();
        right.MoveTo(cx, by - h * 0.6f); right.LineTo(cx + w * 0.06f, by); right.LineTo(cx + w * 0.38f, by); right.Close();
        Outlined(c, right, new SKColor(0xC8, 0x8C, 0x48));
        using var line = Stroke(A(new SKColor(0x8A, 0x5A, 0x28), 0.5f), 1.2f);
        for (int i = 1; i < 4; i++)
        {
            // The courses shorten in step with their height so that they end on the slopes: at i =
            // 1 the line is 0.15h up and k = 0.75, reaching from -0.315w to 0.285w.
            float y = by - h * 0.6f * i / 4f, k = 1f - i / 4f;
            c.DrawLine(cx - w * 0.42f * k, y, cx + w * 0.38f * k, y, line);
        }
    }

    private static void Lamp(SKCanvas c, float cx, float by, float w, float h, SKColor light)
    {
        // Halo, post, bulb and cap are painted in that order: the bulb hides the post's end in a
        // square box, and the cap then covers the top of the bulb.
        using (var g = Fill(A(light, 0.6f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.1f); c.DrawCircle(cx, by - h * 0.72f, w * 0.24f, g); }
        Trunk(c, cx, by, w * 0.06f, h * 0.66f, new SKColor(0x3A, 0x3A, 0x58));
        Circle(c, cx, by - h * 0.72f, w * 0.1f, light);
        using var cap = new SKPath();
        cap.MoveTo(cx - w * 0.13f, by - h * 0.78f); cap.LineTo(cx, by - h * 0.88f); cap.LineTo(cx + w * 0.13f, by - h * 0.78f); cap.Close();
        Outlined(c, cap, new SKColor(0x3A, 0x3A, 0x58));
        using var star = Fill(A(light, 0.9f));
        c.DrawCircle(cx - w * 0.3f, by - h * 0.5f, 1.6f, star);
        c.DrawCircle(cx + w * 0.28f, by - h * 0.34f, 1.4f, star);
    }

    private static void Lollipop(SKCanvas c, float cx, float by, float w, float h)
    {
        using (var stick = Stroke(new SKColor(0xF4, 0xEE, 0xE0), w * 0.05f)) c.DrawLine(cx, by, cx, by - h * 0.5f, stick);
        float cy = by - h * 0.62f, r = w * 0.24f;
        Circle(c, cx, cy, r, new SKColor(0xFF, 0x6A, 0xB0));
        using var swirl = Stroke(A(SKColors.White, 0.9f), w * 0.04f);
        using var path = new SKPath();
        for (int i = 0; i <= 40; i++)
        {
            // Forty steps of 0.42 radians make about 2.7 turns. Dividing by 44 instead of 40 stops
            // the spiral at 0.91r, so with half its line width it still ends just inside the
            // sweet's edge.
            float a = i * 0.42f, rr = r * i / 44f;
            float x = cx + MathF.Cos(a) * rr, y = cy + MathF.Sin(a) * rr;
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        c.DrawPath(path, swirl);
    }

    private static void CandyCane(SKCanvas c, float cx, float by, float w, float h)
    {
        using var path = new SKPath();
        path.MoveTo(cx + w * 0.05f, by);
        path.LineTo(cx + w * 0.05f, by - h * 0.6f);
        // The arc starts at the oval's right side, at the same x as the shaft, so the joining line
        // simply lengthens the shaft. The negative sweep goes over the top to the left and forms
        // the hook.
        path.ArcTo(new SKRect(cx - w * 0.21f, by - h * 0.8f, cx + w * 0.05f, by - h * 0.6f + w * 0.06f), 0, -180, false);
        using (var edge = Stroke(new SKColor(0x9A, 0x1A, 0x2A), w * 0.14f)) c.DrawPath(path, edge);
        using (var white = Stroke(SKColors.White, w * 0.1f)) c.DrawPath(path, white);
        // The three strokes follow one path: the widest leaves a rim of 0.02w on both sides, and
        // the dashes colour the white. Butt caps matter here, since round ones would add 0.05w to
        // each end of a dash and close the 0.08w gaps.
        using (var stripe = Stroke(new SKColor(0xF0, 0x30, 0x40), w * 0.1f)) { stripe.StrokeCap = SKStrokeCap.Butt; stripe.PathEffect = SKPathEffect.CreateDash(new[] { w * 0.08f, w * 0.08f }, 0); c.DrawPath(path, stripe); }
    }

    private static void Cupcake(SKCanvas c, float cx, float by, float w)
    {
        using var cup = new SKPath();
        cup.MoveTo(cx - w * 0.22f, by - w * 0.26f); cup.LineTo(cx + w * 0.22f, by - w * 0.26f); cup.LineTo(cx + w * 0.16f, by); cup.LineTo(cx - w * 0.16f, by); cup.Close();
        Outlined(c, cup, new SKColor(0x5A, 0xB8, 0xF0));
        using var cream = new SKPath();
        // The side puffs reach down to 0.19w, below the cup's rim at 0.26w, so the merged cream
        // hangs over the edge because it is drawn after the cup.
        cream.AddCircle(cx - w * 0.13f, by - w * 0.3f, w * 0.11f);
        cream.AddCircle(cx + w * 0.13f, by - w * 0.3f, w * 0.11f);
        cream.AddCircle(cx, by - w * 0.4f, w * 0.15f);
        using var u = cream.Simplify() ?? new SKPath(cream);
        Outlined(c, u, new SKColor(0xFF, 0xC8, 0xE0));
        Circle(c, cx, by - w * 0.58f, w * 0.06f, new SKColor(0xE8, 0x20, 0x40));
        using var sprinkle = Stroke(new SKColor(0xFF, 0xE0, 0x40), 2f);
        c.DrawLine(cx - w * 0.12f, by - w * 0.36f, cx - w * 0.08f, by - w * 0.33f, sprinkle);
        c.DrawLine(cx + w * 0.08f, by - w * 0.42f, cx + w * 0.12f, by - w * 0.4f, sprinkle);
    }

    private static void Pumpkin(SKCanvas c, float cx, float by, float w)
    {
        var orange = new SKColor(0xF2, 0x86, 0x1E);
        using var body = new SKPath();
        body.AddOval(new SKRect(cx - w * 0.3f, by - w * 0.36f, cx + w * 0.02f, by));
        body.AddOval(new SKRect(cx - w * 0.02f, by - w * 0.36f, cx + w * 0.3f, by));
        body.AddOval(new SKRect(cx - w * 0.16f, by - w * 0.38f, cx + w * 0.16f, by));
        using var u = body.Simplify() ?? new SKPath(body);
        Outlined(c, u, orange);
        // Merging the three ovals removes the lines between them, so the two ribs are drawn again
        // by hand to suggest the segments.
        using var rib = Stroke(A(Dark(orange, 0.5f), 0.6f), 1.4f);
        c.DrawLine(cx - w * 0.1f, by - w * 0.32f, cx - w * 0.1f, by - w * 0.04f, rib);
        c.DrawLine(cx + w * 0.1f, by - w * 0.32f, cx + w * 0.1f, by - w * 0.04f, rib);
        using (var stem = Stroke(new SKColor(0x5A, 0x7A, 0x2A), w * 0.05f)) c.DrawLine(cx, by - w * 0.36f, cx + w * 0.04f, by - w * 0.46f, stem);
    }

    // ---- play screen ----------------------------------------------------------------------------------------

    /// <summary>
    /// A chapter's play screen: sky, far and near hills with the chapter's props, and a soft veil over the middle
    /// so the board's bubbles stay the brightest thing on screen.
    /// </summary>
    public static void PlayBackground(SKCanvas c, int w, int h, int theme)
    {
        var t = Themes[theme];
        using (var p = Fill(t.SkyTop)) { p.Shader = Linear(0, 0, 0, h, new[] { t.SkyTop, t.SkyBottom }, null); c.DrawRect(0, 0, w, h, p); }
        // One generator feeds the stars, waves, hills, props and snow in turn. Taking one number
        // more or fewer at any step changes everything drawn after it for that theme.
        var rnd = new Random(71 + theme);
        switch (theme)
        {
            case 0: Sun(c, w * 0.78f, h * 0.12f, w * 0.1f, new SKColor(0xFF, 0xF2, 0x90)); Clouds(c, w, h, 3, 0.9f); break;
            case 1: Sun(c, w * 0.25f, h * 0.14f, w * 0.11f, new SKColor(0xFF, 0xF6, 0xB0)); Clouds(c, w, h, 2, 0.9f); break;
            case 2: Rays(c, w, h, A(t.Accent, 0.16f)); break;
            case 3: Clouds(c, w, h, 2, 0.7f); break;
            case 4: Sun(c, w * 0.5f, h * 0.3f, w * 0.16f, new SKColor(0xFF, 0xE8, 0x90)); break;
            case 5:
                using (var st = Fill(SKColors.White))
                    for (int i = 0; i < 70; i++)
                    {
                        st.Color = A(SKColors.White, 0.3f + (float)rnd.NextDouble() * 0.6f);
                        // The stars keep to the upper 0.7 of the height, and the opaque ground
                        // painted later covers those that fall below the horizon.
                        c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h * 0.7f, 0.3f + (float)rnd.NextDouble() * 0.8f, st);
                    }
                Moon(c, w * 0.76f, h * 0.12f, w * 0.09f);
                break;
            case 6: Clouds(c, w, h, 3, 0.8f); break;
            default: Sun(c, w * 0.3f, h * 0.2f, w * 0.12f, new SKColor(0xFF, 0xD0, 0x70)); Clouds(c, w, h, 2, 0.6f); break;
        }
        // Far then near ground: theme 1 and 3 get a sea or mountains instead of hills far away.
        float farY = h * 0.68f, nearY = h * 0.84f;
        if (theme == 1)
        {
            using (var sea = Fill(t.Far)) { sea.Shader = Linear(0, farY, 0, h, new[] { Light(t.Far, 0.2f), Dark(t.Far, 0.25f) }, null); c.DrawRect(0, farY, w, h - farY, sea); }
            using var wave = Stroke(A(SKColors.White, 0.5f), 1f);
            // Both ends of a wave are random, so lengths vary, while the rows stay 3 pixels apart
            // from 4 to 37 pixels below the horizon.
            for (int i = 0; i < 12; i++) c.DrawLine((float)rnd.NextDouble() * w, farY + 4 + i * 3, (float)rnd.NextDouble() * w, farY + 4 + i * 3, wave);
        }
        else if (theme == 3)
        {
            using var mount = new SKPath();
            mount.MoveTo(0, farY + h * 0.05f);
            // Neighbouring peaks must be at least 0.16 apart, twice the 0.08 half width, or the
            // outline would double back on itself. The smallest gap here is 0.17.
            float[] peaks = { 0.15f, 0.32f, 0.52f, 0.7f, 0.9f };
            for (int i = 0; i < peaks.Length; i++)
            {
                mount.LineTo(w * (peaks[i] - 0.08f), farY);
                mount.LineTo(w * peaks[i], farY - h * (0.12f + 0.06f * (i % 2)));
                mount.LineTo(w * (peaks[i] + 0.08f), farY);
            }
            mount.LineTo(w, farY + h * 0.05f); mount.LineTo(w, h); mount.LineTo(0, h); mount.Close();
            // The gradient begins at the height of the tall peaks, 0.18h above the horizon, and
            // stays white for its first fifth, so those get snowy tops while the 0.12h ones are
            // already turning to the far colour.
            using (var p = Fill(t.Far)) { p.Shader = Linear(0, farY - h * 0.18f, 0, farY + h * 0.1f, new[] { SKColors.White, t.Far }, new[] { 0.2f, 0.6f }); c.DrawPath(mount, p); }
        }
        else Hills(c, w, h, farY, t.Far, 3, rnd);
        Hills(c, w, h, nearY, t.Near, 2, rnd);
        // Props along the near hills, with a theme's flavour.
        for (int i = 0; i < 5; i++)
        {
            // Centres start at 0.06w and step by 0.22w with up to 0.06w of jitter; sizes vary from
            // 0.18w to 0.26w.
            float x = w * (0.06f + i * 0.22f) + (float)rnd.NextDouble() * w * 0.06f, s = w * (0.18f + (float)rnd.NextDouble() * 0.08f);
            c.Save();
            // Decoration stands its figure at 0.9 of the box, so lifting the box by only 0.8 s
            // sinks the foot about 0.1 s into the hill, plus a random shift of up to 0.03h.
            c.Translate(x - s / 2, nearY - s * 0.8f + (float)rnd.NextDouble() * h * 0.03f);
            Decoration(c, (int)s, (int)s, theme, i % 3);
            c.Restore();
        }
        // The flakes come after the props and so fall in front of them. They are the last to use
        // the generator, so their number can change without moving anything else.
        if (theme == 3)
            using (var flake = Fill(A(SKColors.White, 0.8f)))
                for (int i = 0; i < 50; i++) c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 0.5f + (float)rnd.NextDouble() * 1f, flake);
        // The veil: darker behind the board, so bright skies never wash out the bubbles.
        using (var veil = Fill(SKColors.Black))
        {
            // The veil must stay the last layer, since it has to cover the props and snow too.
            // Night uses a fixed blue-black, the other themes a darkened sky colour; the effect is
            // strongest at the top and nearly gone at the bottom.
            var dark = theme == 5 ? new SKColor(0x04, 0x04, 0x18) : Dark(t.SkyTop, 0.7f);
            veil.Shader = Linear(0, 0, 0, h, new[] { A(dark, 0.55f), A(dark, 0.35f), A(dark, 0.2f), A(dark, 0.05f) }, new[] { 0f, 0.45f, 0.7f, 1f });
            c.DrawRect(0, 0, w, h, veil);
        }
    }

    private static void Sun(SKCanvas c, float x, float y, float r, SKColor col)
    {
        // The blurred halo is painted first, half as large again as the disc, so that the sharp
        // disc stays on top.
        using (var g = Fill(A(col, 0.45f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.6f); c.DrawCircle(x, y, r * 1.5f, g); }
        using var p = Fill(col);
        c.DrawCircle(x, y, r, p);
    }

    private static void Moon(SKCanvas c, float x, float y, float r)
    {
        using (var g = Fill(A(new SKColor(0xFF, 0xF4, 0xC0), 0.35f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, r * 0.8f); c.DrawCircle(x, y, r * 1.6f, g); }
        using var moon = new SKPath();
        moon.AddCircle(x, y, r);
        using var bite = new SKPath();
        // The circle cut away is slightly smaller and shifted right and up, which leaves the
        // crescent on the lower left.
        bite.AddCircle(x + r * 0.45f, y - r * 0.25f, r * 0.85f);
        using var crescent = moon.Op(bite, SKPathOp.Difference);
        using var p = Fill(new SKColor(0xFF, 0xF4, 0xC8));
        // Op can return null when the path operation fails; then only the halo is seen instead of
        // an exception.
        if (crescent != null) c.DrawPath(crescent, p);
    }

    private static void Clouds(SKCanvas c, int w, int h, int n, float alpha)
    {
        for (int i = 0; i < n; i++)
            CloudPuffs(c, w * (0.05f + 0.36f * i) % (w * 0.8f), h * (0.05f + 0.09f * (i % 2)), w * 0.34f, h * 0.07f, alpha);
    }

    private static void Rays(SKCanvas c, int w, int h, SKColor col)
    {
        using var p = Fill(col);
        for (int i = 0; i < 4; i++)
        {
            using var ray = new SKPath();
            float x = w * (0.1f + 0.25f * i);
            // Each ray widens from 0.1w at the top to 0.2w at 0.8h while leaning right. Neighbours
            // are 0.25w apart and never overlap, so no darker or brighter bands appear between
            // them.
            ray.MoveTo(x, 0); ray.LineTo(x + w * 0.1f, 0); ray.LineTo(x + w * 0.35f, h * 0.8f); ray.LineTo(x + w * 0.15f, h * 0.8f); ray.Close();
            c.DrawPath(ray, p);
        }
    }

    /// <summary>
    /// Paints a row of hills from around y down to the bottom edge. It takes two numbers per bump
    /// from the caller's generator, so changing bumps shifts what is drawn later; bumps must be at
    /// least 1.
    /// </summary>
    private static void Hills(SKCanvas c, int w, int h, float y, SKColor col, int bumps, Random rnd)
    {
        using var path = new SKPath();
        path.MoveTo(0, h);
        path.LineTo(0, y);
        float step = w / (float)bumps;
        for (int i = 0; i < bumps; i++)
        {
            float x0 = i * step, lift = h * (0.03f + (float)rnd.NextDouble() * 0.04f);
            // A quadratic curve rises only half as far as its control point, hence lift * 2: with
            // h = 1000 and a lift of 50 the crest stands about 50 above y. The end point varies by
            // up to 0.01h and is where the next bump starts.
            path.QuadTo(x0 + step * 0.5f, y - lift * 2, x0 + step, y + (float)(rnd.NextDouble() - 0.5) * h * 0.02f);
        }
        path.LineTo(w, h); path.Close();
        using var p = Fill(col);
        // The gradient begins 0.08h above y so that it takes in the highest crests, whose lift is
        // below 0.07h.
        p.Shader = Linear(0, y - h * 0.08f, 0, h, new[] { Light(col, 0.15f), col, Dark(col, 0.3f) }, new[] { 0f, 0.3f, 1f });
        c.DrawPath(path, p);
    }
}
