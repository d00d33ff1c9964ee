namespace Marbleflume.Presentation;

/// <summary>
/// Where a frame differs from the one before. Each frame's quads come in drawing order with a hash of everything
/// that decides their pixels and their bounds on screen; a quad with no equal in the last frame marks its bounds,
/// and so does every quad of the last frame that has no equal now (it vanished or moved). The marks merge into at
/// most <see cref="MaxRects"/> rectangles, which the window repaints and nothing else.
/// </summary>
public sealed class DirtyRegion
{
    public const int MaxRects = 24;

    private ulong[] lastHash = new ulong[1024], hash = new ulong[1024];
    private Rect[] lastBounds = new Rect[1024], bounds = new Rect[1024];
    private int lastCount, count;
    // Quads of the last frame by hash, as a multiset: two equal bubbles side by side are two entries.
    private Dictionary<ulong, int> lastCounts = new(4096), counts = new(4096);
    private readonly Rect[] rects = new Rect[MaxRects + 1];
    private int width, height;
    private bool everything = true;

    public readonly record struct Rect(float X0, float Y0, float X1, float Y1)
    {
        public float Area => (X1 - X0) * (Y1 - Y0);
        // Near enough counts as touching: one repainted pass is cheaper than two thin ones.
        public bool Touches(Rect o) => X0 <= o.X1 + 8 && o.X0 <= X1 + 8 && Y0 <= o.Y1 + 8 && o.Y0 <= Y1 + 8;
        public Rect Union(Rect o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    /// <summary>Rectangles to repaint this frame (0: the frame is the same as the last).</summary>
    public int Count { get; private set; }
    public Rect this[int i] => rects[i];

    /// <summary>True when the whole screen is repainted this frame.</summary>
    public bool Everything { get; private set; }

    /// <summary>The next frame repaints the whole screen (a resize, a lost picture).</summary>
    public void Invalidate() => everything = true;

    public void BeginFrame(int screenWidth, int screenHeight)
    {
        if (screenWidth != width || screenHeight != height) everything = true;
        width = screenWidth;
        height = screenHeight;
        Everything = everything;
        everything = false;
        Count = 0;
        count = 0;
        if (Everything) rects[Count++] = new Rect(0, 0, width, height);
    }

    /// <summary>One quad of this frame; `changed` forces it to count as new (what it reads was rewritten).</summary>
    public void Quad(ulong h, float x0, float y0, float x1, float y1, bool changed = false)
    {
        if (count == hash.Length)
        {
            Array.Resize(ref hash, count * 2);
            Array.Resize(ref bounds, count * 2);
        }
        var b = new Rect(x0, y0, x1, y1);
        hash[count] = h;
        bounds[count] = b;
        count++;
        if (Everything) return;
        bool same = lastCounts.TryGetValue(h, out int n) && n > 0;
        if (same) lastCounts[h] = n - 1;
        if (!same || changed) Mark(b);
    }

    /// <summary>An area repainted whatever the quads say (an overlay drawn on top).</summary>
    public void Add(float x0, float y0, float x1, float y1)
    {
        if (!Everything) Mark(new Rect(x0, y0, x1, y1));
    }

    /// <summary>Marks what vanished since the last frame and keeps this frame for the next comparison.</summary>
    public void EndFrame()
    {
        if (!Everything)
            for (int k = 0; k < lastCount; k++)
            {
                if (!lastCounts.TryGetValue(lastHash[k], out int n) || n <= 0) continue;
                lastCounts[lastHash[k]] = n - 1;
                Mark(lastBounds[k]);
            }
        (lastHash, hash) = (hash, lastHash);
        (lastBounds, bounds) = (bounds, lastBounds);
        lastCount = count;
        (lastCounts, counts) = (counts, lastCounts);
        lastCounts.Clear();
        for (int k = 0; k < lastCount; k++)
        {
            ulong h = lastHash[k];
            lastCounts[h] = lastCounts.TryGetValue(h, out int n) ? n + 1 : 1;
        }
    }

    /// <summary>Adds a changed area (grown by a pixel for the sampled edge, cut to the screen), joining it with any
    /// rectangle it touches; past the limit the two whose union wastes least are joined.</summary>
    private void Mark(Rect b)
    {
        b = new Rect(Math.Max(0, b.X0 - 1), Math.Max(0, b.Y0 - 1), Math.Min(width, b.X1 + 1), Math.Min(height, b.Y1 + 1));
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return;
        while (true)
        {
            int hit = -1;
            for (int i = 0; i < Count; i++) if (rects[i].Touches(b)) { hit = i; break; }
            if (hit < 0) break;
            b = b.Union(rects[hit]);
            rects[hit] = rects[--Count];
        }
        rects[Count++] = b;
        if (Count <= MaxRects) return;
        int bi = 0, bj = 1;
        float best = float.MaxValue;
        for (int i = 0; i < Count; i++)
            for (int j = i + 1; j < Count; j++)
            {
                float waste = rects[i].Union(rects[j]).Area - rects[i].Area - rects[j].Area;
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        var merged = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--Count];
        rects[bi] = rects[--Count];
        Mark(merged);
    }
}
