using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>What one SDL pointer event said: mice in window coordinates, fingers already in drawing pixels.</summary>
internal readonly record struct PointerNote(PointerNoteKind Kind, long Finger, float X, float Y);

internal enum PointerNoteKind { MouseDown, MouseMove, MouseUp, FingerDown, FingerMove, FingerUp }

/// <summary>
/// Every mouse button, mouse motion and finger event as SDL delivers it, through an SDL event watch (called
/// on the main thread while MonoGame pumps events). Polling the mouse once a frame loses a touchpad tap whose
/// press and release fall between two frames, and on X11 MonoGame's polled position stands still during a
/// drag; the events have neither problem. Touch screens arrive as fingers; SDL's mouse copies of them are
/// skipped.
/// </summary>
internal static unsafe class SdlPointerWatch
{
    private const string Sdl = SdlLibrary.Name;
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint WindowEvent = 0x200;
    private const byte WindowExposed = 3;
    private const uint TouchMouseId = 0xFFFFFFFF;
    private const byte LeftButton = 1;

    private static readonly List<PointerNote> Notes = new();
    private static bool installed;

    private static volatile bool exposed;

    /// <summary>Whether the window system asked for the window to be painted again since the last call (uncovered, restored).</summary>
    public static bool TakeExposed()
    {
        var was = exposed;
        exposed = false;
        return was;
    }

    /// <summary>The drawing surface's size in pixels, to place fingers (SDL gives them as fractions of the window).</summary>
    public static (int w, int h) SurfaceSize { get; set; } = (1, 1);

    /// <summary>Starts watching; false when the SDL library is not the one expected (then the caller polls).</summary>
    public static bool Install()
    {
        if (installed) return true;
        try
        {
            SDL_AddEventWatch(&Watch, IntPtr.Zero);
            installed = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            installed = false;
        }
        return installed;
    }

    /// <summary>The events since the last call, oldest first.</summary>
    public static void Drain(List<PointerNote> into)
    {
        lock (Notes)
        {
            into.AddRange(Notes);
            Notes.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Watch(IntPtr userData, IntPtr e)
    {
        try
        {
            var type = *(uint*)e;
            switch (type)
            {
                case WindowEvent:
                    // type, timestamp, windowID, event
                    if (*(byte*)(e + 12) == WindowExposed) exposed = true;
                    break;
                case MouseButtonDown or MouseButtonUp:
                {
                    // type, timestamp, windowID, which, button, state, clicks, padding, x, y
                    if (*(uint*)(e + 12) == TouchMouseId || *(byte*)(e + 16) != LeftButton) break;
                    Add(new PointerNote(type == MouseButtonDown ? PointerNoteKind.MouseDown : PointerNoteKind.MouseUp, 0, *(int*)(e + 20), *(int*)(e + 24)));
                    break;
                }
                case MouseMotion:
                {
                    // type, timestamp, windowID, which, state, x, y, xrel, yrel
                    if (*(uint*)(e + 12) == TouchMouseId) break;
                    Add(new PointerNote(PointerNoteKind.MouseMove, 0, *(int*)(e + 20), *(int*)(e + 24)));
                    break;
                }
                case FingerDown or FingerUp or FingerMotion:
                {
                    // type, timestamp, touchId (8 bytes at 8), fingerId (8 at 16), x, y as 0..1 of the window
                    var finger = *(long*)(e + 16);
                    var (w, h) = SurfaceSize;
                    var kind = type switch { FingerDown => PointerNoteKind.FingerDown, FingerUp => PointerNoteKind.FingerUp, _ => PointerNoteKind.FingerMove };
                    Add(new PointerNote(kind, finger, *(float*)(e + 24) * w, *(float*)(e + 28) * h));
                    break;
                }
            }
        }
        catch
        {
            // Nothing may escape into native code; a lost event is better than a crashed game.
        }
        return 1;
    }

    private static void Add(PointerNote n)
    {
        lock (Notes) Notes.Add(n);
    }

    [DllImport(Sdl)]
    private static extern void SDL_AddEventWatch(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> filter, IntPtr userData);
}
