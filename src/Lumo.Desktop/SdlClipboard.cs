using System.Runtime.InteropServices;
using System.Text;

namespace Lumo.Desktop;

/// <summary>The system clipboard through SDL (X11 or Wayland, whichever the window runs on).</summary>
internal static unsafe class SdlClipboard
{
    private const string Sdl = SdlLibrary.Name;

    /// <summary>Copies the text; called on the main thread, where SDL keeps its window.</summary>
    public static void Set(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
            if (SDL_SetClipboardText(p) != 0) throw new ExternalException("SDL could not set the clipboard");
    }

    [DllImport(Sdl)]
    private static extern int SDL_SetClipboardText(byte* text);
}
