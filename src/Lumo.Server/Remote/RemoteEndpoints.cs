using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Lumo.Server.Scores;
using Lumo.Server.Storage;

namespace Lumo.Server.Remote;

/// <summary>
/// What installed games ask at start: GET /service/account/init registers the installation and answers
/// with every application's configuration; the update version and the gift offer's texts (its switch,
/// link, panel and button texts, how often it opens) are plain text, exactly as the operator wrote them.
/// </summary>
public static class RemoteEndpoints
{
    public static void Map(WebApplication app)
    {
        app.MapGet("/service/account/init", Init);
        Plain(app, "/service/forceUpdate.php", c => c.UpdateVersion);
        Plain(app, "/service/Gift.php", c => c.Gift.Show);
        Plain(app, "/service/GiftLink.php", c => c.Gift.Link);
        Plain(app, "/service/GiftText.php", c => c.Gift.Text);
        Plain(app, "/service/GiftBtnText.php", c => c.Gift.ButtonText);
        Plain(app, "/service/GiftOften.php", c => c.Gift.Often);
    }

    private static void Plain(WebApplication app, string path, Func<AppConfig, string> value) =>
        app.MapGet(path, (RemoteSettings settings) => Results.Text(value(settings.Current), "text/plain; charset=utf-8", Encoding.UTF8));

    private static async Task<IResult> Init(HttpContext http, IInstallationStore store, RemoteSettings settings, ILoggerFactory logs, CancellationToken ct)
    {
        var (start, error) = InitRequest.Read(http.Request.Query);
        if (start is null) return Errors.BadRequest(error);
        var isNew = await store.RecordAsync(start, ct);
        logs.CreateLogger("Lumo.Server.Remote").LogInformation("init {App} installation {Client} ({New}), version {Version}, market {Market}",
            start.ApplicationId, Tag(start.ClientId), isNew ? "new" : "known", start.AppVersion, start.MarketId);
        return Results.Bytes(Answer(settings.Current), "application/json; charset=utf-8");
    }

    /// <summary>The answer the game reads two ways: one registration element, then every application's entry as texts.</summary>
    public static byte[] Answer(AppConfig config)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", "200");
            w.WriteString("firstEpisod", "");
            w.WriteStartArray("interData");
            w.WriteStartObject();
            w.WriteString("status", "200");
            w.WriteString("name", "registered");
            w.WriteEndObject();
            w.WriteEndArray();
            w.WriteStartArray("applicationsData");
            foreach (var a in config.Applications)
            {
                w.WriteStartObject();
                foreach (var key in AppConfig.ApplicationKeys) w.WriteString(key, a[key]);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>Enough of an installation's identifier to follow it through the log, without the identifier itself.</summary>
    private static string Tag(string clientId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(clientId)))[..12];
}
