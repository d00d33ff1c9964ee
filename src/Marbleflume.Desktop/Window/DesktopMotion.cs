using System.Diagnostics;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// Whether the desktop asks for less motion: GTK's GTK_ENABLE_ANIMATIONS=0, or GNOME's enable-animations set to false
/// (read through gsettings where it is installed). Anything unreadable counts as no wish.
/// </summary>
internal static class DesktopMotion
{
    private static readonly Lazy<bool> reduced = new(Read);

    public static bool PrefersReduced() => reduced.Value;

    private static bool Read()
    {
        var gtk = Environment.GetEnvironmentVariable("GTK_ENABLE_ANIMATIONS");
        if (gtk is "0" or "false" or "FALSE") return true;
        if (gtk is "1" or "true" or "TRUE") return false;
        if (!OperatingSystem.IsLinux()) return false;
        var tool = FindOnPath("gsettings");
        if (tool == null) return false;
        try
        {
            var start = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            foreach (var a in new[] { "get", "org.gnome.desktop.interface", "enable-animations" }) start.ArgumentList.Add(a);
            using var p = Process.Start(start);
            if (p == null) return false;
            var text = p.StandardOutput.ReadToEndAsync();
            // A desktop without the schema answers at once with an error; a hung bus must not hold the start.
            if (!p.WaitForExit(1000)) { try { p.Kill(); } catch (InvalidOperationException) { } return false; }
            bool off = p.ExitCode == 0 && text.Wait(200) && text.Result.Trim() == "false";
            if (off) Log.Info("the desktop asks for reduced motion; the game starts with it on");
            return off;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var f = Path.Combine(dir, name);
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
