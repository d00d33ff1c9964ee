using System.Collections;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class FaultTests
{
    private sealed class Faulty : Behaviour
    {
        public int updates;
        public bool routineRan;
        protected internal override void Update()
        {
            updates++;
            if (updates == 2) throw new InvalidOperationException("broken update");
        }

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
            Assert.Equal(2, scene.ErrorCount);
            Assert.Contains(lines, l => l.Contains("broken update"));
            Assert.Contains(lines, l => l.Contains("routine broken of F") && l.Contains("broken routine"));
        }
        finally { Log.RemoveSink(lines.Add); }
    }
}
