/*
 * Edits the gift offer and the applications' entries within the remote configuration. OnPostAsync
 * builds a normalised offer, drops entries whose id is not in the stored configuration, and leaves
 * saving, auditing and refusal to ConfigModel.SaveAsync.
 */
using Lumo.Server.Admin;
using Lumo.Server.Remote;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class GiftModel(IAuditStore audit, OperatorFiles files) : ConsolePage(audit)
{
    public AppConfig Config { get; internal set; } = new();

    public string? FileProblem => files.ConfigProblem;

    public void OnGet() => Config = files.Config();

    public async Task<IActionResult> OnPostAsync(string? show, string? often, string? text, string? buttonText, string? link, List<AppEntryForm> apps)
    {
        var before = files.Config();
        // Anything but "1" becomes "0" and anything but "day" becomes "start", so a form without
        // these fields gives a hidden offer set to "start".
        var gift = new GiftOffer { Show = show == "1" ? "1" : "0", Often = often == "day" ? "day" : "start", Text = (text ?? "").Trim(), ButtonText = (buttonText ?? "").Trim(), Link = (link ?? "").Trim() };
        // Only entries that are there: this page does not add applications.
        var known = apps.Where(a => before.Applications.Any(b => b["id"] == a.Id?.Trim()));
        return await ConfigModel.SaveAsync(this, files, before, ConfigEdit.Apply(before, null, gift, known), "gift offer",
            L("The gift offer is saved: games show it from their next start.", "هدیه ذخیره شد: بازی‌ها از شروع بعدی نشانش می‌دهند."));
    }
}
