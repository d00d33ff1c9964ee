/*
 * Fires shots on small boards and checks the flight, the landing, the shot count, the colour queue
 * and the end of the turn. A test starts its own rig, sets up or aims the shooter, then steps the
 * host by a fixed number of frames or until a condition holds. FinishTurn must run before the next
 * shot, because a shot in the air keeps the shooter locked. The laser, the colour swap and a
 * target changed in mid-flight have their own cases. The bank shots split Shoot into press, aim
 * and release, so that the chosen cell can be read before the ball leaves.
 */
using System.Numerics;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Shooter;

public class ShotTests
{
    // Row 0: cells 5 and 6; row 1: cell 16. Straight up from the shooter the target is 27.
    private static readonly string Hanging = Layout((5, Ball(0)), (6, Ball(1)), (16, Ball(2)));
    // Colours 3, 1, 4 side by side: no two neighbours match, so shots under them never pop.
    private static readonly string Striped = Layout(Enumerable.Range(0, 11).Select(c => (c, Ball(new[] { 3, 1, 4 }[c % 3]))).ToArray());

    [Fact]
    public void AShotFliesIntoItsTargetAndTheTurnGoesOn()
    {
        var rig = Start(Hanging);
        rig.Shoot(90);
        Assert.Equal(1, rig.Flying());
        // Shooting locks and the shot is charged on release, before the landing: the 20 shots of
        // the rig's level are already 19 here.
        Assert.False(rig.shooter.shootAble);
        Assert.Equal(19, rig.shooter.leftBubbleCount);
        Assert.Equal(1, rig.shooter.shootCount);
        // Thirty steps are half a second, so a step is a sixtieth of a second.
        Assert.True(rig.host.RunUntil(() => rig.cells[27].BubbleOn, 30), "lands within half a second");
        Assert.Equal(0, rig.Flying());
        rig.FinishTurn();
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void OnlyFullSpeedTimeFires(float timeScale)
    {
        // Both a stopped and a half-speed clock refuse the shot. A refused shot costs nothing and
        // leaves the shooter unlocked.
        var rig = Start(Hanging);
        rig.host.Scene.Time.timeScale = timeScale;
        rig.Shoot(90);
        Assert.Equal(0, rig.Flying());
        Assert.Equal(20, rig.shooter.leftBubbleCount);
        Assert.Equal(0, rig.shooter.shootCount);
        Assert.True(rig.shooter.shootAble);
    }

    [Fact]
    public void TheLevelsSequenceGivesTheFirstShotsThenTheBoardsColours()
    {
        // Index 0 is the loaded colour and index 1 the next. The sequence 3, 1, 4 gives (3, 1),
        // then (1, 4), then 4 with nothing left to follow it, so that last colour comes from those
        // still on the board.
        var rig = Start(Striped, colours: "x314");
        var s = rig.shooter;
        Assert.Equal((3, 1), (s.bubbleColorNum[0], s.bubbleColorNum[1]));
        rig.Shoot(90);
        rig.FinishTurn();
        Assert.Equal((1, 4), (s.bubbleColorNum[0], s.bubbleColorNum[1]));
        rig.Shoot(90);
        rig.FinishTurn();
        Assert.Equal(4, s.bubbleColorNum[0]);
        Assert.Contains(s.bubbleColorNum[1], new[] { 3, 1, 4 });
    }

    [Theory]
    [InlineData(10, 0, true)]  // a level of exactly 10 shots offers at once
    [InlineData(11, 0, false)]
    [InlineData(11, 1, true)]  // the shot that leaves 10
    public void TheTenShotOfferSlidesInAtExactlyTen(int shots, int fired, bool offered)
    {
        var rig = Start(Striped, shots: shots);
        for (int i = 0; i < fired; i++) { rig.Shoot(90); rig.FinishTurn(); }
        rig.host.Step(30); // the slide
        var s = rig.shooter;
        var at = s.bubblePlusButton.LocalPosition;
        // The button slides, so in means within one unit of its resting place. With 11 shots and
        // none fired it must still be further away than that.
        Assert.Equal(offered, Vector3.Distance(at, s.bubblePlusButtonIn) < 1f);
    }

    [Fact]
    public void ASecondSwapWhileTheFirstRunsIsIgnored()
    {
        var rig = Start(Striped, colours: "x31");
        var s = rig.shooter;
        Assert.Equal((3, 1), (s.bubbleColorNum[0], s.bubbleColorNum[1]));
        s.BubbleChangeStart();
        // The first call has already exchanged the colours to (1, 3) and only its animation still
        // runs. If this call counted, the pair would be back at (3, 1).
        s.BubbleChangeStart();
        Assert.True(s.bubbleColorChanging);
        Assert.Equal((1, 3), (s.bubbleColorNum[0], s.bubbleColorNum[1]));
        Assert.True(rig.host.RunUntil(() => !s.bubbleColorChanging, 60), "the swap animation ends");
        Assert.Equal((1, 3), (s.bubbleColorNum[0], s.bubbleColorNum[1]));
    }

    /// <summary>
    /// Ways to spoil the target after the ball has left, so the flight can no longer end as it was
    /// planned.
    /// </summary>
    public enum Mishap { TargetGone, TargetFilled, TargetOffThePath }

    [Theory]
    [InlineData(Mishap.TargetGone)]
    [InlineData(Mishap.TargetFilled)]
    [InlineData(Mishap.TargetOffThePath)]
    public void AShotThatCannotReachItsTargetStillEndsItsTurn(Mishap mishap)
    {
        var rig = Start(Hanging);
        var s = rig.shooter;
        int before = rig.Bubbles();
        rig.Shoot(90);
        Assert.Equal(27, s.targetCellControl?.cellNumber);
        // The number of bubbles the board must gain. The shot adds one wherever it ends up; when
        // the test fills cell 27 itself, that bubble counts too, which makes two.
        int added = 1;
        switch (mishap)
        {
            case Mishap.TargetGone: s.targetCellControl = null; break;
            case Mishap.TargetFilled:
                rig.cells[27].BubbleOn = true;
                rig.cells[27].CellSet();
                added = 2;
                break;
            case Mishap.TargetOffThePath: s.targetCellControl = rig.cells[17]; break; // row 1, 1.25 to the side of the flight
        }
        // Only this mishap still names a free cell to land in. The other two leave the landing
        // place open and are judged by the counts below.
        if (mishap == Mishap.TargetOffThePath)
            Assert.True(rig.host.RunUntil(() => rig.cells[17].BubbleOn, 120), "lands in the target it was given");
        rig.FinishTurn();
        Assert.Equal(0, rig.Flying());
        Assert.Equal(19, s.leftBubbleCount);
        Assert.Equal(before + added, rig.Bubbles());
    }

    [Fact]
    public void AShotUpAnOpenColumnSticksToTheTopRowWhereTheRingWas()
    {
        // The one bubble sits in cell 0, away from the vertical path, so the shot meets nothing on
        // its way and cell 5 of the top row must take it.
        var rig = Start(Layout((0, Ball(0))));
        rig.Shoot(90);
        Assert.Equal(5, rig.shooter.targetCellControl?.cellNumber);
        Assert.True(rig.host.RunUntil(() => rig.cells[5].BubbleOn, 120), "the top-row slot under the ring takes it");
        rig.FinishTurn();
        Assert.Equal(19, rig.shooter.leftBubbleCount);
    }

    [Fact]
    public void TheLaserPopsItsBeamAtOnceAndEndsTheTurnHalfASecondLater()
    {
        var rig = Start(Layout((0, Ball(0)), (1, Ball(1)), (5, Ball(0)), (6, Ball(1)), (16, Ball(2))));
        var s = rig.shooter;
        // Set before the shot, this makes it a laser: no ball flies, yet a shot is still charged.
        s.specialBubbleNumber = 3;
        rig.Shoot(90);
        Assert.Equal(0, rig.Flying());
        Assert.Equal(19, s.leftBubbleCount);
        Assert.Equal(1, s.shootCount);
        foreach (var c in new[] { 5, 6, 16 }) Assert.False(rig.cells[c].BubbleOn, "beam pops " + c);
        // Cell 0 shares the top row with the beam's cells but lies off the beam, so it must
        // survive.
        Assert.True(rig.cells[0].BubbleOn);
        // 27 steps are 0.45 s and the 4 after them make about 0.52 s, so the turn must end close
        // to step 30.
        rig.host.Step(27);
        Assert.False(rig.gm.nextTurning, "not before half a second");
        rig.host.Step(4);
        Assert.True(rig.gm.nextTurning);
        rig.FinishTurn();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static float LineDistance(Vector2 p, Vector2 origin, Vector2 dir)
    {
        var d = Vector2.Normalize(dir);
        var rel = p - origin;
        return MathF.Abs(rel.X * d.Y - rel.Y * d.X);
    }
}

/// <summary>
/// Compares the path a ball flies with the guide line drawn while aiming, for shots that bounce off
/// a side wall.
/// </summary>
public class BankShotTests
{
    private static readonly string TopRow = ShooterRig.Layout(Enumerable.Range(0, 11).Select(c => (c, ShooterRig.Ball(c % 3))).ToArray());

    /// <summary>
    /// 30 and 150 degrees mirror each other, so both side walls are hit; 20 meets the wall lower
    /// down.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(150f)]
    [InlineData(20f)]
    public void ABankShotFollowsTheGuideOffTheWallIntoItsTarget(float degrees)
    {
        var rig = ShooterRig.Start(TopRow);
        rig.Press();
        rig.AimAt(degrees);
        var s = rig.shooter;
        var target = s.targetCellControl;
        Assert.NotNull(target);
        rig.Release();
        // Only the shot just fired is in the air, so the first active body of the pool is its
        // ball.
        var flight = s.bubbleRighdbodyPool.First(b => b.GameObject.ActiveSelf).GameObject.GetComponent<Marbleflume.Shooter.BubbleControl>()!;
        // Segment 0 starts at the shooter, segment 1 starts at the wall hit, and its Up is the
        // direction after the bounce. They are read before the first step, so the whole flight is
        // measured against the same guide.
        var a = Flat(s.guideLineTransform[0].Position);
        var wall = Flat(s.guideLineTransform[1].Position);
        var after = s.guideLineTransform[1].Up;
        float worst = 0f;
        // The flight ends when the ball is switched off on landing; 120 frames bound the loop if
        // it never lands.
        for (int f = 0; f < 120 && flight.GameObject.ActiveSelf; f++)
        {
            var p = Flat(flight.GameObject.Position);
            // Both segments climb: below the wall hit the flight follows segment 0, above it segment 1.
            bool before = p.Y < wall.Y;
            worst = MathF.Max(worst, before ? LineDistance(p, a, wall - a) : LineDistance(p, wall, after));
            rig.host.Step();
        }
        Assert.True(worst < 0.01f, "the flight strays " + worst + " from the guide");
        Assert.True(target!.BubbleOn, "lands in the chosen cell");
        // The cell's own trigger took it before the body reached the path's end.
        Assert.True(flight.travelled < s.targetPathLength);
        rig.FinishTurn();
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Distance from p to the endless line through origin, by the cross product with the unit
    /// direction. With origin (0, 0), dir (0, 2) and p (3, 4) it is |3 * 1 - 4 * 0| = 3. The
    /// direction must not be zero, as normalizing that gives NaN.
    /// </summary>
    private static float LineDistance(Vector2 p, Vector2 origin, Vector2 dir)
    {
        var d = Vector2.Normalize(dir);
        var rel = p - origin;
        return MathF.Abs(rel.X * d.Y - rel.Y * d.X);
    }
}
