/*
 * Checks the page that shows a grown-up one child's play: the chart and date helpers directly, the
 * page itself by tapping through a running menu. OpenPage seeds a history, starts the menu on a
 * fixed clock, passes the gate and returns the game with the page's controller; the caller owns
 * that game and must dispose it. The tests then read the controller's bars, labels and panels, and
 * compare them with what ChildData and the preferences hold. Game time is run between steps so
 * that a panel has opened before its buttons are looked up and tapped.
 */
using System.Numerics;
using Lumo.Engine;
using Microsoft.Extensions.Time.Testing;

namespace LumoFruits.Tests.Parents;

/// <summary>The children's page of the parents' corner, as a grown-up uses it in the menu.</summary>
public class ChildrenCornerTests
{
    /// <summary>
    /// Bars gives each day as a fraction of the scale's top, together with the top itself. For 12
    /// and 3 minutes the top is 15, so the heights are 12 / 15 = 0.8 and 3 / 15 = 0.2. Two empty
    /// days still get a top of 5, so their heights are plain zeros.
    /// </summary>
    [Theory]
    [InlineData(new double[] { 0, 0 }, 5, new float[] { 0, 0 })]
    [InlineData(new double[] { 2.5, 5 }, 5, new float[] { 0.5f, 1 })]
    [InlineData(new double[] { 12, 3 }, 15, new float[] { 0.8f, 0.2f })]
    [InlineData(new double[] { 45, 9 }, 60, new float[] { 0.75f, 0.15f })]
    [InlineData(new double[] { 100, 50 }, 120, new float[] { 100 / 120f, 50 / 120f })]
    public void The_chart_scale_tops_at_a_round_number_above_the_longest_day(double[] minutes, int top, float[] heights)
    {
        var (h, t) = ChildrenCorner.Bars(minutes);
        Assert.Equal(top, t);
        Assert.Equal(heights, h, (a, b) => Math.Abs(a - b) < 1e-4);
    }

    /// <summary>
    /// The month stands before the day. Both samples read the same either way round; the page test
    /// settles the order, with ۱۰/۷ for 28 December, the seventh day of the tenth month.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 31, "۱۰/۱۰")]
    [InlineData(2026, 3, 21, "۱/۱")]
    public void Days_read_in_the_solar_calendar_with_persian_digits(int y, int m, int d, string text) =>
        Assert.Equal(text, ChildrenCorner.SolarDay(new DateOnly(y, m, d)));

    private static readonly TimeSpan Tehran = TimeSpan.FromHours(3.5);

    /// <summary>
    /// The callback seeds the history on the engine before the menu is used. The default clock
    /// stands at 12:00, two hours after the plays dated today, so these fall on the current day.
    /// </summary>
    private static (Menus.MenuGame m, ChildrenCornerController page) OpenPage(FakeTimeProvider? clock = null)
    {
        var m = new Menus.MenuGame(before: e =>
        {
            var history = ChildData.Of(e).History;
            var today = new DateTimeOffset(2026, 12, 31, 10, 0, 0, Tehran);
            // Durations are in seconds: 120 and 60 make today's 3 minutes, 600 make the 10 minutes
            // of three days ago. The last argument is true for two of the three plays, which the
            // totals count as won.
            history.Add(new PlayEvent(FruitType.kiwi, MiniGame.Matching, today, 120, true));
            history.Add(new PlayEvent(FruitType.kiwi, MiniGame.Washing, today, 60, false));
            history.Add(new PlayEvent(FruitType.moz, MiniGame.Basket, today.AddDays(-3), 600, true));
            PlayedItems.MarkPlayed(e, FruitType.moz);
        }, clock: clock ?? Clock());
        m.Host.RunSeconds(1);
        GameObject Named(string name) => m.Engine.FindObjectsOfType<UiRect>().First(r => r.GameObject.Name == name).GameObject;
        m.Tap(Named("Parents").GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        GrownUp.Pass(m.Engine, b => m.Tap(b));
        m.Host.RunSeconds(0.6);
        m.Tap(Named("ParentsPanel").Transform.FindDeep("Children")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        return (m, m.Engine.FindObjectOfType<ChildrenCornerController>()!);
    }

    private static FakeTimeProvider Clock()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 12, 31, 12, 0, 0, Tehran));
        // The zone is built by hand, so the day on the page depends neither on the machine's own
        // zone nor on its time zone data.
        clock.SetLocalTimeZone(TimeZoneInfo.CreateCustomTimeZone("Tehran", Tehran, "Tehran", "Tehran"));
        return clock;
    }

    [Fact]
    public void The_page_shows_the_childs_two_weeks_items_hardest_game_and_totals()
    {
        var (m, page) = OpenPage();
        using var _ = m;
        // Today (3 minutes) at the left end, as the page reads right to left; three days ago 10 minutes, the top.
        float Height(int daysAgo) => page.bars[daysAgo].GetComponent<UiRect>()!.SizeDelta.Y;
        // The index counts days back from today. The longest day fills all 230 units and the
        // others scale with it: 3 of 10 minutes give 69. A day without play must be flat.
        Assert.Equal(230f, Height(3), 1);
        Assert.Equal(230f * 3 / 10, Height(0), 1);
        Assert.Equal(0f, Height(1));
        Assert.True(page.bars[0].Rect!.AnchoredPosition.X < page.bars[13].Rect!.AnchoredPosition.X);
        Assert.Equal("۱۰", page.dates[0].Text);
        Assert.Equal("۱۰", page.topLabel!.Text);
        Assert.Equal([Catalogue.Items[(int)FruitType.kiwi].SkeletonName, Catalogue.Items[(int)FruitType.moz].SkeletonName],
            page.items.Where(i => i.figure.GameObject.ActiveSelf).Select(i => i.figure.SkeletonName));
        // The star follows MarkPlayed, which the setup called for moz alone; two kiwi plays in the
        // history earn none.
        Assert.Equal([false, true], page.items.Take(2).Select(i => i.star.ActiveSelf));
        Assert.Equal(["۱۰/۱۰", "۱۰/۷"], page.items.Take(2).Select(i => i.date.Text));
        // The basket is named hardest although Washing is the one play that was not won, so a loss
        // alone does not decide it.
        Assert.Contains("سبد", page.hardest!.Text);
        Assert.Contains("بازی‌ها: ۳، برده: ۲", page.totals!.Text);
        Assert.Contains("امروز: ۳ دقیقه", page.totals.Text);
        Assert.False(page.none!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_grown_up_adds_a_child_sets_their_time_and_recordings_exports_and_removes_them()
    {
        var (m, page) = OpenPage();
        using var _ = m;
        var children = ChildData.Of(m.Engine);

        m.Tap(page.tabs!.FindDeep("AddChild")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        var add = page.newChild!;
        Assert.True(add.GameObject.ActiveSelf);
        m.Tap(add.figures!.FindDeep("Figure" + FruitType.angoor)!.GameObject.GetComponent<UiButton>()!);
        m.Tap(add.colours!.FindDeep("Colour4")!.GameObject.GetComponent<UiButton>()!);
        // The blanks around the name are there to be dropped: the stored name must be exactly Ali.
        add.nameField!.Text = " Ali ";
        m.Tap(add.Transform.FindDeep("Save")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        var ali = children.All[1];
        Assert.Equal(("Ali", FruitType.angoor, ChildData.Colours[4]), (ali.Name, ali.Figure, ali.Colour));
        Assert.Equal(ali.Id, page.shown);
        Assert.True(page.none!.GameObject.ActiveSelf);

        var settings = page.settings!;
        m.Tap(page.Transform.FindDeep("Settings")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.6);
        Assert.True(settings.GameObject.ActiveSelf);
        void Tap(string name) { m.Tap(settings.Transform.FindDeep(name)!.GameObject.GetComponent<UiButton>()!); m.Host.RunSeconds(0.3); }
        // The limit is read back after each press. It climbs in steps of 15 to 30 and comes down
        // again; the third Less finds 0 and must leave it there instead of going negative.
        var seen = new List<int>();
        foreach (var b in new[] { "More", "More", "Less", "Less", "Less" })
        {
            Tap(b);
            seen.Add(children.PrefsOf(ali.Id).GetInt(TimeBudget.MinutesKey));
        }
        Assert.Equal([15, 30, 15, 0, 0], seen);
        // Nine steps of 15 from 0 would make 135; the stored limit must stop at 120.
        for (var i = 0; i < 9; i++) Tap("More");
        Assert.Equal(120, children.PrefsOf(ali.Id).GetInt(TimeBudget.MinutesKey));
        // The limit belongs to the child: the same key in the engine's shared preferences stays
        // unset.
        Assert.Equal(0, m.Engine.Prefs.GetInt(TimeBudget.MinutesKey));

        Tap("Recordings");
        m.Host.RunSeconds(0.6);
        // The default of 1 separates a stored 0 from a missing key; had the tap written nothing,
        // this would read 1.
        Assert.Equal(0, children.PrefsOf(ali.Id).GetInt(ChildSettingsPanel.UseRecordingsKey, 1));

        var folder = Directory.CreateTempSubdirectory("lumo-export-").FullName;
        try
        {
            settings.folderField!.Text = folder;
            Tap("Export");
            Assert.Single(Directory.GetFiles(folder, "*.csv"));
            Assert.Contains("ذخیره شد", settings.result!.Text);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        // Removing asks first; no leaves Ali there.
        Tap("RemoveChild");
        Assert.True(settings.confirm!.ActiveSelf);
        m.Tap(settings.confirm.Transform.FindDeep("No")!.GameObject.GetComponent<UiButton>()!);
        Assert.Equal(2, children.All.Count);
        Tap("RemoveChild");
        m.Tap(settings.confirm.Transform.FindDeep("Yes")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.3);
        Assert.Single(children.All);
        Assert.False(Directory.Exists(children.FolderOf(ali.Id)));
        // Ali never had a profile: nothing to ask the server.
        Assert.False(m.Engine.Prefs.HasKey(ForgetRequests.PendingKey));
    }

    [Fact]
    public void Deleting_the_history_empties_the_page_and_removing_a_child_with_a_profile_asks_the_server()
    {
        var (m, page) = OpenPage();
        using var _ = m;
        var children = ChildData.Of(m.Engine);
        var settings = page.settings!;
        void Tap(string name) { m.Tap(settings.Transform.FindDeep(name)!.GameObject.GetComponent<UiButton>()!); m.Host.RunSeconds(0.3); }
        settings.Open(children.Current.Id);
        m.Host.RunSeconds(0.6);
        Tap("DeleteHistory");
        m.Tap(settings.confirm!.Transform.FindDeep("Yes")!.GameObject.GetComponent<UiButton>()!);
        Assert.Empty(children.History.Events);
        // The file has to go as well as the events in memory, or the next start could read the
        // history back.
        Assert.False(File.Exists(Path.Combine(children.CurrentFolder!, PlayHistory.FileName)));
        settings.Close();
        Assert.True(page.none!.GameObject.ActiveSelf);

        // Sara, with the profile she played with, is removed while another child stays.
        m.Engine.Prefs.SetString(ScoresService.NameKey, "سارا");
        m.Engine.Prefs.SetString(ScoresService.CityKey, "کرج");
        // The first child has the id 1 and this one gets 2, which is why the removal below must
        // leave 2 as the current child.
        children.Add("Ali", FruitType.havij, ChildData.Colours[1]);
        settings.Open("1");
        Tap("RemoveChild");
        m.Tap(settings.confirm.Transform.FindDeep("Yes")!.GameObject.GetComponent<UiButton>()!);
        m.Host.RunSeconds(0.3);
        Assert.Equal("2", children.Current.Id);
        // The name is percent-escaped for the address, and mobile is empty because no phone number
        // was stored. The request waits in the preferences under PendingKey.
        Assert.StartsWith(ForgetRequests.Path + "?mobile=&name=" + Uri.EscapeDataString("سارا"), m.Engine.Prefs.GetString(ForgetRequests.PendingKey));
    }
}
