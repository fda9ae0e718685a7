namespace Lumo.Server.Storage;

/// <summary>One player's report as the server keeps it: <see cref="PlayerKey"/> says who it is (see PlayerIdentity).</summary>
public sealed record PlayerReport(string ApplicationId, string PlayerKey, string Name, string Age, string City, long Score);

public sealed record PlayerEntry(string Name, string Age, string City, long Score);

/// <summary>What a report leaves: the player's entry as kept, their place (1 = best) and the best three.</summary>
public sealed record ScoreStanding(PlayerEntry Own, long Rank, IReadOnlyList<PlayerEntry> Top);

/// <summary>A kept player as the operator's console shows one; <see cref="LastSeen"/> is their last report.</summary>
public sealed record PlayerRow(string ApplicationId, string PlayerKey, string Name, string Age, string City, long Score, DateTimeOffset LastSeen);

/// <summary>Where players and their scores are kept (SQLite or PostgreSQL behind the same calls).</summary>
public interface IScoreStore
{
    /// <summary>Keeps the report (the better of the kept and the reported score) and answers with the standing after it.</summary>
    Task<ScoreStanding> RecordAsync(PlayerReport report, CancellationToken ct);

    /// <summary>Removes the player's row (by its key, the hash); false when there was none.</summary>
    Task<bool> ForgetAsync(string applicationId, string playerKey, CancellationToken ct);

    /// <summary>How many players an application has.</summary>
    Task<long> CountAsync(string applicationId, CancellationToken ct);

    /// <summary>Players whose name or city holds <paramref name="text"/> (any letter case; empty for all), best first.</summary>
    Task<IReadOnlyList<PlayerRow>> SearchAsync(string text, int limit, CancellationToken ct);
}
