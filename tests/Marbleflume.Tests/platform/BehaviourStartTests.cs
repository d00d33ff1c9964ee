/*
 * Pins down when a behaviour's Start runs: not while its object is hidden, once only, and in the
 * order of registration rather than of showing. Each test builds its own scene, steps it by hand
 * and reads the names that Starter recorded.
 */
using Marbleflume.Platform;

namespace Marbleflume.Tests.Platform;

public class BehaviourStartTests
{
    /// <summary>
    /// Records the name of its object when started. The list is static and shared by the tests, so
    /// each clears it first.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public static readonly List<string> Order = new();
        /// <summary>
        /// Lets a test change the scene in the middle of a start pass.
        /// </summary>
        public Action? onStart;
        protected override void Start()
        {
            Order.Add(GameObject.Name);
            onStart?.Invoke();
        }
    }

    [Fact]
    public void HiddenBehavioursAreNotLookedAtUntilTheyShowAndThenStartOnceInRegistrationOrder()
    {
        Starter.Order.Clear();
        var scene = new Scene("t");
        var pool = scene.CreateObject("pool");
        pool.SetActive(false);
        // These objects are not switched off themselves; the hidden parent alone must keep them
        // out of the queue.
        for (int i = 0; i < 200; i++) scene.CreateObject("p" + i, pool).AddComponent<Starter>();
        var a = scene.CreateObject("a"); a.SetActive(false); a.AddComponent<Starter>();
        var b = scene.CreateObject("b"); b.SetActive(false); b.AddComponent<Starter>();
        scene.Step(1 / 60f);
        Assert.Equal(0, scene.StartsQueued);
        Assert.Empty(Starter.Order);

        // Shown in the opposite order within one frame: Start still runs in the order they were made.
        b.SetActive(true);
        a.SetActive(true);
        Assert.Equal(2, scene.StartsQueued);
        scene.Step(1 / 60f);
        Assert.Equal(new[] { "a", "b" }, Starter.Order);

        // Showing it again must not queue a second Start.
        a.SetActive(false); a.SetActive(true);
        scene.Step(1 / 60f);
        Assert.Equal(new[] { "a", "b" }, Starter.Order);
        Assert.Equal(0, scene.StartsQueued);
    }

    [Fact]
    public void ShownAndHiddenAgainWithinAFrameStartsOnlyWhenShownForGood()
    {
        Starter.Order.Clear();
        var scene = new Scene("t");
        var o = scene.CreateObject("o");
        o.SetActive(false);
        o.AddComponent<Starter>();
        // Showing queues it, but hiding before the step must keep Start from running.
        o.SetActive(true);
        o.SetActive(false);
        scene.Step(1 / 60f);
        Assert.Empty(Starter.Order);
        o.SetActive(true);
        scene.Step(1 / 60f);
        Assert.Equal(new[] { "o" }, Starter.Order);
    }

    [Fact]
    public void OneMadeByAStartWaitsForTheNextPassWhileALaterOneShownByItStartsInThisOne()
    {
        Starter.Order.Clear();
        var scene = new Scene("t");
        var first = scene.CreateObject("first").AddComponent<Starter>();
        var later = scene.CreateObject("later");
        later.SetActive(false);
        later.AddComponent<Starter>();
        // "later" was registered before the pass began and comes after "first", so the running
        // pass still reaches it. "made" is registered during the pass and has to wait for the next
        // step.
        first.onStart = () =>
        {
            later.SetActive(true);
            scene.CreateObject("made").AddComponent<Starter>();
        };
        scene.Step(1 / 60f);
        Assert.Equal(new[] { "first", "later" }, Starter.Order);
        scene.Step(1 / 60f);
        Assert.Equal(new[] { "first", "later", "made" }, Starter.Order);
    }
}
