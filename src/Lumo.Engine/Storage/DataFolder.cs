namespace Lumo.Engine;

/// <summary>The app's persistent data folder: settings, pictures, the log and the analytics file.</summary>
public static class DataFolder
{
    public const string AppFolderName = "LumoFruits";

    /// <summary>
    /// $LUMO_DATA_DIR, else $XDG_DATA_HOME/LumoFruits (when absolute), else ~/.local/share/LumoFruits with an
    /// absolute $HOME; null without one, since a relative folder would make a new player of every folder the
    /// game is started from.
    /// </summary>
    public static string? Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var own = env("LUMO_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home)) return null;
        return Path.Combine(home, ".local", "share", AppFolderName);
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
