/*
 * Runs the script commands that act on the window or wait for an object to show. ExecuteWindow
 * picks the command by its first word, checks the argument count, then calls the host, and returns
 * null or an error text.
 */
namespace Marbleflume.Hosting;

/// <summary>Script commands of the window: its size, full screen and screenshots.</summary>
public sealed partial class ScriptRunner
{
    /// <summary>
    /// A null result alone is ambiguous, since success and an unknown command both give it; handled
    /// tells them apart, and is true even when a known command is refused.
    /// </summary>
    private string? ExecuteWindow(string[] p, out bool handled)
    {
        handled = true;
        switch (p[0])
        {
            case "resize":
                if (p.Length != 3) return "usage: resize W H";
                int w = Int(p[1]), h = Int(p[2]);
                if (w < 200 || h < 200 || w > 8000 || h > 8000) return "the size must be 200..8000 pixels each way";
                host.Resize(w, h);
                // One frame runs at the new size before the next script line is read.
                host.Step(1);
                return null;
            case "fullscreen":
                if (p.Length != 1) return "usage: fullscreen";
                if (!host.ToggleFullscreen()) return "full screen needs the window (play --script)";
                host.Step(1);
                return null;
            case "wait-shown":
                if (p.Length != 2) return "usage: wait-shown NAME";
                // The limit of 600 frames is ten seconds at 60 frames a second.
                return host.RunUntil(() => FindShown(p[1]) != null, 600) ? null : p[1] + " was not shown within 600 frames";
            case "screenshot" or "screenshot-shown":
                if (p.Length != 2) return $"usage: {p[0]} FILE.png";
                // Only picture files, so a slip in a script cannot overwrite anything else.
                if (!p[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return "the screenshot file must end in .png";
                // Both delegates take the file name and are null when the host has no window to
                // capture.
                var save = p[0] == "screenshot" ? host.ScreenshotWindow : host.ScreenshotShown;
                if (save == null) return p[0] + " needs the window (play --script)";
                save(p[1]);
                return null;
            default:
                handled = false;
                return null;
        }
    }
}
