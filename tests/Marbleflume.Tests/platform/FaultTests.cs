/*
 * Checks that exceptions thrown by game code are logged while the scene keeps stepping, and that a
 * fault in every frame ends the run. Both tests turn RethrowErrors off, since the scene is then
 * expected to count and log faults instead of passing them to the caller. Small behaviours throw
 * on purpose, and a log sink collects what is said about them.
 */
using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class FaultTests
{
    private sealed class Faulty : Behaviour
    {
        public int updates;
        public bool routineRan;
        /// <summary>
        /// The counter rises before the throw, so the faulty second call is counted too and five
        /// steps give exactly 5.
        /// </summary>
        protected internal override void Update()
        {
            updates++;
            if (updates == 2) throw new InvalidOperationException("broken update");
        }

        /// <summary>
        /// The yield comes first so that the throw happens when the routine is resumed by the
        /// scene, not while the test is starting it.
        /// </summary>
        public IEnumerator BrokenRoutine()
        {
            yield return null;
            throw new InvalidOperationException("broken routine");
        }

        public IEnumerator GoodRoutine()
        {
            yield return null;
            yield return null;
            routineRan = true;
        }
    }

    [Fact]
    public void AFaultInOneBehaviourOrRoutineIsLoggedAndTheFramesGoOn()
    {
        var scene = new Scene("t") { RethrowErrors = false };
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        try
        {
            var f = scene.CreateObject("F").AddComponent<Faulty>();
            f.StartCoroutine("broken", f.BrokenRoutine());
            f.StartCoroutine("good", f.GoodRoutine());
            for (int i = 0; i < 5; i++) scene.Step(1f / 60f);
            Assert.Equal(5, f.updates);
            Assert.True(f.routineRan);
            Assert.False(f.IsRunning("broken"));
            // One fault comes from the second Update and one from the broken routine, which must
            // be dropped after it throws, or the count would grow.
            Assert.Equal(2, scene.ErrorCount);
            Assert.Contains(lines, l => l.Contains("broken update"));
            Assert.Contains(lines, l => l.Contains("routine broken of F") && l.Contains("broken routine"));
        }
        finally { Log.RemoveSink(lines.Add); }
    }

    private sealed class AlwaysFaulty : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("broken every frame");
    }

    [Theory]
    [InlineData("wait 100000\nstate\n")]
    [InlineData("wait 10\nwait 100000\nwait 100000\n")]
    public void AFaultEveryFrameStopsTheRunAfterAFewLinesOfLog(string script)
    {
        var host = Marbleflume.Hosting.HeadlessHost.Create(TestData.DataDir);
        host.Scene.RethrowErrors = false;
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        try
        {
            host.Scene.CreateObject("Broken").AddComponent<AlwaysFaulty>();
            var output = new StringWriter();
            new Marbleflume.Hosting.ScriptRunner(host, output).Run(new StringReader(script));
            Assert.True(host.Scene.FaultStopped);
            // The run may pass the limit by at most 12 frames, far short of the 100000 the script
            // asks for.
            Assert.InRange(host.Scene.Time.frameCount, Scene.FaultFrameLimit, Scene.FaultFrameLimit + 12);
            Assert.DoesNotContain("\"frame\"", output.ToString());
        }
        finally { Log.RemoveSink(lines.Add); }
        // Hundreds of identical faults may not flood the log: at least one line must tell of them,
        // and no more than three.
        Assert.InRange(lines.Count(l => l.Contains("broken every frame")), 1, 3);
        Assert.Contains(lines, l => l.StartsWith("error: the run stops", StringComparison.Ordinal));
    }
}
