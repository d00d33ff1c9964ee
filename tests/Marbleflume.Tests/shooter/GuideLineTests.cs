using System.Numerics;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Shooter;

public class GuideLineTests
{
    // Row 0: cells 5 (x -0.25) and 6 (x 0.75); row 1: cell 16 (x 0.25, y -0.866). The shooter sits at x 0.
    private static readonly string Hanging = Layout((5, Ball(0)), (6, Ball(1)), (16, Ball(2)));
    private static readonly string TopRow = Layout(Enumerable.Range(0, 11).Select(c => (c, Ball(c % 3))).ToArray());

    [Theory]
    [InlineData(10f, 16)] // 16.6 truncated
    [InlineData(19f, 31)] // 31.54 truncated is 31, not fewer than the 31 dots: all show
    public void SegmentZeroShowsOneDotPerSpacingUpToItsBubble(float distance, int dots)
    {
        var rig = Start(Layout((5, Ball(0))));
        rig.Press();
        // Straight up from x 0 the shot's body (radius 0.5) touches cell 5 (centre x -0.25) with its centre 0.968 below.
        var bubble = rig.cells[5].GameObject.Position;
        rig.shooter.GameObject.Position = new Vector3(0, bubble.Y - MathF.Sqrt(1f - 0.0625f) - distance, 0);
        rig.PointAt(rig.ShooterAt + new Vector2(0, 5));
        Assert.Equal(dots, rig.DotsShown(0));
        Assert.True(rig.shooter.guideLinebox[0].ActiveSelf);
    }

    [Fact]
    public void AimingStraightUpTargetsTheSlotBelowTheLowestBubble()
    {
        var rig = Start(Hanging);
        rig.Press();
        rig.AimAt(90);
        var s = rig.shooter;
        Assert.Equal(27, s.targetCellControl?.cellNumber); // row 2, x -0.25: where the body stops under 16
        Assert.True(s.guideLinebox[0].ActiveSelf);
        for (int i = 1; i < 6; i++) Assert.False(s.guideLinebox[i].ActiveSelf, "box " + i);
        Assert.Equal(0f, s.lastGuideVector.X, 3);
        Assert.Equal(1f, s.lastGuideVector.Y, 3);
        Assert.True(s.targetOutline.ActiveSelf);
        Assert.Equal(rig.cells[27].GameObject.Position.X, s.targetOutline.Position.X, 3);
    }

    [Fact]
    public void AWallHitStartsTheMirroredSegmentThatFindsTheTarget()
    {
        var rig = Start(TopRow);
        rig.Press();
        var from = rig.ShooterAt;
        rig.AimAt(30);
        var s = rig.shooter;
        var start1 = s.guideLineTransform[1].Position;
        Assert.Equal(5.25f, start1.X, 3); // the right wall's face
        Assert.Equal(from.Y + 5.25f * MathF.Tan(MathF.PI / 6), start1.Y, 3);
        Assert.Equal(-MathF.Cos(MathF.PI / 6), s.lastGuideVector.X, 3);
        Assert.Equal(0.5f, s.lastGuideVector.Y, 3);
        Assert.True(s.guideLinebox[1].ActiveSelf);
        Assert.False(s.guideLinebox[2].ActiveSelf);
        Assert.Equal(1, s.targetCellControl!.cellNumber / 11); // the row under the top row
    }

    [Fact]
    public void AimingAllocatesNothing()
    {
        var rig = Start(TopRow);
        rig.Press();
        rig.AimAt(20); // a bank shot: several pieces, a wall ray and a cast each
        var s = rig.shooter;
        s.DrawGuideLine();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) s.DrawGuideLine(); // runs every frame while aiming
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(s.shotPath.Segments > 1 && s.targetOutline.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheShortGuideKeepsThreeDotsAfterTheBounceAndNoOutline(bool full)
    {
        var rig = Start(TopRow);
        if (!full) rig.shooter.GuideLineOnOff();
        rig.Press();
        rig.AimAt(20);
        var s = rig.shooter;
        Assert.Equal(full, s.guideLineOn);
        if (full) Assert.True(rig.DotsShown(1) > 3);
        else Assert.Equal(3, rig.DotsShown(1));
        Assert.Equal(full, s.targetOutline.ActiveSelf);
        Assert.NotNull(s.targetCellControl); // still chosen and used
        for (int i = 2; i < 6; i++) Assert.False(s.guideLinebox[i].ActiveSelf, "box " + i);
    }

    [Theory]
    [InlineData(0.05f, false)]
    [InlineData(0.07f, true)]
    public void BelowTheAimHeightThereIsNoGuideAndNoShot(float height, bool aims)
    {
        var rig = Start(TopRow, shots: 20);
        rig.Press();
        // Pointer 8 units to the side; solve for the depth-normalised y of the pointer vector.
        float depth = rig.host.Scene.MainCamera!.GameObject.Position.Z - rig.shooter.GameObject.Position.Z;
        float dy = height * MathF.Sqrt((64f + depth * depth) / (1f - height * height));
        rig.PointAt(rig.ShooterAt + new Vector2(8f, dy));
        var s = rig.shooter;
        Assert.Equal(height, s.pointerAngle.Y, 3);
        Assert.Equal(aims, s.guideLineEnableBox.ActiveSelf);
        Assert.Equal(aims, s.guideLinebox[0].ActiveSelf);
        Assert.Equal(aims, rig.DotsShown(0) > 0);
        rig.Release();
        Assert.Equal(aims ? 19 : 20, s.leftBubbleCount);
    }

    [Theory]
    [InlineData(27, 0.3f, -1, 27)]   // the nearest cell to where the body stopped
    [InlineData(27, 0.3f, 27, 28)]   // 27 is taken: the next nearest, 0.7 away
    [InlineData(28, -0.45f, -1, 28)] // 27 is also in the first circle, and older, but 28 is nearer
    public void TheLandingSearchTakesTheNearestFreeCellWhereTheBodyStopped(int cell, float dx, int alsoFilled, int expected)
    {
        var codes = new List<(int, string)> { (5, Ball(0)), (6, Ball(1)), (16, Ball(2)) };
        if (alsoFilled >= 0) codes.Add((alsoFilled, Ball(3)));
        var rig = Start(Layout(codes.ToArray()));
        var p = rig.cells[cell].GameObject.Position;
        var found = rig.shooter.LandingCellSearch(new Vector2(p.X + dx, p.Y));
        Assert.Equal(expected, found?.cellNumber);
    }

    [Fact]
    public void WithNoFreeCellInReachTheSearchFindsNone()
    {
        var rig = Start(Hanging);
        var p = rig.cells[5].GameObject.Position;
        // 9 units to the left, far outside the board.
        Assert.Null(rig.shooter.LandingCellSearch(new Vector2(p.X - 9f, p.Y)));
    }

    [Fact]
    public void AnOpenColumnEndsAtTheCeilingInTheTopRow()
    {
        var rig = Start(Layout((0, Ball(0))));
        rig.Press();
        rig.AimAt(90); // an empty column up to the top
        var s = rig.shooter;
        // The body's top meets the top row's top edge with its centre on the row: cell 5 (x -0.25) is under it.
        Assert.Equal(5, s.targetCellControl?.cellNumber);
        Assert.Null(s.shotPath.Bubble);
        Assert.Equal(rig.cells[0].GameObject.Position.Y, s.shotPath.End.Y, 3);
        Assert.True(s.targetOutline.ActiveSelf);
    }
}
