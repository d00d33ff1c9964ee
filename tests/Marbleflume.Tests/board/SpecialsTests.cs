using Marbleflume.Platform;
using static Marbleflume.Tests.Board.BoardRig;

namespace Marbleflume.Tests.Board;

public class SpecialsTests
{
    private const string BlastProof = "O01-10x";

    /// <summary>Column 0 from row 0 down to the given row, so a board reaches that deep.</summary>
    private static (int, string)[] Column(int rows, int colour = 1) =>
        Enumerable.Range(0, rows + 1).Select(r => (r * 11, Ball(colour))).ToArray();

    [Fact]
    public void ABombPopsEverythingInRangeButABlastProofBlock()
    {
        var rig = Start(Layout((0, Ball(1)), (1, Ball(1)), (2, BlastProof), (3, Ball(1)), (4, Ball(1)), (8, Ball(5)), (11, Ball(2)), (13, Ball(2))));
        var sound = (SilentSound)rig.gm.services.Sound;
        rig.Land(12, 0, booster: 0);
        Assert.Equal("specialBubbleSound_0", sound.Played[^1]);
        Assert.All(new[] { 0, 1, 3, 11, 13 }, c => Assert.False(rig.On(c), "blasted " + c));
        Assert.True(rig.On(2), "the blast-proof block stays");
        Assert.True(rig.On(4), "two cells away along the row is out of reach");
        Assert.False(rig.On(12), "a booster leaves its cell empty");
        rig.Settle();
    }

    [Fact]
    public void ALightningBoosterSetsOffALightningBubbleInItsRow()
    {
        var row0 = Enumerable.Range(0, 11).Select(c => (c, Ball(1)));
        var rig = Start(Layout(row0.Concat(new[] { (11, Ball(2)), (13, "O-1140x"), (14, Ball(3)), (15, BlastProof), (16, Ball(2)) }).ToArray()));
        var sound = (SilentSound)rig.gm.services.Sound;
        int before = rig.gm.score;
        rig.Land(12, 0, booster: 2);
        Assert.All(new[] { 11, 13, 14, 16 }, c => Assert.False(rig.On(c), "row cell " + c));
        Assert.True(rig.On(15));
        Assert.All(Enumerable.Range(0, 11), c => Assert.True(rig.On(c), "the row above is untouched"));
        // The blast's pops add up in one pop-up that reads what they scored.
        Assert.Equal(1, rig.ShownPopups());
        Assert.Contains(rig.gm.plusScoreTextPool, t => t.GameObject.ActiveSelf && t.text == (rig.gm.score - before).ToString());
        Assert.Equal(2, sound.Played.Count(c => c == "specialBubbleSound_2"));
        rig.Settle();
    }

    [Fact]
    public void ARainbowRingsThenPopsEveryColourAroundItWithNoMinimum()
    {
        // 1 is alone in its colour; 2 carries on to 3 by its own colour; 5 touches none of them.
        var rig = Start(Layout((1, Ball(1)), (2, Ball(2)), (3, Ball(2)), (5, Ball(3)), (8, Ball(5))));
        var target = rig.cells[12];
        target.RainbowPopOutLineCheck();
        var ringed = rig.cells.Where(c => c.outLine.ActiveSelf).Select(c => c.cellNumber).ToArray();
        Assert.Equal(new[] { 1, 2, 3 }, ringed);
        long before = GC.GetAllocatedBytesForCurrentThread();
        target.RainbowPopOutLineCheck(); // runs every frame while aiming
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        rig.Land(12, 0, booster: 1);
        rig.Settle();
        Assert.All(new[] { 1, 2, 3 }, c => Assert.False(rig.On(c), "popped " + c));
        Assert.True(rig.On(5));
    }

    [Theory]
    [InlineData(false, 3)] // a quiet turn: the web takes its first clean neighbour
    [InlineData(true, -1)] // a chain was peeled: that counts as a pop
    public void APeeledChainStopsWebGrowth(bool peel, int neighbourOverlay)
    {
        var rig = Start(Layout((0, "O-1031x"), (1, Ball(2)), (2, Ball(2)), (5, "O-1002x"), (8, Ball(5))));
        if (peel)
        {
            rig.cells[5].Pop();
            Assert.True(rig.On(5));
            Assert.Equal(-1, rig.cells[5].specialBubbleNumber[1]);
        }
        rig.gm.NextTurn(false);
        rig.Settle();
        Assert.Equal(neighbourOverlay, rig.cells[1].specialBubbleNumber[1]);
        Assert.Equal(-1, rig.cells[2].specialBubbleNumber[1]);
    }

    [Theory]
    [InlineData(-1, 1, -1, 5)]
    [InlineData(-1, 2, 1, -1)] // a counter that ran out is a blast-proof block
    [InlineData(0, 1, -1, 6)]  // not after a bomb
    [InlineData(3, 1, -1, 6)]  // nor after a laser
    public void CountersNearTheBottomCountDown(int booster, int turns, int baseAfter, int overlayAfter)
    {
        // Bottom bubble at row 11: row 1 is within 9 units of it, row 0 is not.
        var rig = Start(Layout(Column(11).Concat(new[] { (5, "O-1060x"), (16, "O-1060x") }).ToArray()));
        for (int t = 0; t < turns; t++)
        {
            rig.shooter.specialBubbleNumber = booster;
            rig.gm.NextTurn(false);
            rig.Settle();
        }
        Assert.Equal(baseAfter, rig.cells[16].specialBubbleNumber[0]);
        Assert.Equal(overlayAfter, rig.cells[16].specialBubbleNumber[1]);
        Assert.Equal(6, rig.cells[5].specialBubbleNumber[1]);
        Assert.Equal("2", rig.cells[5].countBubbleLabel.text);
    }

    [Fact]
    public void BrokenIceFreezesAtMostTwoOutsideNeighbours()
    {
        // Waves [12] [13 iced] [14]; 13's outside neighbours are 2, 3 above and 24, 25 below.
        var rig = Start(Layout((1, Ball(1)), (2, Ball(1)), (3, Ball(1)), (4, Ball(1)), (5, Ball(1)), (13, "O-1040x"), (14, Ball(0)), (24, Ball(1)), (25, Ball(1))));
        var sound = (SilentSound)rig.gm.services.Sound;
        rig.Land(12, 0);
        rig.Settle();
        Assert.False(rig.On(14), "a member of the popping group is never frozen");
        Assert.True(rig.On(13), "breaking the ice keeps the bubble");
        Assert.Equal(-1, rig.cells[13].specialBubbleNumber[1]);
        Assert.Equal(2, new[] { 2, 3, 24, 25 }.Count(c => rig.cells[c].specialBubbleNumber[1] == 4));
        Assert.Contains("iceSound", sound.Played);
    }

    [Fact]
    public void AGroupDeeperThanTheWaveListsPopsWhatTheWavesHold()
    {
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            var rig = Start(Layout(Column(64, colour: 0)));
            rig.Land(715, 0);
            rig.Settle();
            Assert.Contains(lines, l => l.StartsWith("warning: colour search reached wave 60"));
            // Waves 0..59 reach from the landing up to row 6; rows 0..5 stay, still hanging from the top.
            Assert.All(Enumerable.Range(6, 59), r => Assert.False(rig.On(r * 11), "row " + r));
            Assert.All(Enumerable.Range(0, 6), r => Assert.True(rig.On(r * 11), "row " + r));
            Assert.False(rig.On(715));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void PastAHundredWebGroupsTheRestDoNotGrow()
    {
        // A hundred empty webbed cells still make groups; the webbed bubble at 133, apart from them, would be the 101st.
        var codes = Column(12).ToList();
        for (int r = 1; r <= 10; r++)
            for (int c = 1; c <= 10; c++) codes.Add((r * 11 + c, "X-1030x"));
        codes.Add((133, "O-1031x"));
        var lines = new List<string>();
        Action<string> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            var rig = Start(Layout(codes.ToArray()));
            rig.gm.NextTurn(false);
            rig.Settle();
            Assert.Equal(100, rig.gm.webCount);
            Assert.Equal(-1, rig.cells[132].specialBubbleNumber[1]);
            Assert.Equal(-1, rig.cells[121].specialBubbleNumber[1]);
            Assert.Contains(lines, l => l.Contains("web groups"));
            Assert.True(rig.On(133));
        }
        finally { Log.RemoveSink(sink); }
    }
}
