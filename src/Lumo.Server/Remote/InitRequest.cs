using System.Globalization;
using Lumo.Server.Storage;
using Microsoft.Extensions.Primitives;

namespace Lumo.Server.Remote;

/// <summary>Reads and checks the query of GET /service/account/init.</summary>
public static class InitRequest
{
    /// <summary>Each key with the longest value taken.</summary>
    public static readonly (string key, int max)[] Keys =
    [
        ("client_id", 64), ("application_id", 10), ("device", 100), ("currect_app_version", 32), ("market_id", 8),
    ];

    /// <summary>The start to record, or the reason it was refused (worded for the developer who sent it).</summary>
    public static (InstallationStart? start, string error) Read(IQueryCollection query)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (key, max) in Keys)
        {
            if (!query.TryGetValue(key, out StringValues v)) return (null, $"missing query key '{key}'");
            if (v.Count != 1) return (null, $"query key '{key}' given {v.Count} times");
            var text = v[0] ?? "";
            if (text.Any(char.IsControl)) return (null, $"'{key}' holds a control character");
            if (text.Length > max) return (null, $"'{key}' longer than {max} characters");
            values[key] = text;
        }
        if (values["client_id"].Trim().Length == 0) return (null, "'client_id' is empty");
        if (!int.TryParse(values["application_id"], NumberStyles.None, CultureInfo.InvariantCulture, out var app) || app < 1)
            return (null, "'application_id' is not a whole number from 1");
        // The device's name is not kept: it is often a person's name, and nothing here needs it.
        return (new InstallationStart(app, values["client_id"], values["currect_app_version"], values["market_id"]), "");
    }
}
