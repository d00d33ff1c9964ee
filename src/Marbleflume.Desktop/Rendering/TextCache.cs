using System.Globalization;
using Marbleflume.Platform;
using Raylib_cs;
using SkiaSharp;
using SkiaSharp.HarfBuzz;

namespace Marbleflume.Desktop;

/// <summary>One rasterised text: white glyphs (tinted when drawn) and, once asked for, a matching outline.</summary>
public sealed class TextEntry
{
    public Rectangle Fill;
    public Rectangle Outline;
    public bool HasOutline;
    /// <summary>Bitmap size in pixels, including <see cref="Pad"/> on every side.</summary>
    public int Width, Height, Pad;
    public int LastUsedFrame;
    internal List<LaidLine> Lines = new();
}

internal readonly record struct LaidRun(SKTypeface Typeface, ushort[] Glyphs, SKPoint[] Positions, float Width);
internal sealed record LaidLine(List<LaidRun> Runs, float Width);

/// <summary>
/// Shapes text with HarfBuzz (joined Arabic right to left, Thai, Devanagari, CJK, Hangul), rasterises it with Skia
/// into the right half of the shared atlas texture, and keeps it by (text, pixel size, face, wrap width).
/// When the region fills, the renderer is told (<see cref="Full"/>): it asks again for every text in sight and the
/// others make room (<see cref="Sweep"/>), so what is shown keeps its place. When that is not enough, or too many
/// entries pile up, everything is dropped and redrawn on demand.
/// </summary>
public sealed unsafe class TextCache : IDisposable
{
    private const int RegionX = SpriteAtlas.SpriteRegionWidth;
    private const int RegionW = SpriteAtlas.Width - SpriteAtlas.SpriteRegionWidth;
    private const int RegionH = SpriteAtlas.Height;
    private const int Gap = 2;
    public const int MaxEntries = 1500;

    private readonly FontSet fonts;
    private readonly Texture2D texture;
    private readonly Dictionary<Key, TextEntry> entries = new();
    private readonly Dictionary<SKTypeface, SKShaper> shapers = new(ReferenceEqualityComparer.Instance);
    private int shelfX, shelfY, shelfH;
    // Shelves above the open one: their top, height and where their free space begins.
    private readonly List<(int y, int h, int x)> shelves = new();
    private int frame, sweptFrame = -1;

    public int Count => entries.Count;
    public int Evictions { get; private set; }

    /// <summary>A text did not fit this frame (it was not drawn): the renderer should <see cref="Sweep"/>.</summary>
    public bool Full { get; private set; }

    private readonly record struct Key(string Text, int Px, FontStyleKind Style, int WrapPx, TextAlign Align, string? Family);

    public TextCache(FontSet fonts, Texture2D sharedTexture)
    {
        this.fonts = fonts;
        texture = sharedTexture;
    }

    public Texture2D Texture => texture;

    /// <summary>Call once per drawn frame; entries remember when they were last used.</summary>
    public void NextFrame() => frame++;

    public static int OutlinePixels(int px) => px >= 28 ? 4 : px >= 14 ? 3 : 2;

    /// <summary>The entry for a text at a pixel size; null for empty text or text too large to cache.</summary>
    public TextEntry? Get(string text, int px, FontStyleKind style, int wrapPx, bool outline, TextAlign align = TextAlign.Center, string? family = null)
    {
        if (string.IsNullOrEmpty(text)) return null;
        px = Math.Clamp(px, 4, 400);
        // One-line texts look the same whatever the alignment, so they share an entry.
        var key = new Key(text, px, style, wrapPx, wrapPx > 0 || text.Contains('\n') ? align : TextAlign.Center, family);
        if (!entries.TryGetValue(key, out var e))
        {
            if (entries.Count >= MaxEntries) Evict();
            e = Rasterise(key);
            if (e == null) return null;
            entries[key] = e;
        }
        if (outline && !e.HasOutline) e = RasteriseOutline(key, e) ?? e;
        e.LastUsedFrame = frame;
        return e;
    }

    /// <summary>Size a text would take, in pixels, without the padding.</summary>
    public (int w, int h) Measure(string text, int px, FontStyleKind style, int wrapPx, string? family = null)
    {
        var e = Get(text, px, style, wrapPx, false, TextAlign.Center, family);
        return e == null ? (0, 0) : (e.Width - 2 * e.Pad, e.Height - 2 * e.Pad);
    }

    private void Evict()
    {
        // Quads already queued may still point at the region: draw them before it is reused.
        Rlgl.DrawRenderBatchActive();
        entries.Clear();
        shelves.Clear();
        shelfX = shelfY = shelfH = 0;
        Full = false;
        Evictions++;
    }

    private readonly List<Key> dead = new();
    private static readonly Comparison<(int y, int h, int x)> ByTop = (a, b) => a.y.CompareTo(b.y);

    /// <summary>Drops every text not asked for this frame and frees the shelves that held only those. Call after a
    /// frame that asked for every text in sight.</summary>
    public void Sweep()
    {
        Full = false;
        sweptFrame = frame;
        foreach (var (key, e) in entries) if (e.LastUsedFrame != frame) dead.Add(key);
        foreach (var key in dead) entries.Remove(key);
        Log.Debug($"texts: the cache was full; {entries.Count} in sight kept, {dead.Count} dropped");
        dead.Clear();
        if (shelfX > 0) shelves.Add((shelfY, shelfH, shelfX));
        shelfY += shelfH + Gap;
        shelfX = shelfH = 0;
        shelves.Sort(ByTop);
        int n = 0;
        for (int i = 0; i < shelves.Count; i++)
        {
            var sh = shelves[i];
            if (!Holds(sh.y, sh.h)) sh.x = 0;
            // Neighbouring free shelves join into one, so a taller text fits.
            if (n > 0 && sh.x == 0 && shelves[n - 1].x == 0 && shelves[n - 1].y + shelves[n - 1].h + Gap == sh.y)
                shelves[n - 1] = (shelves[n - 1].y, shelves[n - 1].h + Gap + sh.h, 0);
            else shelves[n++] = sh;
        }
        shelves.RemoveRange(n, shelves.Count - n);
        // Free shelves at the bottom give their rows back to the open one.
        while (shelves.Count > 0 && shelves[^1].x == 0 && shelves[^1].y + shelves[^1].h + Gap == shelfY)
        {
            shelfY = shelves[^1].y;
            shelves.RemoveAt(shelves.Count - 1);
        }
    }

    /// <summary>True when a kept text lies in the rows y .. y + h.</summary>
    private bool Holds(int y, int h)
    {
        foreach (var e in entries.Values)
            if (e.Fill.Y >= y && e.Fill.Y < y + h || e.HasOutline && e.Outline.Y >= y && e.Outline.Y < y + h) return true;
        return false;
    }

    private bool Allocate(int w, int h, out Rectangle rect)
    {
        rect = default;
        if (w + Gap > RegionW || h + Gap > RegionH) return false;
        for (int i = 0; i < shelves.Count; i++)
        {
            var sh = shelves[i];
            if (h > sh.h || sh.x + w + Gap > RegionW) continue;
            rect = new Rectangle(RegionX + sh.x, sh.y, w, h);
            shelves[i] = (sh.y, sh.h, sh.x + w + Gap);
            return true;
        }
        if (shelfX + w + Gap > RegionW)
        {
            if (shelfX > 0) shelves.Add((shelfY, shelfH, shelfX));
            shelfX = 0; shelfY += shelfH + Gap; shelfH = 0;
        }
        if (shelfY + h + Gap > RegionH)
        {
            // The first time in a frame, the renderer makes room by what is in sight; after that, everything goes.
            if (sweptFrame != frame)
            {
                Full = true;
                return false;
            }
            Evict();
        }
        rect = new Rectangle(RegionX + shelfX, shelfY, w, h);
        shelfX += w + Gap;
        shelfH = Math.Max(shelfH, h);
        return true;
    }

    private TextEntry? Rasterise(Key key)
    {
        var entry = new TextEntry { Pad = OutlinePixels(key.Px) + 2 };
        Layout(key, entry.Lines);
        float maxW = 0;
        foreach (var l in entry.Lines) maxW = Math.Max(maxW, l.Width);
        var (lineH, ascent) = LineMetrics(key);
        entry.Width = (int)MathF.Ceiling(maxW) + 2 * entry.Pad;
        entry.Height = (int)MathF.Ceiling(lineH * entry.Lines.Count) + 2 * entry.Pad;
        if (!Allocate(entry.Width, entry.Height, out entry.Fill))
        {
            if (Full) return null;
            Log.Warning("text too large to cache: " + key.Text.Length + " characters at " + key.Px + " px");
            return null;
        }
        Upload(key, entry, entry.Fill, lineH, ascent, outline: false);
        return entry;
    }

    /// <summary>Adds the outline picture; returns the live entry, which is a new one if the region was emptied meanwhile.</summary>
    private TextEntry? RasteriseOutline(Key key, TextEntry e)
    {
        if (!Allocate(e.Width, e.Height, out var rect)) return null;
        if (!entries.ContainsKey(key))
        {
            var again = Rasterise(key);
            if (again == null) return null;
            entries[key] = again;
            e = again;
        }
        var (lineH, ascent) = LineMetrics(key);
        e.Outline = rect;
        Upload(key, e, rect, lineH, ascent, outline: true);
        e.HasOutline = true;
        return e;
    }

    private (float lineH, float ascent) LineMetrics(Key key)
    {
        using var font = new SKFont(fonts.Primary(key.Style, key.Family), key.Px);
        var m = font.Metrics;
        float asc = -m.Ascent, desc = m.Descent;
        float h = Math.Max(key.Px * 1.18f, asc + desc);
        return (h, asc + (h - asc - desc) / 2);
    }

    private void Upload(Key key, TextEntry e, Rectangle dest, float lineH, float ascent, bool outline)
    {
        var info = new SKImageInfo(e.Width, e.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
            if (outline)
            {
                paint.Style = SKPaintStyle.StrokeAndFill;
                paint.StrokeWidth = OutlinePixels(key.Px) * 2;
                paint.StrokeJoin = SKStrokeJoin.Round;
            }
            float contentW = e.Width - 2 * e.Pad;
            for (int i = 0; i < e.Lines.Count; i++)
            {
                var line = e.Lines[i];
                // Lines align inside the block; the renderer then places the block itself.
                float slack = contentW - line.Width;
                float x = e.Pad + (key.Align == TextAlign.Left ? 0 : key.Align == TextAlign.Right ? slack : slack / 2f);
                float y = e.Pad + i * lineH + ascent;
                foreach (var run in line.Runs)
                {
                    using var font = new SKFont(run.Typeface, key.Px) { Edging = SKFontEdging.Antialias, Subpixel = true, Hinting = SKFontHinting.Slight };
                    using var builder = new SKTextBlobBuilder();
                    builder.AddPositionedRun(run.Glyphs, font, run.Positions);
                    using var blob = builder.Build();
                    if (blob != null) canvas.DrawText(blob, x, y, paint);
                    x += run.Width;
                }
            }
        }
        Raylib.UpdateTextureRec(texture, dest, (void*)bitmap.GetPixels());
        Uploaded?.Invoke(dest);
    }

    /// <summary>Told of every rectangle of the shared texture that was rewritten, so a quad reading it repaints.</summary>
    public Action<Rectangle>? Uploaded { get; set; }

    // ---- layout -------------------------------------------------------------------------------------------

    private void Layout(Key key, List<LaidLine> lines)
    {
        var text = key.Text;
        int start = 0;
        while (start <= text.Length)
        {
            int nl = text.IndexOf('\n', start);
            int end = nl < 0 ? text.Length : nl;
            var para = text.Substring(start, end - start).TrimEnd('\r');
            if (key.WrapPx > 0) WrapParagraph(para, key, lines);
            else lines.Add(ShapeLine(para, key));
            if (nl < 0) break;
            start = nl + 1;
        }
    }

    private void WrapParagraph(string para, Key key, List<LaidLine> lines)
    {
        if (para.Length == 0) { lines.Add(ShapeLine(para, key)); return; }
        var adv = CharAdvances(para, key);
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            float w = 0;
            int lastBreak = -1, i = lineStart;
            for (; i < para.Length; i++)
            {
                if (i > lineStart && CanBreakBefore(para, i)) lastBreak = i;
                w += adv[i];
                if (w > key.WrapPx && i > lineStart && !char.IsWhiteSpace(para[i])) break;
            }
            int cut;
            if (i >= para.Length) cut = para.Length;
            else if (lastBreak > lineStart) cut = lastBreak;
            else cut = Math.Max(lineStart + 1, SafeCut(para, i));
            lines.Add(ShapeLine(para.Substring(lineStart, cut - lineStart).Trim(), key));
            lineStart = cut;
            while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
        }
    }

    // Never split a base from its marks or a surrogate pair.
    private static int SafeCut(string s, int i)
    {
        while (i > 1 && (char.IsLowSurrogate(s[i]) || IsMark(s[i]))) i--;
        return i;
    }

    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1], c = s[i];
        if (prev == ' ' || prev == '\u200B') return true;
        if (IsMark(c) || char.IsLowSurrogate(c)) return false;
        if (c is '.' or ',' or '!' or '?' or ':' or ';' or ')' or '、' or '。' or '」' or '！' or '？' or '，') return false;
        return IsIdeographic(c) || IsIdeographic(prev);
    }

    private static bool IsIdeographic(char c) =>
        c is >= '\u3040' and <= '\u30FF' or >= '\u3400' and <= '\u4DBF' or >= '\u4E00' and <= '\u9FFF' or >= '\uF900' and <= '\uFAFF' or >= '\uFF00' and <= '\uFFEF';

    private static bool IsMark(char c)
    {
        var cat = CharUnicodeInfo.GetUnicodeCategory(c);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark || c is '\u200C' or '\u200D';
    }

    private float[] CharAdvances(string para, Key key)
    {
        var adv = new float[para.Length];
        foreach (var (s, e, tf) in Runs(para, key))
        {
            var shaper = Shaper(tf);
            using var font = new SKFont(tf, key.Px) { Subpixel = true };
            var run = para.Substring(s, e - s);
            var r = shaper.Shape(run, font);
            var charAt = Utf8ToCharIndex(run);
            int n = r.Codepoints.Length;
            for (int g = 0; g < n; g++)
            {
                float next = g + 1 < n ? r.Points[g + 1].X : r.Width;
                // Right-to-left runs come back in visual order; the gap to the neighbour is still this glyph's width.
                float a = Math.Abs(next - r.Points[g].X);
                int cluster = (int)r.Clusters[g];
                int ci = s + (cluster < charAt.Length ? charAt[cluster] : run.Length);
                if (ci < adv.Length) adv[ci] += a;
            }
        }
        return adv;
    }

    // The shaper numbers clusters by UTF-8 byte; the wrap needs them by UTF-16 char.
    private static int[] Utf8ToCharIndex(string run)
    {
        var map = new int[System.Text.Encoding.UTF8.GetByteCount(run) + 1];
        int b = 0;
        for (int i = 0; i < run.Length; i++)
        {
            int len = char.IsHighSurrogate(run[i]) && i + 1 < run.Length ? 4 : run[i] < 0x80 ? 1 : run[i] < 0x800 ? 2 : 3;
            for (int k = 0; k < len && b + k < map.Length; k++) map[b + k] = i;
            b += len;
            if (len == 4) i++;
        }
        map[^1] = run.Length;
        return map;
    }

    private readonly List<(int start, int end, bool rtl)> directionRuns = new();

    private LaidLine ShapeLine(string line, Key key)
    {
        var runs = new List<LaidRun>();
        float width = 0;
        // Directions first (an Arabic label with its number), then the faces inside each stretch.
        TextDirection.VisualRuns(line, directionRuns);
        foreach (var (ds, de, rtl) in directionRuns)
        {
            var stretch = line.Substring(ds, de - ds);
            int first = runs.Count;
            foreach (var (s, e, tf) in Runs(stretch, key))
            {
                var shaper = Shaper(tf);
                using var font = new SKFont(tf, key.Px) { Subpixel = true };
                using var buffer = new HarfBuzzSharp.Buffer();
                buffer.AddUtf16(stretch.Substring(s, e - s));
                buffer.Direction = rtl ? HarfBuzzSharp.Direction.RightToLeft : HarfBuzzSharp.Direction.LeftToRight;
                buffer.GuessSegmentProperties();
                var r = shaper.Shape(buffer, font);
                var glyphs = new ushort[r.Codepoints.Length];
                for (int i = 0; i < glyphs.Length; i++) glyphs[i] = (ushort)r.Codepoints[i];
                runs.Add(new LaidRun(tf, glyphs, r.Points, r.Width));
                width += r.Width;
            }
            if (rtl) runs.Reverse(first, runs.Count - first);
        }
        return new LaidLine(runs, width);
    }

    /// <summary>Splits a line into runs that one typeface can draw; spaces and marks stay with their neighbours.</summary>
    private IEnumerable<(int start, int end, SKTypeface tf)> Runs(string s, Key key)
    {
        var style = key.Style;
        var preferred = fonts.Primary(style, key.Family);
        int runStart = 0;
        SKTypeface? current = null;
        for (int i = 0; i < s.Length;)
        {
            int cp = Utf32(s, i, out int len);
            bool neutral = cp == ' ' || cp == '\u00A0' || IsMark(s[i]) || cp is 0x200B or 0x200C or 0x200D;
            SKTypeface tf = current != null && neutral && current.ContainsGlyph(cp) ? current : fonts.For(style, cp, preferred);
            if (current == null) current = tf;
            else if (tf != current)
            {
                yield return (runStart, i, current);
                runStart = i;
                current = tf;
            }
            i += len;
        }
        if (current != null && runStart < s.Length) yield return (runStart, s.Length, current);
    }

    private static int Utf32(string s, int i, out int len)
    {
        if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            len = 2;
            return char.ConvertToUtf32(s[i], s[i + 1]);
        }
        len = 1;
        return char.IsSurrogate(s[i]) ? 0xFFFD : s[i];
    }

    private SKShaper Shaper(SKTypeface tf)
    {
        if (!shapers.TryGetValue(tf, out var s)) { s = new SKShaper(tf); shapers[tf] = s; }
        return s;
    }

    public void Dispose()
    {
        foreach (var s in shapers.Values) s.Dispose();
        shapers.Clear();
    }
}
