/*
 * Plays a scripted session against a headless game and reads the answer from its text output. The
 * test builds a one-level data folder, runs the script line by line, and keeps only output lines
 * that open with a brace. One comes from each state command, so the second describes the board
 * after the turn.
 */
using System.Text.Json;
using Marbleflume.Hosting;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Shooter;

public class ShooterScriptTests
{
    [Fact]
    public void AScriptedShotLandsAndTheStateShowsTheQueueAndTarget()
    {
        var data = TestData.FolderWithLevels((1, TestData.Level(Layout((5, Ball(0)), (6, Ball(1)), (16, Ball(2))), shots: 5, colours: "x21")));
        var host = HeadlessHost.Create(data);
        var sw = new StringWriter();
        // The shooter sits at x 0; any point straight above it aims straight up.
        new ScriptRunner(host, sw).Run(new StringReader("level 1\nclick ItemTutorialSplashButton\nstate\nshoot 0 0\nwait-turn\nstate\n"));
        var states = sw.ToString().Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.DoesNotContain("error", sw.ToString());
        Assert.Equal(2, states.Length);
        var after = states[1];
        Assert.Equal(4, after.GetProperty("shotsLeft").GetInt32());
        Assert.Equal(27, after.GetProperty("target").GetInt32());
        Assert.StartsWith("O-1-12", after.GetProperty("cells").GetString()!.Split(';')[27]); // the loaded 2 landed
        // The level's colours x21 load 2 first and 1 next, so 1 moves up after the shot.
        Assert.Equal(1, after.GetProperty("loaded").GetInt32());
        Assert.True(after.TryGetProperty("next", out _));
        Assert.Equal(0, after.GetProperty("popCount").GetInt32());
    }
}
