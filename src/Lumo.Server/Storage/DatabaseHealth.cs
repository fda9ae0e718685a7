/*
 * Opens a connection through Database, reads the stored schema version and compares it with the
 * number of migration steps, turning a mismatch, timeout or database error into an unhealthy
 * result.
 */
using System.Data.Common;
using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Lumo.Server.Storage;

/// <summary>Ready when the database answers within a few seconds and holds the schema this server was built for.</summary>
public sealed class DatabaseHealth(Database db) : IHealthCheck
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        // One limit spans both opening and reading; the linked source also ends them when the
        // caller cancels.
        limit.CancelAfter(Limit);
        try
        {
            await using var c = await db.OpenAsync(limit.Token);
            var version = await Schema.CurrentAsync(c, null, limit.Token);
            // Equality is required: with 11 steps, a database at 10 or at 12 is unhealthy.
            return version == Schema.Latest
                ? HealthCheckResult.Healthy($"schema {version}")
                : HealthCheckResult.Unhealthy($"schema {version}, this server needs {Schema.Latest}");
        }
        catch (Exception e) when (e is DbException or OperationCanceledException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy("the database does not answer: " + e.GetType().Name);
        }
    }
}
