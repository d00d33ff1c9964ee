/*
 * Checks what a shot sets off when it comes to rest: matching, glue, duets, the black hole and the
 * bounce of its neighbours, plus the score of a pop. BoardRig.Land puts the shot straight into its
 * cell, with no aiming or flight. Sounds and other immediate effects are therefore read right
 * after Land, and the surviving bubbles mostly after Settle. The scoring test skips the landing
 * and pops a cell directly with a prepared group size and combo.
 */
using System.Numerics;
using Marbleflume.Platform;
using static Marbleflume.Tests.Board.BoardRig;

namespace Marbleflume.Tests.Board;

// Shots land in cell 12 (row 1); its neighbours are 1 and 2 above, 11 and 13 beside it.
public class LandingTests
{
    /// <summary>
    /// Colour 0 under overlay 02; a plain ball has -1 in that place.
    /// </summary>
    private const string Glued0 = "O-1020x";

    [Theory]
    [InlineData("O-1-10x", Empty, Empty, false, "bubbleSound")]     // one partner: counts 2, no pop
    [InlineData("O-1-10x", "O-1-10x", Empty, true, "bubbleSound")]  // two partners pop with it
    [InlineData(Glued0, Glued0, Glued0, false, "glueSound")]        // only glued partners: no pop
    [InlineData("O-1-10x", Glued0, Empty, true, "glueSound")]       // one unglued partner lets the glued join
    public void GlueNeedsOneUngluedPartner(string c1, string c2, string c13, bool pops, string cue)
    {
        // Cells 0 and 3 border the partners in another colour, so they show that a pop does not
        // spread past colour 0.
        var rig = Start(Layout((0, Ball(3)), (1, c1), (2, c2), (3, Ball(3)), (8, Ball(5)), (13, c13)));
        var sound = (SilentSound)rig.gm.services.Sound;
        rig.Land(12, 0);
        // Read before Settle, because the last sound must be the landing's own cue.
        Assert.Equal(cue, sound.Played[^1]);
        rig.Settle();
        // The partners share the shot's fate, all popped or all kept. Empty codes start with X and
        // are skipped, as there is no bubble to check.
        foreach (var (cell, code) in new[] { (12, "O"), (1, c1), (2, c2), (13, c13) })
            if (code[0] == 'O') Assert.Equal(!pops, rig.On(cell));
        Assert.True(rig.On(0) && rig.On(3));
    }

    [Theory]
    [InlineData(4, new[] { 12, 1, 2 }, new[] { 0 })] // joins by its second colour and carries on only through it
    [InlineData(1, new[] { 12, 1, 0 }, new[] { 2 })] // joins by its first colour
    public void ADuetMatchesByEitherColour(int shot, int[] popped, int[] kept)
    {
        // Cell 1 carries colours 1 and 4. A shot of 4 groups 12, 1 and 2 and leaves 0, while a
        // shot of 1 groups 12, 1 and 0 and leaves 2.
        var rig = Start(Layout((0, Ball(1)), (1, "O02-114"), (2, Ball(4)), (8, Ball(5))));
        rig.Land(12, shot);
        rig.host.Step(6);
        // The group's pops add up in one pop-up, in the colour the shot matched by.
        var popup = Assert.Single(Enumerable.Range(0, rig.gm.plusScorePool.Count), i => rig.gm.plusScorePool[i].ActiveSelf);
        Assert.Equal(rig.gm.resourceManager.bubbleColor[shot], rig.gm.plusScoreOutLinePool[popup].outlineColor);
        rig.Settle();
        Assert.All(popped, c => Assert.False(rig.On(c), "popped " + c));
        Assert.All(kept, c => Assert.True(rig.On(c), "kept " + c));
    }

    [Theory]
    [InlineData(3, 1, 10)]
    [InlineData(4, 1, 12)]
    [InlineData(5, 1, 16)]
    [InlineData(10, 1, 38)]
    [InlineData(3, 2, 11)]
    [InlineData(4, 2, 13)]
    [InlineData(10, 2, 41)]
    [InlineData(3, 3, 12)]
    [InlineData(5, 3, 19)]
    [InlineData(10, 3, 46)]
    public void APopScoresByGroupSizeAndCombo(int n, int combo, int score)
    {
        var rig = Start(Layout((0, Ball(1)), (5, Ball(2))));
        // Stands in for a landing's colour search: the group size is set by hand, and the expected
        // score is what this single cell earns, such as 10 in a group of three and 38 in a group
        // of ten.
        rig.cm.cellPopCount = n;
        // Set one short so that the pop itself counts the combo up to the value under test.
        rig.gm.comboCount = combo - 1;
        rig.gm.comboCountUp = false;
        int before = rig.gm.score;
        rig.cells[0].Pop();
        Assert.Equal(score, rig.gm.score - before);
        Assert.Contains(rig.gm.plusScoreTextPool, t => t.GameObject.ActiveSelf && t.text == score.ToString());
        Assert.False(rig.On(0));
    }

    [Fact]
    public void ABlackHoleSwallowsAShotThatWouldHavePopped()
    {
        // Without the hole at 1, the shot would match 2, 11 and 13, and it would also touch the
        // cloud at 23.
        var rig = Start(Layout((0, Ball(0)), (1, "O03-10x"), (2, Ball(0)), (8, Ball(5)), (11, Ball(0)), (13, Ball(0)), (23, "O04-10x")));
        var sound = (SilentSound)rig.gm.services.Sound;
        rig.Land(12, 0);
        Assert.False(rig.On(12));
        Assert.Same(rig.cells[1].GameObject, rig.cm.blackHoleTransform);
        var copy = Assert.Single(rig.shooter.dropBubblePool, d => d.GameObject.ActiveSelf);
        Assert.Equal(2, copy.dropType);
        Assert.Contains("blackHoleSound", sound.Played);
        // A swallowed shot has no effect on its other neighbours, so the cloud must not burst
        // either.
        Assert.DoesNotContain("cloudSound", sound.Played);
        var start = copy.GameObject.Position;
        rig.host.Step(10);
        // Only the pull towards the hole is checked, not the path or speed.
        Assert.True(Vector3.Distance(copy.GameObject.Position, rig.cells[1].GameObject.Position) < Vector3.Distance(start, rig.cells[1].GameObject.Position));
        rig.Settle();
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.All(new[] { 2, 11, 13, 23 }, c => Assert.True(rig.On(c), "kept " + c));
    }

    [Fact]
    public void ALandingBouncesTheNeighboursAwayAndBack()
    {
        var rig = Start(Layout((1, Ball(1)), (2, Ball(2)), (8, Ball(5))));
        // The bounce moves the art inside the cell, so LocalPosition is the offset from rest and
        // the cell itself stays put.
        var art = rig.cells[1].cellSpriteRendererTransform;
        var away = Vector3.Normalize(rig.cells[1].GameObject.Position - rig.cells[12].GameObject.Position);
        rig.Land(12, 3);
        rig.host.Step(4); // the first move happens at the landing itself
        // One move at the landing and one in each of the 4 frames give 5 x 0.02 = 0.1.
        Assert.True(Vector3.Distance(art.LocalPosition, 0.1f * away) < 1e-4f, "five steps of 0.02 away");
        rig.host.Step(6);
        Assert.True(art.LocalPosition.Length() < 1e-4f, "back where it started");
    }
}
