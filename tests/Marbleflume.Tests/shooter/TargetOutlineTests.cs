/*
 * Checks the ring that marks the cell a shot will land in. Both tests press and aim in separate
 * calls, so the ring can be read before release. Lifting the finger hides the ring, but
 * targetCellControl keeps its cell.
 */
namespace Marbleflume.Tests.Shooter;

public class TargetOutlineTests
{
    [Fact]
    public void TheTargetRingShowsWhileAimingAndGoesWhenTheFingerLifts()
    {
        var rig = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0)), (1, ShooterRig.Ball(1)), (5, ShooterRig.Ball(2))));
        rig.Press();
        rig.AimAt(90);
        Assert.True(rig.shooter.targetOutline.ActiveSelf);
        var target = rig.shooter.targetCellControl;
        rig.Release();
        rig.FinishTurn();
        Assert.False(rig.shooter.targetOutline.ActiveSelf);
        Assert.Same(target, rig.shooter.targetCellControl);   // the chosen cell stays chosen
    }

    [Fact]
    public void AnAimPastEveryBubbleRingsTheTopRowCellItWillStickTo()
    {
        // No ring may stay from an earlier aim: the ring moves to where this shot will go.
        var lone = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0))));
        lone.Press();
        // Another angle comes first, so the X check at the end would catch a ring left where this
        // aim put it.
        lone.AimAt(120);
        lone.AimAt(90);
        var target = lone.shooter.targetCellControl;
        Assert.Equal(5, target?.cellNumber);
        Assert.True(lone.shooter.targetOutline.ActiveSelf);
        Assert.Equal(target!.GameObject.Position.X, lone.shooter.targetOutline.Position.X, 3);
    }
}
