using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>`sounds --out DIR`: every clip and music loop as a WAV file, a burst of the mixer as one more, and a
/// picture of all their waveforms, so the sounds can be heard and seen without playing.</summary>
internal static class SoundSheet
{
    public static int Run(string? dir)
    {
        if (string.IsNullOrEmpty(dir)) throw new ArgumentException("sounds needs --out DIR");
        Directory.CreateDirectory(dir);
        var all = new List<(string name, float[] samples)>();
        foreach (var name in CueSynth.Clips) all.Add((name, CueSynth.Render(name)!));
        foreach (var name in CueSynth.MusicTracks) all.Add((name, CueSynth.RenderMusic(name)!));
        all.Add(("waveBurst", Burst()));
        foreach (var (name, samples) in all)
        {
            File.WriteAllBytes(Path.Combine(dir, name + ".wav"), Dsp.ToWav(samples));
            Console.WriteLine($"{name}.wav seconds={samples.Length / (float)Dsp.Rate:0.000} peak={Peak(samples):0.000}");
        }
        var png = Path.Combine(dir, "sounds.png");
        Draw(all, png);
        Console.WriteLine("sounds.png");
        return 0;
    }

    /// <summary>The loudest the board gets, through the mixer: a bomb, then a row of dropped bubbles finishing 5 ms
    /// apart (each pops), with a chain and an ice crack among them, over the play music.</summary>
    internal static float[] Burst()
    {
        var mixer = new Mixer();
        mixer.PlayMusic(CueSynth.RenderMusic("playMusic")!);
        var pop = CueSynth.Render("popSound")!;
        var output = new float[2 * Dsp.Rate];
        int step = Dsp.Rate / 200, at = Dsp.Rate / 10;
        mixer.Render(output.AsSpan(0, at));
        mixer.Play(CueSynth.Render("specialBubbleSound_0")!);
        for (int i = 0; i < 16; i++)
        {
            mixer.Render(output.AsSpan(at, step));
            at += step;
            mixer.Play(i == 5 ? CueSynth.Render("chainSound")! : i == 9 ? CueSynth.Render("iceSound")! : pop);
        }
        mixer.Render(output.AsSpan(at));
        return output;
    }

    private static float Peak(float[] s)
    {
        float m = 0;
        foreach (var v in s) m = Math.Max(m, Math.Abs(v));
        return m;
    }

    private static void Draw(List<(string name, float[] samples)> all, string path)
    {
        const int width = 1400, row = 64, label = 220;
        using var surface = SKSurface.Create(new SKImageInfo(width, row * all.Count + 20));
        var c = surface.Canvas;
        c.Clear(new SKColor(18, 16, 40));
        using var text = new SKPaint { Color = new SKColor(235, 235, 245), IsAntialias = true };
        using var font = new SKFont(SKTypeface.Default, 18);
        using var wave = new SKPaint { Color = new SKColor(120, 200, 255), IsAntialias = false };
        using var grid = new SKPaint { Color = new SKColor(60, 56, 100) };
        for (int r = 0; r < all.Count; r++)
        {
            var (name, s) = all[r];
            float top = 10 + r * row, mid = top + row / 2f;
            c.DrawLine(label, mid, width - 10, mid, grid);
            c.DrawText(name, 10, mid - 4, font, text);
            c.DrawText($"{s.Length / (float)Dsp.Rate:0.00} s", 10, mid + 16, font, text);
            int plot = width - 10 - label;
            // Clips share one time scale so their lengths compare; a loop fills its row.
            float span = s.Length > 2 * Dsp.Rate ? s.Length : 1.6f * Dsp.Rate;
            int per = Math.Max(1, (int)(span / plot));
            for (int x = 0; x < plot && x * per < s.Length; x++)
            {
                float lo = 0, hi = 0;
                for (int i = x * per; i < Math.Min(s.Length, (x + 1) * per); i++) { lo = Math.Min(lo, s[i]); hi = Math.Max(hi, s[i]); }
                c.DrawLine(label + x, mid - hi * (row / 2f - 4), label + x, mid - lo * (row / 2f - 4) + 1, wave);
            }
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 90);
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
