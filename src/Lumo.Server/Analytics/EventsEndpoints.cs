/*
 * Validates a batch of counted events from one query string and hands it to the event store.
 * Handle lets Read check the application and every event before anything is stored, so a single
 * bad event turns the whole batch into a bad request.
 */
using System.Globalization;
using Lumo.Server.Scores;
using Lumo.Server.Storage;

namespace Lumo.Server.Analytics;

/// <summary>
/// GET /api/events?application_id=A&amp;e=name:parameter:value...: a batch of a game's analytics events.
/// Only event and parameter names and a small count are taken, so nothing about a child can arrive here.
/// </summary>
public static class EventsEndpoints
{
    public const int MaxBatch = 50, MaxName = 40, MaxValue = 1000;

    public static void Map(WebApplication app) => app.MapGet("/api/events", Handle);

    private static bool IsName(string s) => s.Length is > 0 and <= MaxName && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Events are null exactly when the batch is refused, and only then does the error carry text.
    /// </summary>
    public static (List<AnalyticsEvent>? events, string error) Read(IQueryCollection q, ServerOptions options)
    {
        // Exactly one id must be given; Handle later indexes the same value without checking
        // again.
        if (q["application_id"].Count != 1 || !options.ApplicationIds.Contains(q["application_id"][0]!))
            return (null, "application_id: unknown application");
        var raw = q["e"];
        if (raw.Count == 0 || raw.Count > MaxBatch) return (null, $"e: between 1 and {MaxBatch} events of the form name:parameter:value");
        var events = new List<AnalyticsEvent>();
        foreach (var e in raw)
        {
            var parts = (e ?? "").Split(':');
            // NumberStyles.None takes digits only, so a sign or space fails and the count cannot
            // be negative: "level:win:3" passes, while "level:win:-1", "level:win:1001" and
            // "level:win" are refused.
            if (parts.Length != 3 || !IsName(parts[0]) || !IsName(parts[1])
                || !long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value > MaxValue)
                return (null, $"e: '{Shorten(e)}' is not name:parameter:value (letters, digits and '_', at most {MaxName}; a count up to {MaxValue})");
            events.Add(new AnalyticsEvent(parts[0], parts[1], value));
        }
        return (events, "");
    }

    /// <summary>
    /// Keeps the echoed input to 60 characters plus the dots.
    /// </summary>
    private static string Shorten(string? s) => s is null ? "" : s.Length <= 60 ? s : s[..60] + "...";

    private static async Task<IResult> Handle(HttpContext http, IEventStore store, ServerOptions options, CancellationToken ct)
    {
        var (events, error) = Read(http.Request.Query, options);
        if (events is null) return Errors.BadRequest(error);
        await store.AddAsync(http.Request.Query["application_id"][0]!, events, ct);
        return Results.Json(new Dictionary<string, object> { ["status"] = "200", ["stored"] = events.Count });
    }
}
