using System.Numerics;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class CircleCastTests
{
    private static Scene SceneWith(bool box, Vector2 at)
    {
        var scene = new Scene("t");
        var o = scene.CreateObject("shape");
        o.Position = new Vector3(at, 0);
        if (box) o.AddComponent<BoxCollider2D>().Size = new Vector2(2f, 2f);
        else o.AddComponent<CircleCollider2D>().Radius = 0.5f;
        return scene;
    }

    [Theory]
    // A circle of radius 0.5 moved up x = 0 towards a bubble of radius 0.5 at (dx, 5): it touches when the centres are 1 apart.
    [InlineData(false, 0f, 4f)]
    [InlineData(false, 0.6f, 5f - 0.8f)]
    [InlineData(false, 0.99f, 5f - 0.141067f)]
    [InlineData(false, 1.01f, -1f)]          // passes beside it: the thin ray would have missed the 0.6 case too
    // A 2 x 2 box centred at (dx, 5): its face, then its corner's rounded reach.
    [InlineData(true, 0f, 3.5f)]
    [InlineData(true, 1.3f, 5f - 1f - 0.4f)]
    [InlineData(true, 1.6f, -1f)]
    public void ACastCircleStopsWhereItFirstTouches(bool box, float dx, float expected)
    {
        var scene = SceneWith(box, new Vector2(dx, 5f));
        var hit = scene.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 100f, ~0);
        if (expected < 0) { Assert.False(hit.Hit); return; }
        Assert.True(hit.Hit);
        Assert.Equal(expected, hit.distance, 3);
        Assert.Equal(expected, hit.centroid.Y, 3);
        // The touch lies on the moving circle's rim.
        Assert.Equal(0.5f, Vector2.Distance(hit.point, hit.centroid), 3);
    }

    [Fact]
    public void ACastFindsTheSameFirstTouchAsTestingEveryShape()
    {
        // Bubbles scattered over a field; every cast must meet the bubble a test of all of them finds first.
        var scene = new Scene("t");
        var rnd = new Random(7);
        var centres = new List<(Vector2 c, CircleCollider2D col)>();
        for (int i = 0; i < 300; i++)
        {
            var o = scene.CreateObject("b" + i);
            var c = new Vector2((float)(rnd.NextDouble() * 12 - 6), (float)(rnd.NextDouble() * 20));
            o.Position = new Vector3(c, 0);
            var col = o.AddComponent<CircleCollider2D>();
            col.Radius = 0.5f;
            centres.Add((c, col));
        }
        for (int k = 0; k < 2000; k++)
        {
            var from = new Vector2((float)(rnd.NextDouble() * 14 - 7), (float)(rnd.NextDouble() * 4 - 6));
            float ang = (float)(rnd.NextDouble() * Math.PI * 2);
            var d = new Vector2(MathF.Cos(ang), MathF.Sin(ang));
            float reach = (float)(rnd.NextDouble() * 30);
            var hit = scene.Physics.CircleCast(from, 0.5f, d, reach, ~0);
            // Every shape, nearest first, the older one on a tie: where |from + d t - c| first reaches 1.
            CircleCollider2D? want = null;
            float best = float.PositiveInfinity;
            foreach (var (c, col) in centres)
            {
                var oc = from - c;
                float b = Vector2.Dot(oc, d), cc = oc.LengthSquared() - 1f, disc = b * b - cc;
                if (disc < 0) continue;
                float t = cc <= 0 ? 0 : -b - MathF.Sqrt(disc);
                if (t < 0 || t > reach || t >= best) continue;
                best = t;
                want = col;
            }
            Assert.True(want == hit.collider, $"cast {k}: from {from} along {d} for {reach}");
            if (want != null) Assert.Equal(best, hit.distance, 3);
        }
    }

    [Fact]
    public void ACircleThatStartsTouchingStopsAtOnce()
    {
        var scene = SceneWith(false, new Vector2(0.5f, 0.5f));
        var hit = scene.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 100f, ~0);
        Assert.True(hit.Hit);
        Assert.Equal(0f, hit.distance);
    }
}
