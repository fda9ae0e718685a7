/*
 * Gathers the figures for the console's front page from the score, installation, push and audit
 * stores, one query after another.
 */
using Lumo.Server.Admin;
using Lumo.Server.Storage;

namespace Lumo.Server.Pages.Admin;

public sealed class IndexModel(IAuditStore audit, IScoreStore scores, IInstallationStore installations, IPushStore push, ServerOptions options)
    : ConsolePage(audit)
{
    public List<(string app, long players)> Players { get; } = [];
    public long Installations { get; private set; }
    public long Waiting { get; private set; }
    public IReadOnlyList<AuditEntry> Recent { get; private set; } = [];

    public async Task OnGetAsync()
    {
        var ct = HttpContext.RequestAborted;
        // Awaited in turn, so Players keeps the order of the configured ids.
        foreach (var app in options.ApplicationIds) Players.Add((app, await scores.CountAsync(app, ct)));
        Installations = (await installations.CountAsync(1, ct)).installations;
        // Counted from the same listing of 100 that the push page loads.
        Waiting = (await push.ListAsync(100, ct)).Count(m => m.Scheduled);
        Recent = await Audit.RecentAsync(10, ct);
    }
}
