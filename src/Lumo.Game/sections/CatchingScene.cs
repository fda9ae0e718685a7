using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The catching game's props in a play scene: the start points below the bottom edge, the bubble at the
/// top, the finger trail, the confetti and its points, the sounds, the other kinds to throw and, in the
/// tutorial, the swipe demonstration with its button. World units: the picture is x -9.6..9.6,
/// y -5.4..5.4.
/// </summary>
public static class CatchingScene
{
    /// <summary>Where items are thrown from: a row below the bottom edge, so they rise into view.</summary>
    public static readonly float[] StartXs = { -7.5f, -5f, -2.5f, 0f, 2.5f, 5f, 7.5f };

    /// <summary>
    /// Low enough that even a straight-up throw peaks below the back button's lower edge: a tap on an item
    /// under that button would leave the scene. The band above stays the bubble's.
    /// </summary>
    public const float StartY = -8.8f;

    /// <summary>The top of the bubble sits this far below the top edge.</summary>
    public const float BubbleTop = 5.1f;

    public static readonly Vector2[] BurstPoints = { new(-5.5f, -1f), new(0f, 0.8f), new(5.5f, -1f) };

    public const string SwipeRig = "swipe";

    public static Section_5 Build(PlaySceneContext context, GameObject root)
    {
        var assets = AssetLibrary.Of(context.Engine);
        var section = SectionHost.For(root, "Section_5").AddComponent<Section_5>();

        section.isTutorialScene = context.IsTutorialScene;
        section.shapesParent = root.Transform;
        section.startPoints = StartXs.Select((x, i) => Point(root.Transform, $"StartPoint_{i + 1}", new Vector2(x, StartY))).ToList();
        section.topBubbleTransform = Bubble(root.Transform, assets, context.FruitType, section.topShapeScale);
        section.trail = Trail(root.Transform);

        section.confettiExplosion = ParticlePresets.ConfettiBurst(GameObject.CreateTemplate("ConfettiExplosion"), unit: 0.013f, count: 90, engine: context.Engine);
        section.confettiExplosion.SortingOrder = 30;
        section.linearConfetti = ParticlePresets.ConfettiRain(GameObject.CreateTemplate("LinearConfetti"), width: 21f, unit: 0.013f, perSecond: 60f, engine: context.Engine);
        section.linearConfetti.SortingOrder = 30;
        // Bring the rain in at once: the win lasts about two seconds before the menu is loaded.
        section.linearConfetti.StartSpeed = new FloatRange(2.2f, 3.6f);
        section.linearConfetti.Bursts.Add(new ParticleBurst(0f, 40));
        section.effectPositions = BurstPoints.Select((p, i) => Point(root.Transform, $"EffectPosition_{i + 1}", p)).ToArray();
        section.topPosition4LinearPaticles = Point(root.Transform, "TopPosition4LinearPaticles", new Vector2(0, 5.7f));

        section.correctTouchedSound = assets.Clip(Sounds.CorrectTouch);
        section.incorrectTouchedSound = assets.Clip(Sounds.IncorrectTouch);
        section.effectExplosionSound = assets.Clip(Sounds.Confetti);
        section.winSound = assets.Clip(Sounds.Win);
        section.throwSound = assets.Clip(Sounds.Whoosh);

        section.differentThrowingShapes = MyUtilities.GetFruitsViaTypes(context.Engine, ThrowLists.Of(context.FruitType));

        if (context.IsTutorialScene) Tutorial(section, root, context.Canvas);
        else IdleHint.Attach(root, context, () => section.CaughtCount, () => NextCatch(section));
        return section;
    }

    /// <summary>A swipe across an item of the kind that is up in view and not yet caught.</summary>
    public static HintGesture? NextCatch(Section_5 s) =>
        s.NextSwipe(Section_5.SwipePassSeconds / 2) is { } w ? HintGesture.Drag(w.From, w.To, Section_5.SwipePassSeconds) : null;

    private static Transform Point(Transform parent, string name, Vector2 at)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.Position = new Vector3(at, 0);
        return go.Transform;
    }

    /// <summary>
    /// The bubble round the item's whole drawing (leaves and stalks too, not only its round body) as it
    /// stands in it: the middle of the drawing from the item's ground point, and the radius.
    /// </summary>
    public static (Vector2 Centre, float Radius) BubbleFit(Engine engine, FruitType type, float itemScale)
    {
        var template = MyUtilities.GetFruit(engine, type)!;
        var skel = template.skelAnim;
        var drawn = new Skeleton(RigLibrary.Of(engine).Get(skel.SkeletonName!)).Bounds;
        var k = itemScale / skel.PixelsPerUnit;
        var centre = drawn.Center * k;
        // Round a figure's box the corners are mostly empty: a little over half its longer side holds it.
        var radius = MathF.Max(drawn.Width, drawn.Height) * k * 0.56f + 0.12f;
        return (centre, radius);
    }

    /// <summary>
    /// The bubble at the top, sized round the item as it will stand in it; the returned point is where
    /// the item's ground point goes. The bubble floats, and the item with it.
    /// </summary>
    private static Transform Bubble(Transform root, AssetLibrary assets, FruitType type, float itemScale)
    {
        var (centre, radius) = BubbleFit(root.Engine!, type, itemScale);

        var floatGo = new GameObject(root.Engine, "Bubble");
        floatGo.Transform.SetParent(root);
        floatGo.Transform.Position = new Vector3(0, BubbleTop - radius, 0);
        var film = new GameObject("BubbleFilm", floatGo.Transform);
        // The drawing's circle is 52 of its 64 pixels across.
        var pixels = 2 * radius * 100f;
        film.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = assets.Sprite("art/props/bubble", scale: pixels / 52f);
            r.SortingOrder = Section_5.TopShapeSortingOrder + 1;
        });

        film.SetActive(false);

        var point = new GameObject("TopBubbleTransform", floatGo.Transform);
        point.Transform.LocalPosition = new Vector3(-centre, 0);
        floatGo.AddComponent<BubbleFloat>(b =>
        {
            b.film = film;
            b.point = point.Transform;
        });
        return point.Transform;
    }

    private static TrailRenderer Trail(Transform root)
    {
        var go = new GameObject(root.Engine, "Trail");
        go.Transform.SetParent(root);
        // Half a unit wide at the head: a finger's width on a phone held sideways.
        var trail = ParticlePresets.FingerTrail(go.AddComponent<TrailRenderer>(), unit: 0.0125f);
        trail.SortingOrder = 40;
        go.SetActive(false);
        return trail;
    }

    /// <summary>The swipe demonstration over a dimmed screen, and the button that ends it; all hidden until the section shows them.</summary>
    private static void Tutorial(Section_5 section, GameObject root, Canvas canvas)
    {
        section.hand = PointingHand.Create(root.Transform);
        var block = MenuUi.Layer(canvas.Transform, "BlockTouchScreen");
        // Takes every tap on the interface while the demonstration shows.
        block.AddComponent<UiImage>(i => i.Color = MenuUi.Dim);
        block.AddComponent<OverlayDim>(d => { d.color = MenuUi.Dim; d.overBars = true; });
        block.SetActive(false);

        var demo = MenuUi.Node(canvas.Transform, "SwipeDemo");
        // Below the bubble, which waits empty under the dimming until the game starts.
        demo.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(1700, 1000), new Vector2(0, -160));
        var graphic = demo.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = SwipeRig;
            g.StartAnimation = "play";
            g.StartLoop = true;
        });
        demo.SetActive(false);

        var button = MenuUi.RoundButton(canvas.Transform, "TutButton",
            new() { Icon = "yes", Tint = Color.FromHex("#3ddc84"), Anchor = new(0.5f, 0f), Offset = new(0, 190), Size = 250 });
        // The section brings the button in with a punch of its own.
        button.GameObject.GetComponent<PopIn>()?.DestroySelf();
        button.GameObject.SetActive(false);

        section.blockTouchScreen = block;
        section.tutButtonHand = ButtonHand(canvas.Transform, new Vector2(0, 190), 250);
        section.skelAnim = graphic;
        section.tutButton = button;
    }

    /// <summary>Hand size on the interface, canvas units (its drawing is 256 square).</summary>
    public const float ButtonHandSize = 300f;

    /// <summary>
    /// The hand on the interface that taps at the button from its right, pointing left, over the dim:
    /// the button sits near the bottom edge, where an upright hand would be cut off.
    /// </summary>
    private static GameObject ButtonHand(Transform canvas, Vector2 buttonOffset, float buttonSize)
    {
        var go = MenuUi.Node(canvas, "TutButtonHand");
        var k = ButtonHandSize / 256f;
        // The fingertip (96, 25 of the drawing) at the button's right edge; turned a quarter left about
        // the element's middle, the tip lies (-103, -32) x k from it.
        var tip = buttonOffset + new Vector2(buttonSize / 2 + 10, 0);
        go.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), new Vector2(ButtonHandSize, ButtonHandSize), tip + new Vector2(103, 32) * k);
        go.Transform.LocalRotation = 90f;
        go.AddComponent<SkeletonGraphic>(g =>
        {
            g.SkeletonName = PointingHand.Rig;
            g.StartAnimation = "play";
            g.StartLoop = true;
        });
        go.SetActive(false);
        return go;
    }
}

/// <summary>
/// The bubble at the top: it forms round the item when the item appears at its point, growing with it,
/// and floats gently up and down with the item inside.
/// </summary>
public sealed class BubbleFloat : Component
{
    public GameObject? film;
    public Transform? point;
    public float height = 0.12f;
    public float speed = 1.6f;
    private Vector3 home;
    private float phase;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        phase += Engine.Clock.DeltaTime * speed;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(phase) * height, 0);
        if (film is null || film.ActiveSelf || point is null || point.ChildCount == 0) return;
        film.SetActive(true);
        film.Transform.LocalScale = new Vector3(0.01f, 0.01f, 1f);
        film.Transform.DoScale(Vector3.One, 0.6f).SetEase(Ease.OutBack);
    }
}
