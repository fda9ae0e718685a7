using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The main menu's pieces that the service switches: the gift and video buttons on the start page's
/// bottom row beside the coin box, the gift box and the gift offer over the start page, and the two update
/// boxes over the whole menu (under the exit panel, so the back key can still leave the game).
/// </summary>
internal static class RemoteMenu
{
    private static readonly Color GiftTint = Color.FromHex("#e056c8");
    private static readonly Color VideoTint = Color.FromHex("#5b6cff");
    private static readonly Color UpdateTint = Palette.Blue;
    private static readonly Color GoTint = Palette.Green;
    private static readonly Color SiteTint = Palette.Orange;
    private static readonly Color CloseTint = Palette.Red;
    private static readonly Color Ink = MenuUi.Ink;

    public sealed record Pieces(
        MainAppController App, ForceUpdate Version, GiftController Gift,
        UiButton GiftButton, UiButton VideoButton,
        GameObject GiftBox, UiButton GiftBoxLink, UiButton GiftBoxClose,
        GameObject GiftPanel, UiButton GiftPanelLink, UiButton GiftPanelClose,
        GameObject UpdateBox, UiButton UpdateButton,
        GameObject VersionBox, UiButton StoreButton, UiButton SiteButton);

    public static Pieces Build(Transform page1, Transform root)
    {
        var engine = root.Engine;
        var settings = GameSettings.Of(engine);
        var giftButton = MenuUi.RoundButton(page1, "gift_Btn", "gift", GiftTint, new Vector2(0, 0), new Vector2(530, 150), MainMenuScene.Button, 0.5f, 5f);
        var videoButton = MenuUi.RoundButton(page1, "video_Btn", "video", VideoTint, new Vector2(0, 0), new Vector2(760, 150), MainMenuScene.Button, 0.55f);

        var (giftBox, boxPanel) = MenuUi.Panel(page1, "GiftBox", new Vector2(1000, 700));
        var p = boxPanel.Transform;
        MenuUi.Badge(p, "Present", "gift", GiftTint, new Vector2(0, 350), 220);
        Text(p, "Title", "یک هدیه برای تو!", 66f, new Vector2(0, 170), new Vector2(860, 100), bold: true);
        Text(p, "Note", "با کمک پدر یا مادرت هدیه‌ات را بگیر.", 44f, new Vector2(0, 40), new Vector2(860, 120));
        var (boxLink, _) = MenuUi.PillButton(p, "Button_gift", "گرفتن هدیه", GiftTint, new Vector2(0, -180), new Vector2(560, 210), 0.15f);
        var boxClose = MenuUi.RoundButton(p, "Close", "no", CloseTint, new Vector2(1, 1), new Vector2(-40, -40), 170, 0.15f, 0f);
        giftBox.SetActive(false);

        var (giftPanel, offer) = MenuUi.Panel(page1, "GiftPanel", new Vector2(1100, 780));
        var o = offer.Transform;
        MenuUi.Badge(o, "Present", "gift", GiftTint, new Vector2(0, 390), 220);
        var giftText = Text(o, "GiftText", "یک هدیه برای تو!", 50f, new Vector2(0, 90), new Vector2(940, 330));
        giftText.Wrap = true;
        var (offerLink, giftBtnText) = MenuUi.PillButton(o, "GiftButton", "گرفتن هدیه", GiftTint, new Vector2(0, -215), new Vector2(620, 220), 0.15f);
        var offerClose = MenuUi.RoundButton(o, "Close", "no", CloseTint, new Vector2(1, 1), new Vector2(-40, -40), 170, 0.15f, 0f);
        giftPanel.SetActive(false);

        var (updateBox, updatePanel) = UpdateBox(root, "UpdateBox",
            "برای ادامهٔ بازی، نسخهٔ تازهٔ «میوه‌های لومو» را از فروشگاه بگیرید و نصب کنید.");
        var update = MenuUi.PillButton(updatePanel, "Update", "به‌روزرسانی", GoTint, new Vector2(0, -215), new Vector2(580, 220), 0.15f).button;

        var (versionBox, versionPanel) = UpdateBox(root, "ForceUpdateBox",
            "نسخهٔ تازهٔ «میوه‌های لومو» آماده است. آن را از فروشگاه یا سایت بازی بگیرید.");
        // Read from the right: the store first, the web site beside it.
        var store = MenuUi.PillButton(versionPanel, "btnAndroid", "گوگل‌پلی", GoTint, new Vector2(240, -215), new Vector2(460, 200), 0.15f).button;
        var site = MenuUi.PillButton(versionPanel, "btnIos", "سایت بازی", SiteTint, new Vector2(-240, -215), new Vector2(460, 200), 0.2f).button;

        var page = RemoteConfig.AndroidPackage;
        var app = new GameObject(engine, "MainAppController").AddComponent<MainAppController>(m =>
        {
            m.application_id = RemoteConfig.ApplicationId;
            m.mystore = ParseStore(settings.Store, engine.Log);
            m.boxUpdate = updateBox;
            m.btnGift = giftButton.GameObject;
            m.boxGift = giftBox;
            m.btnGiftInBox = boxLink.GameObject;
            m.video_Btn = videoButton.GameObject;
            m.googlePlayLinks = [RemoteConfig.GooglePlayPage(page)];
            m.bazaarLinks = [RemoteConfig.BazaarPage(page)];
            m.myketLinks = [RemoteConfig.MyketPage(page)];
        });
        var version = new GameObject(engine, "ForceUpdate").AddComponent<ForceUpdate>(f =>
        {
            f.forceupdate = versionBox;
            f.btnAndroid = store.GameObject;
            f.btnIos = site.GameObject;
        });
        // On the start page: the offer is fetched when the start page is first shown.
        var giftGo = MenuUi.Node(page1, "GiftController");
        var gift = giftGo.AddComponent<GiftController>(g =>
        {
            g.Gift = giftPanel;
            g.GiftText = giftText;
            g.giftBtnText = giftBtnText;
        });
        return new Pieces(app, version, gift, giftButton, videoButton, giftBox, boxLink, boxClose,
            giftPanel, offerLink, offerClose, updateBox, update, versionBox, store, site);
    }

    /// <summary>Wires the buttons once the menu exists, and puts the boxes where they draw over the right things.</summary>
    public static void Wire(Pieces r, MainMenuController menu, GameObject page2)
    {
        // The update boxes may come over a panel of the start page: the back key then asks to leave.
        bool Covered() => r.UpdateBox.ActiveSelf || r.VersionBox.ActiveSelf;
        Wire(r.GiftButton, menu.PlayClickSound, r.App.createGiftBox, () => menu.PanelOpened(r.GiftBox, Covered));
        Wire(r.GiftBoxLink, menu.PlayClickSound, r.App.openLinkGif);
        Wire(r.GiftBoxClose, menu.PlayClickSound, () => menu.ClosePanel(r.GiftBox));
        Wire(r.VideoButton, menu.PlayClickSound, r.App.openLinkVideo);
        Wire(r.GiftPanelLink, menu.PlayClickSound, r.Gift.openLinkGift);
        Wire(r.GiftPanelClose, menu.PlayClickSound, () => menu.ClosePanel(r.GiftPanel));
        r.GiftPanel.AddComponent<BackKeyCloses>(b =>
        {
            b.menu = menu;
            b.covered = Covered;
        });
        Wire(r.UpdateButton, menu.PlayClickSound, r.App.OpenLinkUpdate);
        Wire(r.StoreButton, menu.PlayClickSound, r.Version.buttengoogleplay);
        Wire(r.SiteButton, menu.PlayClickSound, r.Version.buttenApple);

        // Over everything else on the start page.
        r.GiftBox.Transform.SetAsLastSibling();
        r.GiftPanel.Transform.SetAsLastSibling();
        // Over both pages, under the menu's own panels.
        var at = page2.Transform.GetSiblingIndex() + 1;
        r.VersionBox.Transform.SetSiblingIndex(at);
        r.UpdateBox.Transform.SetSiblingIndex(at);
    }

    /// <summary>The build's store by its name ("googleplay", "Bazar", "Mayket", "AppStore", "toop"); an unknown one is logged and stores nothing.</summary>
    public static MainAppController.Store ParseStore(string name, DebugLog log)
    {
        if (Enum.TryParse<MainAppController.Store>(name, ignoreCase: false, out var s) && Enum.IsDefined(s) && !char.IsAsciiDigit(name.FirstOrDefault()))
            return s;
        log.Error($"Build setting Store '{name}' is not one of {string.Join(", ", Enum.GetNames<MainAppController.Store>())}; the stored store stays as it is.");
        return (MainAppController.Store)(-1);
    }

    private static (GameObject root, Transform panel) UpdateBox(Transform root, string name, string note)
    {
        var (box, panel) = MenuUi.Panel(root, name, new Vector2(1100, 760));
        var p = panel.Transform;
        MenuUi.Badge(p, "Arrow", "update", UpdateTint, new Vector2(0, 380), 220);
        Text(p, "Title", "نسخهٔ تازهٔ بازی آمده است!", 64f, new Vector2(0, 190), new Vector2(960, 100), bold: true);
        var body = Text(p, "Note", note, 44f, new Vector2(0, 40), new Vector2(920, 180));
        body.Wrap = true;
        box.SetActive(false);
        return (box, p);
    }

    private static UiLabel Text(Transform parent, string name, string text, float size, Vector2 offset, Vector2 box, bool bold = false)
        => MenuUi.Label(parent, name, text, size, offset, box, Ink, bold);

    private static void Wire(UiButton button, params Action[] actions)
    {
        foreach (var a in actions) button.OnClick.AddListener(a);
    }
}

/// <summary>A panel that opens by itself (the gift offer): while it shows, the back key closes it.</summary>
public sealed class BackKeyCloses : Component
{
    public MainMenuController? menu;
    public Func<bool>? covered;

    protected override void OnEnable() => menu?.PanelOpened(GameObject, covered);
}
