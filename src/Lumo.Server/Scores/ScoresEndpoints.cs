using System.Globalization;
using System.Text.Json;
using Lumo.Server.Board;
using Lumo.Server.Storage;

namespace Lumo.Server.Scores;

/// <summary>
/// GET /api/scores: records a player's profile and coin total and answers with their own entry, their rank,
/// the best three and the operator's message, in the one JSON object the game reads three ways.
/// </summary>
public static class ScoresEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/api/scores", Handle);
    }

    private static async Task<IResult> Handle(HttpContext http, IScoreStore store, ServerOptions options, BoardSettings board,
        TimeProvider clock, ILoggerFactory logs, CancellationToken ct)
    {
        var (report, error) = ScoreRequest.Read(http.Request.Query, options);
        if (report is null) return Errors.BadRequest(error);
        // Everything the answer needs besides the standing comes first: a request that cannot be answered stores nothing.
        var message = board.Current;
        var (date, imageUrl) = BoardEndpoints.ForAnswer(message, options, http.Request, clock.GetUtcNow());
        var standing = await store.RecordAsync(report, ct);
        // Never the child's name or city: the player's key (a hash) says enough to follow one player.
        logs.CreateLogger("Lumo.Server.Scores").LogInformation("scores {App} player {Player}: sent {Sent}, kept {Kept}, rank {Rank}",
            report.ApplicationId, report.PlayerKey[..12], report.Score, standing.Own.Score, standing.Rank);
        return Results.Bytes(Answer(standing, message, date, imageUrl), "application/json; charset=utf-8");
    }

    public static byte[] Answer(ScoreStanding s, BoardMessage message, string date, string imageUrl)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", "200");
            w.WriteStartArray("interData");
            w.WriteStartObject();
            w.WriteString("status", "200");
            w.WriteString("mySelf", s.Rank.ToString(CultureInfo.InvariantCulture));
            w.WriteBoolean("showBox", message.Message.Length > 0);
            w.WriteString("message", message.Message);
            w.WriteString("date", date);
            w.WriteNumber("messageFont", message.MessageFont);
            w.WriteBoolean("showImageBox", imageUrl.Length > 0);
            w.WriteString("ImageUrl", imageUrl);
            w.WriteEndObject();
            w.WriteEndArray();

            w.WriteString("name", "user");
            w.WriteStartArray("user");
            Entry(w, s.Own);
            w.WriteEndArray();

            w.WriteString("id", "top");
            w.WriteStartArray("data");
            for (var i = 0; i < s.Top.Count; i++) Entry(w, s.Top[i], i + 1);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static void Entry(Utf8JsonWriter w, PlayerEntry e, int num = 0)
    {
        w.WriteStartObject();
        if (num > 0)
        {
            w.WriteString("id", num.ToString(CultureInfo.InvariantCulture));
            w.WriteNumber("num", num);
        }
        w.WriteString("name", e.Name);
        w.WriteString("age", e.Age);
        w.WriteString("city", e.City);
        w.WriteString("score", e.Score.ToString(CultureInfo.InvariantCulture));
        w.WriteEndObject();
    }
}

/// <summary>Refusals in one shape: the status in the body too, and a reason a developer can act on.</summary>
public static class Errors
{
    public static IResult BadRequest(string reason) => Make(StatusCodes.Status400BadRequest, reason);

    public static IResult Make(int status, string reason) =>
        Results.Json(new Dictionary<string, string> { ["status"] = status.ToString(CultureInfo.InvariantCulture), ["error"] = reason }, statusCode: status);
}
