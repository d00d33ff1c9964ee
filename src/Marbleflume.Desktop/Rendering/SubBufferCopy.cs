using System.Runtime.InteropServices;
using Marbleflume.Platform;

namespace Marbleflume.Desktop;

/// <summary>
/// GLX's copy-sub-buffer extension (Mesa's software rasteriser has it): copies rectangles of the back buffer to
/// the window without a buffer swap, so the back buffer keeps the last picture and a frame shows only what it
/// repainted. Absent on other drivers, where the presenter swaps whole frames instead.
/// </summary>
internal sealed unsafe class SubBufferCopy
{
    private readonly IntPtr display;
    private readonly nuint drawable;
    private readonly delegate* unmanaged<IntPtr, nuint, int, int, int, int, void> copy;

    private readonly nuint window;
    private IntPtr gc;

    private SubBufferCopy(IntPtr display, nuint drawable, IntPtr fn, nuint window)
    {
        this.display = display;
        this.drawable = drawable;
        this.window = window;
        copy = (delegate* unmanaged<IntPtr, nuint, int, int, int, int, void>)fn;
    }

    /// <summary>True when the window's own pixels can be moved (the X window is known).</summary>
    public bool CanShift => window != 0;

    private int sinceCheck = 15;
    private bool whole;
    private int composited = -1;

    /// <summary>True when every pixel of the window is its own: under a compositor always; on a bare X screen only
    /// while no other window lies over it and it is all on the screen (the server keeps no pixels it does not show,
    /// and moving those would show garbage). Asked again every few frames.</summary>
    public bool AllShown()
    {
        if (window == 0) return false;
        if (composited < 0)
        {
            var atom = XInternAtom(display, "_NET_WM_CM_S" + XDefaultScreen(display), 0);
            composited = atom != 0 && XGetSelectionOwner(display, atom) != 0 ? 1 : 0;
        }
        if (composited == 1) return true;
        if (++sinceCheck < 15) return whole;
        sinceCheck = 0;
        whole = Unobscured();
        return whole;
    }

    private bool Unobscured()
    {
        // The window's place on the root, and the top-level window it sits in (itself without a window manager).
        nuint top = window, root = 0;
        for (int depth = 0; depth < 8; depth++)
        {
            if (XQueryTree(display, top, out root, out var parent, out var kids, out _) == 0) return false;
            if (kids != IntPtr.Zero) XFree(kids);
            if (parent == root || parent == 0) break;
            top = parent;
        }
        var mine = Attributes(window);
        var screen = Attributes(root);
        if (mine == null || screen == null) return false;
        XTranslateCoordinates(display, window, root, 0, 0, out int x, out int y, out _);
        if (x < 0 || y < 0 || x + mine.Value.w > screen.Value.w || y + mine.Value.h > screen.Value.h) return false;
        if (XQueryTree(display, root, out _, out _, out var children, out uint n) == 0) return false;
        try
        {
            // Children come bottom to top: only those above ours can cover it.
            bool above = false;
            for (int i = 0; i < n; i++)
            {
                var child = (nuint)Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (child == top) { above = true; continue; }
                if (!above) continue;
                var a = Attributes(child);
                if (a is { viewable: true } o && o.x < x + mine.Value.w && x < o.x + o.w && o.y < y + mine.Value.h && y < o.y + o.h) return false;
            }
            return above;
        }
        finally
        {
            if (children != IntPtr.Zero) XFree(children);
        }
    }

    private (int x, int y, int w, int h, bool viewable)? Attributes(nuint w)
    {
        var buffer = stackalloc byte[256];
        if (XGetWindowAttributes(display, w, (IntPtr)buffer) == 0) return null;
        int bw = *(int*)(buffer + 16);
        // x, y, width, height, border width ... map state at 92 (IsViewable = 2).
        return (*(int*)buffer, *(int*)(buffer + 4), *(int*)(buffer + 8) + 2 * bw, *(int*)(buffer + 12) + 2 * bw, *(int*)(buffer + 92) == 2);
    }

    /// <summary>Moves a rectangle of what the window shows by `dy` pixels, inside the X server: a scroll repaints only
    /// what came into view. Rectangles are given from the top-left; the part moved out of the rectangle is dropped.</summary>
    public void Shift(int x, int y, int w, int h, int dy)
    {
        if (window == 0 || w <= 0 || h <= Math.Abs(dy) || dy == 0) return;
        if (gc == IntPtr.Zero)
        {
            gc = XCreateGC(display, window, 0, IntPtr.Zero);
            // Pixels move only while the whole window is shown (AllShown): no exposure events to wait for.
            XSetGraphicsExposures(display, gc, 0);
        }
        int sy = dy > 0 ? y : y - dy;
        XCopyArea(display, window, window, gc, x, sy, (uint)w, (uint)(h - Math.Abs(dy)), x, sy + dy);
    }

    /// <summary>The extension for the window's current GL context, or null where there is none (not X11, not GLX,
    /// or the driver lacks it). MARBLEFLUME_PRESENT=swap turns it off.</summary>
    public static SubBufferCopy? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MARBLEFLUME_PRESENT") == "swap") return null;
        try
        {
            var dpy = glXGetCurrentDisplay();
            var drawable = glXGetCurrentDrawable();
            if (dpy == IntPtr.Zero || drawable == 0) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(dpy, XDefaultScreen(dpy))) ?? "";
            if (!(" " + ext + " ").Contains(" GLX_MESA_copy_sub_buffer ", StringComparison.Ordinal)) return null;
            var fn = glXGetProcAddressARB("glXCopySubBufferMESA");
            if (fn == IntPtr.Zero) return null;
            // Xlib's own handler ends the process on any error; a refused copy is worth a whole frame, not the game.
            XSetErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
            return new SubBufferCopy(dpy, drawable, fn, GlfwEvents.X11Window);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private static int xErrors;

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        Interlocked.Increment(ref xErrors);
        return 0;
    }

    /// <summary>X errors since the last call (the server refused a request; Xlib reports it a little later).</summary>
    public static int TakeErrors() => Interlocked.Exchange(ref xErrors, 0);

    /// <summary>Copies a rectangle given from the top-left of a window `height` pixels tall.</summary>
    public void Copy(int x, int y, int w, int h, int height)
    {
        if (w <= 0 || h <= 0) return;
        copy(display, drawable, x, height - (y + h), w, h);
    }

    /// <summary>What the window shows now, as RGBA rows from the top (null where the server cannot say).</summary>
    public byte[]? ReadWindow(int w, int h)
    {
        if (window == 0) return null;
        XSync(display, 0);
        nuint allPlanes = nuint.MaxValue;
        const int ZPixmap = 2;
        var img = XGetImage(display, window, 0, 0, (uint)w, (uint)h, allPlanes, ZPixmap);
        if (img == IntPtr.Zero) return null;
        try
        {
            // XImage: width, height, xoffset, format, data, byte order, unit, bit order, pad, depth, bytes per line, bits per pixel.
            var data = Marshal.ReadIntPtr(img, 16);
            int stride = Marshal.ReadInt32(img, 44), bpp = Marshal.ReadInt32(img, 48);
            if (bpp != 32 || data == IntPtr.Zero) return null;
            var rgba = new byte[w * h * 4];
            var row = new byte[stride];
            for (int y = 0; y < h; y++)
            {
                Marshal.Copy(data + y * stride, row, 0, stride);
                for (int x = 0; x < w; x++)
                {
                    int s = x * 4, d = (y * w + x) * 4;
                    rgba[d] = row[s + 2]; rgba[d + 1] = row[s + 1]; rgba[d + 2] = row[s]; rgba[d + 3] = 255;
                }
            }
            return rgba;
        }
        finally
        {
            XDestroyImage(img);
        }
    }

    /// <summary>True when the window's drawable is the given size, as the X server sees it now.</summary>
    public bool Fits(int width, int height)
    {
        const int GlxWidth = 0x801D, GlxHeight = 0x801E;
        glXQueryDrawable(display, drawable, GlxWidth, out uint w);
        glXQueryDrawable(display, drawable, GlxHeight, out uint h);
        return w == width && h == height;
    }

    [DllImport("libGL.so.1")] private static extern void glXQueryDrawable(IntPtr dpy, nuint drawable, int attribute, out uint value);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetCurrentDisplay();
    [DllImport("libGL.so.1")] private static extern nuint glXGetCurrentDrawable();
    [DllImport("libGL.so.1")] private static extern IntPtr glXQueryExtensionsString(IntPtr dpy, int screen);
    [DllImport("libGL.so.1")] private static extern IntPtr glXGetProcAddressARB([MarshalAs(UnmanagedType.LPStr)] string name);
    [DllImport("libX11.so.6")] private static extern int XDefaultScreen(IntPtr dpy);
    [DllImport("libX11.so.6")] private static extern IntPtr XSetErrorHandler(IntPtr handler);
    [DllImport("libX11.so.6")] private static extern nuint XInternAtom(IntPtr dpy, [MarshalAs(UnmanagedType.LPStr)] string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern nuint XGetSelectionOwner(IntPtr dpy, nuint selection);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr dpy, nuint w, out nuint root, out nuint parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr dpy, nuint w, IntPtr attributes);
    [DllImport("libX11.so.6")] private static extern int XTranslateCoordinates(IntPtr dpy, nuint src, nuint dst, int x, int y, out int dx, out int dy, out nuint child);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr dpy, nuint drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [DllImport("libX11.so.6")] private static extern int XDestroyImage(IntPtr image);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr dpy, int discard);
    [DllImport("libX11.so.6")] private static extern IntPtr XCreateGC(IntPtr dpy, nuint drawable, nuint mask, IntPtr values);
    [DllImport("libX11.so.6")] private static extern int XSetGraphicsExposures(IntPtr dpy, IntPtr gc, int on);
    [DllImport("libX11.so.6")] private static extern int XCopyArea(IntPtr dpy, nuint src, nuint dst, IntPtr gc, int sx, int sy, uint w, uint h, int dx, int dy);
}

/// <summary>
/// Mesa's software rasteriser starts one thread per core and wakes them all for every frame. Our frames mostly
/// repaint a few small rectangles, where waking sixteen threads costs more than the drawing; the driver hands out
/// the screen in tiles, so a small rectangle keeps one or two threads busy whatever the count, and only a repaint
/// of the whole window fills them all. Two fill a 540 x 960 window in time; a bigger window gets more, in step
/// with its side. Set before the window opens, and only where the player has not chosen a number.
/// </summary>
internal static class SoftwareRasteriser
{
    public const int MinThreads = 2, MaxThreads = 6;

    /// <summary>Threads for a window of this size: two at 540 x 960, four at 1080 x 1920.</summary>
    public static int ThreadsFor(int width, int height) =>
        Math.Clamp((int)MathF.Round(2f * MathF.Sqrt(width * (float)height / (540f * 960f))), MinThreads, MaxThreads);

    public static void LimitThreads(int width, int height)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("LP_NUM_THREADS") != null) return;
        try
        {
            string value = Math.Min(ThreadsFor(width, height), Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The driver reads the C environment; .NET's own copy does not reach it.
            setenv("LP_NUM_THREADS", value, 0);
            Environment.SetEnvironmentVariable("LP_NUM_THREADS", value);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setenv")]
    private static extern int setenv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);
}
