namespace Marbleflume.Presentation;

/// <summary>
/// Where a frame differs from the one before. Each frame's quads come in drawing order with a hash of everything
/// that decides their pixels and their bounds on screen; a quad with no equal in the last frame marks its bounds,
/// and so does every quad of the last frame that has no equal now (it vanished or moved). The marks merge into at
/// most <see cref="MaxRects"/> rectangles, which the window repaints and nothing else.
/// A frame may also be a shift (<see cref="BeginShift"/>): the window's pixels inside a scroll view's rectangle move
/// with its content, so the content's quads are compared by where they sit in the content, and what the move cannot
/// bring (what came into view, the controls fixed over the view, what shows through from below) is marked.
/// </summary>
public sealed class DirtyRegion
{
    public const int MaxRects = 48;

    private ulong[] lastHash = new ulong[1024], hash = new ulong[1024];
    private Rect[] lastBounds = new Rect[1024], bounds = new Rect[1024];
    private int lastCount, count;
    private ulong[] lastShape = new ulong[1024], shape = new ulong[1024];
    private int[] lastLayer = new int[1024], layers = new int[1024];
    private Rect[] lastCover = new Rect[1024], cover = new Rect[1024];
    private (float x, float y)[] lastRefs = new (float, float)[1024], refs = new (float, float)[1024];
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
        /// <summary>The area the two share (0 when apart).</summary>
        public float Overlap(Rect o)
        {
            float w = Math.Min(X1, o.X1) - Math.Max(X0, o.X0), h = Math.Min(Y1, o.Y1) - Math.Max(Y0, o.Y0);
            return w > 0 && h > 0 ? w * h : 0;
        }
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
        shifting = false;
        if (Everything) rects[Count++] = new Rect(0, 0, width, height);
    }

    /// <summary>One quad of this frame; `changed` forces it to count as new (what it reads was rewritten).</summary>
    public void Quad(ulong h, float x0, float y0, float x1, float y1, bool changed = false)
    {
        Quad(h, x0, y0, x1, y1, changed, h, 0, default, x0, y0);
    }

    /// <summary>One quad with the hash of its picture without its place (`shapeHash`), the scroll layer it moves
    /// with (0: none), the part of it nothing under it shows through (`solid`, empty for none), and the corner it is matched by when it moves (that of the
    /// whole quad where a clip cut it). A `laidOver` quad that is new marks nothing: the caller paints it over the picture.</summary>
    public void Quad(ulong h, float x0, float y0, float x1, float y1, bool changed, ulong shapeHash, int layer, Rect solid, float refX, float refY, bool laidOver = false)
    {
        if (count == hash.Length)
        {
            int n2 = count * 2;
            Array.Resize(ref hash, n2);
            Array.Resize(ref bounds, n2);
            Array.Resize(ref shape, n2);
            Array.Resize(ref layers, n2);
            Array.Resize(ref cover, n2);
            Array.Resize(ref refs, n2);
        }
        var b = new Rect(x0, y0, x1, y1);
        hash[count] = h;
        bounds[count] = b;
        shape[count] = shapeHash;
        layers[count] = layer;
        cover[count] = solid;
        refs[count] = (refX, refY);
        count++;
        if (Everything) return;
        if (shifting)
        {
            ShiftQuad(count - 1, changed);
            return;
        }
        bool same = lastCounts.TryGetValue(h, out int n) && n > 0;
        if (same) lastCounts[h] = n - 1;
        if (changed || !same && !laidOver) Mark(b);
    }

    // ---- shift frames ----------------------------------------------------------------------------------------

    private bool shifting;
    private Rect view;
    private int shiftLayer, shiftY;
    private float originNow, originLast;
    private int firstLayerNow, firstLayerLast;
    private bool[] used = new bool[1024];
    private int[] nextSameShape = new int[1024];
    private readonly Dictionary<ulong, int> firstOfShape = new(1024);
    private readonly List<int> belowNow = new();
    private readonly List<Rect> coverNow = new(), coverLast = new(), pieces = new();

    /// <summary>True while the frame being compared is a shift.</summary>
    public bool Shifting => shifting;

    /// <summary>Makes this frame a shift, after <see cref="BeginFrame"/> and before its quads: inside `viewRect` (whole
    /// pixels) the window's pixels move down by `dy` (up when negative) before the repaint. Quads of `layer` are
    /// matched with the last frame's by their place relative to the content's top edge, which was at `lastOrigin`
    /// and is now at `origin`.</summary>
    public void BeginShift(Rect viewRect, int dy, int layer, float origin, float lastOrigin)
    {
        if (Everything) return;
        shifting = true;
        view = viewRect;
        shiftY = dy;
        shiftLayer = layer;
        originNow = origin;
        originLast = lastOrigin;
        firstLayerNow = -1;
        firstLayerLast = -1;
        belowNow.Clear();
        coverNow.Clear();
        coverLast.Clear();
        if (used.Length < lastCount) { used = new bool[lastCount * 2]; nextSameShape = new int[lastCount * 2]; }
        Array.Clear(used, 0, lastCount);
        firstOfShape.Clear();
        // Chains of the last frame's layer quads by picture, newest first.
        for (int k = 0; k < lastCount; k++)
        {
            if (lastLayer[k] != layer) continue;
            if (firstLayerLast < 0) firstLayerLast = k;
            nextSameShape[k] = firstOfShape.TryGetValue(lastShape[k], out int head) ? head : -1;
            firstOfShape[lastShape[k]] = k;
            var lc = lastCover[k];
            // Only large covers are worth cutting around.
            if (lc.Area > 0.1f * view.Area) coverLast.Add(new Rect(lc.X0, lc.Y0 + dy, lc.X1, lc.Y1 + dy));
        }
        // What scrolled into view.
        if (dy == 0) return;
        if (dy > 0) Mark(new Rect(view.X0, view.Y0, view.X1, view.Y0 + dy));
        else Mark(new Rect(view.X0, view.Y1 + dy, view.X1, view.Y1));
    }

    private bool InView(Rect b) => b.X1 > view.X0 && b.X0 < view.X1 && b.Y1 > view.Y0 && b.Y0 < view.Y1;

    private void ShiftQuad(int i, bool changed)
    {
        var b = bounds[i];
        if (layers[i] == shiftLayer)
        {
            if (firstLayerNow < 0) firstLayerNow = i;
            if (changed || !MatchLast(shape[i], refs[i])) Mark(b);
            var c = cover[i];
            if (c.X1 > c.X0 && c.Area > 0.1f * view.Area) coverNow.Add(c);
            return;
        }
        // Pixels that do not move leave what is fixed over them as it was.
        if (shiftY == 0 || !InView(b))
        {
            bool same = lastCounts.TryGetValue(hash[i], out int n) && n > 0;
            if (same) lastCounts[hash[i]] = n - 1;
            if (!same || changed) Mark(b);
            return;
        }
        // Fixed over the moving pixels: drawn again. Under the content it counts only where it shows through.
        if (firstLayerNow < 0) belowNow.Add(i);
        else Mark(b);
    }

    /// <summary>A last-frame quad of the layer with the same picture at the same place in the content.</summary>
    private bool MatchLast(ulong s, (float x, float y) at)
    {
        if (!firstOfShape.TryGetValue(s, out int k)) return false;
        float relY = at.y - originNow;
        for (; k >= 0; k = nextSameShape[k])
        {
            if (used[k]) continue;
            var lr = lastRefs[k];
            // The content's place is read with a float's rounding: a quarter of a pixel either way is the same place.
            if (MathF.Abs(lr.x - at.x) < 0.75f && MathF.Abs(lr.y - originLast - relY) < 0.75f)
            {
                used[k] = true;
                return true;
            }
        }
        return false;
    }

    /// <summary>A rectangle of the last picture after the move: where its pixels are now.</summary>
    private void MarkMoved(Rect b)
    {
        var m = new Rect(b.X0, Math.Max(view.Y0, b.Y0 + shiftY - 1), b.X1, Math.Min(view.Y1, b.Y1 + shiftY + 1));
        if (m.Y1 > m.Y0) Mark(m);
    }

    /// <summary>Marks the part of `b` inside the view that no opaque quad of the layer covers.</summary>
    private void MarkUncovered(Rect b, List<Rect> covers, bool moved)
    {
        pieces.Clear();
        var first = new Rect(Math.Max(b.X0, view.X0), Math.Max(b.Y0, view.Y0), Math.Min(b.X1, view.X1), Math.Min(b.Y1, view.Y1));
        if (first.X1 > first.X0 && first.Y1 > first.Y0) pieces.Add(first);
        for (int c = 0; c < covers.Count && pieces.Count > 0; c++)
        {
            var k = covers[c];
            for (int p = pieces.Count - 1; p >= 0; p--)
            {
                var q = pieces[p];
                if (k.X1 <= q.X0 || k.X0 >= q.X1 || k.Y1 <= q.Y0 || k.Y0 >= q.Y1) continue;
                // What of the piece lies above, below, left and right of the cover.
                pieces.RemoveAt(p);
                if (k.Y0 > q.Y0) pieces.Add(new Rect(q.X0, q.Y0, q.X1, k.Y0));
                if (k.Y1 < q.Y1) pieces.Add(new Rect(q.X0, k.Y1, q.X1, q.Y1));
                float y0 = Math.Max(q.Y0, k.Y0), y1 = Math.Min(q.Y1, k.Y1);
                if (k.X0 > q.X0) pieces.Add(new Rect(q.X0, y0, k.X0, y1));
                if (k.X1 < q.X1) pieces.Add(new Rect(k.X1, y0, q.X1, y1));
            }
        }
        for (int p = 0; p < pieces.Count; p++)
        {
            var r = pieces[p];
            if (moved) Mark(new Rect(r.X0, r.Y0 - 1, r.X1, r.Y1 + 1)); else Mark(r);
        }
    }

    private void EndShift()
    {
        for (int i = 0; i < belowNow.Count; i++) MarkUncovered(bounds[belowNow[i]], coverNow, false);
        for (int k = 0; k < lastCount; k++)
        {
            var lb = lastBounds[k];
            if (lastLayer[k] == shiftLayer)
            {
                if (!used[k]) MarkMoved(lb);
                continue;
            }
            if (shiftY != 0 && InView(lb))
            {
                if (firstLayerLast < 0 || k < firstLayerLast)
                    MarkUncovered(new Rect(lb.X0, lb.Y0 + shiftY, lb.X1, lb.Y1 + shiftY), coverLast, true);
                else
                {
                    // Inside the view its old place now holds the moved pixels from above it, right unless they were
                    // another fixed quad's, which is marked in turn; only a part outside the view stays as it was.
                    if (lb.X0 < view.X0 || lb.Y0 < view.Y0 || lb.X1 > view.X1 || lb.Y1 > view.Y1) Mark(lb);
                    MarkMoved(lb);
                }
                continue;
            }
            if (!lastCounts.TryGetValue(lastHash[k], out int n) || n <= 0) continue;
            lastCounts[lastHash[k]] = n - 1;
            Mark(lb);
        }
    }

    /// <summary>An area repainted whatever the quads say (an overlay drawn on top).</summary>
    public void Add(float x0, float y0, float x1, float y1)
    {
        if (!Everything) Mark(new Rect(x0, y0, x1, y1));
    }

    /// <summary>Marks what vanished since the last frame and keeps this frame for the next comparison.</summary>
    public void EndFrame()
    {
        if (shifting && !Everything) EndShift();
        else if (!Everything)
            for (int k = 0; k < lastCount; k++)
            {
                if (!lastCounts.TryGetValue(lastHash[k], out int n) || n <= 0) continue;
                lastCounts[lastHash[k]] = n - 1;
                Mark(lastBounds[k]);
            }
        (lastHash, hash) = (hash, lastHash);
        (lastBounds, bounds) = (bounds, lastBounds);
        (lastShape, shape) = (shape, lastShape);
        (lastLayer, layers) = (layers, lastLayer);
        (lastCover, cover) = (cover, lastCover);
        (lastRefs, refs) = (refs, lastRefs);
        shifting = false;
        lastCount = count;
        (lastCounts, counts) = (counts, lastCounts);
        lastCounts.Clear();
        for (int k = 0; k < lastCount; k++)
        {
            ulong h = lastHash[k];
            lastCounts[h] = lastCounts.TryGetValue(h, out int n) ? n + 1 : 1;
        }
    }

    /// <summary>What the union of two rectangles covers that neither does.</summary>
    private static float Waste(Rect a, Rect b)
    {
        float ox = Math.Min(a.X1, b.X1) - Math.Max(a.X0, b.X0), oy = Math.Min(a.Y1, b.Y1) - Math.Max(a.Y0, b.Y0);
        float overlap = ox > 0 && oy > 0 ? ox * oy : 0;
        return a.Union(b).Area - a.Area - b.Area + overlap;
    }

    /// <summary>Adds a changed area (grown by a pixel for the sampled edge, cut to the screen), joining it with any
    /// rectangle it touches; past the limit the two whose union wastes least are joined.</summary>
    private void Mark(Rect b)
    {
        b = new Rect(Math.Max(0, b.X0 - 1), Math.Max(0, b.Y0 - 1), Math.Min(width, b.X1 + 1), Math.Min(height, b.Y1 + 1));
        if (b.X1 <= b.X0 || b.Y1 <= b.Y0) return;
        while (true)
        {
            // Touching rectangles join where their union adds little they do not cover: an L of two long strips
            // stays two, and a column of small marks beside a wide one does not creep it down step by step.
            int hit = -1;
            for (int i = 0; i < Count; i++)
                if (rects[i].Touches(b) && Waste(rects[i], b) <= 4096f + 0.25f * Math.Min(rects[i].Area, b.Area)) { hit = i; break; }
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
                float waste = Waste(rects[i], rects[j]);
                if (waste < best) { best = waste; bi = i; bj = j; }
            }
        var merged = rects[bi].Union(rects[bj]);
        rects[bj] = rects[--Count];
        rects[bi] = rects[--Count];
        Mark(merged);
    }
}
