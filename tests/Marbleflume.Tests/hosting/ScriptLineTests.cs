/*
 * Runs short scripts against a headless host and reads the result back from the text output. State
 * lines start with an opening brace and error lines with "error:", which is how the tests tell
 * them apart. Most checks rely on the frame counter or the shot count in those states, because
 * they show whether a command took effect, was skipped or returned too early. Tests that need only
 * the parser use a bare host, while those that play a level or expect one to fail use a started
 * one.
 */
using System.Text.Json;
using Marbleflume.Hosting;

namespace Marbleflume.Tests.Hosting;

/// <summary>Script lines as people write them, and commands that must not freeze or end a run.</summary>
public class ScriptLineTests
{
    private static string Run(HeadlessHost host, string script)
    {
        var sw = new StringWriter();
        new ScriptRunner(host, sw).Run(new StringReader(script));
        return sw.ToString();
    }

    /// <summary>
    /// Last throws when the script printed no state, so a run that ended early fails here.
    /// </summary>
    private static JsonElement LastState(string output) =>
        JsonDocument.Parse(output.Split('\n').Last(l => l.StartsWith('{'))).RootElement;

    [Fact]
    public void AByteOrderMarkAndTabsAreNoPartOfTheCommands()
    {
        var host = HeadlessHost.Create(TestData.DataDir);
        // The two waits add up to 3 + 2 = 5 frames. If the mark stuck to the first command, that
        // wait would be lost and the frame would be 2.
        var output = Run(host, "\uFEFFwait\t3\n\twait \t 2\t\nstate\n");
        Assert.DoesNotContain("error:", output);
        Assert.Equal(5, LastState(output).GetProperty("frame").GetInt32());
    }

    [Theory]
    [InlineData("wait -5")]
    [InlineData("scroll NaN")]
    [InlineData("scroll Infinity")]
    [InlineData("scroll -Infinity")]
    [InlineData("wait 99999999999")]
    [InlineData("wait 1000000000")]   // sixteen hours of frames
    [InlineData("scroll 1e38")]       // finite, but no finger drags that far; the state would hold infinities
    [InlineData("level 0")]
    [InlineData("level -3")]
    [InlineData("clock 1e300")]
    public void ABadNumberIsAnErrorLineAndTheRunGoesOn(string line)
    {
        var host = HeadlessHost.Create(TestData.DataDir);
        var output = Run(host, line + "\nwait 2\nstate\n");
        Assert.Contains("error: line 1:", output);
        // Frame 2 comes from the good wait alone, so the bad line moved the game by no frame and
        // did not stop the lines after it.
        Assert.Equal(2, LastState(output).GetProperty("frame").GetInt32());
    }

    [Fact]
    public void LevelOverAnOpenWindowClosesItAndTheLevelTakesShots()
    {
        var host = TestData.StartedHost(TestData.DataDir);
        var output = Run(host, "level 1\nwait-ready\nclick pauseButton\nwait 40\nlevel 1\nwait-ready\nstate\nshoot 0 3\nwait-turn\nstate\n");
        Assert.DoesNotContain("error:", output);
        // states[0] is printed before the shot and states[1] after its turn, in script order.
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.DoesNotContain("PauseWindow", states[0].GetProperty("windows").EnumerateArray().Select(w => w.GetString()));
        // Comparing the two states avoids a fixed number, so the shipped level's shot count can
        // change without breaking the test.
        Assert.Equal(states[0].GetProperty("shotsLeft").GetInt32() - 1, states[1].GetProperty("shotsLeft").GetInt32());
    }

    [Fact]
    public void WaitTurnRightAfterUpWaitsForTheShotItFired()
    {
        var host = TestData.StartedHost(TestData.DataDir);
        // There is deliberately no wait between up and wait-turn: the shot has only just been
        // released, and a wait-turn that took the game for idle would return at once with the
        // count unchanged.
        var output = Run(host, "level 1\nwait-ready\nstate\naim 0 3\ndown\nwait 2\nup\nwait-turn\nstate\n");
        Assert.DoesNotContain("error:", output);
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(states[0].GetProperty("shotsLeft").GetInt32() - 1, states[1].GetProperty("shotsLeft").GetInt32());
        // The script's own wait accounts for 2 frames, so a gap of more than 10 can only come from
        // wait-turn really waiting.
        Assert.True(states[1].GetProperty("frame").GetInt32() > states[0].GetProperty("frame").GetInt32() + 10, "the turn took no time");
    }

    [Theory]
    [InlineData("aim 500 0")]
    [InlineData("aim 0 -100")]
    [InlineData("aim -9 0")]
    public void AimOffTheScreenNamesTheVisibleWorld(string line)
    {
        var host = TestData.StartedHost(TestData.DataDir);
        var output = Run(host, "level 1\nwait-ready\n" + line + "\n");
        // Single also fails if a second error line appears, so one bad aim must give exactly one
        // report.
        var error = output.Split('\n').Single(l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("line 3", error);
        // The pattern fixes the shape of the message, not the bounds, which depend on the camera.
        Assert.Matches(@"visible world is x -?[\d.]+\.\.-?[\d.]+, y -?[\d.]+\.\.-?[\d.]+", error);
    }

    [Fact]
    public void ALevelThatCannotStartIsAnErrorOfItsLine()
    {
        // Renaming the header leaves level 2 without its BUBBLE_COUNT column. Level 1 stays whole,
        // so only the level command can fail.
        var data = TestData.FolderWithLevels((1, TestData.Level("O-1-10x")), (2, TestData.Level("O-1-10x").Replace("BUBBLE_COUNT", "SHOTS")));
        var host = TestData.StartedHost(data);
        var output = Run(host, "wait 1\n\nlevel 2\n");
        Assert.Contains("error: line 3: level 2 did not start", output);
    }

    [Fact]
    public void AnErrorLineCutsALongInput()
    {
        var host = HeadlessHost.Create(TestData.DataDir);
        var output = Run(host, "scroll " + new string('9', 100_000) + "\n");
        Assert.Contains("error: line 1:", output);
        // The range covers the whole output, so the 100,000 digits must not be echoed in full by
        // any line.
        Assert.InRange(output.Length, 20, 600);
    }

    [Fact]
    public void AVideoStillPaysAfterALevelLineClosedTheWindows()
    {
        var host = TestData.StartedHost(TestData.DataDir);
        host.Step(60 * 8);   // the ad network starts a few seconds after start-up
        var output = Run(host, "level 1\nwait-ready\n");
        Assert.DoesNotContain("error:", output);
        var gm = host.App.Game!;
        // Read after the level has started, so that only the video's reward lies between the two
        // readings.
        int coin = gm.coin;
        gm.ironSourceManager.RewardVideo(Marbleflume.Services.IronSourceManager.FreeCoinReward);
        // Gives the video 360 frames to play and pay out before the coins are compared.
        host.Step(6 * 60);
        Assert.Equal(coin + 10, gm.coin);
    }
}
