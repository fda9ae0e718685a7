using System.Runtime.InteropServices;

namespace Lumo.Desktop;

/// <summary>
/// The C library's heap: pictures are rasterised on many threads at once, and glibc keeps what they freed
/// in each thread's arena instead of handing it back, so a scene's first frame would leave its peak resident.
/// </summary>
internal static partial class NativeHeap
{
    /// <summary>Gives freed native memory back to the system (glibc's malloc_trim); nothing elsewhere.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
