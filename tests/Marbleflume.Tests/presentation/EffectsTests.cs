/*
 * Plays the visual effects for real and measures them frame by frame: shake, pop rings, sparks,
 * confetti and flying coins. PlayTheCascade drives one winning shot from launch to reward window
 * and returns what it saw, and two tests compare that with reduced motion off and on. The others
 * call the effects manager directly to pin down the shake threshold and the absence of
 * allocations. Effects live for a set number of frames, so the number of steps between calls
 * matters.
 */
using System.Numerics;
using Marbleflume.Platform;
using Marbleflume.Presentation;
using Marbleflume.Scenes;
using Marbleflume.Tests.Shooter;

namespace Marbleflume.Tests.Presentation;

public class EffectsTests
{
    /// <summary>A stem of five red-group bubbles holds two wings of 24: one shot up the middle pops the stem, drops the rest and clears the board.</summary>
    private static string StemAndWings()
    {
        var cells = new List<(int, string)>();
        int[] palette = { 2, 3, 4, 5, 0 };
        // A cell's index is row * 11 + column, so the stem is column 5 of rows 0 to 4.
        for (int r = 0; r < 5; r++) cells.Add((r * 11 + 5, ShooterRig.Ball(1)));
        // The wings start at row 1, leaving the stem as the only thing in the top row; once it
        // pops they have nothing to hang from. The palette leaves out 1, the stem's number, so the
        // wings drop and do not pop with it. Four rows of six make the 24.
        for (int r = 1; r < 5; r++)
            foreach (int c in new[] { 2, 3, 4, 6, 7, 8 }) cells.Add((r * 11 + c, ShooterRig.Ball(palette[(r + c) % 5])));
        return ShooterRig.Layout(cells.ToArray());
    }

    /// <summary>
    /// The shake, ring and burst values are peaks over many frames; coinsFlying is a single count
    /// taken at the end.
    /// </summary>
    private sealed record Seen(float maxShake, bool confetti, bool cheer, int coinsFlying, int sparkBursts, float brightestRing);

    /// <summary>
    /// Runs in stages that depend on each other: shoot, wait for the third star, sample the
    /// celebration, close the clear window, wait for the reward window, then count coins. Skipping
    /// a stage would leave the later ones nothing to see.
    /// </summary>
    private static Seen PlayTheCascade(bool reduced)
    {
        var rig = ShooterRig.Start(StemAndWings(), shots: 6, colours: "x111111");
        var fx = rig.host.Scene.FindComponent<EffectsManager>("Effects")!;
        rig.host.App.Ui!.reducedMotion = reduced;
        float shake = 0, ring = 0;
        var rings = new List<SpriteRenderer>();
        // The rings are gathered once before the shot, and the loop below reads only the active
        // ones, since an idle ring's leftover alpha says nothing about what is on screen.
        rig.host.Scene.WalkAll(o => { if (o.Name == "PopRing") rings.Add(o.GetComponent<SpriteRenderer>()!); });
        bool confetti = false, cheer = false;
        int bursts = 0;
        rig.Shoot(90);
        var o = rig.gm.outcome;
        for (int f = 0; f < 1500 && !(o.clearWindowStar[2]?.ActiveInHierarchy ?? false); f++)
        {
            rig.host.Step();
            shake = Math.Max(shake, fx.ShakeOffset.Length());
            foreach (var r in rings) if (r.GameObject.ActiveInHierarchy) ring = Math.Max(ring, r.color.a);
        }
        Assert.True(o.clearWindowStar[2]!.ActiveInHierarchy, "the shot did not clear the board with three stars");
        // Ten frames are sampled and the flags are kept with |=, so an effect that starts a little
        // after the third star, or ends early, still counts.
        for (int f = 0; f < 10; f++)
        {
            rig.host.Step();
            confetti |= fx.confetti!.root.ActiveSelf;
            cheer |= fx.cheer!.GameObject.ActiveSelf;
            bursts = Math.Max(bursts, fx.bursts.Count(b => !b.Free));
        }
        rig.gm.CloseClearWindow();
        Assert.True(rig.host.RunUntil(() => o.rewardWindow!.ActiveInHierarchy, 120));
        // Coins start only after the delay, so the count is taken six frames past it, while they
        // are in flight.
        rig.host.Step(EffectsManager.RewardCoinsDelay + 6);
        return new Seen(shake, confetti, cheer, fx.coins.Count(c => c.GameObject.ActiveSelf), bursts, ring);
    }

    [Fact]
    public void ABigCascadeShakesAThreeStarClearCelebratesAndTheRewardsCoinsFly()
    {
        // The 30 are the five stem bubbles, the shot itself and the 24 in the wings.
        var seen = PlayTheCascade(reduced: false);
        Assert.True(seen.maxShake > 1f, "the cascade of 30 did not shake the picture");
        Assert.True(seen.confetti && seen.cheer);
        Assert.True(seen.sparkBursts >= 1);
        Assert.True(seen.brightestRing > 0.3f, "the pops showed no ring");
        Assert.True(seen.coinsFlying > 0, "no coin flew to the balance");
    }

    [Fact]
    public void WithReducedMotionNothingShakesFliesOrRains()
    {
        var seen = PlayTheCascade(reduced: true);
        // Exact zero is a fair demand: the peak starts at 0 and only rises, so a single shaken
        // frame would show.
        Assert.Equal(0f, seen.maxShake);
        Assert.False(seen.confetti);
        Assert.Equal(0, seen.coinsFlying);
        Assert.Equal(0f, seen.brightestRing);
        Assert.True(seen.cheer, "the cheer still shows, held still");
    }

    [Theory]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(40, true)]
    public void OnlyACascadeOfTenOrMoreShakes(int bubbles, bool shakes)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))));
        var fx = host.Scene.FindComponent<EffectsManager>("Effects")!;
        fx.Cascade(bubbles);
        float most = 0;
        // Two frames beyond the shake's length are stepped, so the peak is caught on the way and
        // the offset must be back at zero after the loop.
        for (int f = 0; f < EffectsManager.ShakeFrames + 2; f++) { host.Step(); most = Math.Max(most, fx.ShakeOffset.Length()); }
        Assert.Equal(shakes, most > 0f);
        Assert.Equal(Vector2.Zero, fx.ShakeOffset);   // and it is over by now
    }

    [Fact]
    public void EveryEffectFadesOnceAndAllocatesNothingOnceMade()
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x"))));
        var fx = host.Scene.FindComponent<EffectsManager>("Effects")!;
        void Everything()
        {
            fx.Sparks(Vector2.Zero, 300f, EffectsManager.Gold);
            fx.Celebrate();
            fx.FlyCoins(Vector2.Zero, new Vector2(300, 600), 8);
            fx.Blast();
        }
        // The first round makes the objects and the steps after it let them finish; only the
        // second round, which reuses them, is measured.
        Everything();
        host.Step(EffectsManager.ConfettiFrames + 2);
        Everything();
        // A spark's light only ever falls: nothing blinks, whatever the rate.
        var piece = fx.bursts[0].pieces[3];
        // Starts above any alpha, so the first frame cannot count as a brightening.
        float last = 2f;
        int brightened = -1;
        // The effects' own frames, apart from the idle game's (whose clocks write their labels once a second).
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < EffectsManager.BurstFrames; f++)
        {
            fx.Update();
            if (!fx.bursts[0].root.ActiveSelf) break;
            // The frame is only noted here and asserted after the loop, which keeps the
            // assertion's own allocations out of the measured stretch.
            if (piece.color.a > last + 1e-4f && brightened < 0) brightened = f;
            last = piece.color.a;
        }
        for (int f = 0; f < EffectsManager.ConfettiFrames; f++) fx.Update();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(brightened < 0, "the spark brightened again on frame " + brightened);
        Assert.False(fx.Busy);
    }
}
