namespace Lumo.Server.Storage;

/// <summary>One start of an installed game as the configuration request reports it.</summary>
public sealed record InstallationStart(int ApplicationId, string ClientId, string AppVersion, string MarketId);

/// <summary>The installations that asked for their configuration (SQLite or PostgreSQL behind the same calls).</summary>
public interface IInstallationStore
{
    /// <summary>Keeps the installation (new, or its version, store and start count brought up to date); true when it was new.</summary>
    Task<bool> RecordAsync(InstallationStart start, CancellationToken ct);

    /// <summary>How many installations an application has, and how many starts they reported.</summary>
    Task<(long installations, long starts)> CountAsync(int applicationId, CancellationToken ct);
}
