using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// "Time to rest": in place of the menu once the child's time for today is used up. Night falls over the
/// orchard, the fruits yawn and fall asleep, soft music plays. Nothing here starts a game; the page goes on to
/// the menu by itself when the day turns, or when a grown-up (through the gate) gives more time or lets
/// another child play.
/// </summary>
public static class RestScene
{
    public const string Text = "وقت استراحته! میوه‌ها خوابیدن.\nفردا دوباره با هم بازی می‌کنیم.";
    public const string AddTimeText = "۱۵ دقیقه بیشتر";
    public const string OtherChildText = "کودک دیگر";
    public const int AddMinutes = 15;
    public const float MusicVolume = 0.35f;

    private static readonly Color Night = new(0.05f, 0.07f, 0.22f, 0.62f);
    private static readonly FruitType[] Sleepers = [FruitType.sib, FruitType.moz, FruitType.havij, FruitType.tootfarangi];

    public static void Register(Engine engine) => engine.Scenes.Register(SceneNames.Rest, Build);

    public static IEnumerable<float> Build(Scene scene)
    {
        var engine = scene.Engine;
        UiEvents.Of(engine);
        ShellUi.NewCamera(engine);
        var canvas = ShellUi.NewCanvas(engine, "Rest Canvas", 0);
        canvas.MinWidth = MainMenuScene.MinCanvasWidth;
        var root = canvas.Transform;
        ShellUi.Backdrop(root, "art/ui/bg-menu");
        var night = MenuUi.Layer(root, "Night");
        night.AddComponent<UiImage>(i => { i.Color = Night; i.RaycastTarget = false; });
        // The sky darker still, the sun gone behind it, a few stars.
        var sky = MenuUi.Node(root, "NightSky");
        sky.AddComponent<UiRect>().Place(new Vector2(0.5f, 1f), new Vector2(2600, 620), Vector2.Zero, pivot: new Vector2(0.5f, 1f));
        sky.AddComponent<UiImage>(i => { i.Sprite = engine.Once("rest:sky", MakeSky); i.RaycastTarget = false; });
        var moon = MenuUi.Image(root, "Moon", engine.Once("rest:moon", MakeMoon), new Vector2(1, 1), new Vector2(230, 230), new Vector2(-260, -190));
        moon.GameObject.AddComponent<Wobble>(w => { w.degrees = 3f; w.period = 6f; });
        var clouds = MenuUi.Image(root, "Clouds", ShellArt.Sprite(root.Engine, "art/ui/clouds", 0.8f), MenuUi.Centre, new Vector2(820, 240), new Vector2(-350, 330), Color.White with { A = 0.35f });
        clouds.GameObject.AddComponent<CloudDrift>(d => d.speed = 6f);

        var text = MenuUi.Label(root, "Text", Text, new() { Size = 62f, Offset = new(0, 190), Box = new(1500, 220), Color = Color.White, Bold = true });
        text.Wrap = true;
        text.OutlineColor = Color.FromHex("#2a2a66");
        text.OutlineWidth = 5f;

        var sleepers = new List<SkeletonGraphic>();
        for (var i = 0; i < Sleepers.Length; i++)
        {
            var x = (i - (Sleepers.Length - 1) / 2f) * 330;
            var go = MenuUi.Node(root, "Sleeper" + i);
            go.AddComponent<UiRect>().Place(MenuUi.Centre, new Vector2(330, 330), new Vector2(x, -230 - (i % 2) * 30));
            sleepers.Add(go.AddComponent<SkeletonGraphic>(g =>
            {
                g.SkeletonName = Catalogue.Items[(int)Sleepers[i]].SkeletonName;
                g.StartLook = Catalogue.Looks.Clean;
                g.StartAnimation = CellMenu.IdleAnimation;
                g.StartLoop = true;
            }));
        }

        // The grown-up's way on: small, in the corner, behind the gate.
        var grownUp = MenuUi.RoundButton(root, "GrownUp",
            new() { Icon = "parents", Tint = Palette.Teal, Anchor = new(0, 1), Offset = new(150, -150), Size = 170, PopDelay = 0.6f, Wobble = 0f });
        var (panelRoot, panel) = MenuUi.Panel(root, "RestPanel", new Vector2(1100, 640));
        var p = panel.Transform;
        MenuUi.Label(p, "Title", GrownUpGate.Title, new() { Size = 56f, Offset = new(0, 200), Box = new(900, 90), Bold = true });
        var (more, _) = MenuUi.PillButton(p, "MoreTime", AddTimeText, Palette.Green, new Vector2(0, 40), new Vector2(620, 170));
        var (other, _) = MenuUi.PillButton(p, "OtherChild", OtherChildText, Palette.Blue, new Vector2(0, -160), new Vector2(620, 170));
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(Palette.Red));
        panelRoot.SetActive(false);
        GrownUpGate.Build(root);

        var rest = new GameObject(engine, "Rest").AddComponent<Rest>(r =>
        {
            r.sleepers = sleepers;
            r.panel = panelRoot;
            r.otherChild = other.GameObject;
        });
        grownUp.OnClick.AddListener(() => GrownUpGate.For(engine).Ask(rest.OpenPanel));
        more.OnClick.AddListener(rest.MoreTime);
        other.OnClick.AddListener(rest.OtherChild);
        close.OnClick.AddListener(() => panelRoot.SetActive(false));
        ClickAgainForExit.AddToScene(engine);
        yield break;
    }

    /// <summary>A night sky from deep blue at the top to clear at the horizon, with small stars.</summary>
    private static Sprite MakeSky()
    {
        const int w = 260, h = 62;
        var rng = new Random(7);
        var stars = Enumerable.Range(0, 40).Select(_ => (x: rng.Next(w), y: rng.Next(h * 2 / 3))).ToHashSet();
        return MenuArt.Drawn("rest:sky", w, h, (x, y) => stars.Contains((x, y))
            ? (255, 250, 210, 0.9f)
            : (10, 16, 52, Math.Clamp(1.1f - y / (float)(h - 1) * 1.1f, 0, 1) * 0.92f));
    }

    /// <summary>A pale crescent moon with a soft halo.</summary>
    private static Sprite MakeMoon()
    {
        const int n = 160;
        return MenuArt.Drawn("rest:moon", n, n, (x, y) =>
        {
            var dx = (x + 0.5f) / n * 2 - 1;
            var dy = (y + 0.5f) / n * 2 - 1;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            // The disc less a disc shifted up and right.
            var cx = dx - 0.32f;
            var cy = dy + 0.22f;
            var inner = MathF.Sqrt(cx * cx + cy * cy);
            var disc = Math.Clamp((0.62f - r) * 40f, 0, 1) * Math.Clamp((inner - 0.5f) * 40f, 0, 1);
            var halo = r < 1 ? MathF.Pow(1 - r, 2.2f) * 0.35f : 0;
            return (255, 246, 196, disc + halo * (1 - disc));
        });
    }
}

/// <summary>The rest scene's behaviour: the yawns, the sleep, the soft music, and the ways on.</summary>
public sealed class Rest : Component
{
    public List<SkeletonGraphic> sleepers = new();
    public GameObject? panel;
    public GameObject? otherChild;
    private AudioSource? music;
    private bool leaving;

    protected override void Start()
    {
        var audio = AudioController.In(Engine);
        audio?.StopBGAudio();
        if (audio is { isBgOn: true } && ShellArt.ClipIfPresent(Engine, Sounds.MenuMusic) is { } clip)
        {
            music = GameObject.AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = true;
                s.Volume = RestScene.MusicVolume;
            });
            music.Play();
        }
        StartCoroutine(FallAsleep());
    }

    /// <summary>One after another the fruits yawn, then sleep.</summary>
    private System.Collections.IEnumerator FallAsleep()
    {
        yield return Wait.Seconds(0.8f);
        foreach (var s in sleepers)
        {
            s.AnimationState.SetAnimation(0, "yawn", false);
            s.AnimationState.AddAnimation(0, "sleep", true, 0f);
            yield return Wait.Seconds(0.7f);
        }
    }

    public void OpenPanel()
    {
        otherChild?.SetActive(ChildData.Of(Engine).All.Count > 1);
        panel?.SetActive(true);
    }

    public void MoreTime()
    {
        TimeBudget.Of(Engine).AddMinutes(RestScene.AddMinutes);
        Engine.Log.Info($"Time budget: a grown-up gave {RestScene.AddMinutes} minutes more.");
    }

    public void OtherChild() => Leave(SceneNames.WhoIsPlaying);

    protected override void Update()
    {
        // A new day, or more time given: on to the menu.
        if (!leaving && !TimeBudget.Of(Engine).IsOver) Leave(SceneNames.MainMenu);
    }

    private void Leave(string scene)
    {
        if (leaving) return;
        leaving = true;
        music?.Stop();
        if (scene == SceneNames.WhoIsPlaying) ChildData.Of(Engine).ForgetChoice();
        if (GameController.In(Engine) is { } game) game.StartCoroutine(game.LoadScene(scene));
        else Engine.Scenes.Load(scene);
    }
}
