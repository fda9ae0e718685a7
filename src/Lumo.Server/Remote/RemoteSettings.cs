namespace Lumo.Server.Remote;

/// <summary>
/// The operator's configuration for installed games, from "app-config.json" in the data folder or
/// <c>--app-config</c>, read again when it changes (see <see cref="OperatorFile{T}"/>); without a file
/// nothing is switched on and no update is asked for.
/// </summary>
public sealed class RemoteSettings
{
    public const string DefaultFileName = "app-config.json";

    private readonly OperatorFile<AppConfig> file;

    public RemoteSettings(ServerOptions options, TimeProvider clock, ILoggerFactory logs)
    {
        var path = options.AppConfig.Length > 0 ? options.AppConfig : Path.Combine(options.DataDir, DefaultFileName);
        file = new OperatorFile<AppConfig>(path, AppConfig.MaxFileBytes, (bytes, _) => AppConfig.Read(bytes), () => new AppConfig(),
            c => c.Describe(), clock, logs.CreateLogger("Lumo.Server.Remote"));
    }

    public string FilePath => file.Path;

    public AppConfig Current => file.Current;

    /// <summary>Why the file on disk is not what is served, if it is not.</summary>
    public string? Problem => file.Problem;

    /// <summary>The file as it is now, after the console wrote it.</summary>
    public AppConfig Reread()
    {
        file.Refresh();
        return file.Current;
    }
}
