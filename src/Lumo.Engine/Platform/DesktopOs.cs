using System.Runtime.InteropServices;

namespace Lumo.Engine;

/// <summary>The desktop systems the game ships for; what differs between them is named here once.</summary>
public enum DesktopOs { Linux, Windows, MacOS }

public static class DesktopOsInfo
{
    public static DesktopOs Current { get; } =
        RuntimeInformation.IsOSPlatform(OSPlatform.Windows) ? DesktopOs.Windows
        : RuntimeInformation.IsOSPlatform(OSPlatform.OSX) ? DesktopOs.MacOS
        : DesktopOs.Linux;

    /// <summary>
    /// The program that hands an address to the user's browser or app, given the address as its one argument
    /// (never through a shell): Explorer passes it on to the registered handler on Windows.
    /// </summary>
    public static string DefaultOpener(DesktopOs os) => os switch
    {
        DesktopOs.Windows => "explorer.exe",
        DesktopOs.MacOS => "open",
        _ => "xdg-open",
    };

    /// <summary>
    /// File names SDL 2 is shipped under (MonoGame's native packages) and installed under by the systems'
    /// own package managers, most likely first.
    /// </summary>
    public static IReadOnlyList<string> SdlLibraryNames(DesktopOs os) => os switch
    {
        DesktopOs.Windows => ["SDL2.dll"],
        DesktopOs.MacOS => ["libSDL2-2.0.0.dylib", "libSDL2.dylib"],
        _ => ["libSDL2-2.0.so.0", "libSDL2.so"],
    };
}
