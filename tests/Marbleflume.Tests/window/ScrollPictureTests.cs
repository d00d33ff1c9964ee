using System.IO.Compression;

namespace Marbleflume.Tests.Window;

/// <summary>
/// While the map scrolls, the window moves its own pixels and paints only what the move cannot bring. What the
/// player sees then must be the map's picture (at most a pixel off at edges while it moves), and the picture at rest
/// must be exactly the one a full repaint gives.
/// </summary>
[Trait("Category", "Slow")]
public class ScrollPictureTests
{
    [WindowFact]
    public void AScrollingMapShowsItsOwnPictureAndAtRestTheExactOne()
    {
        var save = DesktopProgram.SaveSpeaking(1);
        using (var store = new Marbleflume.Platform.SqliteSavedStore(Path.Combine(save, "save.db"))) store.SetInt("CLEAR_LEVEL", 6);
        var dir = DesktopProgram.TempDir();
        string P(string name) => Path.Combine(dir, name + ".png");
        var script = string.Join("\n",
            "wait 60", "scroll -900", "wait 4", $"screenshot-shown {P("moving")}", $"screenshot {P("moving-exact")}",
            "scroll -700", "scroll 500", "wait 3", $"screenshot-shown {P("back")}", $"screenshot {P("back-exact")}",
            "scroll 900", "wait 300", $"screenshot-shown {P("rest")}", $"screenshot {P("rest-exact")}") + "\n";
        // A screen of its own: another test's window over this one would rightly stop the pixels from moving.
        using var screen = OwnScreen.Start();
        if (screen == null) return;
        var (code, output, errors) = DesktopProgram.Run($"play --save \"{save}\" --region US --size 540x960 --log debug --script -", script,
            new Dictionary<string, string?> { ["DISPLAY"] = screen.Display });
        Assert.True(code == 0, output + errors);
        var log = File.ReadAllText(Path.Combine(save, "marbleflume.log"));
        Assert.Contains("moved the window's pixels", log);

        foreach (var (shown, exact) in new[] { ("moving", "moving-exact"), ("back", "back-exact") })
        {
            var a = Png.Read(P(shown));
            var b = Png.Read(P(exact));
            Assert.Equal((b.w, b.h), (a.w, a.h));
            // Moving content is drawn on whole pixels, so moved pixels are the picture's own; only the first move from
            // rest carries the content's fraction of a pixel along, which shows at a few edges.
            double off = Png.ShareDiffering(a, b, 48);
            Assert.True(off < 0.02, $"{shown}: {off:P1} of the picture differs from the map's own");
        }
        var rest = Png.Read(P("rest"));
        var restExact = Png.Read(P("rest-exact"));
        Assert.Equal(0, Png.ShareDiffering(rest, restExact, 0));
    }
}

/// <summary>A virtual X screen of its own (Xvfb), or null where there is no Xvfb.</summary>
internal sealed class OwnScreen : IDisposable
{
    private readonly System.Diagnostics.Process server;
    public string Display { get; }

    private OwnScreen(System.Diagnostics.Process server, string display)
    {
        this.server = server;
        Display = display;
    }

    public static OwnScreen? Start()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp") { RedirectStandardOutput = true, RedirectStandardError = true };
        System.Diagnostics.Process? p;
        try { p = System.Diagnostics.Process.Start(psi); }
        catch (System.ComponentModel.Win32Exception) { return null; }
        if (p == null) return null;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // The server writes its display number once it accepts clients.
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(20_000) || !int.TryParse(line.Result, out int n)) { p.Kill(); return null; }
        return new OwnScreen(p, ":" + n);
    }

    public void Dispose()
    {
        try { server.Kill(); server.WaitForExit(5000); }
        catch (InvalidOperationException) { }
        server.Dispose();
    }
}

/// <summary>Reads the 8-bit RGB/RGBA PNG files the game writes.</summary>
internal static class Png
{
    public static (int w, int h, int channels, byte[] px) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        int w = 0, h = 0, channels = 0;
        using var idat = new MemoryStream();
        for (int at = 8; at + 8 <= data.Length;)
        {
            int len = (data[at] << 24) | (data[at + 1] << 16) | (data[at + 2] << 8) | data[at + 3];
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (type == "IHDR")
            {
                w = (data[at + 8] << 24) | (data[at + 9] << 16) | (data[at + 10] << 8) | data[at + 11];
                h = (data[at + 12] << 24) | (data[at + 13] << 16) | (data[at + 14] << 8) | data[at + 15];
                Assert.Equal(8, data[at + 16]);
                channels = data[at + 17] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException("colour type " + data[at + 17]) };
            }
            else if (type == "IDAT") idat.Write(data, at + 8, len);
            at += 12 + len;
        }
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = w * channels;
        var raw = new byte[h * (stride + 1)];
        z.ReadExactly(raw);
        var px = new byte[h * stride];
        for (int y = 0; y < h; y++)
        {
            int filter = raw[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = raw[y * (stride + 1) + 1 + x];
                int left = x >= channels ? px[y * stride + x - channels] : 0;
                int up = y > 0 ? px[(y - 1) * stride + x] : 0;
                int ul = x >= channels && y > 0 ? px[(y - 1) * stride + x - channels] : 0;
                v += filter switch
                {
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, ul),
                    _ => 0,
                };
                px[y * stride + x] = (byte)v;
            }
        }
        return (w, h, channels, px);
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>The share of pixels whose colour differs by more than `tolerance` in some channel (alpha aside).</summary>
    public static double ShareDiffering((int w, int h, int channels, byte[] px) a, (int w, int h, int channels, byte[] px) b, int tolerance)
    {
        int n = a.w * a.h, differing = 0;
        for (int i = 0; i < n; i++)
            for (int c = 0; c < 3; c++)
                if (Math.Abs(a.px[i * a.channels + c] - b.px[i * b.channels + c]) > tolerance) { differing++; break; }
        return differing / (double)n;
    }
}
