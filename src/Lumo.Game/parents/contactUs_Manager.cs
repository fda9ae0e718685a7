using System.Collections;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The contact panel: the social pages from the stored configuration, the support chat behind the typing
/// check, the WhatsApp link and the call. Every address passes the grown-up check first.
/// </summary>
public sealed class contactUs_Manager : Component
{
    /// <summary>The panel button's look when the panel is open, and when it is closed.</summary>
    public GameObject? changebtn1, changebtn2;
    public GameObject? guid;
    /// <summary>The panel itself, shown while open.</summary>
    public GameObject? saye;
    public GameObject? boxCaptcha;
    public GrownUpCheck? check;
    public social? support;
    public int change, anim;
    public int id = 3;
    public int usedID;

    /// <summary>The animation flags of the panel's opening and closing ("bool1" first open, "bool3" later ones, "bool2" closing).</summary>
    public readonly HashSet<string> flags = new();

    protected override void Start() => Engine.Log.Info("Analytics collection enabled.");

    public void changeStatus()
    {
        if (change == 1)
        {
            change = 0;
            Show(changebtn2, changebtn1);
            flags.Add("bool2");
            StartCoroutine(OffLater());
            saye?.SetActive(false);
            return;
        }
        change = 1;
        Show(changebtn1, changebtn2);
        guid?.SetActive(false);
        if (anim == 0)
        {
            flags.Add("bool1");
            anim = 1;
        }
        else flags.Add("bool3");
        saye?.SetActive(true);
        StartCoroutine(OffLater());
    }

    private static void Show(GameObject? on, GameObject? off)
    {
        off?.SetActive(false);
        on?.SetActive(true);
    }

    private IEnumerator OffLater()
    {
        yield return Wait.Seconds(0.9f);
        booOff();
    }

    public void booOff()
    {
        flags.Remove("bool1");
        flags.Remove("bool2");
        flags.Remove("bool3");
    }

    public void Btns(int buttonId)
    {
        switch (buttonId)
        {
            case 1:
                Analytics.Report(Engine, "contact_us", "instagram");
                OpenSocial(StoreLinks.InstagramKey);
                break;
            case 2:
                Analytics.Report(Engine, "contact_us", "telegram");
                OpenSocial(StoreLinks.TelegramKey);
                break;
            case 3:
                // The check is the box itself: its continue button is the support chat.
                check?.Ask(() => support?.openwhatsapp());
                boxCaptcha?.SetActive(true);
                break;
            case 4:
                Analytics.Report(Engine, "contact_us", "whatsapp");
                OpenSocial(StoreLinks.WhatsappKey);
                break;
            default:
                return;
        }
        usedID = 0;
    }

    /// <summary>What a grown-up reads when a page's address has not come from the server yet.</summary>
    public const string NoLinkNotice = "این صفحه هنوز آماده نیست؛ کمی بعد دوباره امتحان کنید";

    // A link the configuration has not given yet: a tap that did nothing would look broken, so say so.
    private void OpenSocial(string key)
    {
        var url = Engine.Prefs.GetString(key).Trim();
        if (url.Length == 0) Engine.Platform.ShowToast(NoLinkNotice);
        else OutwardLinks.Open(Engine, url);
    }

    public void createBox(int boxId) => check?.createBox(boxId);

    public void checkAnswer() => check?.checkAnswer();
}

// The design's own lower-case name.
#pragma warning disable CS8981
/// <summary>Direct support: a WhatsApp chat with the support number and a phone call.</summary>
public sealed class social : Component
{
    /// <summary>
    /// The chat opens in WhatsApp's web form, which a desktop's browser hands to the WhatsApp app when one is
    /// installed. Called after the check (the contact box's continue button).
    /// </summary>
    public void openwhatsapp()
    {
        var number = new string(GameSettings.Of(Engine).SupportWhatsappNumber.Where(char.IsAsciiDigit).ToArray());
        Engine.Platform.OpenUrl(WebQuery.Build("https://wa.me/" + number, ("text", Installation(Engine) + "-->LumoFruits")));
    }

    public void call() => OutwardLinks.Open(Engine, CallLink(GameSettings.Of(Engine).SupportCallNumber));

    public static string CallLink(string number) => "tel:" + new string(number.Where(c => char.IsAsciiDigit(c) || c == '+').ToArray());

    /// <summary>
    /// The installation's one random identifier (never the child's name), the one the configuration request
    /// sends: support finds the installation the server knows, and can tell chats apart.
    /// </summary>
    public static string Installation(Engine engine) => RemoteConfig.InstallationId(engine.Prefs);
}
