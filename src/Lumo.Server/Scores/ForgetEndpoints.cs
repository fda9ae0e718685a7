using System.Text.Json;
using Lumo.Server.Storage;

namespace Lumo.Server.Scores;

/// <summary>
/// GET /api/scores/forget: a parent removed a child from the game, so the child's row goes (name, age, city,
/// score). The game sends the identity it reported with (application_id, mobile, name, age, city) and the
/// server deletes the row its hash names; an operator's tool may give the hash itself as <c>player</c>.
/// Forgetting a player who is not there is not an error: the answer says whether a row went.
/// </summary>
public static class ForgetEndpoints
{
    public static readonly string[] IdentityKeys = ["mobile", "name", "age", "city", "application_id"];

    public static void Map(WebApplication app) => app.MapGet("/api/scores/forget", Handle);

    private static async Task<IResult> Handle(HttpContext http, IScoreStore store, ServerOptions options, ILoggerFactory logs, CancellationToken ct)
    {
        var (app, key, error) = Read(http.Request.Query, options);
        if (key is null) return Errors.BadRequest(error);
        var forgotten = await store.ForgetAsync(app, key, ct);
        logs.CreateLogger("Lumo.Server.Scores").LogInformation("forget {App} player {Player}: {Result}", app, key[..12], forgotten ? "removed" : "not there");
        return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["status"] = "200", ["forgotten"] = forgotten }),
            "application/json; charset=utf-8");
    }

    /// <summary>The application and the player's key, from the hash or from the identity; or why not.</summary>
    public static (string app, string? key, string error) Read(IQueryCollection query, ServerOptions options)
    {
        if (query.ContainsKey("player"))
        {
            if (query.Keys.Any(k => k is "mobile" or "name" or "age" or "city")) return ("", null, "either 'player' or the profile, not both");
            if (query["player"].Count != 1 || query["application_id"].Count != 1) return ("", null, "'player' and 'application_id' are needed once each");
            var app = query["application_id"][0] ?? "";
            var key = query["player"][0] ?? "";
            if (!options.ApplicationIds.Contains(app, StringComparer.Ordinal)) return ("", null, "unknown application_id");
            if (key.Length != 64 || !key.All(char.IsAsciiHexDigitLower)) return ("", null, "'player' is not a player's key");
            return (app, key, "");
        }
        var (values, error) = ScoreRequest.ReadIdentity(query, options, IdentityKeys);
        if (values is null) return ("", null, error);
        var application = values["application_id"];
        return (application, PlayerIdentity.KeyOf(application, values["mobile"], values["name"], values["age"], values["city"]), "");
    }
}
