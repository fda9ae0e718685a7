/*
 * Searches players and deletes one player's data at the family's request. Deletion needs an
 * application, a key and the confirming tick, and is audited after the store reports that
 * something was removed.
 */
using Lumo.Server.Admin;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class PlayersModel(IAuditStore audit, IScoreStore scores) : ConsolePage(audit)
{
    public int Limit => 100;

    [BindProperty(SupportsGet = true)] public string Q { get; set; } = "";
    public IReadOnlyList<PlayerRow> Rows { get; private set; } = [];

    /// <summary>
    /// An empty search field is bound as null, hence the fallback.
    /// </summary>
    public async Task OnGetAsync() => Rows = await scores.SearchAsync(Q ?? "", Limit, HttpContext.RequestAborted);

    public async Task<IActionResult> OnPostDeleteAsync(string? app, string? key, bool confirm)
    {
        if (app is null || key is null) return Done(L("Nothing deleted.", "چیزی حذف نشد."));
        if (!confirm) return Done(L("Nothing deleted: tick that the family asked.", "چیزی حذف نشد: تأیید خانواده را بزنید."));
        var ct = HttpContext.RequestAborted;
        // The name is written to the audit log only as the player's key: the log keeps who asked, not the child.
        if (!await scores.ForgetAsync(app, key, ct)) return Done(L("That player was already gone.", "آن بازیکن پیش‌تر حذف شده بود."));
        // Logs at most the key's first 12 characters; Math.Min keeps a shorter key from making the
        // slice throw.
        await AuditAsync("player deleted", $"player {key[..Math.Min(12, key.Length)]} of {app}, at the family's request");
        Notice = L("The player's data is deleted.", "دادهٔ بازیکن حذف شد.");
        // Carries the search along, so the operator returns to the same results.
        return RedirectToPage(new { q = Q });
    }
}
