using Marbleflume.Platform;
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>
/// The game's icon, painted like its bubbles: three glossy bubbles on a night-blue tile. The window, the launcher's
/// icons (16 to 256 pixels) and the notifications all show this one picture.
/// </summary>
internal static class AppIcon
{
    public static readonly int[] Sizes = { 16, 24, 32, 48, 64, 128, 256 };

    public static SKBitmap Paint(int size)
    {
        var bmp = new SKBitmap(size, size, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        float s = size;
        var tile = new SKRect(s * 0.03f, s * 0.03f, s * 0.97f, s * 0.97f);
        using (var p = new SKPaint { IsAntialias = true })
        {
            p.Shader = SKShader.CreateLinearGradient(new SKPoint(0, tile.Top), new SKPoint(0, tile.Bottom),
                new[] { new SKColor(0x2A, 0x2F, 0x8C), new SKColor(0x5A, 0x22, 0x8E) }, null, SKShaderTileMode.Clamp);
            c.DrawRoundRect(tile, s * 0.2f, s * 0.2f, p);
        }
        // Small sizes get fewer, bigger shapes: at 16 pixels three bubbles still read.
        float r = s * 0.2f;
        SpritePainter.Ball(c, s * 0.5f, s * 0.33f, r, SpritePainter.BubbleColours[1], outline: size >= 32);
        SpritePainter.Ball(c, s * 0.31f, s * 0.66f, r, SpritePainter.BubbleColours[0], outline: size >= 32);
        SpritePainter.Ball(c, s * 0.69f, s * 0.66f, r, SpritePainter.BubbleColours[2], outline: size >= 32);
        return bmp;
    }

    public static byte[] Png(int size)
    {
        using var bmp = Paint(size);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>`icons --out DIR`: the hicolor theme's folders, DIR/NxN/apps/ID.png, for the installer.</summary>
    public static int Write(string? folder)
    {
        if (string.IsNullOrEmpty(folder)) throw new ArgumentException("icons needs --out DIR");
        foreach (int size in Sizes)
        {
            var dir = Directory.CreateDirectory(Path.Combine(folder, $"{size}x{size}", "apps")).FullName;
            File.WriteAllBytes(Path.Combine(dir, AppIdentity.Id + ".png"), Png(size));
            Console.WriteLine(Path.Combine(dir, AppIdentity.Id + ".png"));
        }
        return 0;
    }
}
