namespace Lumo.Engine;

/// <summary>The app's persistent data folder: settings, pictures, the log and the analytics file.</summary>
public static class DataFolder
{
    public const string AppFolderName = "LumoFruits";

    /// <summary>
    /// $LUMO_DATA_DIR, else the system's own place for an app's data: on Linux $XDG_DATA_HOME/LumoFruits,
    /// else ~/.local/share/LumoFruits; on Windows %LOCALAPPDATA%\LumoFruits; on macOS
    /// ~/Library/Application Support/LumoFruits. A variable that is blank or not an absolute path is passed over;
    /// null without an absolute home, since a relative folder would make a new player of every folder the
    /// game is started from.
    /// </summary>
    public static string? Resolve(Func<string, string?>? env = null, DesktopOs? os = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var own = env("LUMO_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        switch (os ?? DesktopOsInfo.Current)
        {
            case DesktopOs.Windows:
                var local = env("LOCALAPPDATA");
                if (!IsAbsolute(local)) local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
                return IsAbsolute(local) ? Path.Combine(local!, AppFolderName) : null;
            case DesktopOs.MacOS:
                return Home(env) is { } macHome ? Path.Combine(macHome, "Library", "Application Support", AppFolderName) : null;
            default:
                var xdg = env("XDG_DATA_HOME");
                if (IsAbsolute(xdg)) return Path.Combine(xdg!, AppFolderName);
                return Home(env) is { } home ? Path.Combine(home, ".local", "share", AppFolderName) : null;
        }
    }

    private static bool IsAbsolute(string? path) => !string.IsNullOrWhiteSpace(path) && Path.IsPathRooted(path);

    private static string? Home(Func<string, string?> env)
    {
        var home = env("HOME");
        return IsAbsolute(home) ? home : null;
    }

    /// <summary>
    /// Makes sure the folder exists; false with the reason when it cannot be made or is not a folder
    /// (a file in its place, a read-only parent, a device): the game then keeps its settings in memory.
    /// </summary>
    public static bool TryPrepare(string folder, out string problem)
    {
        problem = "";
        try
        {
            Directory.CreateDirectory(folder);
            if (Directory.Exists(folder)) return true;
            problem = "it is not a folder";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
        }
        return false;
    }
}
