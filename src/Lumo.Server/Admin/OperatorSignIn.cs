using Lumo.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Lumo.Server.Admin;

/// <summary>
/// Checks an operator's name and password. After <see cref="MaxFailures"/> wrong passwords in a row the
/// account is locked for <see cref="LockTime"/>, whatever is typed meanwhile; a good sign-in clears the count.
/// </summary>
public sealed class OperatorSignIn(IOperatorStore operators, IPasswordHasher<string> hasher, IAuditStore audit, TimeProvider clock)
{
    public const int MaxFailures = 5;
    public static readonly TimeSpan LockTime = TimeSpan.FromMinutes(15);

    public enum Outcome { Signed, Wrong, Locked }

    // An unknown name costs the same hashing as a known one, so the answer's time does not tell names apart.
    private static readonly string NobodyHash = new PasswordHasher<string>().HashPassword("", "no such operator");

    /// <summary>The outcome; when signed, the account as it is now (its hash upgraded when the hasher asked for it).</summary>
    public async Task<(Outcome outcome, DateTimeOffset lockedUntil, OperatorAccount? account)> TryAsync(string name, string password, CancellationToken ct)
    {
        var account = OperatorCommand.IsName(name) ? await operators.FindAsync(name, ct) : null;
        if (account is null)
        {
            hasher.VerifyHashedPassword("", NobodyHash, password);
            return (Outcome.Wrong, default, null);
        }
        var now = clock.GetUtcNow();
        if (account.LockedUntil > now) return (Outcome.Locked, account.LockedUntil, null);
        var result = hasher.VerifyHashedPassword(account.Name, account.PasswordHash, password);
        if (result == PasswordVerificationResult.Failed)
        {
            var locks = account.FailedCount + 1 >= MaxFailures;
            await operators.RecordFailureAsync(account.Id, locks ? now + LockTime : null, ct);
            if (!locks) return (Outcome.Wrong, default, null);
            await audit.AddAsync(account.Name, "locked out", $"{MaxFailures} wrong passwords in a row; locked for {LockTime.TotalMinutes:0} minutes", ct);
            return (Outcome.Locked, now + LockTime, null);
        }
        var upgraded = result == PasswordVerificationResult.SuccessRehashNeeded ? hasher.HashPassword(account.Name, password) : null;
        await operators.RecordSuccessAsync(account.Id, upgraded, ct);
        await audit.AddAsync(account.Name, "signed in", "", ct);
        return (Outcome.Signed, default, upgraded is null ? account : account with { PasswordHash = upgraded });
    }
}
