using System.Collections;
using System.Globalization;
using System.Text.Json;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The game's analytics events: a name, one parameter and the value 1, nothing about the child. The platform
/// keeps them (on the desktop, one JSON line each in the data folder's analytics file).
/// </summary>
public static class Analytics
{
    public const string FileName = "analytics.jsonl";

    public static void Report(Engine engine, string name, string parameter) => engine.Platform.LogEvent(name, parameter, "1");
}

/// <summary>
/// Sends the analytics file's lines that the server has not had yet, in batches, once each run it starts
/// (the main menu holds it). What was sent is remembered as a count of lines, so a batch the server never
/// answered goes again next time and none goes twice after an answer.
/// </summary>
public sealed class AnalyticsUpload : Component
{
    /// <summary>How many of the file's lines the server has acknowledged.</summary>
    public const string SentKey = "analytics_sent";
    public const int BatchSize = 40;
    /// <summary>Larger than a child's play ever writes; a bigger file is left alone rather than read into memory.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private sealed class RanThisRun;

    protected override void Start()
    {
        if (Engine.GetService<RanThisRun>() != null) return;
        Engine.SetService(new RanThisRun());
        if (Engine.DataFolder is null || GameSettings.Of(Engine).ApiBaseUrl.Length == 0) return;
        StartCoroutine(Send());
    }

    private IEnumerator Send()
    {
        var lines = ReadLines(Path.Combine(Engine.DataFolder!, Analytics.FileName), Engine.Log);
        var sent = Math.Clamp(Engine.Prefs.GetInt(SentKey), 0, int.MaxValue);
        // A file that was deleted or replaced starts the count again.
        if (sent > lines.Count) sent = 0;
        while (sent < lines.Count)
        {
            var batch = lines.Skip(sent).Take(BatchSize).ToList();
            // Lines that did not read are counted as sent, never sent.
            var events = batch.Where(e => e.name.Length > 0).ToList();
            if (events.Count > 0)
            {
                var request = Engine.Web.Get(BatchUrl(GameSettings.Of(Engine).ApiBaseUrl, events));
                yield return request;
                if (!request.Succeeded)
                {
                    Engine.Log.Info($"Analytics not sent: {request.Error}");
                    yield break;
                }
            }
            sent += batch.Count;
            Engine.Prefs.SetInt(SentKey, sent);
        }
    }

    /// <summary>One event as the server takes it: "name:parameter:value".</summary>
    public static string BatchUrl(string apiBaseUrl, IReadOnlyList<(string name, string parameter, string value)> events) =>
        WebQuery.Build(apiBaseUrl.TrimEnd('/') + "/api/events",
            events.Select(e => ("e", (string?)$"{e.name}:{e.parameter}:{e.value}"))
                .Prepend(("application_id", ScoresService.ApplicationId)).ToArray());

    /// <summary>The file's events in order; a line that does not read is kept as an empty event, so counts stay true.</summary>
    public static List<(string name, string parameter, string value)> ReadLines(string path, DebugLog log)
    {
        var result = new List<(string, string, string)>();
        var outcome = StoredFile.TryRead(path, MaxFileBytes, out var bytes, out var problem);
        if (outcome != StoredReadOutcome.Read)
        {
            if (outcome != StoredReadOutcome.Missing) log.Info($"Analytics file not read: {outcome} {problem}");
            return result;
        }
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                result.Add((Text(r, "name"), Text(r, "parameter"), Text(r, "value")));
            }
            catch (JsonException)
            {
                result.Add(("", "", ""));
            }
        }
        return result;

        static string Text(JsonElement e, string key) =>
            e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
    }
}
