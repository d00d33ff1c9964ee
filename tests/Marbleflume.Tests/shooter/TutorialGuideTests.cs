/*
 * Checks where the tutorial's two guide segments lie and how many dots they show. Guide builds the
 * component from bare scene objects at a started rig's shooter and points segment 0; a test then
 * calls DrawGuideLine and compares the outcome with lengths worked out from the board's geometry.
 */
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Shooter;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Shooter;

public class TutorialGuideTests
{
    private static readonly string TopRow = Layout(Enumerable.Range(0, 11).Select(c => (c, Ball(c % 3))).ToArray());

    /// <summary>A guide object at the shooter with two segments of 31 dots each, segment 0 pointing at the angle.</summary>
    private static TutorialGuide Guide(ShooterRig rig, float degrees)
    {
        var scene = rig.host.Scene;
        var root = scene.CreateObject("TutorialGuide");
        root.Position = rig.shooter.GameObject.Position;
        var segments = new SceneObject[2];
        var dots = new SceneObject[2][];
        for (int s = 0; s < 2; s++)
        {
            segments[s] = scene.CreateObject("Segment" + s, s == 0 ? root : null);
            segments[s].Position = root.Position;
            dots[s] = Enumerable.Range(0, 31).Select(i => scene.CreateObject("Dot" + i, segments[s])).ToArray();
        }
        float r = degrees * MathF.PI / 180f;
        segments[0].Up = new Vector2(MathF.Cos(r), MathF.Sin(r));
        var guide = root.AddComponent<TutorialGuide>();
        // The segments and dots must be assigned before DrawGuideLine is called, since it works on
        // them.
        guide.guideLineTransform = segments;
        guide.circleDot_0 = dots[0];
        guide.circleDot_1 = dots[1];
        return guide;
    }

    /// <summary>
    /// ActiveInHierarchy also turns false when the parent segment is off, so a hidden segment
    /// counts zero dots whatever state its dots are in.
    /// </summary>
    private static int Shown(SceneObject[] dots) => dots.Count(d => d.ActiveInHierarchy);

    [Fact]
    public void ALineStraightAtABubbleShowsNoBounceSegment()
    {
        var rig = Start(TopRow);
        var guide = Guide(rig, 90);
        guide.DrawGuideLine();
        Assert.False(guide.guideLineTransform[1].ActiveSelf);
        // A shot's body stops against cell 5 (x -0.25) with its centre 0.968 below the bubble's.
        var top = rig.cells[5].GameObject.Position.Y - MathF.Sqrt(1f - 0.0625f);
        // Centres touch one unit apart and here 0.25 aside, hence the root of 1 - 0.0625. There
        // are 1.66 dots to a unit, cut to a whole number and capped at the 31 that exist: a length
        // of 10 shows 16.
        int expected = Math.Min(31, (int)((top - guide.GameObject.Position.Y) * 1.66f));
        Assert.Equal(expected, Shown(guide.circleDot_0));
        Assert.Equal(0, Shown(guide.circleDot_1));
    }

    [Fact]
    public void ALineThatMeetsAWallFirstBouncesIntoTheMirroredSegment()
    {
        var rig = Start(TopRow);
        var guide = Guide(rig, 30);
        guide.DrawGuideLine();
        var seg1 = guide.guideLineTransform[1];
        Assert.True(seg1.ActiveSelf);
        var from = guide.GameObject.Position;
        // The ball's centre turns at x 5.25. At 30 degrees it has climbed about 3.03 by then and
        // covered about 6.06, which gives 10 dots; the bounce flips only the X of the direction.
        Assert.Equal(5.25f, seg1.Position.X, 3);
        Assert.Equal(from.Y + 5.25f * MathF.Tan(MathF.PI / 6), seg1.Position.Y, 3);
        Assert.Equal(-MathF.Cos(MathF.PI / 6), seg1.Up.X, 3);
        Assert.Equal((int)(5.25f / MathF.Cos(MathF.PI / 6) * 1.66f), Shown(guide.circleDot_0));
        Assert.InRange(Shown(guide.circleDot_1), 1, 31);
    }
}
