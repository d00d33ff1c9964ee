/*
 * Exercises the level table rules from two sides. The format tests build CSV text in memory, run
 * it through CSVReader.Parse and LevelTable.Check, and read the result as null for accepted or as
 * a message naming the bad field. The game tests write tables to a folder, start a host on it and
 * step frames until the GameManager reaches a state, so the refusal message, clear bonus, coin cap
 * and save order are seen as the running game produces them. Steps count as 60 to the second in
 * these waits.
 */
using System.Runtime.InteropServices;
using Marbleflume.Level;
using Marbleflume.Platform;

namespace Marbleflume.Tests.Level;

/// <summary>Tables the format forbids are refused like a missing column; legal but absurd values never stall the game.</summary>
[Trait("Category", "Slow")]
public class LevelTableCheckTests
{
    /// <summary>
    /// Parses and checks without touching the disk. Null means the table was accepted; otherwise
    /// the string is the refusal.
    /// </summary>
    private static string? Check(string table) => LevelTable.Check(CSVReader.Parse(table));

    /// <summary>One bad field each, and the word the refusal must name.</summary>
    [Theory]
    [InlineData("shots", "0", "BUBBLE_COUNT")]
    [InlineData("shots", "-3", "BUBBLE_COUNT")]
    [InlineData("cells", "O-1-16x", "colour")]
    [InlineData("cells", "O-1-19x", "colour")]
    [InlineData("cells", "O-1-127", "second colour")]
    [InlineData("cells", "O99-10x", "base special")]
    [InlineData("cells", "O05-10x", "base special")]
    [InlineData("cells", "O-1230x", "overlay special")]
    [InlineData("cells", "OA1-10x", "base special")]
    [InlineData("cells", "O-1-1ax", "colour")]
    [InlineData("cells", "Q-1-10x", "O or X")]
    [InlineData("cells", "O-1-10xx", "longer than 7")]
    [InlineData("cells", "O-1-10", "shorter than 7")]
    [InlineData("cells", "O02-11x", "duet")]
    [InlineData("cells", "O02-111", "duet")]
    [InlineData("cells", "O+1-10x", "base special")]
    [InlineData("colours", "12", "BUBBLE_COLOR")]
    [InlineData("colours", "x17", "BUBBLE_COLOR")]
    [InlineData("colours", "xa", "BUBBLE_COLOR")]
    [InlineData("item", "OOOO", "ITEM")]
    [InlineData("item", "OOOOOO", "ITEM")]
    [InlineData("item", "OOYOO", "ITEM")]
    [InlineData("reward", "x0020", "REWARD_ITEM")]
    [InlineData("reward", "x00000", "REWARD_ITEM")]
    [InlineData("reward", "y0000", "REWARD_ITEM")]
    [InlineData("stars", "300,200,100,400", "star scores")]
    [InlineData("stars", "-5,200,300,400", "star scores")]
    [InlineData("stars", "100,200,300,300", "STAR_MAX")]
    [InlineData("coin", "-1", "REWARD_COIN")]
    [InlineData("difficulty", "9", "LEVEL_DIFFICULTY")]
    [InlineData("difficulty", "-1", "LEVEL_DIFFICULTY")]
    [InlineData("rate", "1.5", "MATCH_RATE")]
    [InlineData("rate", "-0.5", "MATCH_RATE")]
    [InlineData("group", "1000", "GROUP_COLOR")]
    public void ATableTheFormatForbidsIsRefusedNamingTheField(string field, string value, string named)
    {
        // The bad cell is placed second, behind a valid one, so a check that looked only at the
        // first cell would miss it.
        string cells = field == "cells" ? "O-1-10x;" + value : "O-1-10x;O02-112";
        string shots = field == "shots" ? value : "20";
        string colours = field == "colours" ? value : "x0";
        string item = field == "item" ? value : "OOOOO";
        string reward = field == "reward" ? value : "x0000";
        string stars = field == "stars" ? value : "100,200,300,400";
        string coin = field == "coin" ? value : "3";
        string difficulty = field == "difficulty" ? value : "1";
        string rate = field == "rate" ? value : "0.5";
        string group = field == "group" ? value : "0";
        // Values are matched to the header by position, so this order has to follow
        // TestData.Header. The stars text holds its own commas and fills four columns: in
        // "100,200,300,300" the first three are the star scores and the last is STAR_MAX, which is
        // refused for not exceeding the third score.
        var table = TestData.Header + "\n" + $"1,{cells},{shots},{colours},{difficulty},{stars},{coin},{reward},{item},{group},{rate}\n";
        var problem = Check(table);
        Assert.NotNull(problem);
        Assert.Contains(named, problem);
    }

    [Fact]
    public void TheFixtureTableOfTheseTestsIsItselfFine()
    {
        Assert.Null(Check(TestData.Level("O-1-10x;O02-112;X-1-10x;O04-10x;O-1220x")));
        // Extreme values are still legal: a bare "x" as the colour list, 100000 shots and the
        // largest int as the coin reward. The two huge-value tests below rely on such tables being
        // accepted.
        Assert.Null(Check(TestData.Level("O-1-10x", colours: "x", shots: 100000, coin: int.MaxValue)));
    }

    public static TheoryData<string> ShippedTables()
    {
        var data = new TheoryData<string>();
        // Looks exactly one folder deep, so a table lying directly in DataDir is not collected.
        // The paths are kept relative, and the test joins them to DataDir again.
        foreach (var dir in Directory.GetDirectories(TestData.DataDir))
            foreach (var f in Directory.GetFiles(dir, "LevelData_*.csv")) data.Add(Path.GetRelativePath(TestData.DataDir, f));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedTables))]
    public void EveryShippedLevelPassesTheCheck(string table)
    {
        Assert.Null(Check(File.ReadAllText(Path.Combine(TestData.DataDir, table))));
    }

    [Fact]
    public void ARefusedValueGivesTheSameMessageAsAMissingColumn()
    {
        // Level 2 has the column with a forbidden 0, while level 3 has its BUBBLE_COUNT header
        // renamed and so lacks the column. Level 1 is valid.
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x")),
            (2, TestData.Level("O-1-10x", shots: 0)), (3, TestData.Level("O-1-10x").Replace("BUBBLE_COUNT", "SHOTS"))));
        var gm = host.App.Game!;
        var messages = new List<string?>();
        foreach (int level in new[] { 2, 3 })
        {
            Assert.True(host.RunUntil(() => gm.sdkInitDone, 1800));
            // Cleared before each start; otherwise level 2's message would satisfy the wait for
            // level 3 at once.
            gm.levelErrorMessage = null;
            gm.level = level;
            gm.GameStart();
            Assert.True(host.RunUntil(() => gm.levelErrorMessage != null, 120), $"level {level} was not refused");
            Assert.False(gm.inGame);
            // The level number is swapped for N, as it would be the one legitimate difference
            // between the two messages.
            messages.Add(gm.levelErrorMessage!.Replace(level.ToString(), "N"));
        }
        Assert.Equal(messages[0], messages[1]);
    }

    /// <summary>
    /// Creates a named pipe through the C library. It returns 0 on success, and mode holds Unix
    /// permission bits.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public async Task ALevelTableThatIsAPipeIsRefusedAtOnceNotWaitedFor()
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        var dir = TestData.FolderWithLevels((1, TestData.Level("O-1-10x")));
        // Parsing "644" in base 8 gives 420, the permission bits rw-r--r--. Nothing opens the pipe
        // for writing, so an ordinary blocking open for reading would wait without end.
        Assert.Equal(0, mkfifo(Path.Combine(dir, "A", "LevelData_2.csv"), Convert.ToUInt32("644", 8)));
        var reader = new CSVReader(new TextResources(dir)) { abTestGroup = "A" };
        // The read runs on another thread, so a blocked open cannot hang the test itself. WhenAny
        // returns whichever task ends first, and the assertion fails if that is the five second
        // delay.
        var read = Task.Run(() => reader.Read("LevelData_2"));
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(5000)));
        Assert.NotNull(LevelTable.Check(await read));
    }

    [Fact]
    public void AClearWithAHugeShotCountEndsInSecondsAndStillPaysEveryShot()
    {
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-10x;O-1-11x", shots: 100000))));
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        // Starting from zero leaves only the clear's bonus in the score: 100000 shots at 500 each
        // make 50,000,000, which still fits an int.
        gm.score = 0;
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 60 * 15), "the clear window did not open within 15 seconds");
        Assert.Equal(100000 * 500, gm.score);
        Assert.Equal(0, gm.bubbleShooter.leftBubbleCount);
    }

    [Fact]
    public void AHugeCoinRewardStopsAtTheLargestBalanceInsteadOfWrapping()
    {
        var store = new MemorySavedStore();
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x", coin: int.MaxValue))), store);
        var gm = host.App.Game!;
        // Adding int.MaxValue to a positive balance would wrap to a negative number in plain int
        // arithmetic; the balance in memory and the stored one must both stop at the maximum.
        gm.CoinUp(int.MaxValue);
        Assert.Equal(int.MaxValue, gm.coin);
        Assert.Equal(int.MaxValue, store.GetInt("COIN", 0));
        // The cap is no trap: spending 5 from the full balance gives exactly int.MaxValue - 5.
        gm.CoinUp(-5);
        Assert.Equal(int.MaxValue - 5, gm.coin);
    }

    [Fact]
    public void AClearIsSavedWhileItsWindowIsUpAndTheRewardIsStillDecidedFromBefore()
    {
        var store = new MemorySavedStore();
        var host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x", coin: 4)), (2, TestData.Level("O-1-10x"))), store);
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        gm.LevelClear();
        Assert.True(host.RunUntil(() => gm.outcome.clearWindow!.ActiveSelf, 600));
        // The run could end here: the level's progress is already saved.
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
        // CLEAR_LEVEL is already 1 here, so comparing level 1 with the stored value now would make
        // this first clear look like a replay. The reward has to rest on what was known before the
        // save.
        gm.NextLevel();
        Assert.True(gm.outcome.rewardWindow!.ActiveSelf, "a first clear with a reward still shows the reward");
        Assert.Equal(1, store.GetInt("CLEAR_LEVEL", 0));
    }
}
