/*
 * Signs an operator in to the console. OnPostAsync lets OperatorSignIn judge the name and
 * password; success issues the sign-in and redirects, while a lock or a failure sets Problem and
 * shows the form again.
 */
using Lumo.Server.Admin;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class LoginModel(IAuditStore audit, OperatorSignIn signIn) : ConsolePage(audit)
{
    [BindProperty] public string Name { get; set; } = "";
    [BindProperty] public string Password { get; set; } = "";
    /// <summary>
    /// Properties are bound on posts alone unless SupportsGet is set, and the return address must
    /// also be read from a GET's query.
    /// </summary>
    [BindProperty(SupportsGet = true)] public string? ReturnUrl { get; set; }

    public void OnGet() { }

    public async Task<IActionResult> OnPostAsync()
    {
        // The password is passed untrimmed, since spaces may belong to it.
        var (outcome, until, account) = await signIn.TryAsync(Name.Trim(), Password, HttpContext.RequestAborted);
        switch (outcome)
        {
            case OperatorSignIn.Outcome.Signed:
                await ConsoleSetup.SignInAsync(HttpContext, account!);
                // Only a page of the console itself: a link that sends the operator elsewhere after signing in is refused.
                return ReturnUrl is { } back && Url.IsLocalUrl(back) && back.StartsWith(ConsoleSetup.Root, StringComparison.OrdinalIgnoreCase)
                    ? LocalRedirect(back) : RedirectToPage("/Admin/Index");
            case OperatorSignIn.Outcome.Locked:
                Problem = L($"Too many wrong passwords: this account is locked until {When(until)} (Iran time).",
                    $"گذرواژه چند بار اشتباه وارد شد: این حساب تا {When(until)} (به وقت ایران) بسته است.");
                break;
            // The wording does not tell which of the two was wrong.
            default:
                Problem = L("Wrong name or password.", "نام یا گذرواژه درست نیست.");
                break;
        }
        Password = "";
        return Page();
    }
}
