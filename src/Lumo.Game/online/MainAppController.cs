using System.Collections;
using System.Globalization;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The start-up controller of the main menu: stores the store this build is published in, registers the
/// installation with the account service and applies its answer (social links, the gift and video
/// switches and links, the application status, of which 4 shows the update box), and 3 s after it starts
/// switches the gift and video buttons by what is stored then.
/// </summary>
public sealed class MainAppController : Component
{
    public enum Store { googleplay = 0, Bazar = 1, Mayket = 2, AppStore = 3, toop = 4 }

    /// <summary>The configuration answer holds at most this much text in the log.</summary>
    private const int LoggedAnswerChars = 300;

    public int application_id = RemoteConfig.ApplicationId;
    public Store mystore = Store.googleplay;
    /// <summary>The update box the application status 4 shows.</summary>
    public GameObject? boxUpdate;

    public GameObject? btnGift;
    public GameObject? boxGift;
    public GameObject? btnGiftInBox;
    public GameObject? video_Btn;

    /// <summary>The maker's apps' store pages, one entry per application id (from 1) in each store.</summary>
    public string[] googlePlayLinks = [];
    public string[] bazaarLinks = [];
    public string[] myketLinks = [];

    /// <summary>How long after its start the gift and video buttons follow the stored switches.</summary>
    public float buttonsDelay = 3f;

    protected override void Awake()
    {
        video_Btn ??= GameObject.Scene?.Find("video_Btn");
        btnGift ??= GameObject.Scene?.Find("gift_Btn");
        video_Btn?.SetActive(false);
        btnGift?.SetActive(false);
    }

    protected override void Start()
    {
        StoreTarget();
        StartCoroutine(Configure());
        StartCoroutine(SwitchButtonsLater());
    }

    /// <summary>"store" 1..5 and "M_store" "1".."5" from the build's store; a value outside the five leaves both.</summary>
    public void StoreTarget()
    {
        if (!Enum.IsDefined(mystore)) return;
        var n = (int)mystore + 1;
        Engine.Prefs.SetInt(RemoteConfig.StoreKey, n);
        Engine.Prefs.SetString(RemoteConfig.MarketKey, n.ToString(CultureInfo.InvariantCulture));
    }

    public string RequestUrl()
    {
        var prefs = Engine.Prefs;
        return WebQuery.Build(GameSettings.Of(Engine).ApiBaseUrl.TrimEnd('/') + RemoteConfig.InitPath,
            ("client_id", RemoteConfig.InstallationId(prefs)),
            ("application_id", application_id.ToString(CultureInfo.InvariantCulture)),
            ("device", Engine.Platform.DeviceName),
            ("currect_app_version", Engine.Settings.AppVersion),
            ("market_id", prefs.GetString(RemoteConfig.MarketKey)));
    }

    private IEnumerator Configure()
    {
        var request = Engine.Web.Get(RequestUrl());
        yield return request;
        var text = SafeText.Excerpt(request.Text, LoggedAnswerChars);
        if (request.Error.Length > 0)
        {
            // An error page is no configuration, whatever it holds: nothing changes until the next start.
            Engine.Log.Warning($"Configuration request failed: {request.Error} {text}");
            yield break;
        }
        Engine.Log.Info($"Configuration answer: {text}");
        processJsonDataInFirst(request.Text);
    }

    /// <summary>Applies a configuration answer: this application's entry once for every element of interData.</summary>
    public void processJsonDataInFirst(string text)
    {
        var log = Engine.Log;
        if (!JsonRecords.TryRead<interDataClass>(text, out var inter, out var error))
        {
            log.Warning($"Configuration answer not read: {error}");
            return;
        }
        var id = application_id.ToString(CultureInfo.InvariantCulture);
        foreach (var element in inter.interData ?? [])
        {
            if (element is null) continue;
            log.Info(SafeText.Excerpt(element.status, 40));
            log.Info(element.status == "200" ? "ba movafaghiyat sabt shod data user " : "sabt nashod ");
            if (!JsonRecords.TryRead<JsonDataClass>(text, out var apps, out error))
            {
                log.Warning($"Configuration answer's applications not read: {error}");
                return;
            }
            foreach (var app in apps.applicationsData ?? [])
            {
                if (app is null || app.id != id) continue;
                Apply(app);
                checkUpdate(Engine.Prefs.GetInt(RemoteConfig.StatusKey));
            }
        }
    }

    private void Apply(buttonsList app)
    {
        var prefs = Engine.Prefs;
        prefs.SetString(RemoteConfig.InstaKey, app.link_insta);
        prefs.SetString(RemoteConfig.WhatsappKey, app.link_whatsapp);
        prefs.SetString(RemoteConfig.TelegramKey, app.link_telegram);
        prefs.SetString(RemoteConfig.ShowGiftKey, app.show_gift);
        prefs.SetString(RemoteConfig.ShowGiftButtonKey, app.show_button_in_gift);
        prefs.SetString(RemoteConfig.GiftLinkKey, app.gift_link);
        prefs.SetString(RemoteConfig.ShowVideoKey, app.show_video);
        prefs.SetString(RemoteConfig.VideoLinkKey, app.video_link);
        if (app.app_status is "1" or "2" or "3" or "4" or "5")
        {
            prefs.SetInt(RemoteConfig.StatusKey, app.app_status[0] - '0');
            if (app.app_status == "4") Engine.Log.Info(" need to update");
        }
    }

    /// <summary>Shows the update box for the status 4, hides it for any other.</summary>
    public void checkUpdate(int update) => boxUpdate?.SetActive(update == 4);

    /// <summary>The update box's button: this app's page in the target store.</summary>
    public void OpenLinkUpdate()
    {
        var store = Engine.Prefs.GetInt(RemoteConfig.StoreKey);
        var (links, name) = store switch
        {
            3 => (myketLinks, "Myket"),
            2 => (bazaarLinks, "Cafe Bazaar"),
            _ => (googlePlayLinks, "Google Play"),
        };
        var i = application_id - 1;
        if (i < 0 || i >= links.Length)
        {
            Engine.Log.Warning($"Update box: no {name} page for application {application_id}");
            return;
        }
        RemoteConfig.Open(Engine, links[i], "Update box");
    }

    private IEnumerator SwitchButtonsLater()
    {
        yield return Wait.Seconds(buttonsDelay);
        GiftController();
        videoController();
    }

    /// <summary>Shows the gift button when the stored "show_gift" is exactly "1".</summary>
    public void GiftController()
    {
        if (btnGift is null) return;
        btnGift.SetActive(false);
        if (Engine.Prefs.GetString(RemoteConfig.ShowGiftKey) == RemoteConfig.On) btnGift.SetActive(true);
    }

    /// <summary>The gift button: opens the gift box, its link button shown when "show_button_in_gift" is exactly "1".</summary>
    public void createGiftBox()
    {
        if (boxGift is null) return;
        boxGift.SetActive(true);
        btnGiftInBox = boxGift.Transform.FindDeep("Button_gift")?.GameObject ?? btnGiftInBox;
        btnGiftInBox?.SetActive(false);
        var show = Engine.Prefs.GetString(RemoteConfig.ShowGiftButtonKey);
        Engine.Log.Info("show button " + show);
        if (show == RemoteConfig.On) btnGiftInBox?.SetActive(true);
    }

    public void openLinkGif() => RemoteConfig.Open(Engine, Engine.Prefs.GetString(RemoteConfig.GiftLinkKey), "Gift box");

    /// <summary>Shows the video button when the stored "show_video" is exactly "1".</summary>
    public void videoController()
    {
        if (video_Btn is null) return;
        video_Btn.SetActive(false);
        if (Engine.Prefs.GetString(RemoteConfig.ShowVideoKey) == RemoteConfig.On) video_Btn.SetActive(true);
    }

    public void openLinkVideo() => RemoteConfig.Open(Engine, Engine.Prefs.GetString(RemoteConfig.VideoLinkKey), "Video button");
}

// The configuration answer is one JSON object read two ways; field names are its keys.
#pragma warning disable IDE1006

public sealed class interDataClass
{
    public string firstEpisod = "";
    public List<dataList?>? interData = new();
}

public sealed class dataList
{
    public string status = "";
    public string name = "";
}

public sealed class JsonDataClass
{
    public string status = "";
    public List<buttonsList?>? applicationsData = new();
}

public sealed class buttonsList
{
    public string id = "";
    public string app_status = "";
    public string link_insta = "";
    public string link_whatsapp = "";
    public string link_telegram = "";
    public string show_gift = "";
    public string show_button_in_gift = "";
    public string gift_link = "";
    public string show_video = "";
    public string video_link = "";
}
