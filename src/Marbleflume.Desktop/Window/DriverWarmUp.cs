using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>
/// Has the software rasteriser build its pixel programs for the atlas's kind of texture while little else is
/// loaded, so its code generator runs (and its pages are trimmed) before the game's data and pictures arrive.
/// </summary>
internal static unsafe class DriverWarmUp
{
    public static void Run()
    {
        uint* white = stackalloc uint[16];
        for (int i = 0; i < 16; i++) white[i] = 0xFFFFFFFF;
        // Made as the atlas is made: same format, size a power of two, bilinear.
        var tex = new Texture2D
        {
            Id = Rlgl.LoadTexture(white, 4, 4, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = 4, Height = 4, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        DrawAsAFrameDoes(tex);
        // A shake keeps the picture in a texture: drawing into one, copying the window's buffer into it and drawing it
        // back unblended are programs of their own, built here rather than at the first shake with everything loaded.
        var picture = Raylib.LoadRenderTexture(6, 10);
        Raylib.BeginTextureMode(picture);
        DrawAsAFrameDoes(tex);
        Raylib.EndTextureMode();
        FramePresenter.CopyBufferInto(picture.Texture, 1, 1);
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(picture.Texture, new Rectangle(0, 0, 1, -1), System.Numerics.Vector2.Zero, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.UnloadRenderTexture(picture);
        Rlgl.UnloadTexture(tex.Id);
    }

    /// <summary>The states a frame draws with: premultiplied blending, blending off for opaque pictures, a scissor, a clear.</summary>
    private static void DrawAsAFrameDoes(Texture2D tex)
    {
        var src = new Rectangle(0, 0, 4, 4);
        var dst = new Rectangle(0, 0, 1, 1);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        Raylib.BeginScissorMode(0, 0, 1, 1);
        Raylib.ClearBackground(Color.Black);
        Raylib.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(tex, src, dst, System.Numerics.Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndScissorMode();
        Raylib.EndBlendMode();
    }
}
