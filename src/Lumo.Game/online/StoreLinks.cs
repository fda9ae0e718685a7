using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The stores the game is published in and their pages. The desktop has no store app, so every store is
/// reached through its web page, which also takes the ratings.
/// </summary>
public static class StoreLinks
{
    /// <summary>The stored target store (written by the start-up configuration): 1 Google Play, 2 Cafe Bazaar, 3 Myket.</summary>
    public const string StoreKey = "store";
    public const string InstagramKey = "linkinsta", WhatsappKey = "linkWhatsapp", TelegramKey = "linktelegram";

    public const int GooglePlay = 1, Bazaar = 2, Myket = 3;

    public static string GooglePlayPage(string packageId) => "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(packageId);
    public static string BazaarPage(string packageId) => "https://cafebazaar.ir/app/" + Uri.EscapeDataString(packageId);
    public static string MyketPage(string packageId) => "https://myket.ir/app/" + Uri.EscapeDataString(packageId);

    /// <summary>The app's page in the stored store; any value but Cafe Bazaar's and Myket's gives Google Play's.</summary>
    public static string PageFor(int store, string packageId) => store switch
    {
        Bazaar => BazaarPage(packageId),
        Myket => MyketPage(packageId),
        _ => GooglePlayPage(packageId),
    };

    public static int StoredStore(Engine engine) => engine.Prefs.GetInt(StoreKey);
}
