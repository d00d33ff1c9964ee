using SkiaSharp;

namespace Marbleflume.Desktop;

internal static partial class SpritePainter
{
    public const int PanelShadow = 14;

    /// <summary>A rounded panel with a soft drop shadow, a framed rim and a gently lit face.</summary>
    public static void Panel(SKCanvas c, int w, int h, float radius, SKColor frameTop, SKColor frameBottom, SKColor faceTop, SKColor faceBottom, float shadowAlpha = 0.45f)
    {
        float m = PanelShadow;
        var rect = new SKRect(m, m * 0.6f, w - m, h - m * 1.4f);
        using (var sh = Fill(A(new SKColor(0x08, 0x04, 0x20), shadowAlpha)))
        {
            sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, m * 0.45f);
            var s = rect; s.Offset(0, m * 0.45f);
            c.DrawRoundRect(s, radius, radius, sh);
        }
        using (var p = Fill(frameTop)) { p.Shader = Linear(0, rect.Top, 0, rect.Bottom, new[] { frameTop, frameBottom }, null); c.DrawRoundRect(rect, radius, radius, p); }
        float bw = radius * 0.28f;
        var face = new SKRect(rect.Left + bw, rect.Top + bw, rect.Right - bw, rect.Bottom - bw);
        float fr = radius - bw;
        using (var p = Fill(faceTop)) { p.Shader = Linear(0, face.Top, 0, face.Bottom, new[] { faceTop, faceBottom }, null); c.DrawRoundRect(face, fr, fr, p); }
        using (var hl = Stroke(A(SKColors.White, 0.45f), 2f)) { var t = face; t.Inflate(-1, -1); c.DrawRoundRect(t, fr, fr, hl); }
        using (var o = Stroke(A(Dark(frameBottom, 0.5f), 0.9f), 2f)) c.DrawRoundRect(rect, radius, radius, o);
    }

    /// <summary>A glossy pill button: coloured face, darker lip underneath, shine across the top half.</summary>
    public static void Button(SKCanvas c, int w, int h, SKColor col, float radius)
    {
        float m = 8;
        var lip = new SKRect(m, m, w - m, h - m * 0.5f);
        var face = new SKRect(m, m * 0.6f, w - m, h - m * 0.5f - 9);
        using (var sh = Fill(A(SKColors.Black, 0.4f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3.5f); var s = lip; s.Offset(0, 2); c.DrawRoundRect(s, radius, radius, sh); }
        using (var p = Fill(Dark(col, 0.45f))) c.DrawRoundRect(lip, radius, radius, p);
        using (var p = Fill(col)) { p.Shader = Linear(0, face.Top, 0, face.Bottom, new[] { Light(col, 0.35f), col, Dark(col, 0.12f) }, new[] { 0f, 0.55f, 1f }); c.DrawRoundRect(face, radius, radius, p); }
        var shine = new SKRect(face.Left + radius * 0.35f, face.Top + 4, face.Right - radius * 0.35f, face.MidY - 2);
        using (var p = Fill(SKColors.White)) { p.Shader = Linear(0, shine.Top, 0, shine.Bottom, new[] { A(SKColors.White, 0.6f), A(SKColors.White, 0.08f) }, null); c.DrawRoundRect(shine, radius * 0.7f, radius * 0.5f, p); }
        using (var o = Stroke(A(Dark(col, 0.65f), 0.9f), 2.5f)) c.DrawRoundRect(lip, radius, radius, o);
    }

    public static void Bar(SKCanvas c, int w, int h, bool fill)
    {
        float r = h / 2f - 3;
        var rect = new SKRect(3, 3, w - 3, h - 3);
        if (!fill)
        {
            using (var p = Fill(A(new SKColor(0x10, 0x08, 0x30), 0.85f))) c.DrawRoundRect(rect, r, r, p);
            using (var p = Fill(SKColors.Black)) { p.Shader = Linear(0, rect.Top, 0, rect.Bottom, new[] { A(SKColors.Black, 0.5f), A(SKColors.Black, 0f) }, new[] { 0f, 0.5f }); c.DrawRoundRect(rect, r, r, p); }
            using (var o = Stroke(A(SKColors.White, 0.35f), 2f)) c.DrawRoundRect(rect, r, r, o);
            return;
        }
        var inner = new SKRect(6, 6, w - 6, h - 6);
        float ir = r - 3;
        using (var p = Fill(SKColors.Gold)) { p.Shader = Linear(0, inner.Top, 0, inner.Bottom, new[] { new SKColor(0xFF, 0xF0, 0x70), new SKColor(0xFF, 0xB0, 0x10), new SKColor(0xE8, 0x70, 0x00) }, new[] { 0f, 0.5f, 1f }); c.DrawRoundRect(inner, ir, ir, p); }
        var shine = new SKRect(inner.Left + ir * 0.5f, inner.Top + 2, inner.Right - ir * 0.5f, inner.MidY);
        using (var p = Fill(A(SKColors.White, 0.45f))) c.DrawRoundRect(shine, ir * 0.5f, ir * 0.4f, p);
    }

    /// <summary>
    /// A side rail of the board's frame: dark wood outside, a gold trim and a lit lip on the board's side (the right),
    /// uniform along its length so it stretches cleanly. The right-hand rail is the same picture mirrored.
    /// </summary>
    public static void Wall(SKCanvas c, int w, int h)
    {
        using var p = Fill(SKColors.Brown);
        p.Shader = Linear(0, 0, w, 0,
            new[]
            {
                new SKColor(0x1C, 0x10, 0x2C), new SKColor(0x3A, 0x22, 0x4C), new SKColor(0x52, 0x34, 0x66), new SKColor(0xB8, 0x7A, 0x20),
                new SKColor(0xFF, 0xE0, 0x78), new SKColor(0xD8, 0x98, 0x2C), new SKColor(0x6A, 0x40, 0x10), new SKColor(0xFF, 0xEE, 0xB0), new SKColor(0x30, 0x18, 0x08),
            },
            new[] { 0f, 0.3f, 0.5f, 0.56f, 0.66f, 0.76f, 0.84f, 0.9f, 1f });
        c.DrawRect(0, 0, w, h, p);
    }

    /// <summary>The launcher's pedestal: a sturdy rounded body on two wheels with a glowing socket for the loaded bubble.</summary>
    public static void Shooter(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, u = w / 2.4f; // pixels per world unit
        float sy = h / 2f - 0.35f * u;    // the socket sits under the loaded bubble
        using (var sh = Fill(A(SKColors.Black, 0.45f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5); c.DrawOval(cx, h - 10, w * 0.4f, 8, sh); }
        foreach (float wx in new[] { cx - 0.78f * u, cx + 0.78f * u })
        {
            using (var tyre = Fill(new SKColor(0x22, 0x1A, 0x36))) c.DrawCircle(wx, h - 0.3f * u, 0.28f * u, tyre);
            using (var hub = Fill(new SKColor(0xE8, 0xB0, 0x38))) c.DrawCircle(wx, h - 0.3f * u, 0.12f * u, hub);
        }
        using (var body = new SKPath())
        {
            body.MoveTo(cx - 1.02f * u, h - 0.32f * u);
            body.QuadTo(cx - 1.08f * u, sy + 0.2f * u, cx - 0.55f * u, sy + 0.05f * u);
            body.LineTo(cx + 0.55f * u, sy + 0.05f * u);
            body.QuadTo(cx + 1.08f * u, sy + 0.2f * u, cx + 1.02f * u, h - 0.32f * u);
            body.Close();
            using (var p = Fill(SKColors.SlateBlue))
            {
                p.Shader = Linear(0, sy, 0, h, new[] { new SKColor(0x8C, 0x7C, 0xF0), new SKColor(0x4A, 0x38, 0xB0), new SKColor(0x24, 0x18, 0x62) }, new[] { 0f, 0.5f, 1f });
                c.DrawPath(body, p);
            }
            using (var band = Stroke(new SKColor(0xF4, 0xC0, 0x48), 0.07f * u)) c.DrawLine(cx - 0.95f * u, h - 0.5f * u, cx + 0.95f * u, h - 0.5f * u, band);
            using (var o = Stroke(new SKColor(0x16, 0x0C, 0x3C), 2.5f)) c.DrawPath(body, o);
        }
        using (var g = Fill(A(new SKColor(0x80, 0xD8, 0xFF), 0.6f))) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 6); c.DrawCircle(cx, sy, 0.62f * u, g); }
        using (var ring = Fill(new SKColor(0xF4, 0xC0, 0x48)))
        {
            ring.Shader = Linear(0, sy - 0.6f * u, 0, sy + 0.6f * u, new[] { new SKColor(0xFF, 0xEE, 0xA0), new SKColor(0xE0, 0x98, 0x20), new SKColor(0x8A, 0x52, 0x08) }, null);
            c.DrawCircle(cx, sy, 0.6f * u, ring);
        }
        using (var well = Fill(new SKColor(0x10, 0x0A, 0x30))) c.DrawCircle(cx, sy, 0.5f * u, well);
        using (var o = Stroke(new SKColor(0x4A, 0x28, 0x04), 2f)) c.DrawCircle(cx, sy, 0.6f * u, o);
    }

    /// <summary>The launcher's barrel: a metal tube up from the middle of the box with a gold muzzle, and a hub ring round the bubble.</summary>
    public static void LauncherBarrel(SKCanvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, u = w / 1.3f;
        BarrelHub(c, cx, cy, u);
        BarrelTube(c, cx, cy, u);
    }

    // The barrel's two parts in their own boxes. A turning barrel draws them apart: the hub stays put and only
    // the tube's box turns. The tube is cut from columns 16..112 and rows 2..122 of the barrel's box, painted at
    // seven eighths of its size (what the atlas has room for; the barrel is drawn at about that scale on screen).
    public const int BarrelWidth = 128, BarrelHeight = 236, HubSize = 124, TubeWidth = 84, TubeHeight = 105;
    private const float TubeScale = 0.875f;

    /// <summary>The barrel's tube and muzzle alone.</summary>
    public static void LauncherTube(SKCanvas c, int w, int h)
    {
        c.Save();
        c.Scale(TubeScale);
        c.Translate(-16, -2);
        BarrelTube(c, BarrelWidth / 2f, BarrelHeight / 2f, BarrelWidth / 1.3f);
        c.Restore();
    }

    /// <summary>The barrel's hub ring alone, centred in its box.</summary>
    public static void LauncherHub(SKCanvas c, int w, int h) =>
        BarrelHub(c, w / 2f, h / 2f, BarrelWidth / 1.3f);

    private static void BarrelHub(SKCanvas c, float cx, float cy, float u)
    {
        using var hub = Stroke(new SKColor(0x9C, 0x90, 0xE8), 0.09f * u);
        c.DrawCircle(cx, cy, 0.55f * u, hub);
    }

    private static void BarrelTube(SKCanvas c, float cx, float cy, float u)
    {
        using (var tube = new SKPath())
        {
            tube.MoveTo(cx - 0.4f * u, cy);
            tube.LineTo(cx - 0.32f * u, 0.22f * u);
            tube.LineTo(cx + 0.32f * u, 0.22f * u);
            tube.LineTo(cx + 0.4f * u, cy);
            tube.Close();
            using (var p = Fill(SKColors.SlateBlue))
            {
                p.Shader = Linear(cx - 0.4f * u, 0, cx + 0.4f * u, 0,
                    new[] { new SKColor(0x2A, 0x1E, 0x70), new SKColor(0x9C, 0x8C, 0xFF), new SKColor(0xE0, 0xDC, 0xFF), new SKColor(0x5A, 0x48, 0xC0), new SKColor(0x22, 0x16, 0x5C) },
                    new[] { 0f, 0.3f, 0.42f, 0.7f, 1f });
                c.DrawPath(tube, p);
            }
            using (var o = Stroke(new SKColor(0x14, 0x0C, 0x3A), 2.2f)) c.DrawPath(tube, o);
        }
        var muzzle = new SKRect(cx - 0.44f * u, 0.06f * u, cx + 0.44f * u, 0.3f * u);
        using (var p = Fill(SKColors.Gold))
        {
            p.Shader = Linear(muzzle.Left, 0, muzzle.Right, 0, new[] { new SKColor(0x9A, 0x5A, 0x08), new SKColor(0xFF, 0xEA, 0x90), new SKColor(0xE8, 0xA0, 0x28), new SKColor(0x8A, 0x4E, 0x06) }, new[] { 0f, 0.35f, 0.65f, 1f });
            c.DrawRoundRect(muzzle, 0.08f * u, 0.08f * u, p);
        }
        using (var o = Stroke(new SKColor(0x4A, 0x28, 0x04), 2f)) c.DrawRoundRect(muzzle, 0.08f * u, 0.08f * u, o);
        using (var band = Stroke(new SKColor(0xF4, 0xC0, 0x48), 0.06f * u)) c.DrawLine(cx - 0.37f * u, cy - 0.62f * u, cx + 0.37f * u, cy - 0.62f * u, band);
    }

    public static void Lock(SKCanvas c, int w, int h)
    {
        float cx = w / 2f;
        using (var shackle = Stroke(new SKColor(0x9C, 0xA8, 0xB8), w * 0.1f))
        {
            using var path = new SKPath();
            path.MoveTo(cx - w * 0.2f, h * 0.48f); path.LineTo(cx - w * 0.2f, h * 0.3f);
            path.ArcTo(new SKRect(cx - w * 0.2f, h * 0.1f, cx + w * 0.2f, h * 0.5f), 180, 180, false);
            path.LineTo(cx + w * 0.2f, h * 0.48f);
            using var dark = Stroke(new SKColor(0x40, 0x48, 0x58), w * 0.15f);
            c.DrawPath(path, dark); c.DrawPath(path, shackle);
        }
        var body = new SKRect(w * 0.18f, h * 0.42f, w * 0.82f, h * 0.92f);
        using (var p = Fill(SKColors.Gold)) { p.Shader = Linear(0, body.Top, 0, body.Bottom, new[] { new SKColor(0xFF, 0xE0, 0x60), new SKColor(0xE0, 0x90, 0x10) }, null); c.DrawRoundRect(body, w * 0.1f, w * 0.1f, p); }
        using (var o = Stroke(new SKColor(0x80, 0x48, 0x00), w * 0.035f)) c.DrawRoundRect(body, w * 0.1f, w * 0.1f, o);
        using (var k = Fill(new SKColor(0x60, 0x34, 0x00)))
        {
            c.DrawCircle(cx, body.Top + body.Height * 0.42f, w * 0.07f, k);
            c.DrawRect(cx - w * 0.03f, body.Top + body.Height * 0.42f, w * 0.06f, body.Height * 0.3f, k);
        }
    }

    public static void Gift(SKCanvas c, int w, int h)
    {
        var box = new SKRect(w * 0.14f, h * 0.42f, w * 0.86f, h * 0.94f);
        var lid = new SKRect(w * 0.08f, h * 0.3f, w * 0.92f, h * 0.46f);
        var red = new SKColor(0xE8, 0x30, 0x50);
        using (var p = Fill(red)) { p.Shader = Linear(0, box.Top, 0, box.Bottom, new[] { red, Dark(red, 0.3f) }, null); c.DrawRoundRect(box, 6, 6, p); }
        using (var p = Fill(red)) { p.Shader = Linear(0, lid.Top, 0, lid.Bottom, new[] { Light(red, 0.25f), red }, null); c.DrawRoundRect(lid, 6, 6, p); }
        var gold = new SKColor(0xFF, 0xCC, 0x30);
        using (var p = Fill(gold))
        {
            c.DrawRect(w * 0.43f, lid.Top, w * 0.14f, box.Bottom - lid.Top, p);
            c.DrawRect(lid.Left, h * 0.34f, lid.Width, h * 0.07f, p);
        }
        using (var bow = Stroke(gold, w * 0.07f))
        {
            c.DrawOval(w * 0.36f, h * 0.2f, w * 0.12f, h * 0.08f, bow);
            c.DrawOval(w * 0.64f, h * 0.2f, w * 0.12f, h * 0.08f, bow);
        }
        using (var o = Stroke(new SKColor(0x70, 0x10, 0x20), 2.5f)) { c.DrawRoundRect(box, 6, 6, o); c.DrawRoundRect(lid, 6, 6, o); }
    }

    /// <summary>A white cartoon glove pointing up, for tutorials.</summary>
    public static void Hand(SKCanvas c, int w, int h)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRect(w * 0.38f, h * 0.06f, w * 0.56f, h * 0.62f), w * 0.09f, w * 0.09f);
        path.AddRoundRect(new SKRect(w * 0.26f, h * 0.42f, w * 0.82f, h * 0.9f), w * 0.16f, w * 0.16f);
        path.AddRoundRect(new SKRect(w * 0.54f, h * 0.36f, w * 0.7f, h * 0.6f), w * 0.08f, w * 0.08f);
        path.AddRoundRect(new SKRect(w * 0.68f, h * 0.4f, w * 0.84f, h * 0.62f), w * 0.08f, w * 0.08f);
        path.AddRoundRect(new SKRect(w * 0.14f, h * 0.5f, w * 0.34f, h * 0.74f), w * 0.1f, w * 0.1f);
        using var union = path.Simplify() ?? new SKPath(path);
        using (var sh = Fill(A(SKColors.Black, 0.4f))) { sh.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 3); c.Save(); c.Translate(3, 4); c.DrawPath(union, sh); c.Restore(); }
        using (var p = Fill(SKColors.White)) { p.Shader = Linear(0, 0, w, h, new[] { SKColors.White, new SKColor(0xD8, 0xDC, 0xF0) }, null); c.DrawPath(union, p); }
        using (var o = Stroke(new SKColor(0x30, 0x30, 0x50), w * 0.03f)) c.DrawPath(union, o);
        using (var cuff = Fill(new SKColor(0x40, 0x80, 0xF0))) c.DrawRoundRect(new SKRect(w * 0.3f, h * 0.86f, w * 0.78f, h * 0.98f), 5, 5, cuff);
    }

    public static readonly SKColor[] DifficultyColours =
    {
        new(0x48, 0xB8, 0xFF), new(0xFF, 0x9A, 0x20), new(0xFF, 0x38, 0x48), new(0xB0, 0x48, 0xFF),
    };

    public static void LevelOutline(SKCanvas c, int w, int h, int index)
    {
        var col = DifficultyColours[Math.Clamp(index, 0, 3)];
        float cx = w / 2f, cy = h / 2f, r = w / 2f - 6;
        using (var g = Stroke(A(col, 0.6f), w * 0.08f)) { g.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawCircle(cx, cy, r, g); }
        using (var p = Stroke(col, w * 0.07f)) { p.Shader = Linear(0, cy - r, 0, cy + r, new[] { Light(col, 0.5f), col, Dark(col, 0.35f) }, null); c.DrawCircle(cx, cy, r, p); }
        using (var o = Stroke(A(Dark(col, 0.6f), 0.9f), 2)) { c.DrawCircle(cx, cy, r + w * 0.035f, o); c.DrawCircle(cx, cy, r - w * 0.035f, o); }
        for (int i = 0; i < index; i++)
        {
            float a = -MathF.PI / 2 + (i - (index - 1) / 2f) * 0.5f;
            using var star = new SKPath();
            StarPath(star, cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r, w * 0.09f, w * 0.04f);
            using (var p = Fill(new SKColor(0xFF, 0xE0, 0x40))) c.DrawPath(star, p);
            using (var o = Stroke(new SKColor(0x80, 0x40, 0x00), 1.5f)) c.DrawPath(star, o);
        }
    }

    /// <summary>The outcome windows' picture: a ray burst behind a cluster of bubbles, themed by difficulty.</summary>
    public static void Reborn(SKCanvas c, int w, int h, int difficulty)
    {
        var col = DifficultyColours[Math.Clamp(difficulty, 0, 3)];
        float cx = w / 2f, cy = h / 2f;
        using (var p = Fill(col)) { p.Shader = Radial(cx, cy, w * 0.5f, new[] { A(Light(col, 0.6f), 0.95f), A(col, 0.5f), A(col, 0) }, new[] { 0f, 0.5f, 1f }); c.DrawCircle(cx, cy, w * 0.5f, p); }
        using (var rays = Fill(A(SKColors.White, 0.35f)))
            for (int i = 0; i < 12; i++)
            {
                using var ray = new SKPath();
                float a0 = i * MathF.PI / 6, a1 = a0 + 0.18f;
                ray.MoveTo(cx, cy);
                ray.LineTo(cx + MathF.Cos(a0) * w * 0.48f, cy + MathF.Sin(a0) * w * 0.48f);
                ray.LineTo(cx + MathF.Cos(a1) * w * 0.48f, cy + MathF.Sin(a1) * w * 0.48f);
                ray.Close();
                c.DrawPath(ray, rays);
            }
        float r = w * 0.15f;
        Ball(c, cx - r * 1.05f, cy + r * 0.75f, r, BubbleColours[(difficulty + 3) % 6]);
        Ball(c, cx + r * 1.05f, cy + r * 0.75f, r, BubbleColours[(difficulty + 1) % 6]);
        Ball(c, cx, cy - r * 0.95f, r * 1.1f, BubbleColours[(difficulty * 2) % 6]);
        using var star = new SKPath();
        StarPath(star, cx + w * 0.3f, cy - w * 0.28f, w * 0.08f, w * 0.035f);
        StarPath(star, cx - w * 0.32f, cy - w * 0.18f, w * 0.055f, w * 0.025f);
        using (var p = Fill(new SKColor(0xFF, 0xF0, 0x90))) c.DrawPath(star, p);
    }

    /// <summary>Night blue to violet with a faint hexagon-dot pattern and a few soft glows.</summary>
    public static void GameBackground(SKCanvas c, int w, int h)
    {
        using (var p = Fill(SKColors.Navy))
        {
            p.Shader = Linear(0, 0, 0, h, new[] { new SKColor(0x0A, 0x12, 0x3C), new SKColor(0x20, 0x18, 0x5A), new SKColor(0x46, 0x1E, 0x6E) }, new[] { 0f, 0.55f, 1f });
            c.DrawRect(0, 0, w, h, p);
        }
        using (var g = Fill(SKColors.White))
        {
            g.Shader = Radial(w * 0.2f, h * 0.18f, w * 0.6f, new[] { A(new SKColor(0x50, 0x70, 0xFF), 0.18f), A(new SKColor(0x50, 0x70, 0xFF), 0) }, null);
            c.DrawRect(0, 0, w, h, g);
            g.Shader = Radial(w * 0.85f, h * 0.75f, w * 0.7f, new[] { A(new SKColor(0xC0, 0x50, 0xFF), 0.16f), A(new SKColor(0xC0, 0x50, 0xFF), 0) }, null);
            c.DrawRect(0, 0, w, h, g);
        }
        float step = w / 12f;
        using (var dot = Fill(A(SKColors.White, 0.06f)))
            for (int row = 0; row * step * 0.866f < h + step; row++)
                for (int col = -1; col * step < w + step; col++)
                    c.DrawCircle(col * step + (row % 2) * step / 2, row * step * 0.866f, step * 0.12f, dot);
        var rnd = new Random(7);
        using (var star = Fill(A(SKColors.White, 0.5f)))
            for (int i = 0; i < 60; i++)
            {
                star.Color = A(SKColors.White, 0.15f + (float)rnd.NextDouble() * 0.4f);
                c.DrawCircle((float)rnd.NextDouble() * w, (float)rnd.NextDouble() * h, 0.5f + (float)rnd.NextDouble() * 1.1f, star);
            }
    }

    /// <summary>The level map: a sky-to-meadow gradient with soft hills and a few clouds.</summary>
    public static void MapBackground(SKCanvas c, int w, int h)
    {
        using (var p = Fill(SKColors.SkyBlue))
        {
            p.Shader = Linear(0, 0, 0, h, new[] { new SKColor(0x3C, 0x7C, 0xE8), new SKColor(0x68, 0xC4, 0xF0), new SKColor(0x7E, 0xD8, 0x9A), new SKColor(0x3E, 0xA8, 0x6A) }, new[] { 0f, 0.4f, 0.7f, 1f });
            c.DrawRect(0, 0, w, h, p);
        }
        using (var hill = Fill(A(new SKColor(0x2E, 0x90, 0x58), 0.45f)))
        {
            c.DrawOval(w * 0.2f, h * 0.86f, w * 0.5f, h * 0.12f, hill);
            c.DrawOval(w * 0.85f, h * 0.9f, w * 0.45f, h * 0.12f, hill);
        }
        using (var hill = Fill(A(new SKColor(0xA8, 0xF0, 0xB8), 0.3f))) c.DrawOval(w * 0.6f, h * 0.74f, w * 0.55f, h * 0.08f, hill);
        CloudPuffs(c, w * 0.02f, h * 0.08f, w * 0.4f, h * 0.1f, 0.65f);
        CloudPuffs(c, w * 0.58f, h * 0.3f, w * 0.36f, h * 0.08f, 0.55f);
        using (var dot = Fill(A(SKColors.White, 0.07f)))
            for (int i = 0; i < 40; i++) c.DrawCircle((i * 97 % w), (i * 211 % h), 3 + i % 5, dot);
    }

    /// <summary>The title card, clear around a spray of whole bubbles and the name, so it lies on the stretched background without a seam.</summary>
    public static void Splash(SKCanvas c, int w, int h, SKTypeface display)
    {
        var rnd = new Random(11);
        for (int i = 0; i < 26; i++)
        {
            float r = w * (0.03f + (float)rnd.NextDouble() * 0.06f);
            float x = r + (float)rnd.NextDouble() * (w - 2 * r), y = h * 0.55f + (float)rnd.NextDouble() * h * 0.45f;
            Ball(c, x, y, r, BubbleColours[i % 6]);
        }
        for (int i = 0; i < 10; i++)
        {
            float r = w * (0.02f + (float)rnd.NextDouble() * 0.03f);
            Ball(c, r + (float)rnd.NextDouble() * (w - 2 * r), (float)rnd.NextDouble() * h * 0.3f, r, BubbleColours[(i + 2) % 6]);
        }
        using var font = new SKFont(display, w * 0.15f) { Edging = SKFontEdging.Antialias, Subpixel = true };
        const string title = "Marbleflume";
        float tw = font.MeasureText(title);
        if (tw > w * 0.9f) { font.Size *= w * 0.9f / tw; tw = font.MeasureText(title); }
        float x0 = (w - tw) / 2, y0 = h * 0.42f;
        using (var glow = Fill(A(new SKColor(0xB0, 0x70, 0xFF), 0.8f))) { glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, w * 0.02f); c.DrawText(title, x0, y0, font, glow); }
        using (var o = Stroke(new SKColor(0x28, 0x10, 0x50), w * 0.025f)) c.DrawText(title, x0, y0, font, o);
        using (var p = Fill(SKColors.White))
        {
            p.Shader = Linear(0, y0 - font.Size * 0.8f, 0, y0, new[] { new SKColor(0xFF, 0xFA, 0xD0), new SKColor(0xFF, 0xD0, 0x30), new SKColor(0xFF, 0x80, 0x20) }, new[] { 0f, 0.55f, 1f });
            c.DrawText(title, x0, y0, font, p);
        }
    }
}
