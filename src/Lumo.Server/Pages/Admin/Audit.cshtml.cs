/*
 * Loads recent audit entries for display, asking the store for 500; an aborted request cancels the
 * read.
 */
using Lumo.Server.Admin;
using Lumo.Server.Storage;

namespace Lumo.Server.Pages.Admin;

public sealed class AuditModel(IAuditStore audit) : ConsolePage(audit)
{
    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    public async Task OnGetAsync() => Entries = await Audit.RecentAsync(500, HttpContext.RequestAborted);
}
