using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>Opens raylib's audio device quietly: the sound back ends probed on the way (ALSA, PulseAudio, JACK)
/// print their own complaints on a machine without a sound card, so standard error is parked while it opens and
/// the game says it in one line.</summary>
internal static class AudioDevice
{
    public static bool Open()
    {
        bool ready;
        int saved = -1;
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                Console.Error.Flush();
                saved = dup(2);
                int devNull = open("/dev/null", 1);
                if (devNull >= 0) { dup2(devNull, 2); close(devNull); }
            }
            // raylib's own warning about the missing device would be a second line.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        finally
        {
            if (saved >= 0) { dup2(saved, 2); close(saved); }
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        if (!ready) Log.Warning("no audio device; sound is off");
        return ready;
    }

    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
}
