using Marbleflume.Platform;
using Raylib_cs;
using PKey = Marbleflume.Platform.Key;

namespace Marbleflume.Desktop;

/// <summary>Keys that belong to the window rather than the game.</summary>
internal static class DesktopKeys
{
    /// <summary>F11 or Alt+Enter: full screen on or off. A script's keys count, and while a script plays, the real keyboard's too.</summary>
    public static bool FullscreenPressed(InputState input, bool scripted)
    {
        if (input.GetKeyDown(PKey.F11) || (input.GetKeyDown(PKey.Enter) && input.GetKey(PKey.LeftAlt))) return true;
        if (!scripted) return false;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        return Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
    }
}
