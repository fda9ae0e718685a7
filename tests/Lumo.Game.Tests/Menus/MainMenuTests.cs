using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

public class MainMenuTests
{
    /// <summary>
    /// Steps: esc (back key), back (on-screen back control), fruits, settings (their buttons' actions),
    /// wait (past a whole fade). The back key and the back control share one slot.
    /// </summary>
    [Theory]
    [InlineData("", "page1")]
    [InlineData("esc", "page1 exit")]
    [InlineData("esc esc", "page1")]
    [InlineData("esc back", "page1")]
    [InlineData("settings", "page1 settings")]
    [InlineData("settings esc", "page1")]
    [InlineData("settings esc esc", "page1 exit")]
    [InlineData("fruits", "page2")]
    [InlineData("fruits esc wait", "page1")]
    [InlineData("fruits back wait", "page1")]
    [InlineData("fruits esc esc wait", "page1")] // the second press came during the fade
    [InlineData("fruits esc back wait", "page1")]
    [InlineData("fruits esc wait esc", "page1 exit")]
    [InlineData("fruits esc wait fruits esc wait back", "page1 exit")]
    public void The_back_slot_steps_back_through_pages_and_panels(string steps, string showing)
    {
        using var g = new MenuGame();
        foreach (var step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            switch (step)
            {
                case "esc": g.Key(Key.Escape); break;
                case "back": g.Menu.BackButton(); g.Host.RunFrames(1); break;
                case "fruits": g.Menu.OpenScroll_Fruits(); g.Host.RunFrames(1); break;
                case "settings": g.Menu.OpenSettingsPanel(); g.Host.RunFrames(1); break;
                case "wait": g.Host.RunSeconds(1.2); break;
            }
        }
        Assert.Equal(showing, g.Showing);
    }

    /// <summary>Under the fade back from the list the start page is already in place: a press then must not open the exit panel.</summary>
    [Theory]
    [InlineData("esc")]
    [InlineData("back")]
    public void A_back_press_while_the_fade_back_to_the_start_page_still_covers_it_is_ignored(string press)
    {
        using var g = new MenuGame();
        g.Menu.OpenScroll_Fruits();
        g.Host.RunFrames(1);
        g.Key(Key.Escape);
        Assert.True(g.Host.RunUntil(() => g.Menu.page_1!.ActiveSelf, 3));
        Assert.True(g.Fading);

        if (press == "esc") g.Key(Key.Escape); else g.Menu.BackButton();
        g.Host.RunSeconds(1.5);
        Assert.False(g.Fading);
        Assert.Equal("page1", g.Showing);

        // Once the fade has lifted the same press answers.
        g.Key(Key.Escape);
        Assert.Equal("page1 exit", g.Showing);
    }

    /// <summary>
    /// Back from the list, the start page shows as soon as the fade begins to lift: a tap on it from then on is
    /// answered. The second tap of a double tap on the back button (where the exit button stands on the start
    /// page) comes while the fade still covers and reaches nothing.
    /// </summary>
    [Theory]
    [InlineData("Fruits", 1, "page2")] // the first frame the start page shows through the fade
    [InlineData("Vegetables", 15, "page2")] // half way through the lift
    [InlineData("Exit", -1, "page1")] // the double tap's second tap, 0.12 s after the first
    public void A_tap_on_the_start_page_coming_back_from_the_list_is_answered_once_it_shows(string button, int framesAfterShown, string showing)
    {
        using var g = new MenuGame();
        g.Menu.OpenScroll_Fruits();
        g.Host.RunSeconds(1.5); // past the list page's pop-ins
        UiButton Button(GameObject page, string name) => page.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == name);
        var back = Button(g.Menu.page_2!, "Back");
        g.Tap(back);
        if (framesAfterShown < 0) g.Host.RunSeconds(0.12);
        else
        {
            Assert.True(g.Host.RunUntil(() => g.Menu.page_1!.ActiveSelf, 3));
            g.Host.RunFrames(framesAfterShown);
            Assert.True(g.Fading);
        }
        if (framesAfterShown < 0) g.Host.Tap(back.GetComponent<UiRect>()!.CanvasPosition);
        else g.Tap(Button(g.Menu.page_1!, button));
        g.Host.RunSeconds(1.5);

        Assert.Equal(showing, g.Showing);
        if (showing == "page2") Assert.Equal(button, g.Game.currentSelectedMenu);
    }

    [Theory]
    [InlineData("", "page1", null)]
    [InlineData("Fruits", "page2", FruitList.Fruits)]
    [InlineData("Vegetables", "page2", FruitList.Vegetables)]
    [InlineData("Nuts", "page1", null)]
    public void The_menu_opens_on_the_list_shown_last(string selected, string showing, FruitList? list)
    {
        using var g = new MenuGame(selected);
        Assert.Equal(showing, g.Showing);
        Assert.False(g.Fading); // the list is simply there again, no fade over it
        Assert.True(g.MenuMusicPlays);
        if (list is { } l)
        {
            var names = Catalogue.Items.Where(i => i.List == l).Select(i => i.SceneName).ToHashSet();
            Assert.NotEmpty(g.ShownCells);
            Assert.All(g.ShownCells, c => Assert.Contains(c.cellData!.sceneName, names));
            Assert.Equal(MenuGame.ItemName(l, 0), g.Snapped.cellData!.sceneName);
        }
        else Assert.Equal(0, g.List.ShownItemCount);
    }

    [Fact]
    public void Going_back_to_the_start_page_keeps_the_list_for_the_next_visit()
    {
        using var g = new MenuGame();
        g.Menu.OpenScroll_Vegetables();
        g.Key(Key.Escape);
        g.Host.RunSeconds(1.2);
        Assert.Equal("page1", g.Showing);
        Assert.Equal("Vegetables", g.Game.currentSelectedMenu);
    }

    /// <summary>A panel's button overlaps a start page button; a double tap on both must not reach the one beneath.</summary>
    [Theory]
    [InlineData("settings", "Tutorial", SceneNames.Tutorial)] // close overlaps the tutorial button
    [InlineData("exit", "Vegetables", MainMenuController.Vegetables)] // no overlaps the vegetables button
    public void The_second_tap_of_a_double_tap_that_closes_a_panel_does_not_reach_the_start_page(string panel, string under, string beneath)
    {
        using var g = new MenuGame();
        g.Host.RunSeconds(1.5); // past the pop-ins
        if (panel == "settings") g.Menu.OpenSettingsPanel(); else g.Menu.OpenExitPanel();
        g.Host.RunSeconds(0.6);
        var button = panel == "settings"
            ? g.Menu.settingsPanel!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == "Close")
            : g.Menu.exitPanel_NoButton!;
        // What the start page opened: a scene asked for, or a list.
        string Opened() => g.Fading && !g.Menu.page_2!.ActiveSelf ? SceneNames.Tutorial : g.Menu.page_2!.ActiveSelf ? g.Game.currentSelectedMenu : "";
        button.GameObject.GetComponentInParent<Canvas>()!.Layout();
        var spot = SharedSpot(button.GetComponent<UiRect>()!,
            g.Menu.page_1!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == under).GetComponent<UiRect>()!);

        g.Host.Tap(spot);
        g.Host.RunSeconds(0.12);
        g.Host.Tap(spot);
        g.Host.RunSeconds(0.1);
        Assert.Equal(("page1", ""), (g.Showing, Opened()));

        // The same spot answers again once the double tap is over.
        g.Host.RunSeconds(MainMenuController.PanelCloseGuardSeconds);
        g.Host.Tap(spot);
        g.Host.RunSeconds(0.1);
        Assert.Equal(beneath, Opened());
    }

    /// <summary>
    /// A child taps a button of the start page the moment it shows, anywhere on where it is drawn at rest,
    /// even while it still pops in: the tap is answered.
    /// </summary>
    [Theory]
    [InlineData("Fruits", 0.0, 0.0, 0.0)]
    [InlineData("Fruits", 0.05, 0.3, 0.2)]
    [InlineData("Vegetables", 0.2, -0.35, 0.25)]
    [InlineData("Fruits", 0.4, 0.3, -0.3)]
    public void The_first_tap_on_the_start_page_is_answered_while_its_buttons_pop_in(string list, double after, float fx, float fy)
    {
        using var g = new MenuGame();
        g.Host.RunSeconds(after);
        var button = g.Menu.page_1!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == list);
        var rect = button.GetComponent<UiRect>()!;
        button.GameObject.GetComponentInParent<Canvas>()!.Layout();
        var spot = rect.CanvasPosition + new System.Numerics.Vector2(fx, fy) * rect.SizeDelta;
        g.Host.Tap(spot);
        g.Host.RunSeconds(1.5);
        Assert.Equal(("page2", list), (g.Showing, g.Game.currentSelectedMenu));
    }

    /// <summary>The middle of where two elements overlap (canvas units are screen pixels here).</summary>
    private static System.Numerics.Vector2 SharedSpot(UiRect a, UiRect b)
    {
        static (float x0, float y0, float x1, float y1) Box(UiRect r)
        {
            var l = r.LocalRect;
            var p = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(l.X, l.Y), r.LocalToCanvas);
            var q = System.Numerics.Vector2.Transform(new System.Numerics.Vector2(l.XMax, l.YMax), r.LocalToCanvas);
            return (MathF.Min(p.X, q.X), MathF.Min(p.Y, q.Y), MathF.Max(p.X, q.X), MathF.Max(p.Y, q.Y));
        }
        var (ax0, ay0, ax1, ay1) = Box(a);
        var (bx0, by0, bx1, by1) = Box(b);
        var (x0, y0, x1, y1) = (MathF.Max(ax0, bx0), MathF.Max(ay0, by0), MathF.Min(ax1, bx1), MathF.Min(ay1, by1));
        Assert.True(x0 < x1 && y0 < y1, $"{a.GameObject.Name} and {b.GameObject.Name} do not overlap");
        return new System.Numerics.Vector2((x0 + x1) / 2, (y0 + y1) / 2);
    }

    /// <summary>The list opens under the finger: the second tap of a double tap lands on a cell still flying in.</summary>
    [Theory]
    [InlineData("Fruits")]
    [InlineData("Vegetables")]
    public void The_second_tap_of_a_double_tap_that_opens_a_list_opens_no_item(string list)
    {
        using var g = new MenuGame();
        g.Host.RunSeconds(1.5); // past the start page's pop-ins
        var button = g.Menu.page_1!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == list);
        g.Tap(button);
        var spot = button.GameObject.GetComponent<UiRect>()!.CanvasPosition;
        g.Host.RunSeconds(0.12);
        g.Host.Tap(spot);
        g.Host.RunSeconds(4);
        Assert.Equal("page2", g.Showing);
        Assert.Empty(g.ScenesBuilt);

        // Once the carousel has come to rest, the same spot opens the item standing there.
        g.Host.Tap(spot);

        Assert.True(g.Host.RunUntil(() => g.ScenesBuilt.Count == 1, 5));
    }

    [Fact]
    public void However_often_the_exit_panel_opens_each_of_its_buttons_has_one_listener()
    {
        using var g = new MenuGame();
        for (var i = 0; i < 6; i++)
        {
            g.Key(Key.Escape);
            g.Key(Key.Escape);
        }
        g.Key(Key.Escape);
        Assert.Equal(1, g.Menu.exitPanel_YesButton!.OnClick.Count);
        Assert.Equal(1, g.Menu.exitPanel_NoButton!.OnClick.Count);

        g.Menu.exitPanel_NoButton.Click();
        Assert.Equal("page1", g.Showing);
        Assert.False(g.Engine.QuitRequested);
        g.Key(Key.Escape);
        g.Menu.exitPanel_YesButton.Click();
        Assert.True(g.Engine.QuitRequested);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_settings_panel_shows_the_saved_values_and_opening_it_changes_none(bool sfx, bool music)
    {
        using var g = new MenuGame(sfx: sfx, music: music);
        var before = g.SavedBytes;
        for (var i = 0; i < 2; i++)
        {
            g.Menu.OpenSettingsPanel();
            g.Host.RunSeconds(0.6);
            Assert.Equal(sfx, g.Menu.sfxToggleButton!.isOn);
            Assert.Equal(music, g.Menu.bgxToggleButton!.isOn);
            g.Menu.HideSettingsPanel();
            g.Host.RunFrames(1);
        }
        Assert.Equal(before, g.SavedBytes);
        Assert.Equal(sfx, AudioController.In(g.Engine)!.isSFXOn);
        Assert.Equal(music, AudioController.In(g.Engine)!.isBgOn);
        Assert.Equal(0, g.Clicks);
    }

    [Fact]
    public void The_settings_panel_shows_values_changed_since_it_was_last_open()
    {
        using var g = new MenuGame(sfx: true, music: false);
        g.Menu.OpenSettingsPanel();
        g.Host.RunSeconds(0.6);
        g.Menu.HideSettingsPanel();
        g.Game.SetSFXMusic(false);
        g.Game.SetBGMusic(true);

        g.Menu.OpenSettingsPanel();
        g.Host.RunSeconds(0.6);
        Assert.Equal((false, true), (g.Menu.sfxToggleButton!.isOn, g.Menu.bgxToggleButton!.isOn));
    }

    [Theory]
    [InlineData("SfxBadge")]
    [InlineData("MusicBadge")]
    public void A_child_who_taps_the_speaker_or_the_note_flips_its_switch_as_the_switch_does(string badge)
    {
        using var g = new MenuGame(sfx: true, music: true);
        g.Menu.OpenSettingsPanel();
        g.Host.RunSeconds(0.6);
        var toggle = badge == "SfxBadge" ? g.Menu.sfxToggleButton! : g.Menu.bgxToggleButton!;
        var icon = g.Menu.settingsPanel!.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == badge);

        g.Tap(icon);
        g.Host.RunSeconds(0.6);
        Assert.False(toggle.isOn);
        Assert.Equal((badge != "SfxBadge", badge != "MusicBadge"), (g.Game.GetSFXMusic(), g.Game.GetBGMusic()));
        g.Tap(icon);
        g.Host.RunSeconds(0.6);
        Assert.True(toggle.isOn);
    }

    /// <summary>Each button of the pages and panels, tapped on screen, clicks once and does its job.</summary>
    [Fact]
    public void Every_menu_button_clicks_once_when_tapped()
    {
        using var g = new MenuGame();
        UiButton Button(GameObject page, string name) => page.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == name);
        var steps = new (Func<UiButton> button, string showing)[]
        {
            (() => Button(g.Menu.page_1!, "Settings"), "page1 settings"),
            (() => Button(g.Menu.settingsPanel!, "Close"), "page1"),
            (() => Button(g.Menu.page_1!, "Exit"), "page1 exit"),
            (() => g.Menu.exitPanel_NoButton!, "page1"),
            (() => Button(g.Menu.page_1!, "Fruits"), "page2"),
            (() => Button(g.Menu.page_2!, "Back"), "page1"),
            (() => Button(g.Menu.page_1!, "Vegetables"), "page2"),
            (() => Button(g.Menu.page_2!, "Back"), "page1"),
        };
        g.Host.RunSeconds(1.5);
        for (var i = 0; i < steps.Length; i++)
        {
            g.Tap(steps[i].button());
            g.Host.RunSeconds(1.5); // past a fade, a pop-in and the start page's guard
            Assert.Equal((i + 1, steps[i].showing), (g.Clicks, g.Showing));
        }
        g.Tap(Button(g.Menu.page_1!, "Tutorial"));
        Assert.Equal(steps.Length + 1, g.Clicks);
        Assert.True(g.Host.RunUntil(() => g.ScenesBuilt.Contains(SceneNames.Tutorial), 4));
    }

    [Fact]
    public void The_tutorial_button_asks_for_the_tutorial_scene_once_however_often_it_is_tapped()
    {
        using var g = new MenuGame();
        g.Menu.GoToTutorialScene();
        g.Host.RunFrames(3);
        g.Menu.GoToTutorialScene();
        g.Host.RunSeconds(3.5);
        Assert.Equal(new[] { SceneNames.Tutorial }, g.ScenesBuilt);
        Assert.Equal(SceneNames.Tutorial, g.Engine.Scenes.Active.Name);
    }
}
