/*
 * Drives ScrollRect through simulated pointer and wheel input, one 1/60 s frame at a time, and
 * checks RectTransform arithmetic against hand-worked numbers. Fixture builds a canvas, a clipped
 * view and a longer content. Its Down, Move and Up set the input and then step the scene, so a
 * test reads the result of that frame straight afterwards. Positions are written in canvas units
 * with the origin at the centre and y upwards. The geometry tests need no frames and read the
 * rectangles directly.
 */
using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class ScrollRectTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The view spans x -300..300 and y -500..500 on the canvas. With the default length of 3000,
    /// 2000 units stay hidden vertically or 2400 horizontally, and the expected values in the tests
    /// rest on these numbers.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Scene Scene = new("t");
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Vector2> Events = new();

        /// <summary>A 600 x 1000 view at the canvas centre with a content anchored to its top (or left).</summary>
        public Fixture(float length = 3000f, bool horizontal = false)
        {
            var canvasObj = Scene.CreateObject("Canvas");
            canvasObj.AddComponent<Canvas>();
            var view = Scene.CreateObject("View", canvasObj);
            view.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 1000));
            var c = Scene.CreateObject("Content", view);
            Content = c.AddComponent<RectTransform>();
            // The content is stretched across the view on the axis that does not scroll, so its
            // size there is 0 plus the view's. The pivot sits at the top left in both cases, which
            // makes an anchored position of 0 the top or left end.
            if (horizontal) Content.Set(new(0, 0), new(0, 1), new(0, 1), Vector2.Zero, new(length, 0));
            else Content.Set(new(0, 1), new(1, 1), new(0, 1), Vector2.Zero, new(0, length));
            Scroll = view.AddComponent<ScrollRect>();
            Scroll.content = Content;
            Scroll.horizontal = horizontal;
            Scroll.vertical = !horizontal;
            Scroll.onValueChanged = v => Events.Add(v);
            Scene.Step(Frame);
        }

        /// <summary>
        /// Turns centred, y-up canvas units into screen pixels with y down, at two units per pixel.
        /// Canvas (0, 0) becomes (270, 480) and canvas (5, 20) becomes (272.5, 470).
        /// </summary>
        public static Vector2 Screen(Vector2 canvas) => new((canvas.X + 540f) / 2f, (960f - canvas.Y) / 2f);

        public void Down(float x, float y) { Scene.Input.PointerDown(Screen(new(x, y))); Scene.Step(Frame); }
        public void Move(float x, float y) { Scene.Input.PointerPosition = Screen(new(x, y)); Scene.Step(Frame); }
        public void Up(float x, float y) { Scene.Input.PointerUp(Screen(new(x, y))); Scene.Step(Frame); }
        public void Steps(int n) { for (int i = 0; i < n; i++) Scene.Step(Frame); }
        /// <summary>
        /// Grows as the content moves up: 0 shows the top and, at the default length, 2000 shows
        /// the bottom.
        /// </summary>
        public float Y => Content.AnchoredPosition.Y;

        /// <summary>
        /// The centre is converted to an offset from the content's top left corner, which holds for
        /// a vertical fixture that has not been scrolled. A centre of (0, 200) gives (300, -300),
        /// and the button then covers canvas y 100..300.
        /// </summary>
        public Button AddButton(Vector2 centreInCanvas, Action onClick)
        {
            var o = Scene.CreateObject("Button", Content.GameObject);
            // Content top sits at canvas y 500 and its left at x -300.
            o.AddComponent<RectTransform>().Set(new(0, 1), new(0, 1), new(0.5f, 0.5f), new(centreInCanvas.X + 300, centreInCanvas.Y - 500), new(200, 200));
            var b = o.AddComponent<Button>();
            b.onClick = onClick;
            return b;
        }
    }

    [Fact]
    public void DragMovesContentOnlyAlongItsAxisAndReportsTheMove()
    {
        var f = new Fixture();
        f.Down(0, 0);
        f.Move(5, 20);   // past the threshold: the drag starts here
        // Dropping the events of the drag's start makes the later check prove that the second move
        // itself was reported.
        f.Events.Clear();
        f.Move(60, 140);
        // Only travel after the drag began counts: 140 - 20 = 120. The 55 units of sideways
        // movement must leave X at 0.
        Assert.Equal(120f, f.Y, 3);
        Assert.Equal(0f, f.Content.AnchoredPosition.X);
        Assert.NotEmpty(f.Events);
        Assert.Equal(f.Scroll.normalizedPosition.Y, f.Events[^1].Y, 4);
        Assert.True(f.Scroll.IsDragging);
    }

    [Fact]
    public void SmallMovementIsNotADrag()
    {
        var f = new Fixture();
        f.Down(0, 0);
        f.Move(0, 8);
        Assert.False(f.Scroll.IsDragging);
        Assert.Equal(0f, f.Y);
    }

    [Fact]
    public void ReleasedFlingGlidesAndDeceleratesByTheRatePerSecond()
    {
        // The content is long enough that the glide never meets an end, where the spring would
        // change the speed being measured.
        var f = new Fixture(length: 100000f);
        f.Down(0, -300);
        // 30 units per frame is 1800 units per second, and the pointer passes the drag threshold
        // on the first move.
        for (int i = 1; i <= 10; i++) f.Move(0, -300 + 30 * i);
        f.Up(0, 0);
        float v0 = f.Scroll.velocity.Y;
        Assert.True(v0 > 500f, $"speed {v0}");
        float before = f.Y;
        f.Steps(60);
        // Sixty frames are one second, after which about 13.5% of the release speed must remain.
        Assert.InRange(f.Scroll.velocity.Y / v0, 0.13f, 0.14f);
        Assert.True(f.Y > before);
        float last = f.Y;
        for (int i = 0; i < 600 && f.Scroll.velocity.Y != 0f; i++)
        {
            f.Steps(1);
            Assert.True(f.Y >= last);
            last = f.Y;
        }
        // Pure exponential decay would not reach exactly zero in these ten seconds, so the scroll
        // has to cut off a very small speed itself.
        Assert.Equal(0f, f.Scroll.velocity.Y);
    }

    [Theory]
    [InlineData(1f, -400f)]  // pulled down past the top
    [InlineData(0f, 400f)]   // pulled up past the bottom
    public void PastAnEndTheContentStretchesAndSpringsBack(float normalized, float pull)
    {
        var f = new Fixture();
        f.Scroll.verticalNormalizedPosition = normalized;
        float rest = f.Y;
        f.Down(0, 0);
        // The first 20 units only get the drag past its threshold. The next move then applies
        // exactly the pull whose stretch is measured.
        f.Move(0, Math.Sign(pull) * 20);
        f.Move(0, Math.Sign(pull) * 20 + pull);
        float stretch = f.Y - rest;
        // The content must follow the pull with resistance: for a pull of 400 the stretch has to
        // stay below 320.
        Assert.True(Math.Sign(stretch) == Math.Sign(pull) && Math.Abs(stretch) < Math.Abs(pull) * 0.8f, $"stretch {stretch}");
        f.Up(0, Math.Sign(pull) * 20 + pull);
        for (int i = 0; i < 60; i++)
        {
            f.Steps(1);
            // Multiplying by the pull's sign lets one check serve both ends: a negative product
            // means the content swung past its resting place.
            Assert.True((f.Y - rest) * Math.Sign(pull) >= -0.001f, "no overshoot");
        }
        Assert.Equal(rest, f.Y, 1);
        Assert.Equal(0f, f.Scroll.velocity.Y);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(false, 0.25f)]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    [InlineData(true, 0.6f)]
    [InlineData(true, 1f)]
    public void NormalizedPositionRoundTripsAndMapsToTheEnds(bool horizontal, float value)
    {
        var f = new Fixture(horizontal: horizontal);
        if (horizontal) f.Scroll.horizontalNormalizedPosition = value; else f.Scroll.verticalNormalizedPosition = value;
        var n = f.Scroll.normalizedPosition;
        Assert.Equal(value, horizontal ? n.X : n.Y, 4);
        // At the vertical value 0.25 the lower edge lies at -500 - 0.25 * 2000 = -1000, and at the
        // horizontal value 0.6 the left edge lies at -300 - 0.6 * 2400 = -1740.
        var (cMin, _) = f.Content.CanvasRect;
        // Hidden length 2400 across, 2000 down: vertical 0 = bottom-aligned, horizontal 0 = left-aligned.
        if (horizontal) Assert.Equal(-300f - value * 2400f, cMin.X, 2);
        else Assert.Equal(-500f - value * 2000f, cMin.Y, 2);
    }

    [Fact]
    public void TapOnAButtonInsideClicksIt()
    {
        var f = new Fixture();
        int clicks = 0;
        f.AddButton(new(0, 200), () => clicks++);
        f.Down(0, 200);
        f.Move(4, 206); // a shaky finger is still a tap
        f.Up(4, 206);
        Assert.Equal(1, clicks);
        Assert.Equal(0f, f.Y);
    }

    [Fact]
    public void DragStartingOnAButtonScrollsInsteadOfClicking()
    {
        var f = new Fixture();
        int clicks = 0;
        var b = f.AddButton(new(0, 200), () => clicks++);
        f.Down(0, 200);
        Assert.True(b.isPressed);
        f.Move(0, 230);
        f.Move(0, 290);
        Assert.False(b.isPressed);
        // The drag starts at 230, so the content moves 290 - 230 = 60. The button moves with it to
        // y 160..360 and is still under the pointer at release, so it is the drag that prevents
        // the click, not a pointer that has left the button.
        Assert.Equal(60f, f.Y, 3);
        f.Up(0, 290);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void TouchStopsAGlide()
    {
        var f = new Fixture();
        f.Scroll.velocity = new Vector2(0, 1000);
        f.Steps(2);
        Assert.True(f.Y > 0);
        f.Down(0, 0);
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
    }

    [Theory]
    [InlineData(0f, -1f, 160f)]   // wheel down shows what lies below
    [InlineData(0f, -100f, 2000f)] // clamped at the bottom
    [InlineData(400f, -1f, 0f)]   // pointer beside the view
    public void WheelScrollsWhileThePointerIsOverTheView(float x, float wheel, float expectedY)
    {
        var f = new Fixture();
        f.Scene.Input.PointerPosition = Fixture.Screen(new(x, 0));
        f.Scene.Input.Wheel = wheel;
        f.Steps(1);
        // One notch moves 160 units. A hundred would be 16000, so the result stops at the 2000
        // hidden units. At x 400 the pointer is past the view's right edge at 300, and nothing
        // moves.
        Assert.Equal(expectedY, f.Y, 3);
    }

    [Fact]
    public void ClippingHidesChildrenOutsideTheViewFromHits()
    {
        var f = new Fixture();
        // Points are in canvas units: y 700 lies above the view's top edge at 500, and y 400 lies
        // inside it.
        Assert.True(ScrollRect.ClipsChildren(f.Scroll.GameObject, new Vector2(0, 700)));
        Assert.False(ScrollRect.ClipsChildren(f.Scroll.GameObject, new Vector2(0, 400)));
        f.Scroll.clip = false;
        Assert.False(ScrollRect.ClipsChildren(f.Scroll.GameObject, new Vector2(0, 700)));
    }
}

public class RectTransformGeometryTests
{
    private static RectTransform Rect(Vector2 aMin, Vector2 aMax, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var scene = new Scene("t");
        var canvasObj = scene.CreateObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var parent = scene.CreateObject("Parent", canvasObj);
        // The off-centre pivot and the shifted position make a mix-up of the parent's pivot,
        // centre or corner show in the child's canvas rectangle.
        parent.AddComponent<RectTransform>().Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.25f, 0.75f), new(10, 20), new(400, 200));
        var o = scene.CreateObject("Child", parent);
        var r = o.AddComponent<RectTransform>();
        r.Set(aMin, aMax, pivot, pos, size);
        return r;
    }

    [Theory]
    // anchors min x,y, max x,y, pivot x,y, pos x,y, sizeDelta x,y -> offsetMin, offsetMax
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, -50f, -25f, 50f, 25f)]
    [InlineData(0f, 1f, 1f, 1f, 0f, 1f, 0f, -30f, -40f, 200f, 0f, -230f, -40f, -30f)]
    [InlineData(0f, 0f, 1f, 1f, 0.2f, 0.8f, 5f, 6f, -20f, -10f, 9f, 14f, -11f, 4f)]
    public void OffsetsFollowFromAnchoredPositionAndSize(float a0, float a1, float b0, float b1, float px, float py,
        float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        var r = Rect(new(a0, a1), new(b0, b1), new(px, py), new(x, y), new(w, h));
        // The lower offset is position - size * pivot and the upper is position + size * (1 -
        // pivot). In the third row x gives 5 + 20 * 0.2 = 9 and 5 - 20 * 0.8 = -11.
        Near(new Vector2(minX, minY), r.OffsetMin);
        Near(new Vector2(maxX, maxY), r.OffsetMax);

        // Writing the offsets back from a different rectangle restores it.
        var r2 = Rect(new(a0, a1), new(b0, b1), new(px, py), new(77, -3), new(12, 34));
        // Each offset write changes both position and size, so the second must leave the edge set
        // by the first where it is.
        r2.OffsetMin = new(minX, minY);
        r2.OffsetMax = new(maxX, maxY);
        Near(r.AnchoredPosition, r2.AnchoredPosition);
        Near(r.SizeDelta, r2.SizeDelta);
        Near(r.CanvasRect.min, r2.CanvasRect.min);
    }

    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void StretchedRectSitsAtItsParentsEdgesAndCornersCircleFromBottomLeft()
    {
        // Parent: 400 x 200, pivot (0.25, 0.75) at canvas (10, 20) -> spans x -90..310, y -130..70.
        var r = Rect(new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        r.OffsetMin = new(10, 20);
        r.OffsetMax = new(-30, -40);
        // Offsets are measured from the parent's matching corners: the minimum is (-90 + 10, -130
        // + 20) and the maximum is (310 - 30, 70 - 40) = (280, 30), which gives a size of 360 x
        // 140.
        var (min, size) = r.CanvasRect;
        Assert.Equal(new Vector2(-80, -110), min);
        Assert.Equal(new Vector2(360, 140), size);
        Span<Vector2> c = stackalloc Vector2[4];
        r.GetLocalCorners(c);
        // Corners are relative to the pivot, here the centre, and run bottom left, top left, top
        // right, bottom right.
        Assert.Equal(new Vector2(-180, -70), c[0]);
        Assert.Equal(new Vector2(-180, 70), c[1]);
        Assert.Equal(new Vector2(180, 70), c[2]);
        Assert.Equal(new Vector2(180, -70), c[3]);
        // The object's position is the pivot: the rectangle's centre here.
        Assert.Equal(new Vector3(100, -40, 0), r.GameObject.Position);
    }
}
