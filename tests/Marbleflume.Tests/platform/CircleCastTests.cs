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
    public void ACircleThatStartsTouchingStopsAtOnce()
    {
        var scene = SceneWith(false, new Vector2(0.5f, 0.5f));
        var hit = scene.Physics.CircleCast(Vector2.Zero, 0.5f, Vector2.UnitY, 100f, ~0);
        Assert.True(hit.Hit);
        Assert.Equal(0f, hit.distance);
    }
}
