using System.Collections;
using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// Push messages in their desktop form: no messaging service runs on a desktop, so once a run the game asks
/// its own server for the topic's messages newer than the last it saw, and logs each as it arrives.
/// </summary>
public sealed class PushMessages : Component
{
    public const string Topic = "TestTopic";
    /// <summary>The id of the newest message this installation has had.</summary>
    public const string LastIdKey = "push_last_id";

    public string topic = Topic;

    /// <summary>True once the poll has ended (answered or failed).</summary>
    public bool Done { get; private set; }

    private sealed class PolledThisRun;

    protected override void Start()
    {
        if (Engine.GetService<PolledThisRun>() != null) { Done = true; return; }
        Engine.SetService(new PolledThisRun());
        if (GameSettings.Of(Engine).ApiBaseUrl.Length == 0)
        {
            Engine.Log.Error("Push messaging unavailable: no server is configured.");
            Done = true;
            return;
        }
        Engine.Log.Info($"Push messaging initialised: topic '{topic}', asked of the server at start.");
        StartCoroutine(Poll());
    }

    public static string PollUrl(string apiBaseUrl, string topic, string lastId) =>
        WebQuery.Build(apiBaseUrl.TrimEnd('/') + "/api/push", ("topic", topic), ("after", lastId));

    private IEnumerator Poll()
    {
        var last = Engine.Prefs.GetString(LastIdKey);
        if (!long.TryParse(last, NumberStyles.None, CultureInfo.InvariantCulture, out var lastId)) lastId = 0;
        var request = Engine.Web.Get(PollUrl(GameSettings.Of(Engine).ApiBaseUrl, topic, lastId.ToString(CultureInfo.InvariantCulture)));
        yield return request;
        Done = true;
        if (!request.Succeeded)
        {
            Engine.Log.Info($"Push messages not fetched: {request.Error}");
            yield break;
        }
        if (!JsonRecords.TryRead<PushAnswer>(request.Text, out var answer, out var error))
        {
            Engine.Log.Warning($"Push messages not read: {error}");
            yield break;
        }
        foreach (var m in answer.messages ?? [])
        {
            if (m is null) continue;
            OnMessageReceived(m);
            lastId = Math.Max(lastId, m.id);
        }
        Engine.Prefs.SetString(LastIdKey, lastId.ToString(CultureInfo.InvariantCulture));
        Engine.Log.Info($"Topic '{topic}': {answer.messages?.Count ?? 0} new message(s); notifications need no permission on the desktop.");
    }

    /// <summary>What a message says, line by line; nothing else is done with it.</summary>
    public void OnMessageReceived(PushMessageRecord m)
    {
        var log = Engine.Log;
        log.Info("Received a new message");
        log.Info("from: " + OneLine(m.from));
        log.Info("body: " + OneLine(m.body));
        log.Info("android channel_id: " + OneLine(m.channel_id));
        log.Info("link: " + OneLine(m.link));
        if (m.data is { Count: > 0 } data)
        {
            log.Info("data:");
            foreach (var d in data)
                if (d != null) log.Info($"{OneLine(d.key)}: {OneLine(d.value)}");
        }
    }

    /// <summary>A message is the server operator's text: it must not forge lines of its own in the log.</summary>
    private static string OneLine(string s) => SafeText.Excerpt(s, 300);
}

// The server's answer; field names are its keys.
#pragma warning disable IDE1006
public sealed class PushAnswer
{
    public string status = "";
    public List<PushMessageRecord>? messages = new();
}

public sealed class PushMessageRecord
{
    public long id;
    public string from = "";
    public string body = "";
    public string channel_id = "";
    public string link = "";
    public List<PushDataRecord>? data = new();
}

public sealed class PushDataRecord
{
    public string key = "";
    public string value = "";
}
