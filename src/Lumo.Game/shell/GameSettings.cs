using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The game's own build-time settings, read from the same "lumo.settings.json" and LUMO_* variables as
/// the engine's (LUMO_API_BASE_URL for ApiBaseUrl, LUMO_PACKAGE_ID for PackageId, and so on); the
/// built-in defaults otherwise.
/// </summary>
public sealed record GameSettings
{
    /// <summary>The scores server of src/Lumo.Server on its default loopback port: started there, it just works.</summary>
    public string ApiBaseUrl { get; init; } = "http://127.0.0.1:5180";
    /// <summary>The plain-text update and gift answers; src/Lumo.Server serves them too.</summary>
    public string ServiceBaseUrl { get; init; } = "http://127.0.0.1:5180";
    public string WebSiteUrl { get; init; } = "https://lumofruits.example";
    public string ConnectivityProbeUrl { get; init; } = "http://127.0.0.1:5180/ping";
    public string ConnectivityMarkerText { get; init; } = "lumo-ok";
    public string SupportWhatsappNumber { get; init; } = "989000000000";
    public string SupportCallNumber { get; init; } = "+989000000000";
    public string MoreAppsHiddenPhoneNumber { get; init; } = "09000000000";
    /// <summary>Where the boot scene leads a child who has played before (the first run goes to the menu).</summary>
    public string ReturningStartScene { get; init; } = SceneNames.Intro;
    /// <summary>The app's identifier in the stores: the rating and share links name it, as the update box's store page does.</summary>
    public string PackageId { get; init; } = "me.lumofruits.android";
    /// <summary>The store this build is published in, by <see cref="MainAppController.Store"/>'s names (googleplay, Bazar, Mayket, AppStore, toop).</summary>
    public string Store { get; init; } = nameof(MainAppController.Store.googleplay);
    /// <summary>The menu's developer keys (S empties the carousel, A fills it with fruits); off, so a child at the keyboard cannot reach them.</summary>
    public bool DeveloperKeys { get; init; }

    /// <summary>The app links the game hands to the system besides web addresses: the stores, the messenger, the phone.</summary>
    public static readonly IReadOnlyList<string> AppSchemes = new[] { "market", "bazaar", "myket", "whatsapp", "tel" };

    /// <summary>
    /// The server settings that would carry the child's profile (name, age, city) and the installation in the
    /// clear over a network: not https and not on this machine.
    /// </summary>
    public IEnumerable<(string Name, string Url)> PlainServersOffThisMachine()
    {
        foreach (var (name, url) in new[] { (nameof(ApiBaseUrl), ApiBaseUrl), (nameof(ServiceBaseUrl), ServiceBaseUrl) })
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme != Uri.UriSchemeHttps && !uri.IsLoopback)
                yield return (name, url);
    }

    /// <summary>The running game's settings, set by the composition root.</summary>
    public static GameSettings Of(Engine engine) => engine.Service<GameSettings>();
}
