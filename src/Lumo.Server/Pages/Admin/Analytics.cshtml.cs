/*
 * Picks one application and, if asked, one event, then prepares the totals and a chart of daily
 * counts for the page. OnGetAsync depends on its order: the application selects the totals, and
 * the totals supply the names against which the requested event is checked.
 */
using System.Globalization;
using Lumo.Server.Admin;
using Lumo.Server.Storage;

namespace Lumo.Server.Pages.Admin;

public sealed class AnalyticsModel(IAuditStore audit, IEventStore events, ServerOptions options, TimeProvider clock) : ConsolePage(audit)
{
    public int Days => 30;
    public IReadOnlyList<string> Apps => options.ApplicationIds;
    public string App { get; private set; } = "";
    public string Ev { get; private set; } = "";
    public IReadOnlyList<string> Names { get; private set; } = [];
    public IReadOnlyList<(string name, string parameter, long total)> Totals { get; private set; } = [];
    public string Chart { get; private set; } = "";

    public async Task OnGetAsync(string? app, string? ev)
    {
        var ct = HttpContext.RequestAborted;
        // An unknown or missing id falls back to the first configured application, so that
        // fallback needs a non-empty list.
        App = app is { } a && Apps.Contains(a) ? a : Apps[0];
        Totals = await events.TotalsAsync(App, ct);
        Names = Totals.Select(t => t.name).Distinct().ToList();
        Ev = ev is { } e && Names.Contains(e) ? e : "";
        var last = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        // Both end days count: with 30 days and a last day of 30 June, adding 1 - 30 = -29 days
        // gives 1 June.
        var first = last.AddDays(1 - Days);
        var perDay = await events.PerDayAsync(App, Ev.Length > 0 ? Ev : null, first, ct);
        Chart = DayChart.Svg(first, last, perDay, Digits, Day, L("Events per day", "رویدادها در هر روز"));
    }

    /// <summary>A day in the page's calendar: solar in Persian, as every other date of the console; the year only when asked.</summary>
    private string Day(DateOnly day, bool withYear)
    {
        var text = Persian ? Board.SolarDate.Of(day).Replace('-', '/') : day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        // Cutting five characters assumes a four-digit year and a separator: "2026-12-24" becomes
        // "12-24".
        return Digits(withYear ? text : text[5..]);
    }
}
