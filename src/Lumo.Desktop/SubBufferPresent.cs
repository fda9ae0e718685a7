using System.Runtime.InteropServices;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// Puts only some rectangles of the back buffer on the window (GLX_MESA_copy_sub_buffer), instead of a swap
/// that copies the whole window every frame: on a software renderer under X that copy, and showing the
/// whole canvas on the back buffer before it, were most of a frame that changed in a few places. The back
/// buffer is not swapped, so its pixels stay; only the rectangles given are copied.
/// </summary>
internal sealed unsafe class SubBufferPresent
{
    private readonly IntPtr display;

    private SubBufferPresent(IntPtr display) => this.display = display;

    /// <summary>For the current GLX context, when its display has the extension; null otherwise (EGL, Wayland, Windows, macOS).</summary>
    public static SubBufferPresent? ForCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var dpy = X11Window.glXGetCurrentDisplay();
            if (dpy == IntPtr.Zero || X11Window.glXGetCurrentDrawable() == IntPtr.Zero) return null;
            var ext = Marshal.PtrToStringAnsi(glXQueryExtensionsString(dpy, XDefaultScreen(dpy))) ?? "";
            return ext.Split(' ').Contains("GLX_MESA_copy_sub_buffer") ? new SubBufferPresent(dpy) : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// The window's size as the X server has it now. Under X without a window manager a "full screen" window
    /// keeps its size while the back buffer takes the screen's: a copy sized for the back buffer would then
    /// reach outside the driver's picture of the window, which X answers with an error that ends the process.
    /// </summary>
    public (int w, int h) WindowSize() => X11Window.Size(display, X11Window.glXGetCurrentDrawable());

    /// <summary>Copies the rectangles (top-left origin) of the back buffer, of a window this tall, to the window.</summary>
    public void Copy(IReadOnlyList<PixelRect> regions, int height)
    {
        var drawable = X11Window.glXGetCurrentDrawable();
        foreach (var r in regions)
            if (!r.IsEmpty) glXCopySubBufferMESA(display, drawable, r.X0, height - r.Y1, r.Width, r.Height);
    }

    /// <summary>
    /// How many pixels of the window differ from the picture (top-left origin, RGBA rows) by more than a step
    /// in any channel: read back from the X server, to check that what was copied is what shows.
    /// </summary>
    public long Differing(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var image = XGetImage(display, X11Window.glXGetCurrentDrawable(), 0, 0, (uint)width, (uint)height, ~0UL, ZPixmap);
        if (image == null) return -1;
        try
        {
            if (image->bits_per_pixel != 32) return -1;
            long n = 0;
            for (var y = 0; y < height; y++)
            {
                var row = (byte*)image->data + (long)y * image->bytes_per_line;
                for (var x = 0; x < width; x++)
                {
                    // The window's pixels are BGRX.
                    int i = (y * width + x) * 4, j = x * 4;
                    if (Math.Abs(row[j + 2] - rgba[i]) > 1 || Math.Abs(row[j + 1] - rgba[i + 1]) > 1 || Math.Abs(row[j] - rgba[i + 2]) > 1) n++;
                }
            }
            return n;
        }
        finally { XDestroyImage(image); }
    }

    private const int ZPixmap = 2;

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public IntPtr data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    [DllImport(X11Window.Gl)] private static extern IntPtr glXQueryExtensionsString(IntPtr dpy, int screen);
    [DllImport(X11Window.Gl)] private static extern void glXCopySubBufferMESA(IntPtr dpy, IntPtr drawable, int x, int y, int width, int height);
    [DllImport(X11Window.X11)] private static extern int XDefaultScreen(IntPtr dpy);
    [DllImport(X11Window.X11)] private static extern XImage* XGetImage(IntPtr dpy, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(X11Window.X11)] private static extern int XDestroyImage(XImage* image);
}
