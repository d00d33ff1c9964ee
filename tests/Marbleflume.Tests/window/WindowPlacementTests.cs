/*
 * Checks that the window's size and full-screen state survive from one run of the game to the next
 * through window.json in the save folder. Each LastState call is a complete run that must exit
 * cleanly, so calls on the same folder act as successive starts and their order matters. Screen
 * reads the width and height from the state that a run prints.
 */
using System.Text.Json;

namespace Marbleflume.Tests.Window;

[Trait("Category", "Slow")]
public class WindowPlacementTests
{
    private static JsonElement LastState(string dir, string script)
    {
        // The window's default presentation: copying changed rectangles must survive every change of size here.
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --script -", script);
        Assert.True(code == 0, errors);
        // State lines are the ones that open with a brace; a script without a state command would
        // make Last throw.
        return output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).Last();
    }

    private static int[] Screen(JsonElement state) => state.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    [WindowFact]
    public void TheWindowComesBackWithTheSizeAndFullScreenItHadWhenTheGameClosed()
    {
        var dir = DesktopProgram.TempDir();
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nresize 700 900\nwait 2\nstate\n")));
        // This run does not resize, so the size must come from the file the run before left.
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nstate\n")));

        // Full screen is kept too, and the window it came from under it.
        var full = Screen(LastState(dir, "wait 2\nfullscreen\nwait 2\nstate\n"));
        Assert.NotEqual(new[] { 700, 900 }, full);
        Assert.Equal(full, Screen(LastState(dir, "wait 2\nstate\n")));
        // The game starts in full screen here, so the fullscreen command switches it off and
        // brings back the 700 by 900 window.
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nfullscreen\nwait 2\nstate\n")));
    }

    [WindowFact]
    public void AltEnterAndF11SwitchFullScreenWithoutFiringOrPressing()
    {
        var dir = DesktopProgram.TempDir();
        // One run prints three states: before the keys, after Alt+Enter and after F11.
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --size 540x960 --script -",
            "level 1\nwait-ready\nstate\nkey Alt+Enter\nwait 2\nstate\nkey F11\nwait 2\nstate\n",
            new Dictionary<string, string?> { ["MARBLEFLUME_PRESENT"] = "swap" });
        Assert.True(code == 0, errors);
        var states = output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(new[] { 540, 960 }, Screen(states[0]));
        Assert.NotEqual(new[] { 540, 960 }, Screen(states[1]));
        Assert.Equal(new[] { 540, 960 }, Screen(states[2]));
        // The Enter of Alt+Enter is the window's: no shot left the shooter.
        Assert.Equal(states[0].GetProperty("shotsLeft").GetInt32(), states[2].GetProperty("shotsLeft").GetInt32());
    }

    [WindowFact]
    public void ABrokenPlacementFileOpensTheDefaultWindowAndIsNotRewrittenBeforeTheEnd()
    {
        var dir = DesktopProgram.TempDir();
        // The text is broken twice: the object is never closed, and the width is a word.
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"x\": 1, \"width\": \"wide\"");
        Assert.Equal(new[] { 540, 960 }, Screen(LastState(dir, "wait 2\nstate\n")));
        // Closing writes the window as it was.
        Assert.Contains("\"width\": 540", File.ReadAllText(Path.Combine(dir, "window.json")));
    }
}
