/*
 * Plays whole levels from keyboard and gamepad scripts and checks what the script runner prints.
 * Run puts one level into a fresh data folder, starts a headless host on it and returns the raw
 * output with the JSON states parsed from it. The tests search the raw text for error lines and
 * read aim, shots and the clear flag from the states. No test touches the host directly, so a
 * failure points at the script commands or the play behind them.
 */
using System.Text.Json;
using Marbleflume.Hosting;
using static Marbleflume.Tests.Shooter.ShooterRig;

namespace Marbleflume.Tests.Hosting;

public class ScriptKeysTests
{
    private static (string output, JsonElement[] states) Run(string level, string script)
    {
        var store = new Marbleflume.Platform.MemorySavedStore();
        // The store is filled before the host is created from it, so the game starts with the
        // tutorials already marked as seen.
        TestData.TutorialsSeen(store);
        var host = HeadlessHost.Create(TestData.FolderWithLevels((1, level)), store);
        var sw = new StringWriter();
        new ScriptRunner(host, sw).Run(new StringReader(script));
        var text = sw.ToString();
        return (text, text.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToArray());
    }

    [Fact]
    public void ALevelIsClearedWithTheKeyboardOnly()
    {
        // A pair under the top-left corner and a pair straight above the shooter, all one colour.
        var level = TestData.Level(Layout((0, Ball(0)), (1, Ball(0)), (5, Ball(0)), (6, Ball(0))), shots: 10);
        var (output, states) = Run(level, """
            level 1
            wait-ready
            key Space
            wait-turn
            hold Left
            wait 38
            release Left
            key Enter
            wait-turn
            state
            """);
        Assert.DoesNotContain("error", output);
        Assert.True(states[^1].GetProperty("clear").GetBoolean(), output[..Math.Min(400, output.Length)]);
        // Space and Enter each fired one shot: 10 - 2 = 8. Had either key not fired, the count
        // would be 9 or more.
        Assert.Equal(8, states[^1].GetProperty("shotsLeft").GetInt32());
    }

    [Fact]
    public void ALevelIsClearedWithTheGamepadThroughTheScript()
    {
        var level = TestData.Level(Layout((9, Ball(0)), (10, Ball(0)), (5, Ball(0)), (6, Ball(0))), shots: 10);
        var (output, states) = Run(level, """
            level 1
            wait-ready
            pad A
            wait-turn
            stick 1 0
            wait 38
            stick 0 0
            wait 1
            state
            pad A
            wait-turn
            state
            """);
        Assert.DoesNotContain("error", output);
        // Precision 0 compares whole numbers, so a small drift in the 38 frames of full right
        // stick still passes. The state is taken before the second pad A, while the aim is still
        // held.
        Assert.Equal(52f, states[0].GetProperty("keyAim").GetSingle(), 0);
        Assert.True(states[^1].GetProperty("clear").GetBoolean());
    }

    [Theory]
    [InlineData("key Nope", "unknown key Nope")]
    [InlineData("key Shift+Nope", "unknown key Nope")]
    [InlineData("pad Q", "unknown pad button Q")]
    [InlineData("stick 2 0", "the stick goes from -1 to 1")]
    [InlineData("hold", "usage: hold KEY")]
    public void BadKeyCommandsAreReported(string line, string error)
    {
        var (output, _) = Run(TestData.Level(Layout((5, Ball(0)))), line + "\n");
        Assert.Contains("error: line 1: " + error, output);
    }
}
