using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The "who is playing" page at start when more than one child plays on the device: each child's own figure
/// on a disc of their colour, their name under it for the grown-up. A tap picks the child, and the game goes on
/// to the start scene that child would have had (the menu on their very first start).
/// </summary>
public static class WhoIsPlayingScene
{
    public const string Title = "کی بازی می‌کنه؟";
    public const float Disc = 330f;

    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.WhoIsPlaying, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        var engine = scene.Engine;
        UiEvents.Of(engine);
        ShellUi.NewCamera(engine);
        var canvas = ShellUi.NewCanvas(engine, "WhoIsPlaying Canvas", 0);
        canvas.MinWidth = MainMenuScene.MinCanvasWidth;
        var root = canvas.Transform;
        ShellUi.Backdrop(root, "art/ui/bg-menu");
        var title = MenuUi.Label(root, "Title", Title,
            new() { Size = 96f, Offset = new(0, 380), Box = new(1400, 150), Color = Color.White, Bold = true });
        title.OutlineWidth = 6f;
        title.OutlineColor = MenuUi.Ink;
        var children = ChildData.Of(engine).All;
        var picker = new GameObject(engine, "WhoIsPlaying").AddComponent<WhoIsPlaying>();
        var places = Places(children.Count);
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var button = ChildButton(root, "Child" + child.Id, child, places[i], Disc, i * 0.08f);
            button.OnClick.AddListener(() => picker.Pick(child.Id));
        }
        ClickAgainForExit.AddToScene(engine);
        yield break;
    }

    /// <summary>Centres of the discs: one row up to three, two rows of up to three beyond; read from the right.</summary>
    public static Vector2[] Places(int count)
    {
        var rows = count <= 3 ? 1 : 2;
        var perRow = (count + rows - 1) / rows;
        var places = new Vector2[count];
        for (var i = 0; i < count; i++)
        {
            var row = i / perRow;
            var inRow = row == rows - 1 ? count - row * perRow : perRow;
            var col = i % perRow;
            var x = ((inRow - 1) / 2f - col) * (Disc + 110);
            var y = rows == 1 ? -40 : 100 - row * (Disc + 130);
            places[i] = new Vector2(x, y);
        }
        return places;
    }

    /// <summary>A child's disc: their colour, their figure on it, their name beneath.</summary>
    internal static UiButton ChildButton(Transform parent, string name, ChildProfile child, Vector2 offset, float size, float popDelay)
    {
        var button = MenuUi.RoundButton(parent, name,
            new() { Icon = "profile", Tint = Color.FromHex(child.Colour), Offset = offset, Size = size, PopDelay = popDelay, Wobble = 2f });
        button.Transform.FindDeep("Icon")!.GameObject.SetActive(false);
        var figure = MenuUi.Node(button.Transform, "Figure");
        figure.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(size * 0.78f, size * 0.78f), new Vector2(0, size * 0.04f));
        figure.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = Catalogue.Items[(int)child.Figure].SkeletonName;
            g.StartLook = Catalogue.Looks.Clean;
            g.StartAnimation = CellMenu.IdleAnimation;
            g.StartLoop = true;
        });
        if (child.Name.Length > 0)
        {
            var label = MenuUi.Label(button.Transform, "Name", child.Name,
                new() { Size = size * 0.17f, Offset = new(0, -size / 2 - 45), Box = new(size * 1.3f, 80), Color = Color.White, Bold = true });
            label.OutlineColor = MenuUi.Ink;
            label.OutlineWidth = 4f;
        }
        return button;
    }
}

/// <summary>The page's one action: the tapped child plays, and the game goes on to their start scene behind the loading screen.</summary>
public sealed class WhoIsPlaying : Component
{
    private bool picked;

    public void Pick(string id)
    {
        if (picked) return;
        picked = true;
        AudioController.In(Engine)?.PlaySound(SoundType.Click);
        ChildData.Of(Engine).Choose(id);
        var next = LevelLoader.StartScene(Engine);
        if (GameController.In(Engine) is { } game) game.StartCoroutine(game.LoadScene(next));
        else Engine.Scenes.Load(next);
    }
}
