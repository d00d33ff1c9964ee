/*
 * Checks that changing the window size leaves the play screen as it was. InLevel brings a host
 * into a running level, Resize changes the window and lets two frames pass, and Snapshot records
 * which rectangles are in view and where they sit. Tests compare such states before and after, or
 * measure how far a moving panel stopped from its place.
 */
using System.Numerics;
using Marbleflume.Hosting;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Meta;

public class HudResizeTests
{
    private static HeadlessHost InLevel()
    {
        var store = new MemorySavedStore();
        store.SetBool("FIRST_START", false);
        // The three star scores differ, so the marks on the score bar have three different places
        // to keep.
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x", s0: 100, s1: 250, s2: 380))), store);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.Run(new StringReader("level 1\nwait-ready\nwait 60\n"));
        Assert.True(host.App.Game!.inGame);
        return host;
    }

    private static SceneObject GameCanvas(HeadlessHost host) => host.App.Ui!.gameCanvas;

    /// <summary>Every shown rectangle of the play screen: whether it reaches into the visible canvas, and where it is.</summary>
    private static Dictionary<string, (bool seen, Vector3 at)> Snapshot(HeadlessHost host)
    {
        var canvas = host.Scene.MainCanvas!;
        // Canvas coordinates have their origin in the middle, so the visible area runs from -half
        // to +half.
        var half = canvas.Size / 2;
        var shown = new Dictionary<string, (bool, Vector3)>();
        void Visit(SceneObject o, string path)
        {
            // An inactive object hides its children too, so the whole branch is left out.
            if (!o.ActiveSelf) return;
            var rect = o.GetComponent<RectTransform>();
            if (rect != null)
            {
                var (min, size) = rect.CanvasRect;
                // Any overlap counts as seen, but touching the edge does not: with a half width of
                // 270, a rectangle starting at X 270 is out of view.
                bool seen = min.X < half.X && min.X + size.X > -half.X && min.Y < half.Y && min.Y + size.Y > -half.Y;
                shown[path] = (seen, o.LocalPosition);
            }
            // The child index keeps siblings with the same name apart; without it one would
            // overwrite the other in the dictionary.
            for (int i = 0; i < o.ChildCount; i++) Visit(o.GetChild(i), path + "/" + o.GetChild(i).Name + "#" + i);
        }
        Visit(GameCanvas(host), "GameCanvas");
        return shown;
    }

    private static void Resize(HeadlessHost host, int w, int h)
    {
        host.Resize(w, h);
        host.Step(2);
    }

    [Fact]
    public void AResizeRoundTripChangesNothingThatIsShownOrHidden()
    {
        var host = InLevel();
        var before = Snapshot(host);
        Assert.False(before.First(kv => kv.Key.Contains("BubblePlusButton#")).Value.seen, "the +10 offer shows only when shots run low");
        // Appending the key's own last index makes this match the button itself and not its
        // children: ".../UnloadButton#4" fits, ".../UnloadButton#4/Icon#0" does not.
        Assert.False(before.First(kv => kv.Key.EndsWith("UnloadButton#" + kv.Key.Split('#')[^1])).Value.seen, "no booster is loaded");

        foreach (var (w, h) in new[] { (1280, 1024), (540, 1400), (1920, 600) })
        {
            Resize(host, w, h);
            var now = Snapshot(host);
            // At the other sizes only the set of active objects and their visibility must hold, as
            // places may shift with the shape. Positions are compared once the window is back at
            // 540x960.
            Assert.Equal(before.Keys.OrderBy(k => k), now.Keys.OrderBy(k => k));
            foreach (var (key, (seen, _)) in before)
                Assert.True(seen == now[key].seen, $"{key} was {(seen ? "shown" : "hidden")} before the window became {w}x{h}");
        }

        Resize(host, 540, 960);
        var after = Snapshot(host);
        foreach (var (key, (_, at)) in before)
            Assert.True(Vector3.Distance(at, after[key].at) < 0.01f, $"{key} moved from {at} to {after[key].at}");
    }

    [Fact]
    public void TheStarMarksKeepTheirPlacesAlongTheScoreBar()
    {
        var host = InLevel();
        var hud = host.App.Game!.hud;
        float[] xs = hud.starSlider.Select(m => m.LocalPosition.X).ToArray();
        // Guards the comparison below, which would also pass if the marks had all collapsed onto
        // one spot.
        Assert.Equal(3, xs.Distinct().Count());
        Resize(host, 1280, 1024);
        Resize(host, 540, 960);
        Assert.Equal(xs, hud.starSlider.Select(m => m.LocalPosition.X).ToArray());
    }

    [Fact]
    public void APanelSlidingInAfterAResizeEndsAtItsNewPlace()
    {
        var host = InLevel();
        var shooter = host.App.Game!.bubbleShooter;
        var ui = host.App.Ui!;
        Resize(host, 540, 1400);   // taller than 9:16: the top and bottom edges move
        // One panel is moved by the shooter and one by the UI manager, so both ways of sliding are
        // covered.
        shooter.SlideBubblePlusButton(true);
        ui.InGamePanelSlide(2, true);
        host.Step(10);
        Resize(host, 1280, 1024);  // and once more while they move
        host.Step(40);
        foreach (var o in new[] { shooter.bubblePlusButton, ui.inGamePanel[2]! })
        {
            var rect = o.GetComponent<RectTransform>()!;
            // Displacement is what still separates the panel from its place, so near zero means
            // the slide ended at the position for the latest size.
            Assert.True(rect.Displacement.Length() < 0.01f, $"{o.Name} stopped {rect.Displacement} away from its place");
        }
    }
}
