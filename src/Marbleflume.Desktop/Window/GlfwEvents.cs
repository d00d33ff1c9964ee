using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Raylib_cs;

namespace Marbleflume.Desktop;

/// <summary>
/// Every mouse button and key event between two frames, in order. Raylib keeps only the state at the end of its poll,
/// so a press and release inside one frame (a touchpad tap, a quick key) vanish. Its GLFW is linked inside the raylib
/// library without exports; where the library keeps its symbol table (the Linux build does) we find GLFW's callback
/// setters there, put ours in front of raylib's and pass every event on to it. Where that fails the window polls.
/// </summary>
internal static unsafe class GlfwEvents
{
    public enum Kind : byte { Button, Key }

    /// <summary>One event: a mouse button or a GLFW key code (raylib's key numbers), pressed (1), released (0) or repeated (2).</summary>
    public readonly record struct Raw(Kind Kind, int Code, int Action, float X, float Y);

    private static readonly List<Raw> queue = new(64);
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> raylibButton;
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void> raylibKey;

    public static bool Installed { get; private set; }

    /// <summary>The window's X11 id (the GL drawable is a separate GLX resource), or 0 where it is not known.</summary>
    public static nuint X11Window { get; private set; }

    /// <summary>Hooks the open window's events; false (and the window polls) where GLFW cannot be reached.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || !FindLibrary(out var path, out var baseAddress)) return false;
            var symbols = ElfSymbols.Read(path, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwGetX11Window");
            if (!symbols.ContainsKey("InitWindow") || !symbols.ContainsKey("glfwGetCurrentContext") || !symbols.ContainsKey("glfwSetMouseButtonCallback") || !symbols.ContainsKey("glfwSetKeyCallback")) return false;
            // The symbol table must describe the library that is loaded: check one exported function against it.
            var lib = NativeLibrary.Load(path);
            if (NativeLibrary.GetExport(lib, "InitWindow") != (IntPtr)(baseAddress + symbols["InitWindow"])) return false;

            var getContext = (delegate* unmanaged[Cdecl]<IntPtr>)(baseAddress + symbols["glfwGetCurrentContext"]);
            var setButton = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + symbols["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(baseAddress + symbols["glfwSetKeyCallback"]);
            var window = getContext();
            if (window == IntPtr.Zero) return false;
            if (symbols.TryGetValue("glfwGetX11Window", out long x11)) X11Window = ((delegate* unmanaged[Cdecl]<IntPtr, nuint>)(baseAddress + x11))(window);
            raylibButton = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)setButton(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton);
            raylibKey = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)setKey(window, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int, void>)&OnKey);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Debug("input hook: " + e.Message);
            return false;
        }
    }

    /// <summary>Moves the queued events into the list, oldest first.</summary>
    public static void Drain(List<Raw> into)
    {
        into.Clear();
        into.AddRange(queue);
        queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (raylibButton != null) raylibButton(window, button, action, mods);
        // Raylib's cursor callback has run for every move before this press, so this is where it happened.
        var at = Raylib.GetMousePosition();
        if (queue.Count < 256) queue.Add(new Raw(Kind.Button, button, action, at.X, at.Y));
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (raylibKey != null) raylibKey(window, key, scancode, action, mods);
        if (queue.Count < 256) queue.Add(new Raw(Kind.Key, key, action, 0, 0));
    }

    /// <summary>The loaded raylib library's file and the address it was mapped at.</summary>
    private static bool FindLibrary(out string path, out long baseAddress)
    {
        path = "";
        baseAddress = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            // start-end perms offset dev inode path
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || !f[5].EndsWith("libraylib.so", StringComparison.Ordinal) || f[2] != "00000000") continue;
            path = f[5].Trim();
            baseAddress = long.Parse(f[0][..f[0].IndexOf('-')], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return true;
        }
        return false;
    }
}

/// <summary>Reads the values of named symbols from a 64-bit little-endian ELF file's symbol table.</summary>
internal static class ElfSymbols
{
    public static Dictionary<string, long> Read(string path, params string[] names)
    {
        var found = new Dictionary<string, long>();
        var data = File.ReadAllBytes(path);
        if (data.Length < 64 || data[0] != 0x7F || data[1] != (byte)'E' || data[4] != 2 || data[5] != 1)
            throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long shoff = BitConverter.ToInt64(data, 0x28);
        int shentsize = BitConverter.ToUInt16(data, 0x3A);
        int shnum = BitConverter.ToUInt16(data, 0x3C);
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = System.Text.Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < shnum; s++)
        {
            long sh = shoff + (long)s * shentsize;
            if (sh + 64 > data.Length) throw new InvalidDataException("section table out of the file");
            if (BitConverter.ToUInt32(data, (int)sh + 4) != 2) continue;  // SHT_SYMTAB
            long off = BitConverter.ToInt64(data, (int)sh + 0x18);
            long size = BitConverter.ToInt64(data, (int)sh + 0x20);
            int link = (int)BitConverter.ToUInt32(data, (int)sh + 0x28);
            long entsize = BitConverter.ToInt64(data, (int)sh + 0x38);
            long strsh = shoff + (long)link * shentsize;
            long stroff = BitConverter.ToInt64(data, (int)strsh + 0x18);
            if (entsize < 24 || off + size > data.Length) throw new InvalidDataException("symbol table out of the file");
            for (long e = off; e + entsize <= off + size; e += entsize)
            {
                long nameAt = stroff + BitConverter.ToUInt32(data, (int)e);
                for (int i = 0; i < wanted.Length; i++)
                {
                    var w = wanted[i];
                    if (nameAt + w.Length >= data.Length || data[nameAt + w.Length] != 0) continue;
                    if (!data.AsSpan((int)nameAt, w.Length).SequenceEqual(w)) continue;
                    long value = BitConverter.ToInt64(data, (int)e + 8);
                    if (value != 0) found[names[i]] = value;
                }
            }
        }
        return found;
    }
}
