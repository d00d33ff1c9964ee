/*
 * Checks how bubbles fall off the board and how their points reach the player. Each test starts a
 * headless game on a sparse layout through BoardRig, causes a fall by Drop, a landing or the
 * closing of a turn, then steps frames and reads cells and scores. The scoring tests count exact
 * frames, while the others let Settle run the turn out.
 */
using Marbleflume.Platform;
using static Marbleflume.Tests.Board.BoardRig;

namespace Marbleflume.Tests.Board;

public class DropTests
{
    [Fact]
    public void ACascadesDropsShowOneSumAboveTheShooter()
    {
        var rig = Start(Layout((0, Ball(1)), (1, Ball(2)), (2, Ball(3)), (3, Ball(4)), (5, Ball(3))));
        var gm = rig.gm;
        // The shown score is compared with its own start because it trails gm.score and catches up
        // only after the pop-up.
        int shown = gm.displayScore;
        foreach (int c in new[] { 1, 2, 3 }) rig.cells[c].Drop();
        // Three drops at 100 each must share one pop-up reading 300, not show three of 100.
        rig.host.Step(70);
        var popups = gm.plusScoreTextPool.Where(t => t.GameObject.ActiveSelf).ToList();
        var sum = Assert.Single(popups);
        Assert.Equal("300", sum.text);
        Assert.True(sum.GameObject.Position.Y >= rig.shooter.GameObject.Position.Y + Marbleflume.Board.CellManager.PopupClearOfShooter - 0.01f,
            "the sum keeps clear of the shooter and its next bubble");
        rig.host.Step(30);
        Assert.Equal(shown + 300, gm.displayScore);
    }

    [Fact]
    public void ADroppedBubbleScoresAtLaunchAndShowsItsHundredASecondLater()
    {
        var rig = Start(Layout((0, Ball(1)), (1, Ball(2)), (5, Ball(3))));
        var gm = rig.gm;
        int score = gm.score, shown = gm.displayScore;
        rig.cells[1].Drop();
        Assert.False(rig.On(1));
        Assert.Equal(score + 100, gm.score);
        var copy = Assert.Single(rig.shooter.dropBubblePool, d => d.GameObject.ActiveSelf);
        float floorTop = rig.host.Scene.Find("DropFloor")!.Position.Y + 0.5f;
        float lowest = float.MaxValue;
        // The height is sampled after every frame, since the lowest point of the bounce could fall
        // between two larger steps.
        for (int i = 0; i < 55; i++) { rig.host.Step(1); lowest = MathF.Min(lowest, copy.GameObject.Position.Y); }
        Assert.True(lowest > floorTop, "it bounces off the floor below the board");
        Assert.DoesNotContain(gm.plusScoreTextPool, t => t.GameObject.ActiveSelf && t.text == "100");
        Assert.Equal(shown, gm.displayScore);
        // No pop-up after 55 frames but one after 63 brackets the delay without pinning the exact
        // frame.
        rig.host.Step(8);
        int popup = gm.plusScoreTextPool.FindIndex(t => t.GameObject.ActiveSelf && t.text == "100");
        Assert.True(popup >= 0, "the 100 pop-up shows after a second");
        // The text and outline pools run in parallel, so one index finds both parts of a pop-up.
        Assert.Equal(gm.resourceManager.bubbleColor[2], gm.plusScoreOutLinePool[popup].outlineColor);
        rig.host.Step(30);
        Assert.Equal(shown + 100, gm.displayScore);
        Assert.False(copy.GameObject.ActiveSelf, "faded and hidden");
        Assert.True(rig.host.RunUntil(() => gm.itemGaugeValue[0] > 0.085f, 120), "its collect bubble charged the bomb gauge");
    }

    [Fact]
    public void AGroupHeldOnlyByACloudFallsWhenTheCloudBursts()
    {
        // Cloud at 25 holds 35 and 36; nothing links them to the top row.
        var rig = Start(Layout((8, Ball(5)), (25, "O04-10x"), (35, Ball(2)), (36, Ball(2))));
        Assert.True(rig.On(25) && rig.On(35) && rig.On(36), "the cloud holds its group up");
        var sound = (SilentSound)rig.gm.services.Sound;
        // Colour 3 matches nothing here, so the landing only bursts the cloud beside it. The shot
        // then hangs from nothing and falls with 35 and 36 during Settle.
        rig.Land(24, 3);
        Assert.False(rig.On(25));
        Assert.Contains("cloudSound", sound.Played);
        rig.Settle();
        Assert.All(new[] { 24, 35, 36 }, c => Assert.False(rig.On(c), "fell " + c));
        Assert.True(rig.On(8));
    }

    [Fact]
    public void ABubbleHangingOnlyFromTheTopRowsRightmostCellStaysAfterATurn()
    {
        // 21 sits at the right end of row 1, under 10 alone; a pop at the left runs the check for cut-off bubbles.
        var rig = Start(Layout((0, Ball(1)), (1, Ball(1)), (10, Ball(2)), (21, Ball(3))));
        // The shot completes 0, 1, 2 in colour 1, which leaves 21 held by 10 alone.
        rig.Land(2, 1);
        rig.gm.NextTurn(false);
        rig.Settle();
        Assert.False(rig.On(0) || rig.On(1), "the three of colour 1 popped");
        Assert.True(rig.On(10) && rig.On(21), "the right edge of the top row holds like the rest of it");
    }

    [Fact]
    public void ACloudWithNothingAroundItDropsAtTheTurnEnd()
    {
        var rig = Start(Layout((8, Ball(5)), (25, "O04-10x"), (35, Ball(2))));
        // 35 is the cloud's only neighbour. Drop does not close the turn, so NextTurn is called to
        // run the check that lets the cloud go.
        rig.cells[35].Drop();
        rig.gm.NextTurn(false);
        rig.Settle();
        Assert.False(rig.On(25));
    }
}
