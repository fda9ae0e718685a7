using System.Collections;
using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The gift offer the service switches: four plain-text questions asked at once (is there a gift, its
/// link, the panel's text, the button's text). A gift switch of 1 shows the panel, any other number hides
/// it; an unreachable service or a switch that is no number leaves the panel as the scene has it.
/// </summary>
public sealed class GiftController : Component
{
    public const string GateKey = "Issayhello";
    /// <summary>The device's day (yyyy-MM-dd) the panel last opened, for an offer the operator shows once a day.</summary>
    public const string ShownDayKey = "gift_shown_day";

    /// <summary>A served text longer than this is cut: a label of a whole page would stall the frame that draws it.</summary>
    public const int MaxServedText = 200;

    public GameObject? Gift;
    public UiLabel? GiftText;
    public UiLabel? giftBtnText;
    public string textFromWWW = "";
    public string LinkFromWWW = "";
    public string webText = "";
    public int domyjob;
    public string urlversion = "";

    private WebRequest? often;

    protected override void Awake()
    {
        if (urlversion.Length == 0) urlversion = RemoteConfig.Service(GameSettings.Of(Engine), RemoteConfig.GiftPath);
    }

    protected override void Start()
    {
        var prefs = Engine.Prefs;
        if (!prefs.HasKey(GateKey)) prefs.SetInt(GateKey, 0);
        domyjob = prefs.GetInt(GateKey);
        if (domyjob != 0) return;
        often = Engine.Web.Get(RemoteConfig.Service(GameSettings.Of(Engine), RemoteConfig.GiftOftenPath));
        StartCoroutine(GiftSwitch());
        StartCoroutine(GiftLink());
        StartCoroutine(Text(RemoteConfig.GiftTextPath, () => GiftText));
        StartCoroutine(Text(RemoteConfig.GiftButtonTextPath, () => giftBtnText));
    }

    private IEnumerator GiftSwitch()
    {
        var request = Engine.Web.Get(urlversion);
        yield return request;
        if (request.Error.Length > 0)
        {
            Engine.Log.Warning($"Gift switch failed: {request.Error}");
            yield break;
        }
        textFromWWW = request.Text;
        if (!double.TryParse(textFromWWW, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n))
        {
            Engine.Log.Warning($"Gift switch: '{SafeText.Excerpt(textFromWWW, 40)}' is not a number");
            yield break;
        }
        if (n == 1)
        {
            Engine.Log.Info("you have gifttttt !!!!!  :)))");
            if (often is { IsDone: false }) yield return often;
            // Once a day when the operator says so: every return from a play scene starts the menu again.
            if (often is { Succeeded: true } && often.Text.Trim() == "day")
            {
                var today = TimeBudget.LocalDay(WallClock.Of(Engine)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
                if (Engine.Prefs.GetString(ShownDayKey) == today)
                {
                    Engine.Log.Info("Gift offer already shown today.");
                    Gift?.SetActive(false);
                    yield break;
                }
                Engine.Prefs.SetString(ShownDayKey, today);
            }
            if (Gift != null) OneAtATime.Open(Engine, Gift);
        }
        else
        {
            if (Gift != null) Engine.FindObjectOfType<OneAtATime>()?.Withdraw(Gift);
            Gift?.SetActive(false);
            Engine.Log.Info("you dont have gift :((((");
        }
    }

    private IEnumerator GiftLink()
    {
        var request = Engine.Web.Get(RemoteConfig.Service(GameSettings.Of(Engine), RemoteConfig.GiftLinkPath));
        yield return request;
        if (request.Error.Length > 0)
        {
            Engine.Log.Warning($"Gift link failed: {request.Error}");
            yield break;
        }
        LinkFromWWW = request.Text.Trim();
        Engine.Log.Info("your gift link is" + SafeText.Excerpt(LinkFromWWW, 200));
    }

    /// <summary>A text of the panel: taken when its fetch ends, an empty one when it failed.</summary>
    private IEnumerator Text(string path, Func<UiLabel?> label)
    {
        var request = Engine.Web.Get(RemoteConfig.Service(GameSettings.Of(Engine), path));
        yield return request;
        if (request.Error.Length > 0) Engine.Log.Warning($"Gift text {path} failed: {request.Error}");
        // An error page is not the operator's text.
        webText = request.Error.Length > 0 ? "" : ForLabel(request.Text);
        if (label() is { } l) l.Text = webText;
    }

    /// <summary>The panel's button: the gift link, when one came and the address policy takes it.</summary>
    public void openLinkGift() => RemoteConfig.Open(Engine, LinkFromWWW, "Gift panel");

    /// <summary>A served text as a label shows it: without surrounding space, cut to <see cref="MaxServedText"/>.</summary>
    public static string ForLabel(string served)
    {
        var t = served.Trim();
        return t.Length > MaxServedText ? t[..MaxServedText].TrimEnd() + "…" : t;
    }

}
