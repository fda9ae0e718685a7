using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// The game's X window, for what SDL leaves to a window manager: with none (a bare X server such as Xvfb)
/// "full screen" changes only the back buffer, and the window keeps its old size in the middle of the screen.
/// </summary>
internal static class X11Window
{
    /// <summary>The window's size as the X server has it now, or (-1, -1).</summary>
    public static (int w, int h) Size(IntPtr dpy, IntPtr window) =>
        XGetGeometry(dpy, window, out _, out _, out _, out var w, out var h, out _, out _) == 0 ? (-1, -1) : ((int)w, (int)h);

    /// <summary>
    /// Moves the current GLX context's window to the screen's corner at this size when the X server has it
    /// smaller; false where that is not X or nothing was left to do.
    /// </summary>
    public static bool Cover(int width, int height)
    {
        if (!OperatingSystem.IsLinux()) return false;
        try
        {
            var dpy = glXGetCurrentDisplay();
            var window = glXGetCurrentDrawable();
            if (dpy == IntPtr.Zero || window == IntPtr.Zero) return false;
            var (w, h) = Size(dpy, window);
            if (w < 0 || (w >= width && h >= height)) return false;
            XMoveResizeWindow(dpy, window, 0, 0, (uint)width, (uint)height);
            XFlush(dpy);
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    internal const string Gl = "libGL.so.1", X11 = "libX11.so.6";

    [DllImport(Gl)] internal static extern IntPtr glXGetCurrentDisplay();
    [DllImport(Gl)] internal static extern IntPtr glXGetCurrentDrawable();
    [DllImport(X11)] private static extern int XMoveResizeWindow(IntPtr dpy, IntPtr window, int x, int y, uint width, uint height);
    [DllImport(X11)] private static extern int XGetGeometry(IntPtr dpy, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
    [DllImport(X11)] private static extern int XFlush(IntPtr dpy);
}
