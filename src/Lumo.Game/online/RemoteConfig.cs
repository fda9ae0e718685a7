using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// What the start-up configuration, the update check and the gift offer share: the stored keys, the
/// service addresses, this installation's identifier, version numbers, and opening an address.
/// </summary>
public static class RemoteConfig
{
    /// <summary>This game's identifier at the account service.</summary>
    public const int ApplicationId = 1;

    /// <summary>The Android package whose Google Play page the update box opens.</summary>
    public const string AndroidPackage = "me.lumofruits.android";

    public const string StoreKey = "store";
    public const string MarketKey = "M_store";
    public const string StatusKey = "forceupdate";
    public const string InstallationKey = "installation_id";

    public const string InstaKey = "linkinsta";
    public const string WhatsappKey = "linkWhatsapp";
    public const string TelegramKey = "linktelegram";
    public const string ShowGiftKey = "show_gift";
    public const string ShowGiftButtonKey = "show_button_in_gift";
    public const string GiftLinkKey = "gift_link";
    public const string ShowVideoKey = "show_video";
    public const string VideoLinkKey = "video_link";

    /// <summary>The one text that switches a button on: "true", " 1" or "01" keep it off.</summary>
    public const string On = "1";

    public const string InitPath = "/service/account/init";
    public const string VersionPath = "/service/forceUpdate.php";
    public const string GiftPath = "/service/Gift.php";
    public const string GiftLinkPath = "/service/GiftLink.php";
    public const string GiftTextPath = "/service/GiftText.php";
    public const string GiftButtonTextPath = "/service/GiftBtnText.php";
    /// <summary>How often the gift panel opens: "day" once a day, anything else (or no answer) at every start.</summary>
    public const string GiftOftenPath = "/service/GiftOften.php";

    public static string Service(GameSettings settings, string path) => settings.ServiceBaseUrl.TrimEnd('/') + path;

    /// <summary>The Google Play web page of an app's details.</summary>
    public static string GooglePlayPage(string package) => "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(package);
    public static string BazaarPage(string package) => "https://cafebazaar.ir/app/" + Uri.EscapeDataString(package);
    public static string MyketPage(string package) => "https://myket.ir/app/" + Uri.EscapeDataString(package);

    /// <summary>
    /// This installation's identifier: made once from a random source of the system (not the game's seeded
    /// one, which repeats) and stored, so every start sends the same one.
    /// </summary>
    public static string InstallationId(KeyValueStore prefs)
    {
        var id = prefs.GetString(InstallationKey);
        if (IsInstallationId(id)) return id;
        id = Guid.NewGuid().ToString("N");
        prefs.SetString(InstallationKey, id);
        return id;
    }

    private static bool IsInstallationId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// Hands an address to the platform's opener only when its address policy takes it: an empty, garbled or
    /// refused address is logged and the platform is never asked. A good one leaves the game only after the
    /// grown-up check; true for such an address.
    /// </summary>
    public static bool Open(Engine engine, string? url, string what)
    {
        if (!engine.Platform.Links.IsAllowed(url, out var why))
        {
            engine.Log.Warning($"{what}: address not opened ({why})");
            return false;
        }
        OutwardLinks.Open(engine, url!.Trim());
        return true;
    }

    /// <summary>
    /// Reads a version number: one to four whole numbers joined by dots ("1.3", "1.0.0"), spaces around it
    /// allowed. Anything else is not a version.
    /// </summary>
    public static bool TryReadVersion(string? text, out int[] parts)
    {
        parts = [];
        var t = (text ?? "").Trim();
        var pieces = t.Split('.');
        if (t.Length == 0 || pieces.Length > 4) return false;
        var read = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (p.Length is 0 or > 9 || !p.All(char.IsAsciiDigit)) return false;
            read[i] = int.Parse(p, NumberStyles.None, CultureInfo.InvariantCulture);
        }
        parts = read;
        return true;
    }

    /// <summary>Compares part by part, missing parts read as 0: 1.10 is above 1.9, and 1.2 equals 1.2.0.</summary>
    public static int CompareVersions(int[] a, int[] b)
    {
        for (var i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            var c = (i < a.Length ? a[i] : 0).CompareTo(i < b.Length ? b[i] : 0);
            if (c != 0) return c;
        }
        return 0;
    }
}
