/*
 * Lists push messages and lets the operator send, schedule or withdraw them. OnPostSendAsync first
 * turns null fields into empty texts, because Check trims them without testing; Check then
 * validates the form and parses the data lines and the time. A valid message is either added at
 * once or scheduled, and each change is audited after the store has made it.
 */
using System.Globalization;
using Lumo.Server.Admin;
using Lumo.Server.Board;
using Lumo.Server.Push;
using Lumo.Server.Storage;
using Microsoft.AspNetCore.Mvc;

namespace Lumo.Server.Pages.Admin;

public sealed class PushModel(IAuditStore audit, IPushStore push, TimeProvider clock) : ConsolePage(audit)
{
    public const int MaxBody = 2000;

    [BindProperty] public string Topic { get; set; } = "TestTopic";
    [BindProperty] public string Sender { get; set; } = "Lumo";
    [BindProperty] public string Channel { get; set; } = "news";
    [BindProperty] public string Body { get; set; } = "";
    [BindProperty] public string Link { get; set; } = "";
    [BindProperty] public string Data { get; set; } = "";
    [BindProperty] public string At { get; set; } = "";
    public IReadOnlyList<PushListing> Messages { get; private set; } = [];

    public async Task OnGetAsync() => Messages = await push.ListAsync(100, HttpContext.RequestAborted);

    public async Task<IActionResult> OnPostSendAsync()
    {
        // An empty field is bound as null.
        (Topic, Sender, Channel, Body, Link, Data, At) = (Topic ?? "", Sender ?? "", Channel ?? "", Body ?? "", Link ?? "", Data ?? "", At ?? "");
        var problem = Check(out var data, out var sendAt);
        if (problem != null)
        {
            Problem = L("Not sent: ", "فرستاده نشد: ") + problem;
            // Page() does not run the GET handler, so the list must be loaded here or it would be
            // empty beside the refused form.
            await OnGetAsync();
            return Page();
        }
        // The id is 0 because the store returns the message's number later. A blank sender or
        // channel takes the default its field starts with.
        var message = new PushMessage(0, Topic.Trim(), Sender.Trim().Length > 0 ? Sender.Trim() : "Lumo", Body.Trim(), Channel.Trim().Length > 0 ? Channel.Trim() : "news", Link.Trim(), data);
        var ct = HttpContext.RequestAborted;
        // Without a time, or with one that is not in the future, the message falls through to
        // immediate sending.
        if (sendAt is { } at && at > clock.GetUtcNow())
        {
            var n = await push.ScheduleAsync(message, at, ct);
            await AuditAsync("push scheduled", $"waiting message {n} for topic {message.Topic} at {at:yyyy-MM-dd HH:mm} UTC: '{Short(message.Body)}'");
            return Done(L($"The message waits until {When(at)}.", $"پیام تا {When(at)} در نوبت است."));
        }
        var id = await push.AddAsync(message, ct);
        await AuditAsync("push sent", $"message {id} for topic {message.Topic}: '{Short(message.Body)}'");
        return Done(L("The message is sent: games get it at their next start.", "پیام فرستاده شد: بازی‌ها در شروع بعدی آن را می‌گیرند."));
    }

    public async Task<IActionResult> OnPostWithdrawAsync(long id, bool scheduled)
    {
        // False means that nothing was withdrawn, so no audit entry is written.
        if (!await push.WithdrawAsync(id, scheduled, HttpContext.RequestAborted))
            return Done(L("That message was already gone.", "آن پیام پیش‌تر برداشته شده بود."));
        await AuditAsync("push withdrawn", (scheduled ? "waiting message " : "message ") + id.ToString(CultureInfo.InvariantCulture));
        return Done(L("The message is withdrawn: games that have not fetched it will not get it.", "پیام پس گرفته شد: بازی‌هایی که هنوز آن را نگرفته‌اند دیگر نمی‌گیرند."));
    }

    /// <summary>
    /// Returns the first problem found, or null when the form is valid. After a problem the out
    /// values may be empty or half filled, so the caller must test the result before using them.
    /// </summary>
    private string? Check(out List<KeyValuePair<string, string>> data, out DateTimeOffset? sendAt)
    {
        data = [];
        sendAt = null;
        if (!PushEndpoints.IsTopic(Topic.Trim())) return L("the topic is letters, digits, '_', '-' or '.' (at most 64)", "موضوع فقط حرف و رقم لاتین، '_'، '-' یا '.' است (حداکثر ۶۴)");
        if (Channel.Trim().Length > 64) return L("the channel is longer than 64 characters", "کانال بیش از ۶۴ نویسه است");
        // The limit is measured before trimming, so surrounding spaces count towards it.
        if (Body.Trim().Length == 0 || Body.Length > MaxBody) return L($"the text is needed, at most {MaxBody} characters", $"متن لازم است، حداکثر {N(MaxBody)} نویسه");
        if (Link.Trim().Length > 0 && !(Uri.TryCreate(Link.Trim(), UriKind.Absolute, out var u) && u.Scheme is "http" or "https"))
            return L("the link is not an http(s) address", "پیوند نشانی http(s) نیست");
        // Trimming also removes the carriage return that browsers post at each line's end; blank
        // lines are skipped.
        foreach (var line in Data.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = line.IndexOf('=');
            // The first '=' splits the line, so "a=b=c" gives key "a" and value "b=c", while "=x"
            // has its '=' at 0 and is refused for lack of a key.
            if (eq <= 0) return L($"'{line}' is not key=value", $"'{line}' به شکل key=value نیست");
            data.Add(KeyValuePair.Create(line[..eq].Trim(), line[(eq + 1)..].Trim()));
        }
        if (At.Trim().Length > 0)
        {
            // Browsers may leave the seconds out of a date-and-time field, so both forms are
            // taken.
            if (!DateTime.TryParseExact(At.Trim(), ["yyyy-MM-ddTHH:mm", "yyyy-MM-ddTHH:mm:ss"], CultureInfo.InvariantCulture, DateTimeStyles.None, out var local))
                return L("the time does not read", "زمان خوانا نیست");
            // The parsed time has no zone; reading it as Iran time makes it an instant that can be
            // compared with the UTC clock.
            sendAt = new DateTimeOffset(local, BoardEndpoints.IranOffset);
        }
        return null;
    }

    /// <summary>
    /// Keeps audit entries short: 80 characters stay whole, 81 become the first 80 and an ellipsis.
    /// </summary>
    private static string Short(string s) => s.Length > 80 ? s[..80] + "…" : s;
}
