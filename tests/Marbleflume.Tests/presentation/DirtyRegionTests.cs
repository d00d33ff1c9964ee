using Marbleflume.Presentation;

namespace Marbleflume.Tests.Presentation;

public class DirtyRegionTests
{
    private readonly record struct Q(ulong Hash, float X0, float Y0, float X1, float Y1);

    private static List<DirtyRegion.Rect> Frame(DirtyRegion r, params Q[] quads)
    {
        r.BeginFrame(540, 960);
        foreach (var q in quads) r.Quad(q.Hash, q.X0, q.Y0, q.X1, q.Y1);
        r.EndFrame();
        var list = new List<DirtyRegion.Rect>();
        for (int i = 0; i < r.Count; i++) list.Add(r[i]);
        return list;
    }

    private static bool Covers(List<DirtyRegion.Rect> rects, float x0, float y0, float x1, float y1) =>
        rects.Exists(r => r.X0 <= x0 && r.Y0 <= y0 && r.X1 >= x1 && r.Y1 >= y1);

    private static readonly Q Background = new(1, 0, 0, 540, 960);

    [Fact]
    public void TheFirstFrameRepaintsAllThenAnUnchangedFrameNothing()
    {
        var r = new DirtyRegion();
        var first = Frame(r, Background, new Q(2, 10, 10, 50, 50));
        Assert.True(r.Everything);
        Assert.Equal(new DirtyRegion.Rect(0, 0, 540, 960), Assert.Single(first));
        Assert.Empty(Frame(r, Background, new Q(2, 10, 10, 50, 50)));
        Assert.False(r.Everything);
    }

    [Fact]
    public void AQuadLaidOverMarksNothingWhenNewAndIsKnownTheNextFrame()
    {
        var r = new DirtyRegion();
        Frame(r, Background);
        // A dim over the whole screen, painted over the picture by the caller: nothing else changed.
        r.BeginFrame(540, 960);
        r.Quad(Background.Hash, 0, 0, 540, 960);
        r.Quad(7, 0, 0, 540, 960, false, 7, 0, default, 0, 0, laidOver: true);
        r.EndFrame();
        Assert.Equal(0, r.Count);
        Assert.Empty(Frame(r, Background, new Q(7, 0, 0, 540, 960)));
        // Taken away, it repaints where it was like any other quad.
        Assert.True(Covers(Frame(r, Background), 0, 0, 540, 960));
    }

    [Fact]
    public void AMovedQuadRepaintsWhereItWasAndWhereItIs()
    {
        var r = new DirtyRegion();
        Frame(r, Background, new Q(2, 10, 10, 50, 50));
        var rects = Frame(r, Background, new Q(3, 300, 500, 340, 540));
        Assert.Equal(2, rects.Count);
        Assert.True(Covers(rects, 10, 10, 50, 50));
        Assert.True(Covers(rects, 300, 500, 340, 540));
        // Only the two small areas, not the background under them all.
        Assert.True(rects.Sum(x => x.Area) < 2 * 45 * 45);
    }

    [Fact]
    public void EqualQuadsCountOnePerCopy()
    {
        var r = new DirtyRegion();
        // Two bubbles that look alike give the same hash; losing one of them must still repaint its place.
        Frame(r, Background, new Q(7, 10, 10, 50, 50), new Q(7, 10, 10, 50, 50));
        var rects = Frame(r, Background, new Q(7, 10, 10, 50, 50));
        Assert.Single(rects);
        Assert.True(Covers(rects, 10, 10, 50, 50));
    }

    [Fact]
    public void AQuadWhosePictureWasRewrittenRepaints()
    {
        var r = new DirtyRegion();
        Frame(r, Background, new Q(2, 100, 100, 200, 130));
        r.BeginFrame(540, 960);
        r.Quad(Background.Hash, 0, 0, 540, 960);
        r.Quad(2, 100, 100, 200, 130, changed: true);
        r.EndFrame();
        Assert.Equal(1, r.Count);
        Assert.True(r[0].X0 <= 100 && r[0].X1 >= 200 && r[0].X1 < 540);
    }

    [Fact]
    public void ScatteredChangesMergeIntoAFewRectanglesThatCoverThemAll()
    {
        var r = new DirtyRegion();
        Frame(r, Background);
        var quads = new List<Q> { Background };
        for (int i = 0; i < 60; i++) quads.Add(new Q(100UL + (ulong)i, i % 6 * 90, i / 6 * 96, i % 6 * 90 + 20, i / 6 * 96 + 20));
        var rects = Frame(r, quads.ToArray());
        Assert.InRange(rects.Count, 1, DirtyRegion.MaxRects);
        foreach (var q in quads.Skip(1)) Assert.True(Covers(rects, q.X0, q.Y0, q.X1, q.Y1), $"{q} is not repainted");
    }

    [Fact]
    public void AResizeOrAnInvalidationRepaintsEverything()
    {
        var r = new DirtyRegion();
        Frame(r, Background);
        Frame(r, Background);
        r.BeginFrame(600, 960);
        r.Quad(Background.Hash, 0, 0, 540, 960);
        r.EndFrame();
        Assert.True(r.Everything);
        Assert.Equal(new DirtyRegion.Rect(0, 0, 600, 960), r[0]);
        r.Invalidate();
        r.BeginFrame(600, 960);
        r.EndFrame();
        Assert.True(r.Everything);
    }

    // ---- frames that move the window's pixels with a scroll view ----

    private const int Map = 7;

    /// <summary>A quad of the map's content at a place in the content (its top edge at `origin`), or a fixed one (layer 0).</summary>
    private readonly record struct L(ulong Shape, float X0, float Y0, float X1, float Y1, int Layer = Map, bool Solid = false, float RefY = float.NaN);

    private static List<DirtyRegion.Rect> ShiftFrame(DirtyRegion r, int dy, float origin, float lastOrigin, params L[] quads) =>
        Frame(r, dy != 0, dy, origin, lastOrigin, quads);

    /// <summary>A frame whose content moved by less than a pixel and was drawn at the same whole pixel.</summary>
    private static List<DirtyRegion.Rect> HeldFrame(DirtyRegion r, float origin, params L[] quads) => Frame(r, true, 0, origin, origin, quads);

    private static List<DirtyRegion.Rect> Frame(DirtyRegion r, bool shift, int dy, float origin, float lastOrigin, L[] quads)
    {
        r.BeginFrame(540, 960);
        if (shift) r.BeginShift(new DirtyRegion.Rect(0, 0, 540, 960), dy, Map, origin, lastOrigin);
        foreach (var q in quads)
        {
            float oy = q.Layer == Map ? origin : 0;
            float refY = float.IsNaN(q.RefY) ? q.Y0 + oy : q.RefY + oy;
            var cover = q.Solid ? new DirtyRegion.Rect(q.X0, q.Y0 + oy, q.X1, q.Y1 + oy) : default;
            r.Quad(q.Shape * 31 + (ulong)(q.Y0 + oy) * 7919 + (ulong)q.X0, q.X0, q.Y0 + oy, q.X1, q.Y1 + oy, false, q.Shape, q.Layer, cover, q.X0, refY);
        }
        r.EndFrame();
        var list = new List<DirtyRegion.Rect>();
        for (int i = 0; i < r.Count; i++) list.Add(r[i]);
        return list;
    }

    private static float Area(List<DirtyRegion.Rect> rects) => rects.Sum(x => x.Area);

    [Fact]
    public void ContentThatMovedWithTheViewRepaintsOnlyWhatCameIntoView()
    {
        var r = new DirtyRegion();
        var content = new[] { new L(1, 0, 0, 540, 2000, Solid: true), new L(2, 100, 300, 200, 400), new L(2, 300, 700, 400, 800), new L(3, 50, 1200, 150, 1300) };
        ShiftFrame(r, 0, -500, -500, content);
        ShiftFrame(r, 0, -500, -500, content);
        // The content moves 40 px down: the window's pixels move with it, and only the top 40 rows are new.
        var rects = ShiftFrame(r, 40, -460, -500, content);
        Assert.True(Covers(rects, 0, 0, 540, 40), "what came into view is not repainted");
        Assert.True(Area(rects) < 540 * 45, $"repainted {Area(rects)} px for a 40 px move");
    }

    [Fact]
    public void AFixedControlOverTheViewRepaintsWhereItIsAndWhereItsMovedPictureWent()
    {
        var r = new DirtyRegion();
        var coin = new L(9, 20, 20, 180, 80, Layer: 0);
        L[] Frame2() => new[] { new L(1, 0, 0, 540, 2000, Solid: true), new L(2, 100, 300, 200, 400), coin };
        ShiftFrame(r, 0, -500, -500, Frame2());
        var rects = ShiftFrame(r, -30, -530, -500, Frame2());
        Assert.True(Covers(rects, 20, 20, 180, 80), "the control is not drawn over the moved pixels");
        // Its old picture moved up with everything else (clipped at the top), and must be painted over.
        Assert.True(Covers(rects, 20, 0, 180, 50), "the control's moved copy is left on screen");
        Assert.True(Covers(rects, 0, 930, 540, 960), "what came into view at the bottom is not repainted");
        Assert.True(Area(rects) < 540 * 35 + 160 * 90 + 4000);
    }

    [Fact]
    public void ContentHeldOnItsPixelsRepaintsOnlyWhatMovedInsideIt()
    {
        var r = new DirtyRegion();
        var coin = new L(9, 20, 20, 180, 80, Layer: 0);
        L[] Quads(float y) => new[] { new L(1, 0, 0, 540, 2000, Solid: true), new L(2, 100, y, 200, y + 100), coin };
        ShiftFrame(r, 0, 0, 0, Quads(300));
        ShiftFrame(r, 12, 12, 0, Quads(300));
        // Nothing moves on screen: the control fixed over the view keeps its pixels, and so does the content.
        Assert.Empty(HeldFrame(r, 12, Quads(300)));
        var rects = HeldFrame(r, 12, Quads(340));
        Assert.True(Covers(rects, 100, 312, 200, 452), "a quad that moved inside the content is not repainted");
        Assert.True(Area(rects) < 104 * 150, $"repainted {Area(rects)} px for one moved quad");
    }

    [Fact]
    public void ABackgroundUnderTheContentRepaintsOnlyWhereItShowsThrough()
    {
        var r = new DirtyRegion();
        var sky = new L(5, 0, 0, 540, 960, Layer: 0, Solid: true);
        // The ground covers the content from 300 down (opaque); above it only a thin blended edge.
        L[] Quads() => new[] { sky, new L(1, 0, 800, 540, 3000, Solid: true), new L(4, 0, 760, 540, 800) };
        ShiftFrame(r, 0, -500, -500, Quads());
        var rects = ShiftFrame(r, 20, -480, -500, Quads());
        Assert.True(Covers(rects, 0, 0, 540, 320), "the fixed sky under the moving content is not repainted where it shows");
        Assert.False(rects.Exists(x => x.Y1 > 340), "the sky under the opaque ground was repainted");
    }

    [Fact]
    public void TheSkyShowsAtTheSidesOfAGroundNarrowerThanTheView()
    {
        var r = new DirtyRegion();
        var sky = new L(5, 0, 0, 540, 960, Layer: 0, Solid: true);
        L[] Quads() => new[] { sky, new L(1, 6, 500, 534, 3000, Solid: true) };
        ShiftFrame(r, 0, -500, -500, Quads());
        var rects = ShiftFrame(r, 20, -480, -500, Quads());
        Assert.True(Covers(rects, 0, 400, 6, 960), "the sky beside the ground's left edge is not repainted");
        Assert.True(Covers(rects, 534, 400, 540, 960), "the sky beside the ground's right edge is not repainted");
        Assert.False(rects.Exists(x => x.X0 < 300 && x.X1 > 300 && x.Y0 > 40), "the sky under the ground was repainted");
    }

    [Fact]
    public void ContentThatChangedOrWasCutDifferentlyIsMatchedByTheWholeQuad()
    {
        var r = new DirtyRegion();
        var still = new L(1, 0, 0, 540, 3000, Solid: true);
        // A quad cut by the view's top edge: its visible part changes as it moves, the whole quad does not.
        ShiftFrame(r, 0, -500, -500, still, new L(6, 100, 480, 300, 560, RefY: 480), new L(8, 300, 900, 400, 1000));
        var rects = ShiftFrame(r, 20, -480, -500, still, new L(6, 100, 480, 300, 560, RefY: 480), new L(8, 300, 910, 400, 1010));
        // The cut quad moved with the content: nothing beyond the new strip. The other one moved within the content.
        Assert.True(Covers(rects, 300, 430, 400, 530), "a quad that moved inside the content is not repainted");
        Assert.False(rects.Exists(x => x.X0 < 290 && x.Y1 > 25), "the quad cut by the edge was repainted though it moved with the view");
    }
}
