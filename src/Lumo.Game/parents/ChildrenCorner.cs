/*
 * Builds the parents' page about the children and fills it for one child at a time.
 * ChildrenCorner.Build lays out empty labels, bars and item slots once, hands them to the
 * controller and leaves the page hidden. The controller's Show then reads the chosen child's
 * history and stored values and writes them into those same objects; just the tabs are destroyed
 * and made again. Show runs when the page is enabled and when a tab is pressed, and the id it
 * settles on stays in shown, which the settings button reads. The static helpers scale the bars
 * and turn numbers, days and durations into Persian text.
 */
using System.Globalization;
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The parents' corner's page of the children: a disc per child to look at, what the chosen one played
/// (minutes a day over two weeks as bars, the items with their stars and the day last played, the hardest
/// mini-game, the totals), and their settings (name, daily time, the recordings, the export, deleting the
/// history, removing the child). Persian, right to left, Persian digits. Behind the gate with the corner.
/// </summary>
internal static class ChildrenCorner
{
    public const string Title = "کودکان";
    public const string ChartTitle = "دقیقه‌های بازی در دو هفته‌ی گذشته";
    public const string ItemsTitle = "میوه‌ها و سبزی‌هایی که بازی کرده";
    public const string NoPlays = "هنوز بازی نکرده است.";
    /// <summary>
    /// Sizes the bar and date arrays and the spacing between bars; the controller takes its history
    /// window from the array's length. ChartTitle says two weeks in words, so it has to change
    /// along with this.
    /// </summary>
    public const int Days = 14;
    /// <summary>
    /// The row has room for six: slots start at x 540 and step 180 to the left, so a seventh would
    /// land at -540, towards the settings button's corner.
    /// </summary>
    public const int ItemsShown = 6;

    private static readonly Color Ink = MenuUi.Ink;
    private static readonly Color Hint = Palette.Hint;
    private static readonly Color BarTint = Palette.Blue;
    private static readonly Color TodayTint = Palette.Yellow;
    private static readonly Color GreenTint = Palette.Green;
    private static readonly Color RedTint = Palette.Red;
    private static readonly Color PurpleTint = Palette.Purple;

    /// <summary>
    /// A value without its own arm gets the fruit-catching name, so a newly added mini-game shows
    /// under that name until it has an arm here.
    /// </summary>
    public static string GameName(MiniGame game) => game switch
    {
        MiniGame.Matching => "جورکردن حروف",
        MiniGame.Washing => "شستن",
        MiniGame.Basket => "سبد",
        MiniGame.Cards => "کارت‌های کلمه",
        _ => "گرفتن میوه‌ها",
    };

    /// <summary>
    /// Math.Round sends halves to the even neighbour: 2.5 shows as 2 and 3.5 as 4.
    /// </summary>
    public static string Digits(double n) => NumberWords.PersianDigits((int)Math.Round(n));

    /// <summary>A day as the solar calendar gives it, month/day in Persian digits.</summary>
    public static string SolarDay(DateOnly day)
    {
        var cal = new PersianCalendar();
        var d = day.ToDateTime(TimeOnly.MinValue);
        // Month first, then a slash, without padding: the fifth day of the second month is "۲/۵".
        // The chart splits this text at the slash to get the day alone, so the order and the
        // separator must stay.
        return NumberWords.PersianDigits(cal.GetMonth(d)) + "/" + NumberWords.PersianDigits(cal.GetDayOfMonth(d));
    }

    public static string Duration(double seconds)
    {
        // Rounding comes before the choice of unit, so 59.6 becomes 60 and reads "۱:۰۰" in minutes
        // rather than sixty seconds.
        var s = (int)Math.Round(seconds);
        // From 60 seconds on it is minutes:seconds, with the seconds padded by a Persian zero: 65
        // gives "۱:۰۵".
        return s < 60 ? Digits(s) + " ثانیه" : Digits(s / 60) + ":" + NumberWords.PersianDigits(s % 60).PadLeft(2, '۰') + " دقیقه";
    }

    /// <summary>The bars' heights (0 to 1 of the tallest, at least an hour's tenth so a short day still shows) and the scale's top in minutes.</summary>
    public static (float[] heights, int top) Bars(double[] minutes)
    {
        // No days, or no play at all, gives 0, which still picks a top of 5, so the division below
        // never has a zero divisor.
        var max = minutes.Length == 0 ? 0 : minutes.Max();
        // A round top: 5, 10, 15, 30, 60, then hours.
        var top = max <= 5 ? 5 : max <= 10 ? 10 : max <= 15 ? 15 : max <= 30 ? 30 : max <= 60 ? 60 : (int)Math.Ceiling(max / 30) * 30;
        // Heights are shares of the rounded top, not of the longest day: with a longest day of 20
        // minutes the top is 30 and that bar is 0.67 high. Above an hour the top goes up in half
        // hours, so 75 minutes gives 90.
        return (minutes.Select(m => (float)Math.Clamp(m / top, 0, 1)).ToArray(), top);
    }

    public sealed record Parts(GameObject Root, ChildrenCornerController Controller);

    public static Parts Build(Transform root, MainMenuController menu)
    {
        var engine = root.Engine;
        var (pageRoot, panel) = MenuUi.Panel(root, "ChildrenPanel", new Vector2(1400, 1010));
        var p = panel.Transform;
        var tabs = MenuUi.Node(p, "Tabs");
        tabs.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1200, 170), new Vector2(-40, 390));
        var name = MenuUi.Label(p, "Name", "", new() { Size = 50f, Offset = new(0, 270), Box = new(1100, 80), Bold = true });

        // The chart: bars on a baseline, a day's date under each, the scale's top on the side.
        var chart = MenuUi.Node(p, "Chart");
        chart.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(760, 360), new Vector2(250, 30));
        var c = chart.Transform;
        MenuUi.Label(c, "Title", ChartTitle, new() { Size = 32f, Offset = new(0, 165), Box = new(760, 50), Color = Hint, Bold = true });
        MenuUi.Image(c, "Base", null, MenuUi.Centre, new Vector2(720, 4), new Vector2(0, -110), Ink with { A = 0.5f });
        var top = MenuUi.Label(c, "Top", "", new() { Size = 26f, Offset = new(-395, 120), Box = new(80, 40), Color = Hint });
        MenuUi.Image(c, "TopLine", null, MenuUi.Centre, new Vector2(720, 2), new Vector2(0, 120), Ink with { A = 0.18f });
        var bars = new UiImage[Days];
        var dates = new UiLabel[Days];
        // About 51.4 units a day across the 720-wide baseline; each bar fills 62% of its column,
        // the date label all of it.
        const float step = 720f / Days;
        for (var i = 0; i < Days; i++)
        {
            // Right to left, as the page reads: the oldest day on the right, today at the left end.
            var x = -360 + step / 2 + i * step;
            var bar = MenuUi.Node(c, "Bar" + i);
            // The pivot at the bottom edge keeps the bar standing on the baseline at -110, so Show
            // only has to change its height. It starts at zero height.
            bar.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(step * 0.62f, 0), new Vector2(x, -110), pivot: new Vector2(0.5f, 0));
            bars[i] = bar.AddComponent<UiImage>(im => { im.Color = i == 0 ? TodayTint : BarTint; im.RaycastTarget = false; });
            dates[i] = MenuUi.Label(c, "Date" + i, "", new() { Size = 20f, Offset = new(x, -135), Box = new(step, 34), Color = Hint });
        }

        // The figures on the right of the page: totals, the hardest game.
        var totals = MenuUi.Label(p, "Totals", "", new() { Size = 33f, Offset = new(-420, 95), Box = new(480, 250) });
        totals.Wrap = true;
        totals.Alignment = TextAlignment.Right;
        var hardest = MenuUi.Label(p, "Hardest", "", new() { Size = 30f, Offset = new(-400, -105), Box = new(440, 100), Color = Color.FromHex("#c2410c") });
        hardest.Wrap = true;
        hardest.Alignment = TextAlignment.Right;

        // The items: figures with the star of an item played to the end and the day last played.
        MenuUi.Label(p, "ItemsTitle", ItemsTitle, new() { Size = 32f, Offset = new(0, -175), Box = new(1200, 50), Color = Hint, Bold = true });
        var items = new (SkeletonGraphic figure, GameObject star, UiLabel date)[ItemsShown];
        for (var i = 0; i < ItemsShown; i++)
        {
            // The first item is the rightmost, at 540, and the sixth is at -360.
            var x = 540 - i * 180;
            var holder = MenuUi.Node(p, "Item" + i);
            holder.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(130, 130), new Vector2(x, -255));
            var fig = holder.AddComponent<SkeletonGraphic>(g =>
            {
                // Only a starting figure: Show puts in the skeleton of the item played, or hides
                // the slot.
                g.SkeletonName = Catalogue.Items[0].SkeletonName;
                g.StartLook = Catalogue.Looks.Clean;
                g.StartAnimation = CellMenu.IdleAnimation;
                g.StartLoop = true;
            });
            var star = MenuUi.Image(holder.Transform, "Star", ShellArt.Sprite(holder.Transform.Engine, "art/props/star", 0.5f), MenuUi.Centre, new Vector2(56, 56), new Vector2(52, 40)).GameObject;
            var date = MenuUi.Label(holder.Transform, "Date", "", new() { Size = 26f, Offset = new(0, -80), Box = new(170, 40) });
            items[i] = (fig, star, date);
        }
        // Lies across the same row as the item slots, so Show turns it on only when there are no
        // items.
        var none = MenuUi.Label(p, "NoPlays", NoPlays, new() { Size = 34f, Offset = new(0, -270), Box = new(900, 60), Color = Hint });

        // In the lower corner, left of the items: the page's rows fill its height, and at 4:3 the panel its width.
        var settingsButton = MenuUi.RoundButton(p, "Settings",
            new() { Icon = "settings", Tint = PurpleTint, Anchor = Vector2.Zero, Offset = new(105, 110), Size = 130, PopDelay = 0.2f, Wobble = 0f });
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(RedTint, 150));

        // The controller needs both panels and both panels need the controller, so the panels are
        // built first and their page is set once the controller exists.
        var settings = ChildSettingsPanel.Build(root);
        var add = NewChildPanel.Build(root);
        var controller = pageRoot.AddComponent<ChildrenCornerController>(k =>
        {
            k.tabs = tabs.Transform;
            k.nameLabel = name;
            k.bars = bars;
            k.dates = dates;
            k.topLabel = top;
            k.totals = totals;
            k.hardest = hardest;
            k.items = items;
            k.none = none;
            k.settings = settings;
            k.newChild = add;
        });
        settings.page = controller;
        add.page = controller;
        // Reads shown at the moment of the press, so the settings open for the child on the page
        // then, not the one shown when the page was built.
        settingsButton.OnClick.AddListener(() => { menu.PlayClickSound(); settings.Open(controller.shown); });
        close.OnClick.AddListener(() => { menu.PlayClickSound(); pageRoot.SetActive(false); });
        // Stays hidden until someone activates the root, which brings OnEnable and with it fresh
        // figures.
        pageRoot.SetActive(false);
        return new Parts(pageRoot, controller);
    }
}

/// <summary>The children's page: which child it shows, and everything it shows of them.</summary>
public sealed class ChildrenCornerController : Component
{
    public Transform? tabs;
    public UiLabel? nameLabel, topLabel, totals, hardest, none;
    /// <summary>
    /// bars and dates run in parallel: the same index is the same day, with 0 for today.
    /// </summary>
    public UiImage[] bars = [];
    public UiLabel[] dates = [];
    public (SkeletonGraphic figure, GameObject star, UiLabel date)[] items = [];
    public ChildSettingsPanel? settings;
    public NewChildPanel? newChild;
    /// <summary>The child shown.</summary>
    public string shown = "";

    /// <summary>
    /// The distance from the chart's baseline at -110 to its top line at 120. Moving either line in
    /// Build means changing this, or full bars no longer meet the line.
    /// </summary>
    private const float BarArea = 230f;

    /// <summary>
    /// The child last looked at is kept between openings; the first time, it is the one now
    /// playing.
    /// </summary>
    protected override void OnEnable() => Show(shown.Length > 0 ? shown : ChildData.Of(Engine).Current.Id);

    /// <summary>Shows a child's page (and the tabs, which may have changed).</summary>
    public void Show(string id)
    {
        var children = ChildData.Of(Engine);
        // An id no longer in the list, such as that of a removed child, falls back to the current
        // child. It is stored only after this, so shown holds the id really displayed.
        if (children.All.All(c => c.Id != id)) id = children.Current.Id;
        shown = id;
        var child = children.All.First(c => c.Id == id);
        Tabs(children, id);
        // A child without a name is called by position, counted from 1: the third in the list is
        // "کودک ۳". The suffix marks the child now playing, who need not be the one selected.
        if (nameLabel != null) nameLabel.Text = (child.Name.Length > 0 ? child.Name : "کودک " + NumberWords.PersianDigits(children.All.ToList().IndexOf(child) + 1))
            + (id == children.Current.Id ? " (بازی می‌کند)" : "");

        var today = TimeBudget.LocalDay(WallClock.Of(Engine));
        var history = children.HistoryOf(id);
        // The days come oldest first with today last, which is why the bars read the array
        // backwards and the totals take today from its last entry. With 14 bars, bar 0 reads entry
        // 13 and bar 13 entry 0.
        var minutes = history.MinutesPerDay(today, bars.Length);
        var (heights, top) = ChildrenCorner.Bars(minutes);
        for (var i = 0; i < bars.Length; i++)
        {
            // Bar i is i days before today.
            var day = bars.Length - 1 - i;
            var rect = bars[i].GetComponent<UiRect>()!;
            // A day with any play gets at least 6 units: one minute on a 60-minute scale would be
            // under 4. A day without play stays at zero. The width set in Build is kept.
            rect.SizeDelta = new Vector2(rect.SizeDelta.X, Math.Max(minutes[day] > 0 ? 6f : 0f, heights[day] * BarArea));
            // Only the day of the month, as the column is too narrow for more.
            dates[i].Text = ChildrenCorner.SolarDay(today.AddDays(-i)).Split('/')[1];
        }
        if (topLabel != null) topLabel.Text = NumberWords.PersianDigits(top);

        var (plays, wins, total) = history.Totals();
        var prefs = children.PrefsOf(id);
        // Zero or less counts as no daily limit and is shown in words.
        var budget = prefs.GetInt(TimeBudget.MinutesKey);
        if (totals != null)
            totals.Text = $"امروز: {ChildrenCorner.Digits(minutes[^1])} دقیقه\nهمه‌ی زمان بازی: {ChildrenCorner.Digits(total)} دقیقه\nبازی‌ها: {ChildrenCorner.Digits(plays)}، برده: {ChildrenCorner.Digits(wins)}\nسکه‌ها: {ChildrenCorner.Digits(Math.Max(0, prefs.GetInt(Coins.Key)))}\nزمان روزانه: "
                + (budget > 0 ? ChildrenCorner.Digits(budget) + " دقیقه" : "بدون محدودیت");
        // Without a hardest game the text is emptied, so the previous child's line does not stay
        // on the page.
        if (hardest != null)
            hardest.Text = history.Hardest() is { } h ? $"سخت‌ترین بازی: {ChildrenCorner.GameName(h.game)} (میانه‌ی زمان {ChildrenCorner.Duration(h.medianSeconds)})" : "";

        // Items beyond the number of slots are left out, in the order the history gives them.
        var played = history.Items();
        for (var i = 0; i < items.Length; i++)
        {
            var (figure, star, date) = items[i];
            var on = i < played.Count;
            figure.GameObject.SetActive(on);
            if (!on) continue;
            var (item, last, _) = played[i];
            var skeleton = Catalogue.Items[(int)item].SkeletonName;
            // The figure is set up again only when the slot's skeleton changes, so showing the
            // same child again leaves it running.
            if (figure.SkeletonName != skeleton)
            {
                figure.SkeletonName = skeleton;
                figure.Initialize();
            }
            // The star comes from the child's stored values, not from the history that supplies
            // the item and its day.
            star.SetActive(prefs.GetInt(PlayedItems.Key(item)) == 1);
            date.Text = ChildrenCorner.SolarDay(last);
        }
        none?.GameObject.SetActive(played.Count == 0);
    }

    private void Tabs(ChildData children, string selected)
    {
        if (tabs is null) return;
        // Goes over a copy of the list, since destroying tabs may change the one being walked.
        foreach (var t in tabs.Children.ToList()) t.GameObject.Destroy();
        var list = children.All;
        // The add button takes a place in the row while there is room for another child, so the
        // whole row stays centred. Two children and the button make 3: the children at 175 and 0,
        // the button at -175.
        var count = list.Count + (list.Count < ChildData.MaxChildren ? 1 : 0);
        for (var i = 0; i < list.Count; i++)
        {
            var child = list[i];
            var size = child.Id == selected ? 160f : 120f;
            // The button gets a copy with an empty name; the stored child is untouched, and the
            // name stands in the heading.
            var b = WhoIsPlayingScene.ChildButton(tabs, "Tab" + child.Id, child with { Name = "" }, new Vector2(((count - 1) / 2f - i) * 175, 0), size, 0f);
            var id = child.Id;
            // Show rebuilds the tabs, so the pressed button is itself destroyed during its own
            // click; nothing after the call should use it.
            b.OnClick.AddListener(() => Show(id));
        }
        if (list.Count < ChildData.MaxChildren)
        {
            var add = MenuUi.RoundButton(tabs, "AddChild",
                new() { Icon = "profile", Tint = Palette.Green, Offset = new(((count - 1) / 2f - list.Count) * 175, 0), Size = 110, Wobble = 0f });
            // The round button is made with an icon, which is hidden here so that the plus sign
            // can take its place.
            add.Transform.FindDeep("Icon")!.GameObject.SetActive(false);
            var plus = MenuUi.Label(add.Transform, "Plus", "+",
                new() { Size = 84f, Offset = new(0, 8), Box = new(110, 110), Color = Color.White, Bold = true });
            plus.OutlineColor = Color.FromHex("#2e7d22");
            plus.OutlineWidth = 3f;
            add.OnClick.AddListener(() => newChild?.Open());
        }
    }
}
