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
    public void AnAimThatMeetsNoBubbleShowsNoRing()
    {
        // An aim past every bubble: no ring may stay from an earlier aim or show where this shot will not go.
        var lone = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0))));
        lone.Press();
        lone.AimAt(120);
        lone.AimAt(90);
        Assert.Null(lone.shooter.targetCellControl);
        Assert.False(lone.shooter.targetOutline.ActiveSelf);
    }
}
