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
    public static void LimitArenas(int arenas) => Set(MArenaMax, arenas, "MALLOC_ARENA_MAX");

    /// <summary>
    /// Blocks of at least <paramref name="bytes"/> get pages of their own (as MALLOC_MMAP_THRESHOLD_), handed
    /// back whole when freed. By default glibc raises that line to 32 MB after the first big free, so the
    /// picture buffers a build makes and drops land in the heap among small blocks and stay resident as holes
    /// (~13 MB at the menu with 128 KB, a few MB more with 64 KB; catching's CPU stayed within its goal). An
    /// explicit MALLOC_MMAP_THRESHOLD_ wins.
    /// </summary>
    public static void MapLargeBlocks(int bytes) => Set(MMmapThreshold, bytes, "MALLOC_MMAP_THRESHOLD_");

    /// <summary>One of glibc's malloc settings, unless its environment variable already sets it.</summary>
    private static void Set(int param, int value, string variable)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(variable) != null) return;
        try { mallopt(param, value); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { }
    }

    private const int MArenaMax = -8, MMmapThreshold = -3;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
