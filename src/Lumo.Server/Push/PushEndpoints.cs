/*
 * Holds both ends of the push messages: Handle answers a game's request from the store, and
 * AddFromCommandLine puts a message in from a separate, short-lived process. The two meet only in
 * the database, so a running server needs no signal to serve a new message. Both check the topic
 * with IsTopic, which keeps the command from storing a topic that the endpoint would refuse.
 */
using System.Globalization;
using System.Text.Json;
using Lumo.Server.Scores;
using Lumo.Server.Storage;

namespace Lumo.Server.Push;

/// <summary>
/// GET /api/push?topic=T&amp;after=N: the desktop form of a push subscription. A game asks at start for its
/// topic's messages newer than the last it saw; the operator adds them with <c>Lumo.Server push</c>.
/// </summary>
public static class PushEndpoints
{
    /// <summary>
    /// Passed to the store as the limit. The answer does not say that it was reached; a game finds
    /// further messages by asking again with a higher "after".
    /// </summary>
    public const int MaxPerAnswer = 20;

    public static void Map(WebApplication app) => app.MapGet("/api/push", Handle);

    /// <summary>
    /// The length pattern also turns away null. Only ASCII letters and digits pass, and case is
    /// left as given.
    /// </summary>
    public static bool IsTopic(string? topic) =>
        topic is { Length: > 0 and <= 64 } && topic.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.');

    private static async Task<IResult> Handle(HttpContext http, IPushStore store, CancellationToken ct)
    {
        var q = http.Request.Query;
        if (q["topic"].Count != 1 || !IsTopic(q["topic"][0])) return Errors.BadRequest("topic: one topic of letters, digits, '_', '-' or '.' (at most 64)");
        long after = 0;
        // A missing "after" leaves 0. NumberStyles.None refuses signs and spaces, so "-1" and "+5"
        // get the bad request, as do an empty value and a repeated key.
        if (q["after"].Count > 1 || (q["after"].Count == 1 && !long.TryParse(q["after"][0], NumberStyles.None, CultureInfo.InvariantCulture, out after)))
            return Errors.BadRequest("after: the id of the last message seen, a whole number");
        var messages = await store.AfterAsync(q["topic"][0]!, after, MaxPerAnswer, ct);
        return Results.Bytes(Answer(messages), "application/json; charset=utf-8");
    }

    public static byte[] Answer(IReadOnlyList<PushMessage> messages)
    {
        using var buffer = new MemoryStream();
        // The writer holds output back until it is flushed; its block must close before ToArray,
        // or the end of the JSON would be missing.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("status", "200");
            w.WriteStartArray("messages");
            foreach (var m in messages)
            {
                w.WriteStartObject();
                w.WriteNumber("id", m.Id);
                w.WriteString("from", "/topics/" + m.Topic);
                w.WriteString("sender", m.Sender);
                w.WriteString("body", m.Body);
                w.WriteString("channel_id", m.ChannelId);
                w.WriteString("link", m.Link);
                w.WriteStartArray("data");
                // Written as a list of key and value objects, which keeps the order and lets a key
                // appear twice.
                foreach (var (k, v) in m.Data)
                {
                    w.WriteStartObject();
                    w.WriteString("key", k);
                    w.WriteString("value", v);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// The operator's command: <c>push --topic T --body TEXT [--link URL] [--sender NAME] [--channel-id ID]
    /// [--data k=v]...</c>; writes the message to the database the server uses and exits.
    /// </summary>
    public static async Task<int> AddFromCommandLine(string[] args, ServerOptions options, TextWriter output)
    {
        // Gives the argument after the first match, or null when the name is absent or stands
        // last.
        string? Option(string name)
        {
            var i = Array.IndexOf(args, "--" + name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }
        var topic = Option("topic") ?? "";
        var body = Option("body") ?? "";
        // Arguments are checked before the database is opened, so a refused command exits with 2
        // and writes nothing.
        if (!IsTopic(topic) || body.Length == 0 || body.Length > 2000)
        {
            output.WriteLine("push: --topic (letters, digits, '_', '-', '.') and --body (at most 2000 characters) are needed");
            return 2;
        }
        var data = new List<KeyValuePair<string, string>>();
        // Option finds one value only, so the repeatable --data is collected by its own pass.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] != "--data") continue;
            var eq = args[i + 1].IndexOf('=');
            // Refuses both a missing "=" (-1) and an empty key (0). The split is at the first "=":
            // "k=a=b" gives the value "a=b", and "k=" an empty one.
            if (eq <= 0) { output.WriteLine($"push: --data takes key=value, not '{args[i + 1]}'"); return 2; }
            data.Add(KeyValuePair.Create(args[i + 1][..eq], args[i + 1][(eq + 1)..]));
        }
        await using var db = Database.Open(options);
        // Comes before the insert, as the command may be run on a database that no server has
        // opened yet.
        await Schema.MigrateAsync(db, CancellationToken.None);
        var store = new SqlPushStore(db, TimeProvider.System);
        // Defaults apply only to options left out; one given as empty text stays empty. The id
        // printed is the one AddAsync returns, not the 0 passed in.
        var id = await store.AddAsync(new PushMessage(0, topic, Option("sender") ?? "Lumo", body, Option("channel-id") ?? "news", Option("link") ?? "", data), CancellationToken.None);
        output.WriteLine($"push message {id} kept for topic {topic}");
        return 0;
    }
}
