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

    /// <summary>What <see cref="Build"/> made, by name, for <see cref="Wire"/> once the menu exists.</summary>
    public sealed record Pieces
    {
        public required MainAppController App { get; init; }
        public required ForceUpdate Version { get; init; }
        public required GiftController Gift { get; init; }
        public required UiButton GiftButton { get; init; }
        public required UiButton VideoButton { get; init; }
        /// <summary>The box the gift button opens.</summary>
        public required LinkBox GiftBox { get; init; }
        /// <summary>The offer that opens by itself with the served texts.</summary>
        public required LinkBox GiftPanel { get; init; }
        public required GameObject UpdateBox { get; init; }
        public required UiButton UpdateButton { get; init; }
        public required GameObject VersionBox { get; init; }
        public required UiButton StoreButton { get; init; }
        public required UiButton SiteButton { get; init; }
    }

    /// <summary>A box over the start page, the button that follows its link and the one that closes it.</summary>
    public sealed record LinkBox
    {
        public required GameObject Root { get; init; }
        public required UiButton Link { get; init; }
        public required UiButton Close { get; init; }
    }

    public static Pieces Build(Transform page1, Transform root)
    {
        var engine = root.Engine;
        var settings = GameSettings.Of(engine);
        var giftButton = MenuUi.RoundButton(page1, "gift_Btn",
            new() { Icon = "gift", Tint = GiftTint, Anchor = new(0, 0), Offset = new(530, 150), Size = MainMenuScene.Button, PopDelay = 0.5f, Wobble = 5f });
        var videoButton = MenuUi.RoundButton(page1, "video_Btn",
            new() { Icon = "video", Tint = VideoTint, Anchor = new(0, 0), Offset = new(760, 150), Size = MainMenuScene.Button, PopDelay = 0.55f });

        var (giftBox, boxPanel) = MenuUi.Panel(page1, "GiftBox", new Vector2(1000, 700));
        var p = boxPanel.Transform;
        MenuUi.Badge(p, "Present", "gift", GiftTint, new Vector2(0, 350), 220);
        MenuUi.Label(p, "Title", "یک هدیه برای تو!", new() { Size = 66f, Offset = new(0, 170), Box = new(860, 100), Bold = true });
        MenuUi.Label(p, "Note", "با کمک پدر یا مادرت هدیه‌ات را بگیر.", new() { Size = 44f, Offset = new(0, 40), Box = new(860, 120) });
        var (boxLink, _) = MenuUi.PillButton(p, "Button_gift", "گرفتن هدیه", GiftTint, new Vector2(0, -180), new Vector2(560, 210), 0.15f);
        var boxClose = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        giftBox.SetActive(false);

        var (giftPanel, offer) = MenuUi.Panel(page1, "GiftPanel", new Vector2(1100, 780));
        var o = offer.Transform;
        MenuUi.Badge(o, "Present", "gift", GiftTint, new Vector2(0, 390), 220);
        var giftText = MenuUi.Label(o, "GiftText", "یک هدیه برای تو!", new() { Size = 50f, Offset = new(0, 90), Box = new(940, 330) });
        giftText.Wrap = true;
        var (offerLink, giftBtnText) = MenuUi.PillButton(o, "GiftButton", "گرفتن هدیه", GiftTint, new Vector2(0, -215), new Vector2(620, 220), 0.15f);
        // The operator writes these (up to a couple of hundred characters): smaller rather than past the box.
        giftText.GameObject.AddComponent<FitsBox>(f => { f.size = 50f; f.minSize = 28f; });
        giftBtnText.GameObject.AddComponent<FitsBox>(f => { f.size = giftBtnText.FontSize; f.minSize = 26f; });
        var offerClose = MenuUi.RoundButton(o, "Close", RoundButtonOptions.Close(CloseTint));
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
        return new Pieces
        {
            App = app, Version = version, Gift = gift, GiftButton = giftButton, VideoButton = videoButton,
            GiftBox = new LinkBox { Root = giftBox, Link = boxLink, Close = boxClose },
            GiftPanel = new LinkBox { Root = giftPanel, Link = offerLink, Close = offerClose },
            UpdateBox = updateBox, UpdateButton = update, VersionBox = versionBox, StoreButton = store, SiteButton = site,
        };
    }

    /// <summary>Wires the buttons once the menu exists, and puts the boxes where they draw over the right things.</summary>
    public static void Wire(Pieces r, MainMenuController menu, GameObject page2)
    {
        // The update boxes may come over a panel of the start page: the back key then asks to leave.
        bool Covered() => r.UpdateBox.ActiveSelf || r.VersionBox.ActiveSelf;
        Wire(r.GiftButton, menu.PlayClickSound, r.App.createGiftBox, () => menu.PanelOpened(r.GiftBox.Root, Covered));
        Wire(r.GiftBox.Link, menu.PlayClickSound, r.App.openLinkGif);
        Wire(r.GiftBox.Close, menu.PlayClickSound, () => menu.ClosePanel(r.GiftBox.Root));
        Wire(r.VideoButton, menu.PlayClickSound, r.App.openLinkVideo);
        Wire(r.GiftPanel.Link, menu.PlayClickSound, r.Gift.openLinkGift);
        Wire(r.GiftPanel.Close, menu.PlayClickSound, () => menu.ClosePanel(r.GiftPanel.Root));
        r.GiftPanel.Root.AddComponent<BackKeyCloses>(b =>
        {
            b.menu = menu;
            b.covered = Covered;
        });
        Wire(r.UpdateButton, menu.PlayClickSound, r.App.OpenLinkUpdate);
        Wire(r.StoreButton, menu.PlayClickSound, r.Version.buttengoogleplay);
        Wire(r.SiteButton, menu.PlayClickSound, r.Version.buttenApple);

        // Over everything else on the start page.
        r.GiftBox.Root.Transform.SetAsLastSibling();
        r.GiftPanel.Root.Transform.SetAsLastSibling();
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
        MenuUi.Label(p, "Title", "نسخهٔ تازهٔ بازی آمده است!", new() { Size = 64f, Offset = new(0, 190), Box = new(960, 100), Bold = true });
        var body = MenuUi.Label(p, "Note", note, new() { Size = 44f, Offset = new(0, 40), Box = new(920, 180) });
        body.Wrap = true;
        box.SetActive(false);
        return (box, p);
    }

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
