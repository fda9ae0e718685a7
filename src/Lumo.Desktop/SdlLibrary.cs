using System.Reflection;
using System.Runtime.InteropServices;
using Lumo.Engine;

namespace Lumo.Desktop;

/// <summary>
/// Our own calls into SDL (icon, pointer watch, clipboard) name it by one logical name; this resolver finds
/// the file the running system has (SDL2.dll beside the program on Windows, the dylib on macOS, the .so on
/// Linux), so they reach the same library MonoGame loaded.
/// </summary>
internal static class SdlLibrary
{
    public const string Name = "SDL2";

    private static int installed;

    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        NativeLibrary.SetDllImportResolver(typeof(SdlLibrary).Assembly, Resolve);
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Name) return IntPtr.Zero;
        foreach (var file in DesktopOsInfo.SdlLibraryNames(DesktopOsInfo.Current))
        {
            if (NativeLibrary.TryLoad(file, assembly, searchPath, out var handle)) return handle;
            // A self-contained build keeps its natives beside the program.
            if (NativeLibrary.TryLoad(Path.Combine(AppContext.BaseDirectory, file), out handle)) return handle;
        }
        return IntPtr.Zero;
    }
}
