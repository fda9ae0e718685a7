using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

// The washing game's props in every play scene: the sponge and the shower resting in the two bottom
// corners, the foam template, and in the tutorial the hand and the two hints.
public sealed partial class Section_2
{
    public const string SpongeTag = "Skach";
    public const string ShowerTag = "DoosheAb";

    /// <summary>Rest positions (the tools rise to them): bottom left and bottom right, clear of the fruit.</summary>
    public static readonly Vector3 SpongeHome = new(-6.9f, -4.85f, 0f);
    public static readonly Vector3 ShowerHome = new(6.7f, -3.55f, 0f);
    public const float SpongeScale = 0.85f;
    public const float ShowerScale = 0.78f;
    public const float FoamScale = 0.42f;
    /// <summary>
    /// The middle of the drawn water, in the shower rig's canvas pixels (the jets run from y 342 to 500):
    /// the wash circle then covers the jets from the face to their ends, so foam the child sees under the
    /// water goes.
    /// </summary>
    public static readonly Vector2 SprayCanvasPoint = new(256, 421);

    /// <summary>How much room the open circle of a hint leaves around its tool.</summary>
    public const float HintMargin = 0.15f;

    public const int FoamOrder = 5;
    public const int ToolOrder = 12;
    public const int HandOrder = 40;

    public static void Register(Engine engine)
    {
        PlaySections.Of(engine).Washing = Build;
    }

    public static Section_2 Build(PlaySceneContext context, GameObject root)
    {
        var engine = context.Engine;
        var assets = AssetLibrary.Of(engine);

        var foam = new GameObject(root.Transform.Engine, "Foam");
        foam.Transform.SetParent(root.Transform);

        var sponge = Tool<Skach>(root, SpongeTag, "sponge", SpongeHome, SpongeScale, "sponge");
        var shower = Tool<DoosheAb>(root, ShowerTag, "shower", ShowerHome, ShowerScale, "handle", "head");
        var spray = new GameObject(shower.Transform.Engine, "SprayPoint");
        spray.Transform.SetParent(shower.Transform);
        spray.Transform.LocalPosition = new Vector3(CanvasToRig(engine, "shower", SprayCanvasPoint) / shower.skelAnim.PixelsPerUnit, 0);
        shower.rayPointPosition = spray.Transform;

        var section = SectionHost.For(root, "Section_2").AddComponent<Section_2>(s =>
        {
            s.isTutorialScene = context.IsTutorialScene;
            s.kafListTransform = foam.Transform;
            s.kafTemplate = FoamTemplate(engine);
            s.scrubArea = ScrubArea.Of(context.Fruit);
            s.mud = MudWash.On(context.Fruit);
            s.foamRadius = FoamRadius(engine);
            s.doosheabGO = shower.GameObject;
            s.skachGO = sponge.GameObject;
            s.badChoiceAudio = assets.Clip(Sounds.Table["Section_2.badChoiceAudio"]);
            s.kafSpawnSound = assets.Clip(Sounds.Table["Section_2.kafSpawnSound"]);
            s.doosheAbSound = assets.Clip(Sounds.Table["Section_2.doosheAbSound"]);
            s.winSound = assets.Clip(Sounds.Table["Section_2.winSound"]);
        });
        if (context.IsTutorialScene) Hints(section, root, context.Fruit, sponge, shower);
        else IdleHint.Attach(root, context, () => section.kafHaList.Count, () => NextWash(section, context.Fruit, sponge, shower));
        return section;
    }

    /// <summary>
    /// The sponge onto the fruit while there is too little foam, then the shower's spray onto the blob
    /// nearest to it; nothing while a tool is away from home or the fruit is clean.
    /// </summary>
    private static HintGesture? NextWash(Section_2 s, Fruit fruit, Skach sponge, DoosheAb shower)
    {
        if (s.winned || !s.objectIsInStartPoint || s.grabbedObject != GrabbedObject.None) return null;
        if (!s.canDragDoosheAb) return HintGesture.Drag(HintGrip(sponge.GameObject), BareSpot(s, fruit));
        var grip = HintGrip(shower.GameObject);
        var spray = Flat(shower.rayPointPosition.Position);
        var blob = s.kafHaList.Where(k => k != null && !k.IsDestroyed).Select(k => Flat(k.Transform.Position))
            .OrderBy(p => Vector2.DistanceSquared(p, spray)).Cast<Vector2?>().FirstOrDefault();
        return blob is { } b ? HintGesture.Drag(grip, b - (spray - grip)) : null;
    }

    /// <summary>A spot of the fruit's body with no foam on it yet, nearest the middle first (the middle when none is left).</summary>
    private static Vector2 BareSpot(Section_2 s, Fruit fruit)
    {
        var body = fruit.skelAnim.GetPartWorldBounds("body");
        var (rx, ry) = (body.Width * 0.34f, body.Height * 0.34f);
        var spots = new List<Vector2>();
        for (var y = -2; y <= 2; y++)
            for (var x = -2; x <= 2; x++)
                if (x * x + y * y <= 5) spots.Add(body.Center + new Vector2(rx * x / 2, ry * y / 2));
        return spots.OrderBy(p => Vector2.DistanceSquared(p, body.Center)).Cast<Vector2?>()
            .FirstOrDefault(p => TouchHits.PointPickWorld(s.Engine, p!.Value, Kaf.LayerName) is null && (s.scrubArea is null || s.scrubArea.Contains(fruit, p.Value)))
            ?? body.Center;
    }

    /// <summary>
    /// Entry 0 opens the sponge and the hand drags it onto the fruit; entry 1 opens the shower and the hand
    /// brings its spray over the middle of the fruit. Everything else is shielded while a hint shows.
    /// </summary>
    private static void Hints(Section_2 section, GameObject root, Fruit fruit, Skach sponge, DoosheAb shower)
    {
        section.hand = PointingHand.Create(root.Transform);
        var body = fruit.skelAnim.GetPartWorldBounds("body").Center;
        var spongeGrip = Grip(sponge.GameObject);
        var showerGrip = Grip(shower.GameObject);
        var sprayOffset = Flat(shower.rayPointPosition.Position) - showerGrip;
        section.tutorials.Add(Hint(root, "Hint_Sponge", sponge.GameObject, spongeGrip, body));
        section.tutorials.Add(Hint(root, "Hint_Shower", shower.GameObject, showerGrip, body - sprayOffset));
    }

    private static TutorialData_2 Hint(GameObject root, string name, GameObject tool, Vector2 from, Vector2 to)
    {
        var box = tool.GetComponent<BoxCollider2D>()!;
        var scale = tool.Transform.LossyScale;
        var radius = MathF.Max(box.Size.X * scale.X, box.Size.Y * scale.Y) / 2 + HintMargin;
        var overlay = TouchOverlay.AroundCircle(root.Transform, name, from, radius);
        return new TutorialData_2 { blockScreen = TouchOverlay.Step(overlay, from, to) };
    }

    /// <summary>
    /// Where the idle hint's finger takes a tool: inside its box towards the lower right corner, so the hand,
    /// which hangs below and to the right of its fingertip, leaves the tool's face in sight.
    /// </summary>
    private static Vector2 HintGrip(GameObject tool)
    {
        var box = tool.GetComponent<BoxCollider2D>()!;
        var corner = box.Offset + new Vector2(box.Size.X * 0.3f, -box.Size.Y * 0.3f);
        return Flat(tool.Transform.TransformPoint(new Vector3(corner, 0)));
    }

    /// <summary>The middle of a tool's box: where the hand takes it.</summary>
    private static Vector2 Grip(GameObject tool)
    {
        var box = tool.GetComponent<BoxCollider2D>()!;
        return Flat(tool.Transform.TransformPoint(new Vector3(box.Offset, 0)));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>A tool at rest: its skeleton idling, a box over the named parts of its drawing on its layer and tag.</summary>
    private static T Tool<T>(GameObject root, string layerAndTag, string skeleton, Vector3 home, float scale, params string[] parts) where T : AnimObjects, new()
    {
        var go = new GameObject(root.Transform.Engine, layerAndTag) { Layer = layerAndTag, Tag = layerAndTag };
        go.Transform.SetParent(root.Transform);
        go.Transform.Position = home;
        go.Transform.LocalScale = new Vector3(scale, scale, 1);
        var skel = go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = skeleton;
            s.StartAnimation = AnimObjects.idleAnimLayer;
            s.StartLoop = true;
            s.SortingOrder = ToolOrder;
        });
        var rig = new Skeleton(RigLibrary.Of(root.Transform.Engine).Get(skeleton));
        var box = parts.Select(rig.GetPartBounds).Aggregate(Union);
        go.AddComponent<BoxCollider2D>(b =>
        {
            b.Offset = box.Center / skel.PixelsPerUnit;
            b.Size = new Vector2(box.Width, box.Height) / skel.PixelsPerUnit;
        });
        return go.AddComponent<T>(t => t.skelAnim = skel);
    }

    /// <summary>One blob: the foam figure centred on where the sponge rubbed, found by the shower through its circle.</summary>
    private static Kaf FoamTemplate(Engine engine)
    {
        var go = GameObject.CreateTemplate("Kaf");
        go.Layer = Kaf.LayerName;
        go.Tag = Kaf.LayerName;
        go.Transform.LocalScale = new Vector3(FoamScale, FoamScale, 1);
        var skel = go.AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = "foam";
            s.StartAnimation = null;
            s.SortingOrder = FoamOrder;
        });
        var rig = new Skeleton(RigLibrary.Of(engine).Get("foam"));
        var body = rig.GetPartBounds("foam");
        var circle = go.AddComponent<CircleCollider2D>(c =>
        {
            c.Offset = body.Center / skel.PixelsPerUnit;
            // The inner part of the cluster: the sponge may start a new blob at a blob's ragged edge.
            c.Radius = Math.Min(body.Width, body.Height) * 0.36f / skel.PixelsPerUnit;
        });
        return go.AddComponent<Kaf>(k =>
        {
            k.skelAnim = skel;
            k.circleCollider = circle;
        });
    }

    private static float FoamRadius(Engine engine)
    {
        var body = new Skeleton(RigLibrary.Of(engine).Get("foam")).GetPartBounds("foam");
        return Math.Min(body.Width, body.Height) / 2 / 100f * FoamScale;
    }

    private static Vector2 CanvasToRig(Engine engine, string skeleton, Vector2 canvas) =>
        RigLibrary.Of(engine).Get(skeleton).CanvasToRig(canvas);

    private static RectF Union(RectF a, RectF b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new RectF(x, y, Math.Max(a.XMax, b.XMax) - x, Math.Max(a.YMax, b.YMax) - y);
    }
}
