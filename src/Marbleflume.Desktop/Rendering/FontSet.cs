using Marbleflume.Platform;
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>Which of the game's faces a text uses.</summary>
public enum FontStyleKind : byte { Regular, Bold, Display }

/// <summary>
/// The system typefaces the game draws with: one text face (regular and bold), one display face for titles,
/// and a per-character fallback for scripts the main faces lack. Works with no preferred font installed.
/// </summary>
public sealed class FontSet : IDisposable
{
    private static readonly string[] TextFamilies = { "Noto Sans", "DejaVu Sans", "Liberation Sans", "Arial", "Segoe UI", "Helvetica" };
    private static readonly string[] DisplayFamilies = { "NanumSquareRound", "Noto Sans Display", "Arial Rounded MT Bold", "DejaVu Sans", "Arial Black" };

    private readonly SKFontManager manager = SKFontManager.Default;
    private readonly SKTypeface[] primary = new SKTypeface[3];
    private readonly Dictionary<int, SKTypeface>[] fallback = { new(), new(), new() };
    private bool missingLogged;

    public FontSet()
    {
        var regular = Match(TextFamilies, SKFontStyle.Normal);
        var bold = Match(TextFamilies, SKFontStyle.Bold);
        var display = Match(DisplayFamilies, new SKFontStyle(SKFontStyleWeight.ExtraBold, SKFontStyleWidth.Normal, SKFontStyleSlant.Upright));
        if (regular == null || regular.FamilyName != TextFamilies[0])
            Log.Warning("Noto fonts not found (install fonts-noto-core, fonts-noto-cjk); using " + (regular?.FamilyName ?? "the default typeface"));
        primary[0] = regular ?? SKTypeface.Default;
        primary[1] = bold ?? SKTypeface.FromFamilyName(null, SKFontStyle.Bold) ?? primary[0];
        primary[2] = display ?? primary[1];
    }

    public SKTypeface Primary(FontStyleKind kind) => primary[(int)kind];

    private readonly Dictionary<(string, FontStyleKind), SKTypeface> named = new();

    /// <summary>The face for a family asked for by name ("Thai" also finds "Noto Sans Thai"); the kind's face if none.</summary>
    public SKTypeface Primary(FontStyleKind kind, string? family)
    {
        if (string.IsNullOrEmpty(family)) return primary[(int)kind];
        if (named.TryGetValue((family, kind), out var tf)) return tf;
        var style = kind == FontStyleKind.Regular ? SKFontStyle.Normal : SKFontStyle.Bold;
        tf = Match(new[] { family, "Noto Sans " + family, "Noto Serif " + family }, style) ?? primary[(int)kind];
        named[(family, kind)] = tf;
        return tf;
    }

    /// <summary>The face to draw a code point with: the primary one if it has the glyph, else a system match.</summary>
    public SKTypeface For(FontStyleKind kind, int codePoint, SKTypeface? preferred = null)
    {
        if (preferred != null && preferred != primary[(int)kind] && preferred.ContainsGlyph(codePoint)) return preferred;
        var main = primary[(int)kind];
        if (codePoint < 0x80 || main.ContainsGlyph(codePoint)) return main;
        var map = fallback[(int)kind];
        if (map.TryGetValue(codePoint, out var tf)) return tf;
        var style = main.FontStyle;
        tf = manager.MatchCharacter(main.FamilyName, style.Weight, style.Width, style.Slant, null, codePoint)
             ?? manager.MatchCharacter(null, style.Weight, style.Width, style.Slant, null, codePoint)
             ?? main;
        if (tf == main && !missingLogged)
        {
            missingLogged = true;
            Log.Warning($"no installed font draws U+{codePoint:X4} (and maybe others); install fonts-noto-core and fonts-noto-cjk");
        }
        map[codePoint] = tf;
        return tf;
    }

    private SKTypeface? Match(string[] families, SKFontStyle style)
    {
        foreach (var f in families)
        {
            var tf = manager.MatchFamily(f, style);
            if (tf != null && string.Equals(tf.FamilyName, f, StringComparison.OrdinalIgnoreCase)) return tf;
            tf?.Dispose();
        }
        return null;
    }

    public void Dispose()
    {
        var seen = new HashSet<SKTypeface>();
        foreach (var t in primary) seen.Add(t);
        foreach (var t in named.Values) seen.Add(t);
        foreach (var m in fallback) foreach (var t in m.Values) seen.Add(t);
        foreach (var t in seen) if (t != SKTypeface.Default) t.Dispose();
    }
}
