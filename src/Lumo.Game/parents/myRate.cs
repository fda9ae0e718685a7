using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The rating prompt: the game's starts are counted in the stored "rating"; at <see cref="rateAt"/> the
/// prompt shows, when the connection test found the probe page. Counted once per run of the game (the
/// main menu holds it and is entered many times a run).
/// </summary>
public sealed class myRate : Component
{
    public enum Store { googleplay = 0, Bazar = 1, Mayket = 2 }

    public const string RatingKey = "rating";
    /// <summary>After a rating the counter runs on from here and never meets an ordinary <see cref="rateAt"/>.</summary>
    public const int Rated = 1000;
    public const int PageLength = 80;

    public int rateAt = 6;
    public GameObject? myObject;
    public bool internet;
    public Store mystore;

    /// <summary>True once the start's connection test and counting are done.</summary>
    public bool Checked { get; private set; }

    private sealed class CountedThisRun;

    protected override void Start() => StartCoroutine(Starting());

    // The probe waits in a routine rather than holding the frame: a slow page must not freeze the menu.
    private IEnumerator Starting()
    {
        var page = new string[1];
        yield return GetHtmlFromUri(GameSettings.Of(Engine).ConnectivityProbeUrl, text => page[0] = text);
        if (page[0].Length == 0) internet = false;
        else if (page[0].Contains(GameSettings.Of(Engine).ConnectivityMarkerText, StringComparison.Ordinal)) internet = true;
        Count();
        Checked = true;
    }

    private void Count()
    {
        var prefs = Engine.Prefs;
        var rating = prefs.GetInt(RatingKey);
        if (rating != rateAt)
        {
            if (Engine.GetService<CountedThisRun>() != null) return;
            Engine.SetService(new CountedThisRun());
            prefs.SetInt(RatingKey, rating + 1);
            return;
        }
        if (internet && myObject != null) OneAtATime.Open(Engine, myObject);
    }

    /// <summary>
    /// The first 80 characters of the page (padded with NUL characters), or the empty text when the fetch
    /// failed or its status is not 200 to 298.
    /// </summary>
    public IEnumerator GetHtmlFromUri(string resource, Action<string> result)
    {
        var request = Engine.Web.Get(resource);
        yield return request;
        result(PageText(request.StatusCode, request.Text, request.Error));
    }

    public static string PageText(int status, string body, string error)
    {
        // A failed fetch has no status; a refused one (4xx, 5xx) still has a body, which does not count.
        if (status < 200 || status > 298 || (error.Length > 0 && body.Length == 0)) return "";
        return body.Length >= PageLength ? body[..PageLength] : body.PadRight(PageLength, '\0');
    }

    public void rateNow()
    {
        Engine.Log.Info("clicked");
        if (!internet) return;
        RateFromMenu();
        myObject?.SetActive(false);
    }

    /// <summary>The store's page for this app (after the grown-up check); the prompt then never returns.</summary>
    public void RateFromMenu()
    {
        var package = GameSettings.Of(Engine).PackageId;
        var page = mystore switch
        {
            Store.Mayket => StoreLinks.MyketPage(package),
            Store.Bazar => StoreLinks.BazaarPage(package),
            _ => StoreLinks.GooglePlayPage(package),
        };
        OutwardLinks.Open(Engine, page);
        Engine.Prefs.SetInt(RatingKey, Rated);
    }

    public void rateLater()
    {
        myObject?.SetActive(false);
        Engine.Prefs.SetInt(RatingKey, 0);
    }

    /// <summary>The store whose page the prompt opens, for the stored target store.</summary>
    public static Store ForStoredStore(int store) => store switch
    {
        StoreLinks.Bazaar => Store.Bazar,
        StoreLinks.Myket => Store.Mayket,
        _ => Store.googleplay,
    };
}
