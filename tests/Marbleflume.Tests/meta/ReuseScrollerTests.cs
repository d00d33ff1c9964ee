/*
 * Exercises a scrolling list that reuses a small chain of cells for long data, in both directions
 * and from either end. Fixture builds a scene with a 600 x 1000 view and a list of 200-unit cells;
 * Load sets the data, Steps advances frames, and AssertChain checks the whole chain against the
 * layout arithmetic. Distances are measured from the end where item 0 sits, so the same checks
 * serve the four layouts. Tests that count created objects or allocated bytes run WarmUp first,
 * because the chain may still grow by a cell during early scrolling.
 */
using System.Numerics;
using Marbleflume.Meta.ReuseScroller;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class ReuseScrollerTests
{
    private const float Frame = 1f / 60f;
    private const float Size = 200f, Gap = 20f, Active = 50f;
    /// <summary>
    /// The four paddings differ from each other, so a mix-up of two sides shows as a wrong
    /// position.
    /// </summary>
    private static readonly Padding Pad = new(left: 10, right: 20, top: 30, bottom: 40);

    private sealed class Cell : BaseCell<int>
    {
        /// <summary>
        /// Loaded values start at 0, so -1 marks a cell that has not been given content.
        /// </summary>
        public int item = -1;
        public override void UpdateContent(int value) => item = value;
    }

    /// <summary>
    /// Binds the generic controller to int so that it can be added as a component.
    /// </summary>
    private sealed class List : BaseController<int> { }

    private sealed class Fixture
    {
        public readonly Scene Scene = new("t");
        public readonly List List;
        public readonly ScrollRect Scroll;
        public readonly RectTransform View, Content;
        public readonly Direction Dir;
        public readonly bool Rev;

        /// <summary>A 600 x 1000 view at the canvas centre holding a list of 200-unit cells.</summary>
        public Fixture(Direction dir, bool rev)
        {
            Dir = dir; Rev = rev;
            var canvasObj = Scene.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var v = Scene.CreateObject("List", canvasObj);
            View = v.AddComponent<RectTransform>();
            View.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 1000));
            var c = Scene.CreateObject("Content", v);
            Content = c.AddComponent<RectTransform>();
            Scroll = v.AddComponent<ScrollRect>();
            // The scroll rect has to know its content before the list is used, since the tests
            // move the content through normalizedPosition and velocity.
            Scroll.content = Content;
            List = v.AddComponent(new List
            {
                scrollDirection = dir,
                scrollReverse = rev,
                defaultCellSize = Size,
                spacing = Gap,
                contentPadding = Pad,
                activePadding = Active,
                cellObject = parent =>
                {
                    var o = parent.Scene.CreateObject("Cell", parent);
                    // Cells begin as centred 100 x 100 squares on purpose: the 200-unit length and
                    // the stretched width that AssertChain expects can then come only from the
                    // list itself.
                    o.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
                    return o.AddComponent<Cell>();
                },
            });
        }

        /// <summary>
        /// Item i holds the value i, so a cell's content can be checked against its index.
        /// Assigning CellData is also what makes the list fill its cells; no frame has to pass
        /// first.
        /// </summary>
        public void Load(int count) => List.CellData = Enumerable.Range(0, count).ToList();
        public void Steps(int n) { for (int i = 0; i < n; i++) Scene.Step(Frame); }
        /// <summary>
        /// Padding before item 0 on the scrolling axis. A reversed list starts at the bottom or
        /// right, so it takes the padding of that side.
        /// </summary>
        public float PadStart => Dir == Direction.Vertical ? (Rev ? Pad.bottom : Pad.top) : (Rev ? Pad.right : Pad.left);

        /// <summary>Distances of a rectangle's near and far edges from the content's anchored end, in canvas units.</summary>
        public (float head, float tail) Inward(RectTransform r)
        {
            var (cm, cs) = Content.CanvasRect;
            var (m, s) = r.CanvasRect;
            // Canvas Y grows upwards, so a list from the top subtracts from the content's upper
            // edge. With that edge at 500 and a 200-unit cell whose top is at 470, head is 30 and
            // tail is 230.
            return (Dir, Rev) switch
            {
                (Direction.Vertical, false) => (cm.Y + cs.Y - (m.Y + s.Y), cm.Y + cs.Y - m.Y),
                (Direction.Vertical, true) => (m.Y - cm.Y, m.Y + s.Y - cm.Y),
                (Direction.Horizontal, false) => (m.X - cm.X, m.X + s.X - cm.X),
                _ => (cm.X + cs.X - (m.X + s.X), cm.X + cs.X - m.X),
            };
        }

        /// <summary>Consecutive indices, each cell a step after its predecessor, padded across, and the view covered.</summary>
        public void AssertChain()
        {
            var cells = List.cells.ToList();
            Assert.NotEmpty(cells);
            int n = List.CellData.Count;
            var (cm, cs) = Content.CanvasRect;
            for (int k = 0; k < cells.Count; k++)
            {
                var cell = (Cell)cells[k];
                int i = cell.dataIndex;
                if (k > 0) Assert.Equal(cells[k - 1].dataIndex + 1, i);
                bool shown = i >= 0 && i < n;
                // The chain may hold cells with an index outside the data; these must be inactive,
                // not removed.
                Assert.Equal(shown, cell.GameObject.ActiveSelf);
                var (head, tail) = Inward(cell.Rect);
                // Item 3 of a list from the top belongs at 30 + 3 * 220 = 690. This comes before
                // the skip below because hidden cells must keep their place in the chain as well.
                Assert.Equal(PadStart + i * (Size + Gap), head, 1);
                if (!shown) continue;
                Assert.Equal(i, cell.item);
                Assert.Equal(Size, tail - head, 2);
                var (m, s) = cell.Rect.CanvasRect;
                if (Dir == Direction.Vertical)
                {
                    // Across the scrolling direction a cell fills the content less both paddings:
                    // 600 - 10 - 20 = 570 wide in a vertical list.
                    Assert.Equal(cm.X + Pad.left, m.X, 2);
                    Assert.Equal(cs.X - Pad.left - Pad.right, s.X, 2);
                }
                else
                {
                    Assert.Equal(cm.Y + cs.Y - Pad.top, m.Y + s.Y, 2);
                    Assert.Equal(cs.Y - Pad.top - Pad.bottom, s.Y, 2);
                }
            }
            var (viewHead, viewTail) = Inward(View);
            // At rest at the start the view's head is 0 while cell 0 begins after the padding, at
            // 30 for a list from the top. The larger of the two is the limit, so that padding does
            // not count as a gap.
            Assert.True(Inward(cells[0].Rect).head <= Math.Max(viewHead, PadStart) + 0.01f, $"gap at the head: {Inward(cells[0].Rect).head} > {viewHead}");
            // The last cell must reach the view's far edge unless the data has run out, as in a
            // short list or when pulled past the end.
            Assert.True(Inward(cells[^1].Rect).tail >= viewTail - 0.01f || cells[^1].dataIndex >= n - 1, "gap at the tail");
        }

        public List<(int index, float head)> Snapshot() => List.cells.Select(c => (c.dataIndex, Inward(c.Rect).head)).ToList();

        /// <summary>Content speed that moves towards later items.</summary>
        public Vector2 Forward(float speed) => (Dir, Rev) switch
        {
            (Direction.Vertical, false) => new(0, speed),
            (Direction.Vertical, true) => new(0, -speed),
            (Direction.Horizontal, false) => new(-speed, 0),
            _ => new(speed, 0),
        };
    }

    public static TheoryData<Direction, bool> Layouts => new()
    {
        { Direction.Vertical, false }, { Direction.Vertical, true }, { Direction.Horizontal, false }, { Direction.Horizontal, true },
    };

    [Theory]
    [InlineData(Direction.Vertical, false, 0, 1000f)]
    [InlineData(Direction.Vertical, true, 3, 1000f)]     // 3 cells: 700 < view
    [InlineData(Direction.Vertical, false, 100, 22050f)] // 100 * 200 + 99 * 20 + 30 + 40
    [InlineData(Direction.Horizontal, false, 2, 600f)]
    [InlineData(Direction.Horizontal, true, 100, 22010f)] // ... + 10 + 20
    public void ContentSpansTheItemsButNeverLessThanTheView(Direction dir, bool rev, int count, float extent)
    {
        var f = new Fixture(dir, rev);
        f.Load(count);
        var s = f.Content.Size;
        // The length along the scrolling axis is cells plus gaps plus both paddings, raised to the
        // view's length when shorter. The other axis keeps the view's size.
        Assert.Equal(extent, dir == Direction.Vertical ? s.Y : s.X, 2);
        Assert.Equal(dir == Direction.Vertical ? 600f : 1000f, dir == Direction.Vertical ? s.X : s.Y, 2);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void EmptyListHasOneHiddenCell(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(0);
        f.Steps(3);
        // One cell stays at index 0 even without data. As 0 is not below a count of 0, it has to
        // be hidden.
        var cell = Assert.Single(f.List.cells);
        Assert.Equal(0, cell.dataIndex);
        Assert.False(cell.GameObject.ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ShortListShowsEveryItemAndNoSpareCells(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(2);
        // In a vertical list from the top the second cell ends at 30 + 220 + 200 = 450, far inside
        // the view, yet no third, hidden cell may follow.
        Assert.Equal(new[] { 0, 1 }, f.List.cells.Select(c => c.dataIndex));
        f.AssertChain();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FirstFillStartsAtTheAnchoredEndAndCoversTheView(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(100);
        Assert.Equal(f.Content.AnchorMin, f.Scroll.normalizedPosition);
        f.AssertChain();
        Assert.Equal(0, f.List.cells.First!.Value.dataIndex);
        // No cell starts beyond the active area.
        var (_, viewTail) = f.Inward(f.View);
        // From the top the limit is 1000 + 50 + 20 = 1070. Cells begin at 30, 250, 470, 690 and
        // 910; one at 1130 would be beyond it.
        Assert.True(f.Inward(f.List.cells.Last!.Value.Rect).head <= viewTail + Active + Gap);
        f.Steps(2);
        f.AssertChain();
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ScrollingFarAndBackRestoresTheStartingCells(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(100);
        f.Steps(1);
        var start = f.Snapshot();
        int created = f.Scene.ObjectsCreated;
        // The normalized position at the start equals AnchorMin, so subtracting it from one gives
        // the opposite corner: (0, 1) becomes (1, 0).
        var far = Vector2.One - f.Content.AnchorMin;
        // The jumps are much longer than the view, up to half the range, so cells must be
        // re-indexed by many items at once. The closing 0 returns to the start for the comparison.
        foreach (var t in new[] { 0.1f, 0.5f, 1f, 0.7f, 0.3f, 0f })
        {
            f.Scroll.normalizedPosition = Vector2.Lerp(f.Content.AnchorMin, far, t);
            f.Steps(1);
            f.AssertChain();
        }
        // Scrolling may have needed one more cell at the tail; the start is as before.
        Assert.Equal(start, f.Snapshot().Take(start.Count));
        Assert.True(f.Scene.ObjectsCreated - created <= 1);
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ReloadWithResetDestroysEveryCellAndReturnsToTheAnchoredEnd(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(100);
        // Moving to the middle first makes the later index 0 and start position proof of a reset.
        f.Scroll.normalizedPosition = new Vector2(0.5f, 0.5f);
        f.Steps(1);
        var old = f.List.cells.ToList();
        Assert.NotEqual(0, old[0].dataIndex);
        f.Load(50);
        // Checked with no step in between, so the old cells have to be gone as soon as the new
        // data is assigned.
        Assert.All(old, c => Assert.True(c.GameObject.Destroyed));
        Assert.DoesNotContain(f.List.cells, c => old.Contains(c));
        Assert.Equal(f.Content.AnchorMin, f.Scroll.normalizedPosition);
        Assert.Equal(0, f.List.cells.First!.Value.dataIndex);
        f.AssertChain();
    }

    [Fact]
    public void ReloadWithoutResetKeepsTheCellsAndRefreshesTheirContent()
    {
        var f = new Fixture(Direction.Vertical, false);
        f.Load(100);
        var before = f.List.cells.ToList();
        int created = f.Scene.ObjectsCreated;
        // Values are changed inside the existing list, which does not pass through the CellData
        // setter; ReloadData(false) alone has to bring them to the cells.
        for (int i = 0; i < 100; i++) f.List.CellData[i] = 1000 + i;
        f.List.ReloadData(false);
        // Equal sequences mean the same cell objects in the same order, not merely the same
        // number.
        Assert.Equal(before, f.List.cells.ToList());
        Assert.Equal(created, f.Scene.ObjectsCreated);
        Assert.All(f.List.cells, c => Assert.Equal(1000 + c.dataIndex, ((Cell)c).item));
    }

    [Theory]
    [MemberData(nameof(Layouts))]
    public void FlingingThroughAThousandItemsAndBackCreatesNothing(Direction dir, bool rev)
    {
        var f = new Fixture(dir, rev);
        f.Load(1000);
        WarmUp(f);
        int created = f.Scene.ObjectsCreated;
        int furthest = 0;
        // At 60 frames a second this is up to 10000 units a frame, about 45 cells, so whole
        // screens are skipped between two checks.
        f.Scroll.velocity = f.Forward(600000f);
        // Takes at least one step and stops once the movement has died down; 900 steps bound the
        // loop.
        for (int i = 0; i < 900 && (f.Scroll.velocity != Vector2.Zero || i == 0); i++)
        {
            f.Steps(1);
            f.AssertChain();
            // The maximum is kept because the list can spring back after touching the end. Index
            // 999 is the last of 1000 items.
            furthest = Math.Max(furthest, f.List.cells.Last!.Value.dataIndex);
        }
        Assert.True(furthest >= 999, $"reached {furthest}");
        f.Steps(60); // spring back from the end
        f.AssertChain();
        f.Scroll.velocity = -f.Forward(600000f);
        f.Steps(600);
        f.AssertChain();
        Assert.Equal(0, f.List.cells.First!.Value.dataIndex);
        Assert.Equal(created, f.Scene.ObjectsCreated);
    }

    /// <summary>Scrolls through a few cell lengths so the list has as many cells as any offset needs.</summary>
    private static void WarmUp(Fixture f)
    {
        // Half a second at this speed covers at most 1500 units, nearly seven cell steps of 220.
        // Movement is stopped afterwards so that the caller sets its own speed.
        f.Scroll.velocity = f.Forward(3000f);
        f.Steps(30);
        f.Scroll.StopMovement();
        f.Steps(1);
    }

    [Fact]
    public void SteadyScrollingAllocatesNothing()
    {
        var f = new Fixture(Direction.Vertical, true);
        f.Load(1000);
        WarmUp(f);
        // The list begins at about 333 units a frame, more than one cell step of 220, so cells are
        // being recycled while allocation is measured.
        f.Scroll.velocity = f.Forward(20000f);
        f.Steps(30); // every path jitted
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        // Speed left at the end shows that the measured frames really scrolled; a resting list
        // would pass the next check for nothing.
        Assert.NotEqual(Vector2.Zero, f.Scroll.velocity);
        Assert.Equal(0, after - before);
    }
}
