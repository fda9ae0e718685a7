/*
 * Opens the menu on eight window shapes and checks that the buttons of whatever shows on top stay
 * on the canvas and clear of one another. One test walks a table of states on a single running
 * game, where each entry has an action that brings the state up and a function that names its top
 * object. The actions build on one another: most close what the previous entry left open, so their
 * order matters. After each action the game runs past its animations, the canvas is laid out, and
 * the boxes are measured in canvas units by Bounds and compared by Overlap.
 */
using System.Numerics;
using Lumo.Engine;
using LumoFruits;

namespace LumoFruits.Tests.Menus;

public class MenuLayoutTests
{
    /// <summary>
    /// The shapes run from tall portrait (450×1000) through square to very wide (2560×1080, about
    /// 2.4 to 1), so a layout that fits by width and one that fits by height both get tried.
    /// </summary>
    public static TheoryData<int, int> Windows => new()
    {
        { 450, 1000 },
        { 720, 1280 },
        { 1000, 1000 },
        { 1024, 768 },
        { 1280, 1024 },
        { 800, 480 },
        { 1280, 720 },
        { 2560, 1080 },
    };

    /// <summary>
    /// On every window shape, each button of what shows on top (a page, or a panel over it) lies wholly on
    /// the canvas, with the figure and shelf that belong to it, and no two of them overlap.
    /// </summary>
    [Theory]
    [MemberData(nameof(Windows))]
    public void Every_button_stays_whole_and_apart_on_any_window_shape(int width, int height)
    {
        using var g = new MenuGame();
        g.Engine.Screen.Resize(width, height);
        var canvas = g.Engine.FindObjectsOfType<Canvas>().Single(c => c.GameObject.Name == "Menu Canvas");

        var app = g.Engine.FindObjectOfType<MainAppController>()!;
        var gift = g.Engine.FindObjectOfType<GiftController>()!;
        var version = g.Engine.FindObjectOfType<ForceUpdate>()!;
        // The top object is a function, not a value, because it is looked up after its action has
        // run. A new entry has to close the panel of the entry before it and leave a state the
        // next one can start from.
        var states = new (string name, Action open, Func<GameObject> top)[]
        {
            ("start page", () => { }, () => g.Menu.page_1!),
            ("start page with the gift and video", () =>
            {
                // The switches are written straight to the preferences and the controller's
                // methods are called by hand, so these states need no answer from a service.
                g.Engine.Prefs.SetString(RemoteConfig.ShowGiftKey, RemoteConfig.On);
                g.Engine.Prefs.SetString(RemoteConfig.ShowVideoKey, RemoteConfig.On);
                app.GiftController();
                app.videoController();
            }, () => g.Menu.page_1!),
            ("gift box", () =>
            {
                g.Engine.Prefs.SetString(RemoteConfig.ShowGiftButtonKey, RemoteConfig.On);
                app.createGiftBox();
            }, () => app.boxGift!),
            ("gift panel", () => { g.Menu.ClosePanel(app.boxGift!); gift.Gift!.SetActive(true); }, () => gift.Gift!),
            ("update box", () => { g.Menu.ClosePanel(gift.Gift!); app.checkUpdate(4); }, () => app.boxUpdate!),
            ("version box", () => { app.checkUpdate(1); version.showAfterTime(); }, () => version.forceupdate!),
            ("settings", () => { version.forceupdate!.SetActive(false); g.Menu.OpenSettingsPanel(); }, () => g.Menu.settingsPanel!),
            ("exit", () => { g.Menu.HideSettingsPanel(); g.Menu.OpenExitPanel(); }, () => g.Menu.exitPanel!),
            ("list page", () => { g.Menu.HideExitPanel(); g.Menu.OpenScroll_Fruits(); }, () => g.Menu.page_2!),
            // The parents' corner and its panels, each over the start page.
            ("parents", () => { g.Menu.SetPage_1(); Show("ParentsPanel"); }, () => Panel("ParentsPanel")),
            ("contact", () => { Hide("ParentsPanel"); Show("ContactPanel"); }, () => Panel("ContactPanel")),
            ("more apps", () => { Hide("ContactPanel"); Show("MoreAppsPanel"); }, () => Panel("MoreAppsPanel")),
            ("share", () => { Hide("MoreAppsPanel"); Show("SharePanel"); }, () => Panel("SharePanel")),
            ("rating prompt", () => { Hide("SharePanel"); Show("RatePrompt"); }, () => Panel("RatePrompt")),
            ("grown-up gate", () => { Hide("RatePrompt"); GrownUpGate.For(g.Engine).Ask(() => { }); }, () => Panel("GrownUpGate")),
            ("gate locked", () =>
            {
                var gate = GrownUpGate.For(g.Engine);
                // The loop relies on "1" being a wrong answer. Submitting it WrongAnswersToLock
                // times brings up the locked look of the gate, which is then measured like any
                // other state.
                for (var i = 0; i < GrownUpGate.WrongAnswersToLock; i++)
                {
                    gate.answer!.Text = "1";
                    gate.Submit();
                }
            }, () => Panel("GrownUpGate")),
            ("contact check", () => { GrownUpGate.For(g.Engine).Close(); Show("GrownUpCheck"); Panel("GrownUpCheck").GetComponent<GrownUpCheck>()!.createBox(3); }, () => Panel("GrownUpCheck")),
            ("check passed", () =>
            {
                var check = Panel("GrownUpCheck").GetComponent<GrownUpCheck>()!;
                // The expected answer is read from the check itself, so the passed state is
                // reached whatever sum was drawn.
                check.UserAnswer!.Text = check.answer;
                check.checkAnswer();
            }, () => Panel("GrownUpCheck")),
        };
        // Looks a panel up by name at any depth under the menu canvas. A renamed panel makes the
        // lookup null and the test stops with an exception here.
        GameObject Panel(string name) => canvas.Transform.FindDeep(name)!.GameObject;
        void Show(string name) => Panel(name).SetActive(true);
        void Hide(string name) => Panel(name).SetActive(false);
        foreach (var (name, open, top) in states)
        {
            open();
            // Past the pop-ins of the buttons and panels.
            g.Host.RunSeconds(1.5);
            // Layout comes after the animations and before any measuring, as the canvas size and
            // the boxes below are read from its result.
            canvas.Layout();
            var size = canvas.Size;
            // The buttons, and the coin box that shares the bottom row with them.
            var buttons = top().GetComponentsInChildren<UiButton>().Select(b => b.GameObject)
                .Concat(top().GetComponentsInChildren<UiRect>().Select(r => r.GameObject).Where(o => o.Name == "CoinBox"))
                .Where(o => o.ActiveInHierarchy && !UnderCarousel(o.Transform))
                .Select(o => (o.Name, box: Bounds(o)))
                .ToList();
            // Without this an empty list would pass both checks below. The list joins UiButtons
            // with objects named CoinBox, so an object that was both would be listed twice and
            // overlap itself.
            Assert.NotEmpty(buttons);
            var where = $"{width}×{height}, {name}";
            foreach (var (button, box) in buttons)
                Assert.True(box.X >= 0 && box.Y >= 0 && box.XMax <= size.X && box.YMax <= size.Y,
                    $"{where}: {button} at {box} leaves the canvas of {size}");
            // Starting j at i + 1 compares each pair once and no box with itself. A button nested
            // inside another would count as an overlap, since a box takes in its children.
            for (var i = 0; i < buttons.Count; i++)
                for (var j = i + 1; j < buttons.Count; j++)
                    Assert.False(Overlap(buttons[i].box, buttons[j].box), $"{where}: {buttons[i].Name} at {buttons[i].box} overlaps {buttons[j].Name} at {buttons[j].box}");
        }
    }

    private static bool UnderCarousel(Transform t)
    {
        // The walk starts at the element itself and ends at the root, whose parent is null, so the
        // carousel object is excluded along with what lies under it.
        for (var p = t; p != null; p = p.Parent)
            if (p.GameObject.Name == "Carousel") return true;
        return false;
    }

    /// <summary>The canvas box of an element and everything drawn under it.</summary>
    private static RectF Bounds(GameObject go)
    {
        // The limits start inside out, so the first corner replaces all four of them.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var r in go.GetComponentsInChildren<UiRect>())
        {
            var l = r.LocalRect;
            // All four corners are transformed because a rotated rectangle is not bounded by two
            // of them: a square of side 2 turned by 45° is about 2.83 wide.
            foreach (var c in new[] { new Vector2(l.X, l.Y), new Vector2(l.XMax, l.Y), new Vector2(l.X, l.YMax), new Vector2(l.XMax, l.YMax) })
            {
                var p = Vector2.Transform(c, r.LocalToCanvas);
                x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
            }
        }
        // RectF takes a corner and a size, so x0 = 10 and x1 = 110 give a width of 100.
        return new RectF(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that merely touch are apart: with a ending at 100 and b
    /// starting at 100, b.X &lt; a.XMax is false.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
