/*
 * Ends the operator's session on a POST; a GET, such as a followed link, just redirects to the
 * index and leaves the session alone.
 */
using Lumo.Server.Admin;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class LogoutModel(IAuditStore audit) : ConsolePage(audit)
{
    public IActionResult OnGet() => RedirectToPage("/Admin/Index");

    public async Task<IActionResult> OnPostAsync()
    {
        // Written first, so the operator stays signed in if the audit write throws.
        await AuditAsync("signed out", "");
        await HttpContext.SignOutAsync(CookieAuthenticationDefaults.AuthenticationScheme);
        return RedirectToPage("/Admin/Login");
    }
}
