using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>The F3 overlay: frame rate, draw calls, texture switches, quads and cached texts.</summary>
internal sealed class DebugOverlay
{
    private string line = "";
    private double nextUpdate;

    public void Draw(SceneRenderer r, TextCache text)
    {
        // The text is rebuilt twice a second so the overlay itself allocates almost nothing.
        double now = Raylib.GetTime();
        if (now >= nextUpdate)
        {
            nextUpdate = now + 0.5;
            line = $"{Raylib.GetFPS()} fps  {r.DrawCalls} draw calls  {r.TextureSwitches} texture switches  {r.Quads} quads  {text.Count} texts";
        }
        int w = Raylib.MeasureText(line, 16);
        Raylib.DrawRectangle(4, 4, w + 12, 24, new Color(0, 0, 0, 170));
        Raylib.DrawText(line, 10, 8, 16, Color.White);
    }
}
