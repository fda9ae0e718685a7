namespace Lumo.Engine;

/// <summary>The app's persistent data folder: settings, pictures, the log and the analytics file.</summary>
public static class DataFolder
{
    public const string AppFolderName = "LumoFruits";

    /// <summary>$LUMO_DATA_DIR, else $XDG_DATA_HOME/LumoFruits, else ~/.local/share/LumoFruits.</summary>
    public static string Resolve(Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var own = env("LUMO_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(own)) return Path.GetFullPath(own);
        var xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, AppFolderName);
        var home = env("HOME");
        if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", AppFolderName);
    }
}
