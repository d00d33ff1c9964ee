using System.Globalization;
using System.Runtime.InteropServices;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// Lets go of the pages of program code that start-up read and play does not run: the software rasteriser's code
/// generator above all (tens of megabytes, used only while it builds its pixel programs). Only pages that are the
/// file's bytes unchanged are dropped; they stay in the system's file cache and come back on their next use.
/// </summary>
internal static class ResidentTrim
{
    private const int MadvDontNeed = 4;

    /// <summary>Unmaps the resident pages of every read-only file mapping nothing has written to; returns the kilobytes.
    /// Call from the frame's thread, which is the one that maps and unmaps files.</summary>
    public static long Run()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        try
        {
            var found = new List<Mapping>();
            var m = default(Mapping);
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                int colon = line.IndexOf(':');
                int space = line.IndexOf(' ');
                if (space > 0 && (colon < 0 || colon > space))
                {
                    // "7f47cf200000-7f47d597c000 r-xp 00000000 fe:00 331793   /usr/lib/.../libLLVM-15.so.1"
                    if (m.Droppable) found.Add(m);
                    m = Mapping.Parse(line);
                }
                else if (line.StartsWith("Rss:", StringComparison.Ordinal)) m.Rss = Kb(line);
                else if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal)
                         || line.StartsWith("Anonymous:", StringComparison.Ordinal)) m.Written += Kb(line);
            }
            if (m.Droppable) found.Add(m);
            // Reading the page tables takes a while: a range unmapped and reused meanwhile is left alone.
            var still = new HashSet<string>(StringComparer.Ordinal);
            foreach (var line in File.ReadLines("/proc/self/maps")) still.Add(Normal(line));
            long freed = 0;
            foreach (var f in found)
                if (still.Contains(f.Identity) && madvise((nint)f.Start, (nuint)(f.End - f.Start), MadvDontNeed) == 0) freed += f.Rss;
            return freed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug("resident trim skipped: " + e.Message);
            return 0;
        }
    }

    private static string Normal(string header) => string.Join(' ', header.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    private static long Kb(string line)
    {
        var v = line.AsSpan(line.IndexOf(':') + 1).Trim();
        int sp = v.IndexOf(' ');
        return long.TryParse(sp < 0 ? v : v[..sp], NumberStyles.None, CultureInfo.InvariantCulture, out long kb) ? kb : 0;
    }

    private struct Mapping
    {
        public ulong Start, End;
        public string Identity;
        public bool Candidate;
        public long Rss, Written;

        /// <summary>Only a mapping with no page written (relocated data, copies) may go: its pages read back the same.</summary>
        public readonly bool Droppable => Candidate && Rss > 0 && Written == 0;

        public static Mapping Parse(string header)
        {
            var f = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            var m = new Mapping { Identity = Normal(header) };
            if (f.Length < 6) return m;
            string perms = f[1], path = f[5].Trim();
            int dash = f[0].IndexOf('-');
            if (dash < 0 || perms.Length < 4
                || !ulong.TryParse(f[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out m.Start)
                || !ulong.TryParse(f[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out m.End)) return m;
            // A file on disk, mapped so that nothing can write to it. Memory files (the runtime's code), shared memory
            // and devices hold what exists nowhere else.
            m.Candidate = perms[1] != 'w' && path.StartsWith('/') && !path.StartsWith("/memfd:", StringComparison.Ordinal)
                          && !path.StartsWith("/dev/", StringComparison.Ordinal) && !path.StartsWith("/SYSV", StringComparison.Ordinal)
                          && !path.EndsWith("(deleted)", StringComparison.Ordinal);
            return m;
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint addr, nuint length, int advice);
}
