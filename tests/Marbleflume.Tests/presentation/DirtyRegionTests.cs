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
}
