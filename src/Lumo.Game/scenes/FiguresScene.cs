/*
 * Lays out a stage for looking through the catalogue's figures and runs the show on it. Build
 * creates the performer, the labels, three small look previews and two buttons, then passes the
 * references to a FiguresDirector. Buttons, arrow keys and the director's Start all go through
 * Show, which stops what is running and starts Perform. Perform refreshes the figures and labels
 * for an item, starts Speak beside it, steps through Programme, and moves on to the next item
 * until it is stopped.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A review stage for the figures: each item in its three looks and playing all its animations one after
/// another, with its names shown and spoken (English, then Persian). Next and previous buttons (or the
/// arrow keys) step through the items; otherwise it moves on by itself after the last animation.
/// </summary>
public static class FiguresScene
{
    public const string Name = "Figures";

    /// <summary>
    /// The cast picks the Register overload for a plain action: this Build returns nothing and
    /// finishes in one call, unlike the iterator builders of the other scenes.
    /// </summary>
    public static void Register(Engine engine) => engine.Scenes.Register(Name, (Action<Scene>)Build);

    private static void Build(Scene scene)
    {
        var engine = scene.Engine;
        var assets = AssetLibrary.Of(engine);
        UiEvents.Of(engine);

        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = Color.FromHex("#bfe8fb");
        var backdrop = new GameObject(engine, "Backdrop").AddComponent<SpriteRenderer>();
        backdrop.Sprite = assets.Sprite("art/ui/bg-play", 0.5f, 50f);
        backdrop.SortingOrder = -10;

        // The performer: a world figure standing on the lawn (the backdrop's lawn starts 760 px down).
        var figure = new GameObject(engine, "Figure").AddComponent<SkeletonAnimation>(s =>
        {
            s.SkeletonName = Catalogue.Items[0].SkeletonName;
            s.SortingOrder = 4;
        });
        figure.Transform.Position = new Vector3(1.2f, -3.3f, 0);
        figure.Transform.LocalScale = new Vector3(1.15f, 1.15f, 1);
        var voice = figure.GameObject.AddComponent<AudioSource>();

        var canvas = new GameObject(engine, "Canvas").AddComponent<Canvas>();
        // Without a parent the new object goes straight on the canvas; the look labels pass their
        // cell instead, so they are placed relative to it.
        GameObject Ui(string name, Vector2 anchor, Vector2 size, Vector2 offset, Transform? parent = null)
        {
            var go = new GameObject(name, parent ?? canvas.Transform);
            go.AddComponent<UiRect>().Place(anchor, size, offset);
            return go;
        }

        var persian = Label(Ui("Persian", new Vector2(0.5f, 1), new Vector2(900, 130), new Vector2(0, -90)), 92, Color.White, Ink);
        var english = Label(Ui("English", new Vector2(0.5f, 1), new Vector2(900, 70), new Vector2(0, -185)), 48, Ink, Color.White);
        var animation = Label(Ui("Animation", new Vector2(0.5f, 0), new Vector2(700, 60), new Vector2(110, 60)), 34, Ink, Color.White);
        var counter = Label(Ui("Counter", new Vector2(1, 0), new Vector2(260, 60), new Vector2(-170, 60)), 34, Ink, Color.White);

        // The three looks side by side, small, on the left.
        var looks = new SkeletonGraphic[3];
        // The three cells are stacked at vertical offsets 250, 0 and -250. The callback below
        // captures i, which all passes of the loop share, so it has to run inside AddComponent;
        // run after the loop, it would see 3.
        for (var i = 0; i < 3; i++)
        {
            var cell = Ui("Look " + Catalogue.ItemLooks[i], new Vector2(0, 0.5f), new Vector2(200, 200), new Vector2(200, 250 - i * 250));
            looks[i] = cell.AddComponent<SkeletonGraphic>(g =>
            {
                g.SkeletonName = Catalogue.Items[0].SkeletonName;
                g.StartLook = Catalogue.ItemLooks[i];
                g.StartAnimation = "idle3";
            });
            Label(Ui("Look label", new Vector2(0.5f, 0), new Vector2(200, 40), new Vector2(0, -10), cell.Transform), 34, Ink, Color.White)
                .Text = Catalogue.ItemLooks[i];
        }

        var prev = MenuUi.RoundButton(canvas.Transform, "Previous",
            new() { Icon = "prev", Tint = Color.FromHex("#ffb03a"), Anchor = new(0, 0), Offset = new(480, 120), Size = 170, Wobble = 0f, PopIn = false });
        var next = MenuUi.RoundButton(canvas.Transform, "Next",
            new() { Icon = "next", Tint = Palette.Leaf, Anchor = new(1, 0), Offset = new(-480, 120), Size = 170, Wobble = 0f, PopIn = false });

        // Added after everything it refers to exists. Its Start calls Show(0), which needs these
        // fields filled.
        var director = new GameObject(engine, "Director").AddComponent<FiguresDirector>(d =>
        {
            d.Figure = figure;
            d.Looks = looks;
            d.Voice = voice;
            d.PersianLabel = persian;
            d.EnglishLabel = english;
            d.AnimationLabel = animation;
            d.CounterLabel = counter;
        });
        // Clearing first leaves Show as the only listener on the button.
        prev.OnClick.RemoveAllListeners();
        // Index is read when the button is pressed, not when the listener is added, so it also
        // follows items the show reached by itself. Going below 0 is fine because Perform wraps
        // the number.
        prev.OnClick.AddListener(() => director.Show(director.Index - 1));
        next.OnClick.RemoveAllListeners();
        next.OnClick.AddListener(() => director.Show(director.Index + 1));
    }

    private static readonly Color Ink = Color.FromHex("#34426a");

    /// <summary>
    /// The outline grows with the font: size 92 gets a width of about 8.4, size 34 about 3.1.
    /// </summary>
    private static UiLabel Label(GameObject go, float size, Color color, Color outline) => go.AddComponent<UiLabel>(l =>
    {
        l.FontSize = size;
        l.Bold = true;
        l.Color = color;
        l.OutlineColor = outline;
        l.OutlineWidth = size / 11;
    });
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
    public UiLabel PersianLabel = null!, EnglishLabel = null!, AnimationLabel = null!, CounterLabel = null!;

    /// <summary>
    /// Two handles because the voice runs beside the programme as a routine of its own; Show has to
    /// stop both.
    /// </summary>
    private Routine? running, speaking;

    /// <summary>
    /// Changed only by Perform, which keeps it between 0 and the item count minus one, so Item can
    /// index the list directly.
    /// </summary>
    public int Index { get; private set; }
    public CatalogueItem Item => Catalogue.Items[Index];

    /// <summary>The animation the performer plays now (for tests and the label).</summary>
    public string? Playing { get; private set; }

    protected override void Start() => Show(0);

    /// <summary>
    /// If both arrows go down in the same frame, right wins and the item changes once.
    /// </summary>
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Right)) Show(Index + 1);
        else if (Engine.Input.GetKeyDown(Key.Left)) Show(Index - 1);
    }

    /// <summary>Shows an item (wrapping round the list) and starts its programme from the top.</summary>
    public void Show(int index)
    {
        // On the first call both handles are still null, so StopCoroutine is handed null here.
        StopCoroutine(running);
        StopCoroutine(speaking);
        // Stopping the Speak routine does not by itself silence a clip that has begun, so the
        // source is stopped as well.
        Voice.Stop();
        // The index goes in unwrapped; Perform brings it into range.
        running = StartCoroutine(Perform(index));
    }

    /// <summary>
    /// Has no end of its own: after the last programme step it goes on to the next item, and it
    /// runs until Show stops it.
    /// </summary>
    private IEnumerator Perform(int index)
    {
        var n = Catalogue.Items.Count;
        // The double remainder handles negative numbers, since % keeps the sign in C#: with n = 5,
        // index -1 gives (-1 + 5) % 5 = 4, and index 5 gives 0. The catalogue must hold at least
        // one item.
        for (Index = (index % n + n) % n; ; Index = (Index + 1) % n)
        {
            var item = Item;
            Figure.SkeletonName = item.SkeletonName;
            // The skeleton name is set before Initialize, for the performer here and for the
            // previews below, so that Initialize works with the new item.
            Figure.Initialize();
            foreach (var look in Looks)
            {
                look.SkeletonName = item.SkeletonName;
                look.Initialize();
            }
            PersianLabel.Text = item.PersianName;
            EnglishLabel.Text = $"{item.EnglishName} · {item.Word}";
            CounterLabel.Text = $"{Index + 1} / {n}";
            // When the show moves on by itself, Show has not run, so the last item's Speak could
            // still be active; two of them would fight over the one Voice source.
            StopCoroutine(speaking);
            speaking = StartCoroutine(Speak(item));

            foreach (var (animation, loop, seconds, look) in Programme)
            {
                // A null look leaves the current one in place: Black is set with idle1 and no
                // other look is set until grow brings Clean.
                if (look != null) Figure.Skeleton.SetLook(look);
                Playing = animation;
                AnimationLabel.Text = animation;
                var entry = Figure.AnimationState.SetAnimation(0, animation, loop);
                // A looping animation has no end to wait for, so its table time decides. A
                // one-shot is awaited through its track entry plus a 0.35 s pause, and its seconds
                // value of 0 is not read. The four loops take 7.0 s and the five pauses 1.75 s, so
                // an item lasts 8.75 s plus its one-shots.
                if (loop) yield return Wait.Seconds(seconds);
                else
                {
                    yield return entry;
                    yield return Wait.Seconds(0.35f);
                }
            }
        }
    }

    /// <summary>
    /// Says the English name, then the Persian one, after a 0.4 s lead-in.
    /// </summary>
    private IEnumerator Speak(CatalogueItem item)
    {
        var assets = AssetLibrary.Of(Engine);
        yield return Wait.Seconds(0.4f);
        foreach (var clip in new[] { item.EnglishVoice, item.PersianVoice })
        {
            Voice.Clip = assets.Clip(clip);
            Voice.Play();
            // Both clips share one source, so the routine waits out the first before swapping.
            // With an English clip of 1.0 s, the Persian one starts at 0.4 + 1.0 + 0.35 = 1.75 s.
            yield return Wait.Seconds(Voice.Clip.Length + 0.35f);
        }
    }
}
