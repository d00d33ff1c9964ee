namespace Marbleflume.Tests.Window;

/// <summary>
/// A shake moves the whole picture: the window copies a kept picture to the shake's place and paints only what changed.
/// While it shakes, the window must show the exact picture moved by whole pixels; at rest, exactly the picture a full
/// repaint gives.
/// </summary>
[Trait("Category", "Slow")]
public class ShakePictureTests
{
    [WindowFact]
    public void AShakingWindowShowsItsPictureMovedAndAtRestTheExactOne()
    {
        var save = DesktopProgram.SaveSpeaking(1);
        var dir = DesktopProgram.TempDir();
        string P(string name) => Path.Combine(dir, name + ".png");
        // Turning vibration on shakes the picture as its sample.
        var script = string.Join("\n",
            "wait 60", "click SettingOpenButton", "wait 60", "click VibrationOnOffButton", "wait 2", "click VibrationOnOffButton",
            "wait 4", $"screenshot-shown {P("moving")}", $"screenshot {P("moving-exact")}",
            "wait 120", $"screenshot-shown {P("rest")}", $"screenshot {P("rest-exact")}") + "\n";
        using var screen = OwnScreen.Start();
        if (screen == null) return;
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{save}\" --region US --size 540x960 --log debug --script -", script,
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        Assert.True(code == 0, output + errors);
        Assert.Contains("a shake moves the kept picture", File.ReadAllText(Path.Combine(save, "marbleflume.log")));

        var moving = Png.Read(P("moving"));
        var movingExact = Png.Read(P("moving-exact"));
        // Some whole-pixel move of the exact picture is what the window shows, inside the strips the move uncovers.
        double best = 1;
        for (int dy = -8; dy <= 8; dy++)
            for (int dx = -8; dx <= 8; dx++)
                best = Math.Min(best, ShareDifferingMoved(moving, movingExact, dx, dy, 10));
        Assert.True(best < 0.001, $"{best:P2} of the shaking picture is not the exact one moved");

        Assert.Equal(0, Png.ShareDiffering(Png.Read(P("rest")), Png.Read(P("rest-exact")), 0));
    }

    /// <summary>Pixels of `shown`, `margin` in from its edges, unlike those of `exact` moved by (dx, dy); a shade of
    /// difference at blended edges is allowed.</summary>
    private static double ShareDifferingMoved((int w, int h, int channels, byte[] px) shown, (int w, int h, int channels, byte[] px) exact, int dx, int dy, int margin)
    {
        int differing = 0, n = 0;
        for (int y = margin; y < shown.h - margin; y++)
            for (int x = margin; x < shown.w - margin; x++)
            {
                n++;
                int a = (y * shown.w + x) * shown.channels, b = ((y - dy) * exact.w + x - dx) * exact.channels;
                for (int c = 0; c < 3; c++)
                    if (Math.Abs(shown.px[a + c] - exact.px[b + c]) > 2) { differing++; break; }
            }
        return differing / (double)n;
    }
}
