using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>What a mini-game's builder gets: the scene's item, its shared objects and the root for its props.</summary>
public sealed record PlaySceneContext(FruitType FruitType, bool IsTutorialScene, Camera Camera, Canvas Canvas, GameObject Background, Fruit Fruit)
{
    public Engine Engine => Camera.Engine;
}

/// <summary>
/// Builders of the five mini-games, one set per engine, filled in when the sections register. A builder
/// puts its props under the root it is given and returns the section's controller; while one is unset
/// the scene uses a stand-in that never finishes.
/// </summary>
public sealed class PlaySections
{
    public Func<PlaySceneContext, GameObject, IMatchingSection>? Matching { get; set; }
    public Func<PlaySceneContext, GameObject, IWashingSection>? Washing { get; set; }
    public Func<PlaySceneContext, GameObject, IBasketSection>? Basket { get; set; }
    public Func<PlaySceneContext, GameObject, IWordCardSection>? WordCards { get; set; }
    public Func<PlaySceneContext, GameObject, ICatchingSection>? Catching { get; set; }

    /// <summary>The builders of an engine (installed empty by the composition root).</summary>
    public static PlaySections Of(Engine engine) => engine.Service<PlaySections>();
}

/// <summary>The objects of a built play scene that callers and tests look at.</summary>
public sealed record PlaySceneParts(GamePlayManager Manager, Fruit Fruit, GameObject Background, GameObject BackButton, Camera Camera, TouchController Touch);

/// <summary>
/// The play scene of any item, registered under the item's name ("sib"), and the tutorial ("TutScene"):
/// the apple's play scene with every section leading the child and the back button hidden. Camera, backdrop, the fruit
/// actor as a black silhouette, a big back button, the touch router, the back-key guard, the chain and
/// the five section roots (only the first shown, as the chain expects).
/// </summary>
public static class PlayScene
{
    /// <summary>Where the fruit actor stands: on the lawn, a little below the middle.</summary>
    public static readonly Vector3 FruitPosition = new(0f, -3.6f, 0f);

    public const float FruitScale = 1.15f;

    /// <summary>How far the backdrop can slide up or down and still fill a 16:9 picture: its art runs 200 px past it at both edges.</summary>
    public const float BackdropSlideRoom = 2f;

    /// <summary>Back button size in canvas units (1080 high): a big target for small fingers.</summary>
    public const float BackButtonSize = 220f;

    /// <summary>The back button's distance from the window's top-left corner, in canvas units.</summary>
    public const float BackButtonMargin = 40f;

    public static readonly Color BackButtonTint = new(1f, 0.62f, 0.2f);

    /// <summary>The item whose play scene the tutorial is: the child learns the five games on the apple.</summary>
    public const FruitType TutorialFruit = FruitType.sib;

    public static void Register(Engine engine)
    {
        foreach (var type in Enum.GetValues<FruitType>())
            engine.Scenes.Register(type.ToString(), s => Steps(s.Engine, type));
        engine.Scenes.Register(SceneNames.Tutorial, s => Steps(s.Engine, TutorialFruit, isTutorialScene: true));
        foreach (var (name, (game, tutorial)) in Previews)
            engine.Scenes.Register(name, s => Steps(s.Engine, TutorialFruit, tutorial, p => p.Manager.GameObject.AddComponent<OpenAtGame>(o => o.game = game)));
    }

    /// <summary>
    /// Developer scenes, for a look at one mini-game in the window (and under <c>--autoplay</c>): the apple's
    /// play scene opened straight at that game (<see cref="GamePlayManager.OpenAt"/>), the chain going on from there.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (MiniGame Game, bool Tutorial)> Previews = new Dictionary<string, (MiniGame, bool)>
    {
        ["Washing"] = (MiniGame.Washing, false),
        ["Basket"] = (MiniGame.Basket, false),
        ["Word Cards"] = (MiniGame.Cards, false),
        ["Catching"] = (MiniGame.Catching, false),
        ["Catching Tutorial"] = (MiniGame.Catching, true),
    };

    /// <summary>Whether a scene plays mini-games to the menu: an item's play scene, the tutorial or a preview.</summary>
    public static bool IsPlayable(string name) => IsPlayScene(name) || Previews.ContainsKey(name);

    /// <summary>Whether a scene name is a play scene: an item's or the tutorial's.</summary>
    public static bool IsPlayScene(string name) =>
        name == SceneNames.Tutorial || PlayedItems.ItemOf(name) is not null;

    /// <summary>Skeletons made in one build step: about as long as one mini-game's props take.</summary>
    private const int RigsPerStep = 8;

    public static PlaySceneParts Build(Engine engine, FruitType type, bool isTutorialScene = false)
    {
        PlaySceneParts? parts = null;
        foreach (var _ in Steps(engine, type, isTutorialScene, p => parts = p)) { }
        return parts!;
    }

    /// <summary>
    /// The build in steps, each a frame of its own when loaded behind the fade (the frames the fade's colour
    /// already covers): the shared objects, then each mini-game's props; the same objects in the same order
    /// as at once.
    /// </summary>
    public static IEnumerable<float> Steps(Engine engine, FruitType type, bool isTutorialScene = false, Action<PlaySceneParts>? built = null)
    {
        var assets = AssetLibrary.Of(engine);
        var voices = VoiceRecordings.Of(engine);
        UiEvents.Of(engine);

        var camGo = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var camera = camGo.AddComponent<Camera>();
        camGo.AddComponent<DifferentAspectRatio>();

        // Hung from the 16:9 picture's top edge: a window wider than 16:9 zooms the backdrop in, and it
        // then loses ground at the bottom rather than the sun at the top.
        var background = new GameObject(engine, "Background");
        background.Transform.Position = new Vector3(0, camera.OrthographicSize, 10);
        var backdropArt = assets.Sprite(BackdropOf(type));
        var pivotY = 1f - BackdropSlideRoom / backdropArt.WorldSize.Y;
        background.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = assets.Sprite(BackdropOf(type), pivotY: pivotY);
            r.SortingOrder = -10;
        });
        background.AddComponent<BackdropCover>();
        // Narrower than 16:9, the bars above and below the picture show sky and ground, not black.
        LetterboxBackdrop.Create(background.GetComponent<SpriteRenderer>()!, camera);

        var template = MyUtilities.GetFruit(engine, type) ?? throw new InvalidOperationException($"No template for '{MyUtilities.FruitsPath}{type}'");
        var fruitGo = GameObject.Instantiate(engine, template.GameObject, FruitPosition);
        fruitGo.Name = "Fruit";
        fruitGo.Transform.LocalScale = new Vector3(FruitScale, FruitScale, 1);
        var fruit = fruitGo.GetComponent<Fruit>()!;
        // The scene is not live yet: the copy wakes with this look when the scene starts.
        fruit.skelAnim.StartLook = Catalogue.Looks.Black;

        var touch = new GameObject(engine, "TouchController").AddComponent<TouchController>();
        ClickAgainForExit.AddToScene(engine);

        var canvasGo = new GameObject(engine, "Canvas");
        // The play interface belongs to the picture: on a narrow window it stays off the letterbox bars.
        var canvas = canvasGo.AddComponent<Canvas>(c => c.FitToCamera = camera);
        var backButton = BackButton(canvasGo.Transform);

        var context = new PlaySceneContext(type, isTutorialScene, camera, canvas, background, fruit);
        var sections = new GameObject(engine, "Sections");
        var roots = Enumerable.Range(1, 5).Select(i =>
        {
            var root = new GameObject(sections.Transform.Engine, $"Section_{i}");
            root.Transform.SetParent(sections.Transform);
            root.SetActive(i == 1);
            return root;
        }).ToArray();

        var builders = PlaySections.Of(engine);
        yield return 0.1f;
        // Created before the props, as the scene's author placed it; its component comes once they exist.
        var managerGo = new GameObject(engine, "GamePlayManager");
        var matching = builders.Matching?.Invoke(context, roots[0]) ?? Waiting(roots[0]);
        yield return 0.25f;
        var washing = builders.Washing?.Invoke(context, roots[1]) ?? Waiting(roots[1]);
        yield return 0.4f;
        var basket = builders.Basket?.Invoke(context, roots[2]) ?? Waiting(roots[2]);
        yield return 0.55f;
        var cards = builders.WordCards?.Invoke(context, roots[3]) ?? Waiting(roots[3]);
        yield return 0.7f;
        var catching = builders.Catching?.Invoke(context, roots[4]) ?? Waiting(roots[4]);
        yield return 0.8f;
        // The figures' skeletons are made here, a few a frame behind the fade, rather than in the frame the
        // scene wakes (the first game's) or in a hand-over (the later games'). A rig that cannot be read is
        // left to its wake, which reports it as before.
        var made = 0;
        foreach (var rig in fruitGo.GetComponentsInChildren<ISkeletonComponent>(true).Concat(sections.GetComponentsInChildren<ISkeletonComponent>(true)))
        {
            if (rig.SkeletonName is null) continue;
            try { _ = rig.Skeleton; }
            catch (RigFormatException) { continue; }
            if (++made % RigsPerStep == 0) yield return 0.85f;
        }
        var manager = managerGo.AddComponent<GamePlayManager>(m =>
        {
            m.section_1 = matching;
            m.section_2 = washing;
            m.section_3 = basket;
            m.section_4 = cards;
            m.section_5 = catching;
            m.section_1_RootGO = roots[0];
            m.section_2_RootGO = roots[1];
            m.section_3_RootGO = roots[2];
            m.section_4_RootGO = roots[3];
            m.section_5_RootGO = roots[4];
            m.background = background;
            m.dirtyFuit = fruit;
            m.englishNameSound = voices.Name(type, VoiceLanguage.English);
            m.persianNameSound = voices.Name(type, VoiceLanguage.Persian);
            m.isTutorialScene = isTutorialScene;
            m.backButton = backButton.GameObject;
        });

        // Wired at run time: cleared of every action, then given one.
        backButton.OnClick.RemoveAllListeners();
        backButton.OnClick.AddListener(manager.GoToMainScene);

        built?.Invoke(new PlaySceneParts(manager, fruit, background, backButton.GameObject, camera, touch));
    }

    /// <summary>Fruits play on the orchard lawn, vegetables on the farm field.</summary>
    public static string BackdropOf(FruitType type) =>
        Catalogue.Get(type).List == FruitList.Vegetables ? "art/ui/bg-play2" : "art/ui/bg-play";

    private static WaitingSection Waiting(GameObject root) => root.AddComponent<WaitingSection>();

    /// <summary>The round back button, top-left, steady (it shows and hides with the sections).</summary>
    private static UiButton BackButton(Transform canvas)
    {
        var margin = BackButtonMargin;
        return MenuUi.RoundButton(canvas, "BackButton",
            new()
            {
                Icon = "back", Tint = BackButtonTint, Anchor = new(0, 1), Offset = new(margin + BackButtonSize / 2, -margin - BackButtonSize / 2),
                Size = BackButtonSize, Wobble = 0f, PopIn = false,
            });
    }
}

/// <summary>Opens its play scene at a mini-game in the first frame, once the scene's manager has started.</summary>
public sealed class OpenAtGame : Component
{
    public MiniGame game;

    protected override void Update()
    {
        if (GetComponent<GamePlayManager>() is not { } m) return;
        Enabled = false;
        m.OpenAt(game);
    }
}
