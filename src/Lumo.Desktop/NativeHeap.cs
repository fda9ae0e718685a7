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

    /// <summary>
    /// At most <paramref name="arenas"/> malloc arenas (as MALLOC_ARENA_MAX): the rasterising threads then
    /// share them instead of each keeping freed memory of its own. Call first thing, before threads allocate.
    /// </summary>
    public static void LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") != null) return;
        try { mallopt(MArenaMax, arenas); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int MArenaMax = -8;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
