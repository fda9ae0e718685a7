using System.Runtime.InteropServices;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// The window's icon drawn from the game's own art (the mascot), so the task bar shows the game and not
/// the framework's logo, and an artist's new mascot becomes the icon too.
/// </summary>
internal static class WindowIcon
{
    private const string Sdl = SdlLibrary.Name;
    private const uint PixelFormatRgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory
    public const string Art = "art/props/mascot";
    public const int Size = 128;

    /// <summary>Straight-alpha RGBA pixels of the icon (made off the main thread), or null when the art is missing.</summary>
    public static byte[]? Make(AssetLibrary assets)
    {
        if (!assets.Exists(Art + ".svg") || !assets.TrySvg(Art, out var art)) return null;
        var img = art!.RenderFull(Size / MathF.Max(art.Width, art.Height));
        if (img.Width != Size || img.Height != Size) return null;
        var px = (byte[])img.Pixels.Clone();
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            if (a is 0 or 255) continue;
            for (var c = 0; c < 3; c++) px[i + c] = (byte)Math.Min(255, px[i + c] * 255 / a);
        }
        return px;
    }

    /// <summary>Sets the icon on the main thread; does nothing where SDL is not the library expected.</summary>
    public static void Apply(IntPtr window, byte[] rgba, DebugLog log)
    {
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            var surface = SDL_CreateRGBSurfaceWithFormatFrom(pin.AddrOfPinnedObject(), Size, Size, 32, Size * 4, PixelFormatRgba32);
            if (surface == IntPtr.Zero) return;
            SDL_SetWindowIcon(window, surface);
            SDL_FreeSurface(surface);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"Window icon not set: {ex.Message}");
        }
        finally
        {
            pin.Free();
        }
    }

    [DllImport(Sdl)]
    private static extern IntPtr SDL_CreateRGBSurfaceWithFormatFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint format);

    [DllImport(Sdl)]
    private static extern void SDL_SetWindowIcon(IntPtr window, IntPtr icon);

    [DllImport(Sdl)]
    private static extern void SDL_FreeSurface(IntPtr surface);
}
