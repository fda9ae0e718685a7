/*
 * Builds a demonstration scene of moving props, labels, a text field, a filling bar, buttons,
 * sound and particles. Build runs BuildNow in one step, which creates the world objects, then the
 * main canvas, then an overlay canvas for the finger trail. GalleryDirector receives the
 * interactive pieces and drives them: it answers the button and the text field, loops the bar and
 * writes the running time. Bob, Spin, Drift and PointerTrail each move only the object they sit
 * on, frame by frame, and do not depend on the director.
 */
using System.Collections;
using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// A showroom of what the engine draws and plays, to look at on a real window: the orchard backdrop,
/// props moving in the world, Persian labels (harakat, pre-shaped, mixed with Latin and digits, wrapped,
/// a counter), a text field, a bar filling and emptying, a big round button with sound, confetti and a
/// toast, confetti rain, and the finger trail following the pointer while pressed.
/// </summary>
public static class GalleryScene
{
    public const string Name = "Gallery";

    private static readonly Color Ink = Color.FromHex("#5a2e0e");
    private static readonly Color ButtonTint = Palette.Orange;

    public static void Register(Engine engine) => engine.Scenes.Register(Name, Build);

    /// <summary>
    /// As an iterator it does nothing when merely called; BuildNow runs once the caller starts
    /// enumerating, and no progress value is yielded.
    /// </summary>
    public static IEnumerable<float> Build(Scene scene)
    {
        BuildNow(scene.Engine);
        yield break;
    }

    private static void BuildNow(Engine engine)
    {
        var assets = AssetLibrary.Of(engine);

        var camera = new GameObject(engine, "Main Camera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>().BackgroundColor = Palette.Sky;

        var backdrop = new GameObject(engine, "Backdrop");
        backdrop.AddComponent<SpriteRenderer>(r => { r.Sprite = assets.Sprite("art/ui/bg-menu"); r.SortingOrder = -100; });
        backdrop.AddComponent<BackdropCover>();

        // Starting at x = -2 with a span of 12, the cloud drifts right until it passes x = 4 and
        // then reappears near x = -8.
        Prop(engine, "Cloud", "art/props/cloud", 0.5f, new Vector3(-2f, 3.9f, 0), -50).AddComponent<Drift>(d => { d.Speed = 0.25f; d.Span = 12f; });
        var mascot = Prop(engine, "Mascot", "art/props/mascot", 0.62f, new Vector3(6.2f, -2.3f, 0), 5);
        mascot.AddComponent<Bob>(b => { b.Height = 0.18f; b.Speed = 2.2f; });
        Prop(engine, "Basket", "art/props/basket", 0.5f, new Vector3(3.3f, -3.7f, 0), 4);
        Prop(engine, "Star", "art/props/star", 0.7f, new Vector3(8.2f, 1.9f, 0), 6).AddComponent<Spin>(s => s.DegreesPerSecond = -45f);
        Prop(engine, "Coin", "art/props/coin", 0.55f, new Vector3(1.9f, -2.9f, 0), 6).AddComponent<Bob>(b => { b.Height = 0.12f; b.Speed = 3f; b.Flip = true; });
        Prop(engine, "Sparkle", "art/props/sparkle", 0.5f, new Vector3(7.4f, 2.7f, 0), 6).AddComponent<Spin>(s => s.DegreesPerSecond = 70f);

        var rain = new GameObject(engine, "Confetti Rain");
        rain.Transform.Position = new Vector3(0, 6f, 0);
        // The rain lives in the world and the burst further down on the canvas, so their units
        // differ: 0.01 here against 1 there.
        var rainFx = ParticlePresets.ConfettiRain(rain, width: 24f, unit: 0.01f, perSecond: 14f);
        rainFx.SortingOrder = 20;
        rainFx.PlayOnAwake = true;

        var canvas = new GameObject(engine, "Canvas").AddComponent<Canvas>();
        var root = canvas.Transform;

        var title = Label(root, "Title", "سِیب", 150, new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(900, 240));
        title.Bold = true;
        title.Color = Color.White;
        title.OutlineColor = Ink;
        title.OutlineWidth = 7;
        var blessing = Label(root, "Harakat", "بِسْمِ اللّهِ", 64, new Vector2(0.5f, 1), new Vector2(0, -300), new Vector2(900, 110));
        blessing.Color = Color.White;
        blessing.OutlineColor = Color.FromHex("#2f6b1f");
        blessing.OutlineWidth = 5;

        // The board on the left: texts of every kind.
        var board = Image(root, "Board", assets.Sprite("art/ui/panel", 0.6f), new Vector2(0, 0.5f), new Vector2(450, -40), new Vector2(720, 480));
        var b = board.Transform;
        // The string already holds joined letter forms in left-to-right visual order, last letter
        // first. PreShaped marks it as such, so it is not treated like the ordinary text in the
        // other labels.
        Label(b, "Pre-shaped", "ﺐﯿﺳ", 84, new Vector2(0.5f, 0.5f), new Vector2(150, 120), new Vector2(300, 130), Ink).PreShaped = true;
        Label(b, "Pre-shaped note", "pre-shaped", 26, new Vector2(0.5f, 0.5f), new Vector2(150, 50), new Vector2(300, 40), Ink with { A = 0.6f });
        // Left empty here because GalleryDirector.Update writes the elapsed seconds into it.
        var counter = Label(b, "Counter", "", 60, new Vector2(0.5f, 0.5f), new Vector2(-150, 110), new Vector2(320, 110), Color.FromHex("#c0392b"));
        counter.Bold = true;
        Label(b, "Mixed", "۱۲ سکه و 3 apples", 56, new Vector2(0.5f, 0.5f), new Vector2(0, -25), new Vector2(600, 100), Ink);
        var wrapped = Label(b, "Wrapped", "میوه‌ها و سبزی‌ها را با لومو یاد بگیر و با هر بازی یک ستاره بگیر!", 38, new Vector2(0.5f, 0.5f), new Vector2(0, -140), new Vector2(580, 130), Ink);
        wrapped.Wrap = true;

        var bar = Image(root, "Bar", assets.Sprite("art/ui/bar-frame", 0.7f), new Vector2(0, 0), new Vector2(450, 150), new Vector2(700, 56));
        // Same size as the frame and centred on it, so a full bar covers the frame exactly. The
        // lookup cannot come back null, as Image has just added a UiImage.
        var fill = Image(bar.Transform, "Fill", assets.Sprite("art/ui/bar-fill", 0.7f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 56)).GetComponent<UiImage>()!;
        fill.Filled = true;
        // Starts empty because the director's first animation fills it up to 1.
        fill.FillAmount = 0;

        // Placed from the middle so they stay clear of the board at 4:3 and of the title at 21:9.
        var field = Image(root, "Name field", assets.Sprite("art/ui/bar-frame", 0.6f), new Vector2(0.5f, 0.5f), new Vector2(420, 130), new Vector2(600, 60));
        var input = field.AddComponent<UiTextInput>(t =>
        {
            t.Placeholder = "اسمت را بنویس";
            t.MaxLength = 24;
            t.FontSize = 36;
        });

        var button = MenuUi.RoundButton(root, "Button",
            new() { Icon = "rate", Tint = ButtonTint, Offset = new(270, -120), Size = 280, Wobble = 0f, PopIn = false });
        // The figures page: every item in its looks and animations, with its names spoken.
        var figures = MenuUi.RoundButton(root, "FiguresButton",
            new() { Icon = "next", Tint = Color.FromHex("#7c5cff"), Anchor = new(1f, 1f), Offset = new(-120, -120), Size = 170, Wobble = 0f, PopIn = false });
        // Added without clearing the button's listeners, unlike the director's button. The scene
        // is looked up by name, so FiguresScene has to be registered before this is pressed.
        figures.OnClick.AddListener(() => engine.Scenes.Load(FiguresScene.Name));
        // Click and cheer each get a source of their own, because one press plays both at the same
        // time.
        var click = button.GameObject.AddComponent<AudioSource>(s => s.Clip = assets.Clip(Sounds.Click));
        var cheer = button.GameObject.AddComponent<AudioSource>(s => { s.Clip = assets.Clip(Sounds.Confetti); s.Volume = 0.8f; });

        // Last on the canvas, so the burst flies over the button and the board.
        var burstGo = new GameObject("Confetti Burst", root);
        // Only the position matters, so the size is zero; the point lies 20 units above the big
        // button's centre.
        burstGo.AddComponent<UiRect>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(270, -100));
        var burst = ParticlePresets.ConfettiBurst(burstGo, unit: 1f, count: 110);

        var overlay = new GameObject(engine, "Overlay").AddComponent<Canvas>();
        overlay.SortOrder = 100;
        // The trail must be a child of the overlay canvas: PointerTrail searches its parents for
        // the canvas and sets positions local to it.
        var trailGo = new GameObject("Finger Trail", overlay.Transform);
        ParticlePresets.FingerTrail(trailGo.AddComponent<TrailRenderer>());
        trailGo.AddComponent<PointerTrail>();

        new GameObject(engine, "Gallery").AddComponent<GalleryDirector>(d =>
        {
            d.Button = button;
            d.Click = click;
            d.Cheer = cheer;
            d.Burst = burst;
            d.Fill = fill;
            d.Counter = counter;
            d.Input = input;
        });
    }

    /// <summary>
    /// The scale goes into the sprite and not into the transform. Bob's flip overwrites LocalScale,
    /// and a size kept there would be lost.
    /// </summary>
    private static GameObject Prop(Engine engine, string name, string art, float scale, Vector3 at, int order)
    {
        var go = new GameObject(engine, name);
        go.Transform.Position = at;
        go.AddComponent<SpriteRenderer>(r => { r.Sprite = AssetLibrary.Of(engine).Sprite(art, scale); r.SortingOrder = order; });
        return go;
    }

    private static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        return go;
    }

    /// <summary>
    /// Takes offset before size, while Place takes size before offset. Both are Vector2, so a
    /// swapped pair compiles without complaint. The object is returned so that callers can add
    /// children or further components.
    /// </summary>
    private static GameObject Image(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(anchor, size, offset);
        go.AddComponent<UiImage>().Sprite = sprite;
        return go;
    }

    /// <summary>
    /// Here size is the font size and box the layout area. Without a colour the text is white.
    /// </summary>
    private static UiLabel Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box, Color? color = null)
    {
        var go = Node(parent, name);
        go.AddComponent<UiRect>().Place(anchor, box, offset);
        var l = go.AddComponent<UiLabel>();
        l.Text = text;
        l.FontSize = size;
        l.Color = color ?? Color.White;
        return l;
    }

}

/// <summary>Runs the gallery: the button's click, the bar, the counter.</summary>
internal sealed class GalleryDirector : Component
{
    /// <summary>
    /// Button and Fill are required, as Start and FillAndEmpty use them unchecked; the other
    /// references may be null and are then skipped.
    /// </summary>
    public UiButton? Button;
    public AudioSource? Click, Cheer;
    public ParticleSystem? Burst;
    public UiImage? Fill;
    public UiLabel? Counter;
    public UiTextInput? Input;
    private int presses;

    protected override void Start()
    {
        // Clears the listeners first so that Pressed is the only thing a click runs.
        Button!.OnClick.RemoveAllListeners();
        Button.OnClick.AddListener(Pressed);
        StartCoroutine(FillAndEmpty());
        if (Input != null) Input.OnSubmit += name => Engine.Platform.ShowToast($"سلام {name}!");
    }

    private void Pressed()
    {
        presses++;
        Click?.Play();
        Cheer?.Play();
        Burst?.Play();
        // A quick second press can arrive in the middle of a punch. Ending that animation and
        // resetting the scale to one makes each punch start from the normal size; otherwise the
        // button could stay enlarged or shrunken.
        Button!.Transform.DoKill();
        Button.Transform.LocalScale = Vector3.One;
        Button.Transform.DoPunchScale(new Vector3(0.18f, 0.18f, 0), 0.45f, vibrato: 6);
        // The first press shows the praise alone; from the second on the count is added in Persian
        // digits, so the third shows ۳.
        Engine.Platform.ShowToast(presses == 1 ? "آفرین!" : $"آفرین! {Persian(presses)} بار");
    }

    private IEnumerator FillAndEmpty()
    {
        // Runs for as long as the coroutine does. Yielding the tween waits for it to end, so one
        // cycle takes 2.2 + 0.4 + 1.4 + 0.3 = 4.3 s.
        while (true)
        {
            yield return Fill!.DoFillAmount(1f, 2.2f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.4f);
            yield return Fill!.DoFillAmount(0f, 1.4f).SetEase(Ease.InOutSine);
            yield return Wait.Seconds(0.3f);
        }
    }

    protected override void Update()
    {
        // Same text for a whole second: the label is laid out and drawn once a second, not every frame.
        if (Counter != null) Counter.Text = $"{Persian((int)Engine.Clock.Time)} ثانیه";
        if (Engine.Input.GetKeyDown(Key.Escape)) Engine.Quit();
    }

    /// <summary>
    /// Shifts each ASCII digit by its distance from '0' into the Persian digit range, so 12 becomes
    /// ۱۲. Other characters, such as a minus sign, pass through unchanged.
    /// </summary>
    internal static string Persian(int n) => string.Concat(n.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c is >= '0' and <= '9' ? (char)('۰' + (c - '0')) : c));
}

/// <summary>Scales a backdrop sprite so it covers the whole camera view at any window shape.</summary>
/// <summary>Bobs up and down; with <see cref="Flip"/> also turns about its upright axis like a spinning coin.</summary>
internal sealed class Bob : Component
{
    /// <summary>
    /// Height is the reach to either side of the rest position. Speed is in radians per second, so
    /// 2.2 gives a full bob in about 2π / 2.2 = 2.9 s.
    /// </summary>
    public float Height = 0.2f, Speed = 2f;
    public bool Flip;
    /// <summary>
    /// The rest position, taken once in Start. Update sets the position from it each frame, so
    /// errors do not add up, but a move made by other code is overwritten.
    /// </summary>
    private Vector3 home;
    private float phase;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        phase += Engine.Clock.DeltaTime * Speed;
        Transform.LocalPosition = home + new Vector3(0, MathF.Sin(phase) * Height, 0);
        // Narrowing the width imitates a turn, at 0.6 of the bobbing rate. The width is 1 at phase
        // 0 and would reach 0 at phase 2.62, where the floor of 0.08 keeps a thin edge visible.
        // Height and depth are forced to 1.
        if (Flip) Transform.LocalScale = new Vector3(MathF.Max(0.08f, MathF.Abs(MathF.Cos(phase * 0.6f))), 1, 1);
    }
}

/// <summary>
/// Turns its object at a steady rate whatever the frame rate; a negative rate reverses the
/// direction. At -45 degrees per second a full turn takes 8 s.
/// </summary>
internal sealed class Spin : Component
{
    public float DegreesPerSecond = 90f;
    protected override void Update() => Transform.LocalRotation += DegreesPerSecond * Engine.Clock.DeltaTime;
}

/// <summary>Drifts sideways and comes back in from the other side.</summary>
internal sealed class Drift : Component
{
    /// <summary>
    /// Span is the full width of the path, centred on the starting x, so the object ranges half a
    /// span to each side.
    /// </summary>
    public float Speed = 0.3f, Span = 12f;
    private float startX;

    protected override void Start() => startX = Transform.LocalPosition.X;

    protected override void Update()
    {
        var p = Transform.LocalPosition;
        p.X += Speed * Engine.Clock.DeltaTime;
        // Subtracting the span, instead of jumping to the left edge, keeps the overshoot and so an
        // even pace. Only the right edge is tested, which fits a positive Speed.
        if (p.X > startX + Span / 2) p.X -= Span;
        Transform.LocalPosition = p;
    }
}

/// <summary>Moves a trail on an overlay canvas with the first pointer while it is pressed.</summary>
internal sealed class PointerTrail : Component
{
    private TrailRenderer? trail;
    private Canvas? canvas;

    protected override void Start()
    {
        trail = GetComponent<TrailRenderer>();
        canvas = GameObject.GetComponentInParent<Canvas>();
        // Nothing is drawn until the first press turns emission on.
        if (trail != null) trail.Emitting = false;
    }

    protected override void Update()
    {
        if (trail is null || canvas is null) return;
        // Goes through the frame's events in order, so a press and a release within one frame both
        // take effect.
        foreach (var ev in Engine.Input.PointerEvents)
        {
            // Follows only the pointer with id 0, and only when it comes first in the event;
            // events without pointers are skipped.
            if (ev.Pointers.Count == 0 || ev.Pointers[0].Id != 0) continue;
            var p = canvas.ScreenToCanvas(ev.Pointers[0].Position);
            // The position is set before the phase is looked at, so a move needs no case of its
            // own and only shifts the trail.
            Transform.LocalPosition = new Vector3(p, 0);
            switch (ev.Phase)
            {
                case PointerPhase.Pressed:
                    // The object has just jumped to the new press point. Clearing now drops the
                    // old points, which would otherwise be joined to it by a line from the last
                    // release.
                    trail.Clear();
                    trail.Emitting = true;
                    break;
                case PointerPhase.Released:
                    // Only emission stops; the points already drawn are not cleared until the next
                    // press.
                    trail.Emitting = false;
                    break;
            }
        }
    }
}
