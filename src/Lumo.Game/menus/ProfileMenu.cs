using System.Numerics;
using Lumo.Engine;
using Lumo.Engine.Imaging;

namespace LumoFruits;

/// <summary>
/// The main menu's online corner: the coin box at the bottom left, the profile button at the bottom right
/// with its glowing hint while no profile exists, and the profile form a parent fills in.
/// </summary>
internal static class ProfileMenu
{
    private static readonly Color SaveTint = Palette.Green;
    private static readonly Color CloseTint = Palette.Red;
    private static readonly Color Ink = MenuUi.Ink;
    private static readonly Color Hint = Palette.Hint;

    public const int NameLength = 30, AgeLength = 10, CityLength = 30;

    /// <summary>The coin box, the profile button and hint on the start page; the form over the whole menu.</summary>
    public static (leaderBoardManager manager, UiButton profileButton, GameObject form) Build(Transform page1, Transform root)
    {
        // Kept clear of the progress strip under the fruits button.
        const float k = 0.9f;
        // Behind the coin box: its glow while the child's time for today is nearly over.
        var ending = MenuUi.Image(page1, "TimeGlow", Glow(page1.Engine), Vector2.Zero, new Vector2(620 * k, 400 * k), new Vector2(203, 80));
        ending.GameObject.AddComponent<Pulse>(p => p.spin = 0f);
        var box = MenuUi.Node(page1, "CoinBox");
        box.AddComponent<UiRect>().Place(Vector2.Zero, new Vector2(420 * k, 140 * k), new Vector2(203, 80));
        box.AddComponent<PopIn>(p => p.delay = 0.4f);
        box.AddComponent<TimeEndingGlow>(t => t.glow = ending.GameObject);
        MenuUi.Image(box.Transform, "Box", ShellArt.Sprite(box.Transform.Engine, "art/ui/coin-box", k), MenuUi.Centre, new Vector2(420 * k, 140 * k), Vector2.Zero);
        var coin = MenuUi.Image(box.Transform, "Coin", ShellArt.Sprite(box.Transform.Engine, "art/props/coin", 100 * k / 128f), new Vector2(0, 0.5f), new Vector2(100 * k, 100 * k), new Vector2(68 * k, 3 * k));
        coin.GameObject.AddComponent<Wobble>(w => { w.degrees = 8f; w.period = 1.8f; });
        var count = MenuUi.Node(box.Transform, "Count");
        // The box's light field: x 130-392 of 420.
        count.AddComponent<UiRect>().Place(new Vector2(0, 0.5f), new Vector2(250 * k, 74 * k), new Vector2(261 * k, 0));
        var scoreLabel = count.AddComponent<UiLabel>(l =>
        {
            l.FontSize = 58f;
            l.Bold = true;
            l.Color = Ink;
            l.Alignment = TextAlignment.Center;
        });

        var glow = MenuUi.Image(page1, "Noor", Glow(page1.Engine), new Vector2(1, 0), new Vector2(440, 440), new Vector2(-150, 150));
        glow.GameObject.AddComponent<Pulse>();
        var profile = MenuUi.RoundButton(page1, "Profile",
            new() { Icon = "profile", Tint = Palette.Pink, Anchor = new(1, 0), Offset = new(-150, 150), Size = MainMenuScene.Button, PopDelay = 0.45f });

        var (form, inputs, save, close) = Form(root);
        var manager = new GameObject(root.Engine, "leaderBoardManager").AddComponent<leaderBoardManager>(m =>
        {
            m.justSetData = true;
            m.info = inputs;
            m.noor = glow.GameObject;
            m.scoreUI = scoreLabel;
            m.applicationID = ScoresService.ApplicationId;
        });
        form.AddComponent<ProfileForm>(f =>
        {
            f.inputs = inputs;
            f.saveButton = save;
            f.closeButton = close;
            f.manager = manager;
        });
        return (manager, profile, form);
    }

    private static (GameObject root, UiTextInput?[] inputs, UiButton save, UiButton close) Form(Transform root)
    {
        var (formRoot, panel) = MenuUi.Panel(root, "ProfilePanel", new Vector2(1240, 900));
        var p = panel.Transform;
        MenuUi.Badge(p, "Face", "profile", Palette.Pink, new Vector2(0, 400), 200);
        MenuUi.Label(p, "Title", "مشخصات کودک", new() { Size = 60f, Offset = new(0, 250), Box = new(900, 90), Bold = true });
        var rows = new (string name, string label, string placeholder, int max)[]
        {
            ("Name", "نام", "نام کودک", NameLength),
            ("Age", "سن", "مثلاً ۵ سال", AgeLength),
            ("City", "شهر", "شهر شما", CityLength),
        };
        var inputs = new UiTextInput?[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 130 - i * 140;
            MenuUi.Label(p, rows[i].name + "Label", rows[i].label,
                new() { Size = 52f, Offset = new(430, y), Box = new(220, 100), Bold = true, Align = TextAlignment.Right });
            inputs[i] = Field(p, rows[i].name, rows[i].placeholder, rows[i].max, new Vector2(-80, y));
        }
        var note = MenuUi.Label(p, "ParentNote", ParentNote(root.Engine), new() { Size = 29f, Offset = new(0, -290), Box = new(1100, 130), Color = Hint });
        note.Wrap = true;
        var save = MenuUi.RoundButton(p, "Save",
            new() { Icon = "yes", Tint = SaveTint, Anchor = new(0.5f, 0), Offset = new(0, -10), Size = 190, PopDelay = 0.2f, Wobble = 0f });
        var close = MenuUi.RoundButton(p, "Close", RoundButtonOptions.Close(CloseTint));
        formRoot.SetActive(false);
        return (formRoot, inputs, save, close);
    }

    /// <summary>Tells a parent, before anything is sent, what goes to the scores server and where it is.</summary>
    public static string ParentNote(Engine engine)
    {
        var host = Uri.TryCreate(GameSettings.Of(engine).ApiBaseUrl, UriKind.Absolute, out var u) ? u.Host : GameSettings.Of(engine).ApiBaseUrl;
        var phone = engine.Prefs.GetString(ScoresService.PhoneKey).Length > 0 ? "، شماره تلفن" : "";
        return $"برای پدر و مادر: نام، سن و شهر کودک{phone} و تعداد سکه‌هایش به سرور امتیازهای بازی در نشانی {host} فرستاده می‌شود تا در جدول بهترین‌ها دیده شود. چیز دیگری فرستاده نمی‌شود.";
    }

    // Persian is written from the right: the text starts at the field's right end.
    private static UiTextInput Field(Transform parent, string name, string placeholder, int max, Vector2 offset) =>
        MenuUi.TextField(parent, name, placeholder, max, offset, new Vector2(760, 120), TextAlignment.Right, 50f, 44f);

    /// <summary>A warm sunburst, brightest in the middle with eight soft rays: the hint behind the profile button.</summary>
    private static Sprite Glow(Engine engine) => engine.Once("profile:glow", MakeGlow);

    private static Sprite MakeGlow()
    {
        const int n = 192;
        var px = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var dx = (x + 0.5f) / n * 2 - 1;
            var dy = (y + 0.5f) / n * 2 - 1;
            var r = MathF.Sqrt(dx * dx + dy * dy);
            var rays = 0.5f + 0.5f * MathF.Pow(MathF.Max(0, MathF.Cos(8 * MathF.Atan2(dy, dx))), 3);
            var a = r >= 1 ? 0 : MathF.Pow(1 - r, 0.9f) * rays;
            var i = (y * n + x) * 4;
            // Premultiplied pale gold.
            px[i] = (byte)(255 * a);
            px[i + 1] = (byte)(246 * a);
            px[i + 2] = (byte)(170 * a);
            px[i + 3] = (byte)(255 * a);
        }
        return new Sprite(new Texture("menu:glow", n, n, px));
    }
}

/// <summary>Shows the coin box's glow while the child's time for today is nearly over (a look, no words).</summary>
public sealed class TimeEndingGlow : Component
{
    public GameObject? glow;

    protected override void Update()
    {
        var near = TimeBudget.Of(Engine).IsNearEnd;
        if (glow != null && glow.ActiveSelf != near) glow.SetActive(near);
    }
}

/// <summary>Breathes its object's scale and alpha and turns it slowly: a light that draws the eye.</summary>
public sealed class Pulse : Component
{
    public float period = 1.6f;
    public float grow = 0.18f;
    /// <summary>Degrees a second.</summary>
    public float spin = 12f;
    /// <summary>How much of the breathing and turning shows, 0 (a still light) to 1 (<see cref="MenuAttention"/>).</summary>
    public float amount = 1f;
    private float angle;

    protected override void Update()
    {
        var s = amount * (0.5f + 0.5f * MathF.Sin((float)Engine.Clock.Time / period * MathF.Tau));
        var k = 1f + grow * s;
        Transform.LocalScale = new Vector3(k, k, 1);
        angle = (angle + spin * amount * Engine.Clock.DeltaTime) % 360f;
        Transform.LocalRotation = angle;
        if (GetComponent<UiImage>() is { } image) image.Color = Color.White with { A = 0.7f + 0.3f * s };
    }
}

/// <summary>
/// The profile form: shows what is stored when it opens (so a parent sees and can correct it), steps
/// from field to field with Enter, and on save stores and sends the profile.
/// </summary>
public sealed class ProfileForm : Component
{
    public UiTextInput?[] inputs = [];
    public UiButton? saveButton;
    public UiButton? closeButton;
    public leaderBoardManager? manager;

    /// <summary>Called after a save or a close: the menu hides the form.</summary>
    public Action onClose = () => { };

    private bool wired;

    protected override void OnEnable()
    {
        if (!wired)
        {
            wired = true;
            saveButton?.OnClick.AddListener(Save);
            closeButton?.OnClick.AddListener(() => onClose());
            for (var i = 0; i < inputs.Length; i++)
            {
                var next = i + 1;
                inputs[i]?.OnSubmit += _ =>
                {
                    if (next < inputs.Length) inputs[next]?.Focus();
                    else Save();
                };
            }
        }
        var prefs = Engine.Prefs;
        string[] stored = [prefs.GetString(ScoresService.NameKey), prefs.GetString(ScoresService.AgeKey), prefs.GetString(ScoresService.CityKey)];
        for (var i = 0; i < inputs.Length && i < stored.Length; i++)
            if (inputs[i] is { } field) field.Text = stored[i];
        inputs.FirstOrDefault()?.Focus();
    }

    /// <summary>Said when the form is saved without the child's name.</summary>
    public const string NameNeeded = "لطفاً نام کودک را بنویسید";

    public void Save()
    {
        // The scores server refuses a player with neither a name nor a phone number: saving one would
        // promise a send that never gets through.
        var name = inputs.FirstOrDefault();
        if (name != null && name.Text.Trim().Length == 0 && Engine.Prefs.GetString(ScoresService.PhoneKey).Length == 0)
        {
            Engine.Platform.ShowToast(NameNeeded);
            name.Focus();
            return;
        }
        manager?.getCityName();
        onClose();
    }
}
