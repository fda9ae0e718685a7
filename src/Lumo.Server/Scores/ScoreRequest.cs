using System.Globalization;
using Lumo.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Lumo.Server.Scores;

/// <summary>Reads and checks the query of GET /api/scores; a report only comes out of a query that passes every check.</summary>
public static class ScoreRequest
{
    public static readonly string[] Keys = ["mobile", "name", "age", "city", "score", "application_id"];

    /// <summary>The report, or the reason it was refused (worded for the developer who sent it).</summary>
    public static (PlayerReport? report, string error) Read(IQueryCollection query, ServerOptions options)
    {
        var (values, error) = ReadIdentity(query, options, Keys);
        if (values is null) return (null, error);
        var app = values["application_id"];
        var mobile = values["mobile"];

        var scoreText = values["score"];
        if (scoreText.Length is 0 or > 12 || !scoreText.All(char.IsAsciiDigit)
            || !long.TryParse(scoreText, NumberStyles.None, CultureInfo.InvariantCulture, out var score))
            return (null, "'score' is not a whole number");
        if (score > options.MaxScore) return (null, $"'score' above {options.MaxScore}");

        var name = values["name"];
        var key2 = PlayerIdentity.KeyOf(app, mobile, name, values["age"], values["city"]);
        return (new PlayerReport(app, key2, name, values["age"], values["city"], score), "");
    }

    /// <summary>
    /// The given keys (each once, no control characters, within its length) of which the identity ones
    /// (application_id, mobile, name, age, city) are checked: a known application, a phone number of digits,
    /// a name or a mobile number.
    /// </summary>
    public static (Dictionary<string, string>? values, string error) ReadIdentity(IQueryCollection query, ServerOptions options, IEnumerable<string> keys)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in keys)
        {
            if (!query.TryGetValue(key, out StringValues v)) return (null, $"missing query key '{key}'");
            if (v.Count != 1) return (null, $"query key '{key}' given {v.Count} times");
            var text = v[0] ?? "";
            if (text.Any(char.IsControl)) return (null, $"'{key}' holds a control character");
            values[key] = text;
        }
        var limits = new (string key, int max)[]
        {
            ("mobile", options.MaxMobileLength), ("name", options.MaxNameLength), ("age", options.MaxAgeLength),
            ("city", options.MaxCityLength), ("application_id", options.MaxApplicationIdLength),
        };
        foreach (var (key, max) in limits)
            if (values[key].Length > max) return (null, $"'{key}' longer than {max} characters");

        if (!options.ApplicationIds.Contains(values["application_id"], StringComparer.Ordinal)) return (null, "unknown application_id");
        var mobile = values["mobile"];
        if (mobile.Any(c => !(char.IsAsciiDigit(c) || c is '+' or '-' or ' '))) return (null, "'mobile' is not a phone number");
        if (PlayerIdentity.Fold(values["name"]).Length == 0 && !mobile.Any(char.IsAsciiDigit)) return (null, "a name or a mobile number is needed");
        return (values, "");
    }
}
