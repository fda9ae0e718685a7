/*
 * Edits the remote configuration that games fetch. OnPostAsync applies the posted form to the
 * stored configuration and passes both versions to SaveAsync, which saves, audits the difference
 * and answers. The gift page ends in the same SaveAsync, so refusals and audit entries take one
 * form on both pages.
 */
using Lumo.Server.Admin;
using Lumo.Server.Remote;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class ConfigModel(IAuditStore audit, OperatorFiles files) : ConsolePage(audit)
{
    /// <summary>
    /// The setter is internal, like the one in GiftModel, because the static SaveAsync puts the
    /// refused values back through it.
    /// </summary>
    public AppConfig Config { get; internal set; } = new();
    public string FilePath => files.ConfigFile;

    /// <summary>The application statuses the game keeps; 4 shows the update box.</summary>
    public readonly (string value, string en, string fa)[] Statuses =
    [
        ("1", "normal", "عادی"), ("2", "normal (2)", "عادی (۲)"), ("3", "normal (3)", "عادی (۳)"),
        ("4", "update asked", "درخواست به‌روزرسانی"), ("5", "normal (5)", "عادی (۵)"),
    ];

    public string? FileProblem => files.ConfigProblem;

    public void OnGet() => Config = files.Config();

    public async Task<IActionResult> OnPostAsync(string? version, List<AppEntryForm> apps)
    {
        var before = files.Config();
        // The null is the gift's place: this form posts no gift, just as the gift page passes null
        // for the version.
        var changed = ConfigEdit.Apply(before, version, null, apps);
        return await SaveAsync(this, files, before, changed, "remote configuration",
            L("The configuration is saved: games take it at their next start.", "پیکربندی ذخیره شد: بازی‌ها در شروع بعدی آن را می‌گیرند."));
    }

    /// <summary>Saves or refuses (the page shown again with the problems and the operator's values).</summary>
    internal static async Task<IActionResult> SaveAsync(ConsolePage page, OperatorFiles files, AppConfig before, AppConfig changed, string action, string notice)
    {
        var (saved, problems) = files.SaveConfig(changed);
        if (saved is null)
        {
            page.Problem = page.L("Not saved: the game would not take this.\n", "ذخیره نشد: بازی این را نمی‌پذیرد.\n") + string.Join("\n", problems);
            // OnGet does not run on a post, so without this the page would show an empty
            // configuration instead of the operator's input.
            if (page is ConfigModel c) c.Config = changed;
            if (page is GiftModel g) g.Config = changed;
            return page.Page();
        }
        // Compares with what SaveConfig returned, not with what was asked for.
        await page.AuditAsync(action, OperatorFiles.Changes(OperatorFiles.Flat(before), OperatorFiles.Flat(saved)));
        return page.Done(notice);
    }
}
