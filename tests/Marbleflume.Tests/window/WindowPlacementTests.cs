using System.Text.Json;

namespace Marbleflume.Tests.Window;

public class WindowPlacementTests
{
    private static JsonElement LastState(string dir, string script)
    {
        // The window's default presentation: copying changed rectangles must survive every change of size here.
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{dir}\" --data \"{TestData.DataDir}\" --region US --script -", script);
        Assert.True(code == 0, errors);
        return output.Split('\n').Where(l => l.StartsWith('{')).Select(l => JsonDocument.Parse(l).RootElement).Last();
    }

    private static int[] Screen(JsonElement state) => state.GetProperty("screen").EnumerateArray().Select(e => e.GetInt32()).ToArray();

    [WindowFact]
    public void TheWindowComesBackWithTheSizeAndFullScreenItHadWhenTheGameClosed()
    {
        var dir = DesktopProgram.TempDir();
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nresize 700 900\nwait 2\nstate\n")));
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nstate\n")));

        // Full screen is kept too, and the window it came from under it.
        var full = Screen(LastState(dir, "wait 2\nfullscreen\nwait 2\nstate\n"));
        Assert.NotEqual(new[] { 700, 900 }, full);
        Assert.Equal(full, Screen(LastState(dir, "wait 2\nstate\n")));
        Assert.Equal(new[] { 700, 900 }, Screen(LastState(dir, "wait 2\nfullscreen\nwait 2\nstate\n")));
    }

    [WindowFact]
    public void ABrokenPlacementFileOpensTheDefaultWindowAndIsNotRewrittenBeforeTheEnd()
    {
        var dir = DesktopProgram.TempDir();
        File.WriteAllText(Path.Combine(dir, "window.json"), "{\"x\": 1, \"width\": \"wide\"");
        Assert.Equal(new[] { 540, 960 }, Screen(LastState(dir, "wait 2\nstate\n")));
        // Closing writes the window as it was.
        Assert.Contains("\"width\": 540", File.ReadAllText(Path.Combine(dir, "window.json")));
    }
}
