using Lumo.Engine;

namespace LumoFruits;

/// <summary>The maker's other apps: for each, its package and its page in each store (on the menu controller's object).</summary>
public sealed class MoreAppsList : Component
{
    public string[] names = [];
    public string[] packages = [];
    public string[] googlePlayLinks = [];
    public string[] bazaarLinks = [];
    public string[] myketLinks = [];

    /// <summary>The maker's apps: the first ten bilingual, the rest in Persian only.</summary>
    public static readonly (string name, string package)[] Apps =
    [
        ("لومو حیوانات", "com.lumofruits.animals"),
        ("لومو رنگ‌ها", "com.lumofruits.colours"),
        ("لومو عددها", "com.lumofruits.numbers"),
        ("لومو شکل‌ها", "com.lumofruits.shapes"),
        ("لومو الفبا", "com.lumofruits.letters"),
        ("لومو ماشین‌ها", "com.lumofruits.cars"),
        ("لومو موسیقی", "com.lumofruits.music"),
        ("لومو بدن من", "com.lumofruits.body"),
        ("لومو فصل‌ها", "com.lumofruits.seasons"),
        ("لومو خانه", "com.lumofruits.home"),
        ("لومو قصه‌ها", "com.lumofruits.stories"),
        ("لومو شعرها", "com.lumofruits.poems"),
    ];

    public static void Fill(MoreAppsList l)
    {
        l.names = Apps.Select(a => a.name).ToArray();
        l.packages = Apps.Select(a => a.package).ToArray();
        l.googlePlayLinks = Apps.Select(a => StoreLinks.GooglePlayPage(a.package)).ToArray();
        l.bazaarLinks = Apps.Select(a => StoreLinks.BazaarPage(a.package)).ToArray();
        l.myketLinks = Apps.Select(a => StoreLinks.MyketPage(a.package)).ToArray();
    }
}

/// <summary>
/// The more-apps button and the panel of the maker's other apps. On the desktop there is no package manager
/// to start them, so each opens its store page (after the grown-up check).
/// </summary>
public sealed class MoreAppsManager : Component
{
    public GameObject? moreapp;
    public string[] eventName = [];
    public string[] eventGameBtn = [];
    public string myStoreLink = "";
    public MoreAppsList? lists;

    protected override void Start()
    {
        if (Engine.Prefs.GetString(ScoresService.PhoneKey) == GameSettings.Of(Engine).MoreAppsHiddenPhoneNumber)
            moreapp?.SetActive(false);
    }

    public void moreAppBtn() => Analytics.Report(Engine, "more_app", "more_App_btn");

    public void gameBtnEvent(int a)
    {
        if (a >= 0 && a < eventGameBtn.Length) Analytics.Report(Engine, "main_menu_game_btn", eventGameBtn[a]);
    }

    public void launch(int select)
    {
        if (lists is null || select < 0 || select >= lists.packages.Length) return;
        Analytics.Report(Engine, select <= 9 ? "more_app" : "more_App_persian", select < eventName.Length ? eventName[select] : "");
        var links = StoreLinks.StoredStore(Engine) switch
        {
            StoreLinks.Myket => lists.myketLinks,
            StoreLinks.Bazaar => lists.bazaarLinks,
            _ => lists.googlePlayLinks,
        };
        myStoreLink = select < links.Length ? links[select] : "";
        LaunchApp(lists.packages[select], myStoreLink);
    }

    public void LaunchApp(string package, string storeLink)
    {
        bool started;
        try { started = Engine.Platform.LaunchApp(package); }
        catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Engine.Log.Info($"Could not start {package}: {ex.Message}");
            started = false;
        }
        if (!started) OutwardLinks.Open(Engine, storeLink);
    }
}
