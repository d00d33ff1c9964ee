using System.Globalization;

namespace Marbleflume.Platform;

/// <summary>
/// The visual order of one line of mixed left-to-right and right-to-left text: a small form of the Unicode
/// bidirectional rules (no explicit embeddings), enough for Arabic texts with numbers, punctuation and Latin names.
/// </summary>
public static class TextDirection
{
    private enum Kind : byte { L, R, Number, Neutral }

    /// <summary>True for the letters of the right-to-left scripts (Hebrew, Arabic and their presentation forms).</summary>
    public static bool IsRightToLeft(int c) =>
        c is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFE;

    /// <summary>True when the line's first strong letter is right to left.</summary>
    public static bool StartsRightToLeft(string line)
    {
        for (int i = 0; i < line.Length; i++)
        {
            var k = Classify(line, i);
            if (k == Kind.R) return true;
            if (k == Kind.L) return false;
        }
        return false;
    }

    /// <summary>
    /// Splits the line into runs of one direction and lists them left to right as they are to be drawn.
    /// Each run is (start, end) in the string and whether its characters run right to left.
    /// </summary>
    public static void VisualRuns(string line, List<(int start, int end, bool rtl)> output)
    {
        output.Clear();
        int n = line.Length;
        if (n == 0) return;
        bool rtlParagraph = StartsRightToLeft(line);
        int p = rtlParagraph ? 1 : 0;

        var kinds = new Kind[n];
        for (int i = 0; i < n; i++)
        {
            var k = Classify(line, i);
            // Marks and the second half of a pair take the class of what they sit on.
            if (i > 0 && (IsMark(line[i]) || char.IsLowSurrogate(line[i]))) k = kinds[i - 1];
            kinds[i] = k;
        }
        // A separator between two digits belongs to the number ("23:59:58", "1,000"), so a clock is not read backwards.
        for (int i = 1; i + 1 < n; i++)
            if (kinds[i] == Kind.Neutral && line[i] is ':' or ',' or '.' or '/' && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number)
                kinds[i] = Kind.Number;

        // Numbers after a left-to-right letter (or at the start of a left-to-right line) are part of it.
        var strong = rtlParagraph ? Kind.R : Kind.L;
        var numberInRtl = new bool[n];
        for (int i = 0; i < n; i++)
        {
            if (kinds[i] == Kind.L || kinds[i] == Kind.R) strong = kinds[i];
            else if (kinds[i] == Kind.Number)
            {
                if (strong == Kind.L) kinds[i] = Kind.L;
                else numberInRtl[i] = true;
            }
        }

        var levels = new int[n];
        for (int i = 0; i < n; i++)
        {
            switch (kinds[i])
            {
                case Kind.L: levels[i] = p == 0 ? 0 : 2; break;
                case Kind.R: levels[i] = 1; break;
                case Kind.Number: levels[i] = 2; break;
                default:
                {
                    // A neutral between two sides of one direction takes it, otherwise the line's direction;
                    // numbers count as right to left here.
                    int end = i;
                    while (end < n && kinds[end] == Kind.Neutral) end++;
                    var before = i == 0 ? (rtlParagraph ? Kind.R : Kind.L) : Side(kinds[i - 1]);
                    var after = end == n ? (rtlParagraph ? Kind.R : Kind.L) : Side(kinds[end]);
                    int level = before == after ? (before == Kind.R ? 1 : p == 0 ? 0 : 2) : p;
                    for (int j = i; j < end; j++) levels[j] = level;
                    i = end - 1;
                    break;
                }
            }
        }

        var runs = new List<(int start, int end, int level)>();
        for (int i = 0; i < n;)
        {
            int j = i + 1;
            while (j < n && levels[j] == levels[i]) j++;
            runs.Add((i, j, levels[i]));
            i = j;
        }
        int max = 0;
        foreach (var r in runs) max = Math.Max(max, r.level);
        // From the highest level down, every stretch at that level or above reads in the opposite order.
        for (int level = max; level >= 1; level--)
        {
            for (int a = 0; a < runs.Count;)
            {
                if (runs[a].level < level) { a++; continue; }
                int b = a;
                while (b < runs.Count && runs[b].level >= level) b++;
                runs.Reverse(a, b - a);
                a = b;
            }
        }
        foreach (var r in runs) output.Add((r.start, r.end, (r.level & 1) == 1));
    }

    private static Kind Side(Kind k) => k == Kind.Number ? Kind.R : k;

    private static Kind Classify(string s, int i)
    {
        char c = s[i];
        if (c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9') return Kind.Number;
        if (IsRightToLeft(c) && !IsMark(c)) return Kind.R;
        if (char.IsHighSurrogate(c)) return Kind.L;
        if (char.IsLetter(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.SpacingCombiningMark) return Kind.L;
        return Kind.Neutral;
    }

    private static bool IsMark(char c) =>
        CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;
}
