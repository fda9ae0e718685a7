using System.Collections;
using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// A review stage for the figures: each item in its three looks and playing all its animations one after
/// another, with its names shown and spoken (English, then Persian). Next and previous buttons (or the
/// arrow keys) step through the items; otherwise it moves on by itself after the last animation.
/// </summary>
public static class FiguresScene
{
    public const string Name = "Figures";

    public static void Register(Engine engine) => engine.Scenes.Register(Name, (Action<Scene>)Build);

    private static void Build(Scene scene)
    {
        var engine = Engine.Current;
        var assets = AssetLibrary.Of(engine);
        UiEvents.Of(engine);

        var camera = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#bfe8fb");
        var backdrop = new GameObject("Backdrop").AddComponent<SpriteRenderer>();
        backdrop.Sprite = assets.Sprite("art/ui/bg-play", 0.5f, 50f);
        backdrop.SortingOrder = -10;

        // The performer: a world figure standing on the lawn (the backdrop's lawn starts 760 px down).
        var figure = new GameObject("Figure").AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = Catalogue.Items[0].SkeletonName;
            s.SortingOrder = 4;
        });
        figure.Transform.Position = new Vector3(1.2f, -3.3f, 0);
        figure.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1);
        var voice = figure.GameObject.AddComponent<AudioSource>();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        GameObject Ui(string name, Vector2 anchor, Vector2 size, Vector2 offset, Transform? parent = null)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent ?? canvas.Transform, worldPositionStays: false);
            go.AddComponent<UiRect>().Place(anchor, size, offset);
            return go;
        }

        var persian = Ui("Persian", new Vector2(0.5f, 1), new Vector2(900, 130), new Vector2(0, -90)).AddComponent<FiguresText>(t => t.Style = Big);
        var english = Ui("English", new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -185)).AddComponent<FiguresText>(t => t.Style = Medium);
        var animation = Ui("Animation", new Vector2(0.5f, 0), new Vector2(700, 60), new Vector2(110, 60)).AddComponent<FiguresText>(t => t.Style = Small);
        var counter = Ui("Counter", new Vector2(1, 0), new Vector2(260, 60), new Vector2(-170, 60)).AddComponent<FiguresText>(t => t.Style = Small);

        // The three looks side by side, small, on the left.
        var looks = new SkeletonGraphic[3];
        for (var i = 0; i < 3; i++)
        {
            var cell = Ui("Look " + Catalogue.ItemLooks[i], new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(200, 250 - i * 250));
            looks[i] = cell.AddComponent<SkeletonGraphic>(g =>
            {
                g.SkeletonName = Catalogue.Items[0].SkeletonName;
                g.StartLook = Catalogue.ItemLooks[i];
                g.StartAnimation = "idle3";
            });
            Ui("Look label", new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(0, -10), cell.Transform)
                .AddComponent<FiguresText>(t => { t.Style = Small; t.Text = Catalogue.ItemLooks[i]; });
        }

        var prev = RoundButton(assets, Ui("Previous", new Vector2(0, 0), new Vector2(170, 170), new Vector2(480, 120)), "art/ui/icon-prev", Color.FromHex("#ffb03a"));
        var next = RoundButton(assets, Ui("Next", new Vector2(1, 0), new Vector2(170, 170), new Vector2(-480, 120)), "art/ui/icon-next", Color.FromHex("#5cc94a"));

        var director = new GameObject("Director").AddComponent<FiguresDirector>(d =>
        {
            d.Figure = figure;
            d.Looks = looks;
            d.Voice = voice;
            d.PersianLabel = persian;
            d.EnglishLabel = english;
            d.AnimationLabel = animation;
            d.CounterLabel = counter;
        });
        prev.OnClick.RemoveAllListeners();
        prev.OnClick.AddListener(() => director.Show(director.Index - 1));
        next.OnClick.RemoveAllListeners();
        next.OnClick.AddListener(() => director.Show(director.Index + 1));
    }

    private static UiButton RoundButton(AssetLibrary assets, GameObject go, string icon, Color tint)
    {
        var face = go.AddComponent<UiImage>();
        face.Sprite = assets.Sprite("art/ui/button-round");
        face.Color = tint;
        var iconGo = new GameObject("Icon");
        iconGo.Transform.SetParent(go.Transform, worldPositionStays: false);
        // The round button's face is centred 8 px above its canvas centre (of 256).
        iconGo.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80), new Vector2(0, 5));
        iconGo.AddComponent<UiImage>(i => { i.Sprite = assets.Sprite(icon); i.RaycastTarget = false; });
        return go.AddComponent<UiButton>();
    }

    private static readonly TextStyle Big = new() { Size = 92, Bold = true, Color = new RgbaColor(255, 255, 255), OutlineColor = new RgbaColor(52, 66, 106), OutlineWidth = 8 };
    private static readonly TextStyle Medium = new() { Size = 48, Bold = true, Color = new RgbaColor(52, 66, 106), OutlineColor = new RgbaColor(255, 255, 255), OutlineWidth = 5 };
    private static readonly TextStyle Small = new() { Size = 34, Bold = true, Color = new RgbaColor(52, 66, 106), OutlineColor = new RgbaColor(255, 255, 255), OutlineWidth = 4 };
}

/// <summary>Plays each item's looks and animations in turn, shows its names and says them.</summary>
public sealed class FiguresDirector : Component
{
    /// <summary>What the performer plays, in order: each with its loop flag and the look it starts from (if any).</summary>
    public static readonly (string animation, bool loop, float seconds, string? look)[] Programme =
    {
        ("idle1", true, 2.4f, Catalogue.Looks.Black),
        ("play1", false, 0, null),
        ("idle3", true, 1.5f, null),
        ("play2", false, 0, null),
        ("grow", false, 0, Catalogue.Looks.Clean),
        ("play3", true, 1.6f, null),
        ("touch-t", false, 0, null),
        ("touch-f", false, 0, null),
        ("idle3", true, 1.5f, null),
    };

    public SkeletonAnimation Figure = null!;
    public SkeletonGraphic[] Looks = Array.Empty<SkeletonGraphic>();
    public AudioSource Voice = null!;
    public FiguresText PersianLabel = null!, EnglishLabel = null!, AnimationLabel = null!, CounterLabel = null!;

    private Routine? running, speaking;

    public int Index { get; private set; }
    public CatalogueItem Item => Catalogue.Items[Index];

    /// <summary>The animation the performer plays now (for tests and the label).</summary>
    public string? Playing { get; private set; }

    protected override void Start() => Show(0);

    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Right)) Show(Index + 1);
        else if (Engine.Input.GetKeyDown(Key.Left)) Show(Index - 1);
    }

    /// <summary>Shows an item (wrapping round the list) and starts its programme from the top.</summary>
    public void Show(int index)
    {
        StopCoroutine(running);
        StopCoroutine(speaking);
        Voice.Stop();
        running = StartCoroutine(Perform(index));
    }

    private IEnumerator Perform(int index)
    {
        var n = Catalogue.Items.Count;
        for (Index = (index % n + n) % n; ; Index = (Index + 1) % n)
        {
            var item = Item;
            Figure.SkeletonName = item.SkeletonName;
            Figure.Initialize();
            foreach (var look in Looks)
            {
                look.SkeletonName = item.SkeletonName;
                look.Initialize();
            }
            PersianLabel.Text = item.PersianName;
            EnglishLabel.Text = $"{item.EnglishName} · {item.Word}";
            CounterLabel.Text = $"{Index + 1} / {n}";
            StopCoroutine(speaking);
            speaking = StartCoroutine(Speak(item));

            foreach (var (animation, loop, seconds, look) in Programme)
            {
                if (look != null) Figure.Skeleton.SetLook(look);
                Playing = animation;
                AnimationLabel.Text = animation;
                var entry = Figure.AnimationState.SetAnimation(0, animation, loop);
                if (loop) yield return Wait.Seconds(seconds);
                else
                {
                    yield return entry;
                    yield return Wait.Seconds(0.35f);
                }
            }
        }
    }

    private IEnumerator Speak(CatalogueItem item)
    {
        var assets = AssetLibrary.Of(Engine);
        yield return Wait.Seconds(0.4f);
        foreach (var clip in new[] { item.EnglishVoice, item.PersianVoice })
        {
            Voice.Clip = assets.Clip(clip);
            Voice.Play();
            yield return Wait.Seconds(Voice.Clip.Length + 0.35f);
        }
    }
}

/// <summary>A line of text on the interface, shaped and drawn by the engine's text renderer when first shown.</summary>
public sealed class FiguresText : UiGraphic
{
    private string text = "";
    private Texture? texture;
    private RectF box;

    public FiguresText() => RaycastTarget = false;

    public TextStyle Style { get; set; } = new();

    public string Text
    {
        get => text;
        set
        {
            if (value == text) return;
            text = value;
            texture = null;
        }
    }

    public override void DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (text.Length == 0) return;
        if (texture is null)
        {
            var raster = AssetLibrary.Of(Engine).Text;
            var layout = raster.Layout(text, Style);
            var img = raster.Render(layout);
            texture = new Texture("label:" + text, img.Width, img.Height, img.Pixels);
            // The layout's box is centred in the rectangle; the picture sits where the layout has it (y turns over).
            var top = layout.Height / 2 - img.OriginY;
            box = new RectF(img.OriginX - layout.Width / 2, top - img.SourceHeight, img.SourceWidth, img.SourceHeight);
        }
        var r = LocalRect;
        var at = Matrix3x2.CreateTranslation(r.Center) * LocalToCanvas * canvasToTarget;
        list.Add(texture, box, at, Vector2.Zero, Vector2.One, Color with { A = Color.A * alpha });
    }
}
