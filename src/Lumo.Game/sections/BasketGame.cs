using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The basket game's scene data, the same in every play scene: the basket, the row of holes on the lawn
/// the fruits grow from, the opening's heights, the confetti, and in the tutorial the hints. Positions
/// are world units on the 16:9 picture (x -9.6..9.6, y -5.4..5.4), as they stand after the backdrop slid.
/// </summary>
public static class BasketGame
{
    /// <summary>The backdrop slides up this far, so the lawn fills the lower half of the picture; later games play on it so.</summary>
    public const float BackdropRise = 1.6f;

    public const float BasketScale = 0.85f;
    public static readonly Vector3 BasketRest = new(0f, -1.75f, 0f);
    /// <summary>Low on the lawn, right under the fruit's new height, so the fruit drops in.</summary>
    public static readonly Vector3 CatchPoint = new(0f, -4.3f, 0f);
    public const float FruitNewY = -0.75f;

    /// <summary>Ground line of the spawned fruits (their bottom-centre).</summary>
    public const float SpawnY = -4.45f;
    public const int SpawnCount = 8;
    /// <summary>Centre to centre: a finger's width stays free between two fruits, also in a 4:3 window.</summary>
    public const float SpawnSpacing = 2.35f;

    public const float HoleScale = 0.66f;

    /// <summary>A hint's opening: round the middle of a grown fruit, wide enough for the widest.</summary>
    public const float HintLift = 0.65f;
    public const float HintRadius = 1.0f;

    /// <summary>Resting places in the basket's art (canvas px, bottom-centre of a fruit): back row first, then the front row, then a layer on top.</summary>
    public static readonly Vector2[] Places =
    {
        new(256, 186), new(170, 200), new(342, 200), new(256, 210), new(213, 174), new(299, 174), new(256, 162),
    };

    private const float BasketPixelsPerUnit = 100f;
    private static readonly Vector2 BasketOrigin = new(256, 402);

    public static void Register(Engine engine) => PlaySections.Of(engine).Basket = Build;

    public static Section_3 Build(PlaySceneContext context, GameObject root)
    {
        var engine = context.Engine;
        var assets = AssetLibrary.Of(engine);
        var host = SectionHost.For(root, "Section_3");

        var background = context.Background;
        var cover = background.GetComponent<BackdropCover>();
        if (cover != null) cover.Margin = MathF.Max(cover.Margin, BackdropRise);

        var sabad = Basket(root.Transform);
        var catchPoint = Node("SabadCatchPoint", root.Transform, CatchPoint);
        var fruitNew = Node("FruitNewPosition", root.Transform, new Vector3(0, FruitNewY, 0));
        var fruits = Node("Fruits", root.Transform, Vector3.Zero);

        var holeBack = assets.GroupSprite("art/props/mound", "back", 1f, 100f, 192, 108).sprite;
        var holeFront = assets.GroupSprite("art/props/mound", "front", 1f, 100f, 192, 108).sprite;
        var points = new List<Transform>();
        var holes = new List<GameObject>();
        for (var i = 0; i < SpawnCount; i++)
        {
            var at = new Vector3((i - (SpawnCount - 1) / 2f) * SpawnSpacing, SpawnY, 0);
            points.Add(Node($"SpawnPoint_{i}", root.Transform, at));
            holes.Add(Hole(i, root.Transform, at, holeBack, holeFront));
        }

        // Effects live beside the root: the chain hides the root as the game ends, the confetti still falls.
        var effects = new[] { new Vector3(-4.8f, -0.6f, 0), new Vector3(4.8f, -0.6f, 0), new Vector3(0f, 1.9f, 0) }
            .Select((p, i) => Node($"BurstPosition_{i}", host.Transform, p)).ToArray();
        var top = Node("ConfettiTop", host.Transform, new Vector3(0, 5.9f, 0));

        var tutorials = new List<TutorialData_3>();
        var hand = context.IsTutorialScene ? PointingHand.Create(root.Transform) : null;
        if (context.IsTutorialScene)
        {
            // One step per spawn point: everything but that point's fruit is shielded, the hand carries it to the basket.
            var basketMiddle = new Vector2(BasketRest.X, BasketRest.Y + 1.3f);
            for (var i = 0; i < points.Count; i++)
            {
                var fruitAt = new Vector2(points[i].Position.X, points[i].Position.Y + HintLift);
                var overlay = TouchOverlay.AroundCircle(root.Transform, $"Hint_{i}", fruitAt, HintRadius);
                tutorials.Add(new TutorialData_3 { blockScreen = TouchOverlay.Step(overlay, fruitAt, basketMiddle) });
            }
        }

        var section = host.AddComponent<Section_3>(s =>
        {
            s.tutorials = tutorials;
            s.hand = hand;
            s.isTutorialScene = context.IsTutorialScene;
            s.sabad = sabad;
            s.sabadPosition2CatchFruit = catchPoint;
            s.fruitNewPosition = fruitNew;
            s.backgroundNewYPos = background.Transform.Position.Y + BackdropRise;
            s.transformsList2SpawningFruits = points;
            s.spawnDecorations = holes;
            s.section3Transform = fruits;
            s.confettiExplosion = BurstTemplate(context.Engine);
            s.linearConfetti = RainTemplate(context.Engine);
            s.effectPositions = effects;
            s.topPosition4LinearPaticles = top;
            s.spawninngAudio = Clip(assets, "spawninngAudio");
            s.draggedSound = Clip(assets, "draggedSound");
            s.correctDroppedSound = Clip(assets, "correctDroppedSound");
            s.incorrectDroppedSound = Clip(assets, "incorrectDroppedSound");
            s.winSound = Clip(assets, "winSound");
            s.effectExplosionSound = Clip(assets, "effectExplosionSound");
            s.OtherTypesFruitsToSpawnOnGround = OtherKinds.Ground.TryGetValue(context.FruitType, out var others) ? others.ToList() : new List<FruitType>();
        });
        if (!context.IsTutorialScene)
        {
            var basketMiddle = new Vector2(BasketRest.X, BasketRest.Y + 1.3f);
            IdleHint.Attach(root, context,
                () => section.fruitsListOnGround.Count(f => f.fruitType == context.FruitType),
                () => NextFruit(section, context.FruitType, basketMiddle));
        }
        return section;
    }

    /// <summary>One fruit of the kind still on the ground, carried into the basket.</summary>
    private static HintGesture? NextFruit(Section_3 s, FruitType kind, Vector2 basket)
    {
        if (!s.gameStarted || s.winned || s.selectedFruitObject != null || !s.objectIsInStartPoint) return null;
        var fruit = s.fruitsListOnGround.FirstOrDefault(f => f.fruitType == kind && !f.IsDestroyed);
        if (fruit is null) return null;
        var p = fruit.Transform.Position;
        return HintGesture.Drag(new Vector2(p.X, p.Y + HintLift), basket);
    }

    private static AudioClip Clip(AssetLibrary assets, string field) => assets.Clip(Sounds.Table[$"Section_3.{field}"]);

    private static Transform Node(string name, Transform parent, Vector3 position)
    {
        var go = new GameObject(parent.Engine, name);
        go.Transform.SetParent(parent);
        go.Transform.Position = position;
        return go.Transform;
    }

    /// <summary>The basket: its back drawn behind the fruits in it, its front before them; a generous drop target.</summary>
    private static Sabad Basket(Transform parent)
    {
        var go = new GameObject(parent.Engine, "Sabad") { Layer = Sabad.LayerName };
        go.Transform.SetParent(parent);
        go.Transform.Position = BasketRest;
        go.Transform.LocalScale = new Vector3(BasketScale, BasketScale, 1);
        Layer(go.Transform, "Back", "back", 3);
        Layer(go.Transform, "Front", "front", 7);
        // The whole basket and a little round it, handle included: a small hand aims roughly.
        go.AddComponent<BoxCollider2D>(b =>
        {
            b.Size = new Vector2(4.6f, 4.2f);
            b.Offset = new Vector2(0, 1.95f);
        });
        var sabad = go.AddComponent<Sabad>();
        for (var i = 0; i < Places.Length; i++)
        {
            var place = new GameObject($"Place_{i}", go.Transform);
            var p = Places[i];
            // Farther back, a little deeper, so fruits in the front row are drawn over those behind.
            place.Transform.LocalPosition = new Vector3((p.X - BasketOrigin.X) / BasketPixelsPerUnit, (BasketOrigin.Y - p.Y) / BasketPixelsPerUnit, (210 - p.Y) / 10000f);
            sabad.transformsList.Add(place.Transform);
        }
        return sabad;
    }

    private static void Layer(Transform basket, string name, string part, int order)
    {
        var go = new GameObject(name, basket);
        go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = "basket";
            s.OnlyParts = new HashSet<string> { part };
            s.StartAnimation = "idle";
            s.SortingOrder = order;
        });
    }

    /// <summary>A hole in the lawn that a fruit grows from; shown when its fruit grows.</summary>
    private static GameObject Hole(int i, Transform parent, Vector3 at, Sprite back, Sprite front)
    {
        var go = new GameObject(parent.Engine, $"Hole_{i}");
        go.Transform.SetParent(parent);
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(HoleScale, HoleScale, 1);
        void Part(string name, Sprite sprite, int order)
        {
            var p = new GameObject(name, go.Transform);
            p.AddComponent<SpriteRenderer>(r =>
            {
                r.Sprite = sprite;
                r.SortingOrder = order;
            });
        }
        Part("Back", back, Section_3.GroundSortingOrder - 2);
        Part("Front", front, Section_3.GroundSortingOrder + 1);
        go.SetActive(false);
        return go;
    }

    private const int EffectSortingOrder = 20;

    private static GameObject BurstTemplate(Engine engine)
    {
        var go = GameObject.CreateTemplate("ConfettiExplosion");
        var ps = ParticlePresets.ConfettiBurst(go, unit: 0.01f, count: 70, engine: engine);
        ps.SortingOrder = EffectSortingOrder;
        go.AddComponent<AutoDestroyPartSys>();
        return go;
    }

    /// <summary>Confetti falling over the whole picture for a couple of seconds, then gone.</summary>
    private static GameObject RainTemplate(Engine engine)
    {
        var go = GameObject.CreateTemplate("LinearConfetti");
        var ps = ParticlePresets.ConfettiRain(go, width: 22f, unit: 0.01f, perSecond: 60f, engine: engine);
        ps.Looping = false;
        ps.Duration = 1.8f;
        ps.StartLifetime = new FloatRange(4f, 5f);
        ps.StartSpeed = new FloatRange(2.4f, 3.6f);
        ps.SortingOrder = EffectSortingOrder;
        go.AddComponent<AutoDestroyPartSys>();
        return go;
    }
}
