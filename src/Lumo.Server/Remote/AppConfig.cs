using System.Globalization;
using System.Text.Json;

namespace Lumo.Server.Remote;

/// <summary>The gift offer's four plain-text answers.</summary>
public sealed record GiftOffer
{
    /// <summary>"1" shows the offer; any other number hides it.</summary>
    public string Show { get; init; } = "0";
    public string Link { get; init; } = "";
    public string Text { get; init; } = "";
    public string ButtonText { get; init; } = "";
    /// <summary>"start": the panel opens at every start of the menu; "day": at the first start of each day on a device.</summary>
    public string Often { get; init; } = "start";
}

/// <summary>
/// What the operator tells installed games: the version below which the update box shows, the gift offer,
/// and per application the social links, the gift and video switches and links and the application
/// status. Served as written: a value the game will not take is only warned about, so that the operator
/// can try exactly what a game does with it.
/// </summary>
public sealed record AppConfig
{
    public const int MaxFileBytes = 64 * 1024;
    /// <summary>How much of a gift text the game shows.</summary>
    public const int MaxShownText = 200;

    /// <summary>The keys of one application's entry, in the order they are served.</summary>
    public static readonly string[] ApplicationKeys =
    [
        "id", "app_status", "link_insta", "link_whatsapp", "link_telegram",
        "show_gift", "show_button_in_gift", "gift_link", "show_video", "video_link",
    ];

    /// <summary>"0": no version is above any build, so no update box.</summary>
    public string UpdateVersion { get; init; } = "0";
    public GiftOffer Gift { get; init; } = new();
    /// <summary>Each application's entry by the keys of <see cref="ApplicationKeys"/>.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Applications { get; init; } = [];

    /// <summary>Problems that do not stop the file from being used, for the log.</summary>
    public IReadOnlyList<string> Warnings { get; init; } = [];

    public string Describe() =>
        $"update version '{UpdateVersion}', gift '{Gift.Show}', applications [{string.Join(", ", Applications.Select(a => a["id"] + ": status " + a["app_status"]))}]"
        + (Warnings.Count > 0 ? "; warnings: " + string.Join("; ", Warnings) : "");

    /// <summary>
    /// Reads the operator's file: <c>{"updateVersion": "1.2.0", "gift": {"show", "link", "text", "buttonText"},
    /// "applications": [{"id": "1", "app_status": "1", ...}]}</c>. Texts may be written as numbers.
    /// </summary>
    public static AppConfig Read(byte[] json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new OperatorFileException("not a JSON object");
        var warnings = new List<string>();
        Unknown(root, ["updateVersion", "gift", "applications"], "", warnings);

        var version = Text(root, "updateVersion", "updateVersion") ?? "0";
        if (!IsVersion(version)) warnings.Add($"updateVersion '{version}' is not a version number such as 1.2.0: games skip the check");

        var gift = new GiftOffer();
        if (root.TryGetProperty("gift", out var g))
        {
            if (g.ValueKind != JsonValueKind.Object) throw new OperatorFileException("'gift' is not an object");
            Unknown(g, ["show", "link", "text", "buttonText", "often"], "gift.", warnings);
            gift = new GiftOffer
            {
                Show = Text(g, "show", "gift.show") ?? "0",
                Link = Text(g, "link", "gift.link") ?? "",
                Text = Text(g, "text", "gift.text") ?? "",
                ButtonText = Text(g, "buttonText", "gift.buttonText") ?? "",
                Often = Text(g, "often", "gift.often") ?? "start",
            };
            if (gift.Often is not ("start" or "day"))
                warnings.Add($"gift.often '{gift.Often}' is neither \"start\" nor \"day\": games open the offer at every start");
            if (!double.TryParse(gift.Show, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                warnings.Add($"gift.show '{gift.Show}' is not a number: games leave the offer as it is");
            Link(gift.Link, "gift.link", warnings);
            foreach (var (text, what) in new[] { (gift.Text, "gift.text"), (gift.ButtonText, "gift.buttonText") })
                if (text.Trim().Length > MaxShownText) warnings.Add($"{what} is longer than {MaxShownText} characters: games cut it");
        }

        var apps = new List<IReadOnlyDictionary<string, string>>();
        if (root.TryGetProperty("applications", out var list))
        {
            if (list.ValueKind != JsonValueKind.Array) throw new OperatorFileException("'applications' is not a list");
            var ids = new HashSet<string>(StringComparer.Ordinal);
            foreach (var e in list.EnumerateArray())
            {
                var where = $"applications[{apps.Count}]";
                if (e.ValueKind != JsonValueKind.Object) throw new OperatorFileException($"{where} is not an object");
                Unknown(e, ApplicationKeys, where + ".", warnings);
                var app = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var key in ApplicationKeys) app[key] = Text(e, key, $"{where}.{key}") ?? "";
                var id = app["id"];
                if (!int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    throw new OperatorFileException($"{where}: id '{id}' is not a whole number from 1");
                if (!ids.Add(id)) throw new OperatorFileException($"{where}: id {id} is listed twice");
                if (app["app_status"] is not ("1" or "2" or "3" or "4" or "5"))
                    warnings.Add($"application {id}: app_status '{app["app_status"]}' is not 1 to 5: games keep their last status");
                foreach (var s in new[] { "show_gift", "show_button_in_gift", "show_video" })
                    if (app[s] is not ("1" or "0" or ""))
                        warnings.Add($"application {id}: {s} '{app[s]}' is not \"1\": games keep that button hidden");
                foreach (var l in new[] { "link_insta", "link_whatsapp", "link_telegram", "gift_link", "video_link" })
                    Link(app[l], $"application {id}: {l}", warnings);
                apps.Add(app);
            }
        }
        return new AppConfig { UpdateVersion = version, Gift = gift, Applications = apps, Warnings = warnings };
    }

    /// <summary>Whole numbers joined by dots, as the game reads a version.</summary>
    public static bool IsVersion(string text)
    {
        var parts = text.Trim().Split('.');
        return text.Trim().Length > 0 && parts.Length <= 4 && parts.All(p => p.Length is > 0 and <= 9 && p.All(char.IsAsciiDigit));
    }

    private static void Link(string link, string what, List<string> warnings)
    {
        if (link.Length > 0 && !Uri.TryCreate(link.Trim(), UriKind.Absolute, out _))
            warnings.Add($"{what} '{link}' is not an absolute address: games will not open it");
    }

    private static string? Text(JsonElement o, string key, string where)
    {
        if (!o.TryGetProperty(key, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.String => v.GetString()!,
            JsonValueKind.Number => v.GetRawText(),
            JsonValueKind.Null => "",
            _ => throw new OperatorFileException($"'{where}' is not a text"),
        };
    }

    private static void Unknown(JsonElement o, string[] known, string prefix, List<string> warnings)
    {
        foreach (var p in o.EnumerateObject())
            if (!known.Contains(p.Name, StringComparer.Ordinal)) warnings.Add($"'{prefix}{p.Name}' is not a setting and is ignored");
    }
}
