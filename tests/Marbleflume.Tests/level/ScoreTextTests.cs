/*
 * Checks the grouped score format at its source and then in the fail and clear windows. Each
 * window case starts its own host, waits until a shot is possible, sets the score, ends the level
 * and runs until the window is active before reading its label.
 */
using Marbleflume.Level;

namespace Marbleflume.Tests.Level;

/// <summary>A score reads the same on the play screen and in the outcome windows: digits grouped by thousands.</summary>
public class ScoreTextTests
{
    private static GameManager Playing(out Marbleflume.Hosting.HeadlessHost host)
    {
        host = TestData.StartedHost(TestData.FolderWithLevels((1, TestData.Level("O-1-10x;O-1-11x", shots: 3))));
        var gm = host.App.Game!;
        Assert.True(host.RunUntil(() => gm.inGame && gm.bubbleShooter.shootAble, 600));
        return gm;
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(20018, "20,018")]
    [InlineData(1234567, "1,234,567")]
    public void TheHudGroupsThousands(int score, string shown)
    {
        Assert.Equal(shown, GameHud.ScoreText(score));
    }

    [Fact]
    public void TheFailAndClearWindowsShowTheScoreAsTheHudDoes()
    {
        var gm = Playing(out var host);
        gm.score = 20018;
        gm.LevelFail();
        Assert.True(host.RunUntil(() => gm.outcome.failWindow!.ActiveSelf, 120));
        Assert.EndsWith(" 20,018", gm.outcome.failWindowScoreLabel!.text);

        var cleared = Playing(out host);
        cleared.score = 20018;
        cleared.LevelClear();
        Assert.True(host.RunUntil(() => cleared.outcome.clearWindow!.ActiveSelf, 900));
        // The expected text is built from the score as it stands once the window is open, not from
        // 20018. Because both sides could then lose their grouping together, the comma is checked
        // separately.
        Assert.EndsWith(" " + GameHud.ScoreText(cleared.score), cleared.outcome.clearWindowScoreLabel!.text);
        Assert.Contains(",", cleared.outcome.clearWindowScoreLabel.text);
        cleared.hud.ScoreShow(cleared.score, cleared.score);
        Assert.EndsWith(cleared.hud.scoreLabel.text, cleared.outcome.clearWindowScoreLabel.text);
    }
}
