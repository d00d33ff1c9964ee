/*
 * Loads small made-up tables through the game's LevelSet and checks the state it leaves on the
 * board, the shooter and the game manager. LevelSet returns true on success and reuses the same
 * pool of cells for each level, so several tests load one level over another or fill fields
 * beforehand to show what is overwritten. The last tests go through GameStart instead, where a
 * broken or missing table must leave the game out of play with a message. Log sinks catch the
 * warnings.
 */
using Marbleflume.Hosting;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

public class LevelSetTests
{
    private static string Cells(params string[] codes) => string.Join(";", codes);

    private static (HeadlessHost host, GameManager gm) Host(params (int, string)[] levels)
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels(levels));
        return (host, host.App.Game!);
    }

    [Fact]
    public void FewerCodesThanCellsLeavesEveryLaterCellEmpty()
    {
        // Level 1 lights 30 cells and level 2 names only two, so cells 2 to 29 would keep old
        // bubbles if the rest of the pool were not cleared.
        var full = Cells(Enumerable.Repeat("O-1-12x", 30).ToArray());
        var (host, gm) = Host((1, TestData.Level(full)), (2, TestData.Level(Cells("O-1-10x", "O-1-11x"))));
        Assert.True(gm.LevelSet(1));
        Assert.True(gm.cellManager.cellControlPool[29].BubbleOn);
        Assert.True(gm.LevelSet(2));
        var cells = gm.cellManager.cellControlPool;
        Assert.True(cells[1].BubbleOn);
        Assert.All(cells.Skip(2), c => Assert.False(c.BubbleOn));
    }

    [Fact]
    public void ASecondDataRowIsSaidAndTheFirstIsPlayed()
    {
        // The second row has another first colour (2, not 0) and one more cell, so playing the
        // wrong row would show in both checks below.
        var twoRows = TestData.Level("O-1-10x") + "2,O-1-12x;O-1-12x,20,x,1,100,200,300,400,3,x0000,OOOOO,0,0.5\n";
        var (_, gm) = Host((1, TestData.Level("O-1-10x")), (2, twoRows));
        var lines = new List<string>();
        // The log is shared by the whole process, so the sink is removed in a finally block. The
        // second lines.Add is a new delegate, but equal to the first, as it has the same target
        // and method.
        Log.AddSink(lines.Add);
        try { Assert.True(gm.LevelSet(2)); }
        finally { Log.RemoveSink(lines.Add); }
        Assert.Equal(0, gm.cellManager.cellControlPool[0].colorNumber[0]);
        Assert.False(gm.cellManager.cellControlPool[1].BubbleOn);
        Assert.Contains(lines, l => l.StartsWith("warning: LevelData_2: 2 data rows", StringComparison.Ordinal));
    }

    [Fact]
    public void CellCodesFillColoursSpecialsAndTheLevelLists()
    {
        // The whole field quoted reads as the bare codes.
        var (_, gm) = Host((1, TestData.Level("O-1-10x")), (2, TestData.Level("\"" + Cells("O02-114", "O-1070x", "O04-10x", "X03-10x", "O-1-13x") + "\"")));
        // A code is cut by position: O or X for on or off, two characters for each special, then
        // two colours. O02-114 gives specials 2 and -1 and colours 1 and 4.
        Assert.True(gm.LevelSet(2));
        var c = gm.cellManager.cellControlPool;
        Assert.Equal(new[] { 1, 4 }, c[0].colorNumber);
        Assert.Equal(new[] { 2, -1 }, c[0].specialBubbleNumber);
        Assert.Equal("3", c[1].countBubbleLabel.text);             // counter overlay 7 shows 3
        // Membership follows the specials: overlay 7 puts a cell on the counter list, and special
        // 4 puts one on the cloud list.
        Assert.Equal(new[] { c[1] }, gm.counterCellControlPool);
        Assert.Equal(new[] { c[2] }, gm.cloudCellControlPool);
        Assert.Equal(new[] { 2, 4, 3 }, gm.usedSpecialNum_0);       // empty cells' specials count too
        Assert.Equal(new[] { 7 }, gm.usedSpecialNum_1);
        Assert.Equal(3, c[4].colorNumber[0]);
        // The code of this cell starts with X, so it is laid out switched off although it carries
        // special 3.
        Assert.Equal(Layers.CellOff, c[3].GameObject.Layer);
    }

    /// <summary>
    /// The leading x is dropped and each digit is one colour. The first goes to the loaded slot and
    /// the second to the next one, so x314 loads 3, holds 1 and keeps 4 only in the list.
    /// </summary>
    [Theory]
    [InlineData("x", new int[0], 5, 5)]     // nothing preset: the shooter keeps its colours
    [InlineData("x3", new[] { 3 }, 3, 5)]   // only the loaded colour
    [InlineData("x314", new[] { 3, 1, 4 }, 3, 1)]
    public void TheColourSequenceFillsThePresetList(string colours, int[] list, int loaded, int next)
    {
        var (_, gm) = Host((1, TestData.Level(Cells("O-1-12x"), colours: colours)));
        // Both slots start at 5, a colour no case presets, so a slot that LevelSet leaves alone
        // can be recognised.
        gm.bubbleShooter.bubbleColorNum[0] = 5;
        gm.bubbleShooter.bubbleColorNum[1] = 5;
        Assert.True(gm.LevelSet(1));
        Assert.Equal(list, gm.bubbleShooter.levelBubbleColorNum);
        Assert.Equal(loaded, gm.bubbleShooter.bubbleColorNum[0]);
        Assert.Equal(next, gm.bubbleShooter.bubbleColorNum[1]);
    }

    [Fact]
    public void NumbersRewardsAndItemsComeFromTheTable()
    {
        var (_, gm) = Host((1, TestData.Level(Cells("O-1-12x"), shots: 27, item: "OXOXO", reward: "x1001", coin: 7, difficulty: 2, s0: 10, s1: 20, s2: 30, max: 40)));
        Assert.True(gm.LevelSet(1));
        Assert.Equal(27, gm.bubbleShooter.leftBubbleCount);
        Assert.Equal(27, gm.bubbleShooter.maxBubbleCount);
        Assert.Equal("27", gm.bubbleShooter.leftBubbleCountLabel.text);
        Assert.Equal(new[] { 10, 20, 30 }, gm.starScore);
        Assert.Equal(40, gm.maxScore);
        // Each letter is one booster in order, O for usable and X for not.
        Assert.Equal(new[] { true, false, true, false, true }, gm.itemUseAble);
        // The digits after the x are the amounts for the four reward items, so x1001 gives one
        // each of the first and the last.
        Assert.Equal(new[] { 1, 0, 0, 1 }, gm.rewardItem);
        Assert.Equal(7, gm.rewardCoin);
        Assert.Equal(2, gm.levelDifficulty);
        // The rate is not among the arguments above; it comes from the helper's own row.
        Assert.Equal(0.5f, gm.matchRate);
    }

    [Theory]
    [InlineData(1, new[] { 1, 0, 0, 0 }, 0)]
    [InlineData(2, new[] { 0, 0, 0, 1 }, 0)]
    [InlineData(3, new[] { 0, 0, 0, 0 }, 5)]
    [InlineData(4, new[] { 0, 0, 0, 0 }, 7)]
    public void ADailyMissionTakesItsRewardsFromItsClassAndUnlocksEveryBooster(int type, int[] items, int coins)
    {
        var dir = TestData.FolderWithLevels();
        // MissionFolder ends in a slash, which is trimmed before the path is joined. The level
        // file must lie in the folder of the type under test.
        var folder = Path.Combine(dir, Marbleflume.Level.CSVReader.MissionFolder(type).TrimEnd('/'));
        Directory.CreateDirectory(folder);
        // The table closes every booster and offers rewards 1111 and 9 coins. No case expects
        // these, so a value taken from the table by mistake fails the test.
        File.WriteAllText(Path.Combine(folder, "LevelData_3.csv"),
            TestData.Level("O-1-12x", item: "XXXXX", reward: "x1111", coin: 9, difficulty: 3));
        var host = TestData.StartedHost(dir);
        var gm = host.App.Game!;
        // Flag and type must both be set before LevelSet, which uses them to find the folder and
        // the rewards.
        gm.uiManager.isPlayingDailyMission = true;
        gm.uiManager.dailyMissionType = type;
        Assert.True(gm.LevelSet(3));
        Assert.All(gm.itemUseAble, Assert.True);
        Assert.Equal(items, gm.rewardItem);
        Assert.Equal(coins, gm.rewardCoin);
        // Types count from 1 and difficulties from 0, so type 1 plays as difficulty 0.
        Assert.Equal(type - 1, gm.levelDifficulty);
    }

    /// <summary>
    /// Each table breaks one thing only. The third relies on shots being 20 and followed by the
    /// colour field x, otherwise Replace finds nothing and the table stays valid.
    /// </summary>
    public static TheoryData<string> BrokenTables => new()
    {
        TestData.Header + "\n",                                                // no data row
        TestData.Level("O-1-12x").Replace("BUBBLE_COUNT", "SHOTS"),            // a missing column
        TestData.Level("O-1-12x", shots: 20).Replace(",20,x,", ",twenty,x,"),  // a number that is not one
        TestData.Level("O-1-12"),                                              // a short cell code
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void ABrokenTableIsNotSetUpAndThePlayerIsTold(string table)
    {
        var (host, gm) = Host((1, table));
        var lines = new List<string>();
        Log.AddSink(lines.Add);
        try
        {
            gm.level = 1;
            gm.GameStart();
            // The frames give the start time to run and fail; GameStart itself does not return the
            // result.
            host.Step(60);
        }
        finally { Log.RemoveSink(lines.Add); }
        Assert.False(gm.inGame);
        Assert.NotNull(gm.levelErrorMessage);
        // The main canvas must be showing, so the player is left on a working screen and not on an
        // empty board.
        Assert.True(gm.uiManager.mainCanvas.ActiveSelf);
        Assert.Contains(lines, l => l.Contains("LevelData_1") && l.Contains("cannot be set up"));
    }

    [Fact]
    public void AMissingTableIsReportedTheSameWay()
    {
        var (host, gm) = Host((1, TestData.Level("O-1-12x")));
        // The folder holds only level 1, so there is no table to read at all.
        gm.level = 9;
        gm.GameStart();
        host.Step(30);
        Assert.False(gm.inGame);
        // The message must name the level that was asked for.
        Assert.Contains("9", gm.levelErrorMessage);
    }
}
