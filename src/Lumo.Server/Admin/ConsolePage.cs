using System.Globalization;
using System.Security.Claims;
using Lumo.Server.Board;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc.RazorPages;

namespace Lumo.Server.Admin;

/// <summary>
/// What every console page shares: the language (Persian, right to left, or English; chosen with
/// <c>?lang=</c> and kept in a cookie, else the browser's first choice), the signed-in operator, dates in
/// Iran's time, and the audit log.
/// </summary>
public abstract partial class ConsolePage(IAuditStore audit) : PageModel
{
    public const string LanguageCookie = "lumo_console_lang";

    public bool Persian { get; private set; } = true;
    public string Lang => Persian ? "fa" : "en";
    public string Dir => Persian ? "rtl" : "ltr";
    public string Operator => User.FindFirstValue(ClaimTypes.Name) ?? "";

    /// <summary>A notice over the page (green) and a refusal (red) after a post.</summary>
    [Microsoft.AspNetCore.Mvc.TempData] public string? Notice { get; set; }
    public string? Problem { get; set; }

    public override void OnPageHandlerExecuting(Microsoft.AspNetCore.Mvc.Filters.PageHandlerExecutingContext context)
    {
        var http = context.HttpContext;
        var asked = http.Request.Query["lang"].ToString();
        if (asked is "fa" or "en")
            http.Response.Cookies.Append(LanguageCookie, asked, new CookieOptions { Path = ConsoleSetup.Root, SameSite = SameSiteMode.Strict, HttpOnly = true, MaxAge = TimeSpan.FromDays(365) });
        var lang = asked is "fa" or "en" ? asked
            : http.Request.Cookies[LanguageCookie] is "fa" or "en" ? http.Request.Cookies[LanguageCookie]!
            : http.Request.Headers.AcceptLanguage.ToString().StartsWith("en", StringComparison.OrdinalIgnoreCase) ? "en" : "fa";
        Persian = lang == "fa";
        ViewData["Console"] = this;
    }

    /// <summary>The text in the page's language.</summary>
    public string L(string en, string fa) => Persian ? fa : en;

    /// <summary>A number as the page's language writes it (Persian digits in Persian).</summary>
    public string N(long n) => Digits(n.ToString("N0", CultureInfo.InvariantCulture).Replace(",", Persian ? "٬" : ","));

    public string Digits(string text) => Persian ? string.Concat(text.Select(c => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c)) : text;

    /// <summary>A moment in Iran's time: the solar date in Persian, the Gregorian one in English.</summary>
    public string When(DateTimeOffset t)
    {
        if (t.ToUnixTimeMilliseconds() == 0) return "—";
        var local = t.ToOffset(BoardEndpoints.IranOffset);
        var day = Persian ? SolarDate.Of(DateOnly.FromDateTime(local.DateTime)).Replace('-', '/') : local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        return Digits(day + " " + local.ToString("HH:mm", CultureInfo.InvariantCulture));
    }

    protected IAuditStore Audit => audit;

    /// <summary>
    /// An audit detail with each quoted value (inside its quotes) isolated for the bidi algorithm: a Persian value inside an English
    /// line otherwise pulls the quotes and punctuation around it to the wrong side.
    /// </summary>
    public static Microsoft.AspNetCore.Html.IHtmlContent Isolated(string detail)
    {
        var html = new Microsoft.AspNetCore.Html.HtmlContentBuilder();
        var at = 0;
        foreach (System.Text.RegularExpressions.Match m in QuotedValue().Matches(detail))
        {
            html.Append(detail[at..(m.Index + 1)]).AppendHtml("<bdi>").Append(m.Value[1..^1]).AppendHtml("</bdi>");
            at = m.Index + m.Length - 1;
        }
        return html.Append(detail[at..]);
    }

    [System.Text.RegularExpressions.GeneratedRegex("'[^']*'")]
    private static partial System.Text.RegularExpressions.Regex QuotedValue();

    /// <summary>The audit log's actions (kept in English, as the log is written) in the page's language.</summary>
    public string ActionName(string action) => !Persian ? action : action switch
    {
        "signed in" => "ورود",
        "signed out" => "خروج",
        "locked out" => "بسته شدن حساب",
        "operator added" => "افزودن گرداننده",
        "password changed" => "گذرواژهٔ تازه",
        "leaderboard message" => "پیام جدول امتیاز",
        "leaderboard picture" => "تصویر جدول امتیاز",
        "remote configuration" => "پیکربندی از راه دور",
        "gift offer" => "هدیه",
        "push sent" => "پیام فرستاده شد",
        "push scheduled" => "پیام زمان‌بندی شد",
        "push withdrawn" => "پیام پس گرفته شد",
        "player deleted" => "حذف بازیکن",
        _ => action,
    };

    internal Task AuditAsync(string action, string detail) => audit.AddAsync(Operator, action, detail, HttpContext.RequestAborted);

    /// <summary>After a change: the notice for the next page, and back to this page (so a reload does not post again).</summary>
    internal Microsoft.AspNetCore.Mvc.IActionResult Done(string notice)
    {
        Notice = notice;
        return RedirectToPage();
    }
}
