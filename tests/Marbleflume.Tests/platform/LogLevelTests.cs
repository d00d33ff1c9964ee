/*
 * Checks which log lines reach a sink by its level. Each test adds one sink with no level given
 * and one at Info, then compares what the two collected. The sinks are removed in a finally block,
 * because Log is static and would go on feeding them during other tests.
 */
using Marbleflume.Platform;
using Marbleflume.Tests.Shooter;

namespace Marbleflume.Tests.Platform;

public class LogLevelTests
{
    [Fact]
    public void ASinkHearsItsLevelAndAboveOnly()
    {
        var all = new List<string>();
        var info = new List<string>();
        // Kept in variables so that the very delegates that were added can be handed back for
        // removal.
        Action<string> a = all.Add, i = info.Add;
        Log.AddSink(a);
        Log.AddSink(i, LogLevel.Info);
        try
        {
            Log.Debug("chatter");
            Log.Info("started");
            Log.Warning("odd");
            Log.Error("broken");
        }
        finally { Log.RemoveSink(a); Log.RemoveSink(i); }
        // Debug and info lines arrive bare, while warnings and errors carry their level as a
        // prefix.
        Assert.Equal(new[] { "chatter", "started", "warning: odd", "error: broken" }, all);
        Assert.Equal(new[] { "started", "warning: odd", "error: broken" }, info);
    }

    [Fact]
    public void TheNoTargetLineOfTheGuideIsADebugLine()
    {
        var debug = new List<string>();
        var info = new List<string>();
        Action<string> d = debug.Add, i = info.Add;
        Log.AddSink(d);
        Log.AddSink(i, LogLevel.Info);
        try
        {
            var rig = ShooterRig.Start(ShooterRig.Layout((0, ShooterRig.Ball(0))));
            rig.Press();
            rig.AimAt(90);
            // Every aim meets the ceiling at least; a path with no walls, bubbles or ceiling meets nothing.
            rig.shooter.shotPath.Trace(rig.host.Scene.Physics, rig.ShooterAt, System.Numerics.Vector2.UnitY, float.PositiveInfinity, 0, 0);
            // TargetCellControlSet works from the path just traced, which met nothing, so it must
            // clear the target and log the line looked for below.
            rig.shooter.TargetCellControlSet();
            Assert.Null(rig.shooter.targetCellControl);
        }
        finally { Log.RemoveSink(d); Log.RemoveSink(i); }
        Assert.Contains("타겟없음", debug);
        Assert.DoesNotContain("타겟없음", info);
    }
}
