using System.Numerics;

namespace Lumo.Engine;

/// <summary>
/// Ready-made effects. Lengths are given in canvas pixels and multiplied by <c>unit</c>: 1 on a canvas,
/// 0.01 in a world where a sprite has 100 pixels per unit.
/// </summary>
public static class ParticlePresets
{
    /// <summary>The confetti pieces: white pictures tinted per piece.</summary>
    public static readonly string[] ConfettiArt =
        { "art/props/confetti-rect", "art/props/confetti-circle", "art/props/confetti-star", "art/props/confetti-heart" };

    /// <summary>Bright, friendly colours that stand out on sky, grass and wood.</summary>
    public static readonly Color[] ConfettiPalette =
    {
        Color.FromHex("#ff5a5f"), Color.FromHex("#ffb400"), Color.FromHex("#ffe14d"), Color.FromHex("#3ddc84"),
        Color.FromHex("#2ec4f1"), Color.FromHex("#6c63ff"), Color.FromHex("#ff7bd5"), Color.FromHex("#ff8c42"),
    };

    /// <summary>
    /// A celebratory burst: pieces shoot up and out, slow down in the air, turn over like paper and flutter
    /// down, fading at the end. Not looping; call Play for each burst.
    /// </summary>
    public static ParticleSystem ConfettiBurst(GameObject go, float unit = 1f, int count = 90, Engine? engine = null)
    {
        var ps = go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();
        ps.Duration = 0.2f;
        ps.Looping = false;
        ps.Bursts.Clear();
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.MaxParticles = Math.Max(ps.MaxParticles, count * 2);
        ps.Shape = EmitShape.Circle;
        ps.ShapeSize = new Vector2(30 * unit, 0);
        ps.StartLifetime = new FloatRange(1.6f, 2.6f);
        ps.StartSpeed = new FloatRange(700 * unit, 1500 * unit);
        ps.StartDirection = new FloatRange(25f, 155f);
        ps.StartSize = new FloatRange(26 * unit, 44 * unit);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.RotationSpeed = new FloatRange(-420f, 420f);
        ps.FlipSpeed = new FloatRange(0.8f, 2.4f);
        ps.SwayAmplitude = new FloatRange(0f, 14 * unit);
        ps.SwayFrequency = 1.1f;
        ps.Gravity = new Vector2(0, -1500 * unit);
        ps.Drag = 2.4f;
        ps.SizeOverLife = PopIn;
        ps.ColorOverLife = ColorGradient.FadeOut(Color.White, holdUntil: 0.75f);
        Dress(ps, engine);
        return ps;
    }

    /// <summary>
    /// Confetti falling gently from a line <paramref name="width"/> wide at the emitter (put it just above
    /// the top of the screen). Loops until stopped.
    /// </summary>
    public static ParticleSystem ConfettiRain(GameObject go, float width, float unit = 1f, float perSecond = 28f, Engine? engine = null)
    {
        var ps = go.GetComponent<ParticleSystem>() ?? go.AddComponent<ParticleSystem>();
        ps.Duration = 1f;
        ps.Looping = true;
        ps.Bursts.Clear();
        ps.RateOverTime = perSecond;
        ps.MaxParticles = Math.Max(ps.MaxParticles, (int)(perSecond * 9));
        ps.Shape = EmitShape.Box;
        ps.ShapeSize = new Vector2(width, 0);
        ps.StartLifetime = new FloatRange(6f, 8f);
        ps.StartSpeed = new FloatRange(120 * unit, 240 * unit);
        ps.StartDirection = new FloatRange(-110f, -70f);
        ps.StartSize = new FloatRange(22 * unit, 36 * unit);
        ps.StartRotation = new FloatRange(0f, 360f);
        ps.RotationSpeed = new FloatRange(-160f, 160f);
        ps.FlipSpeed = new FloatRange(0.4f, 1.4f);
        ps.SwayAmplitude = new FloatRange(10 * unit, 40 * unit);
        ps.SwayFrequency = 0.45f;
        ps.Gravity = new Vector2(0, -60 * unit);
        ps.Drag = 0.35f;
        ps.SizeOverLife = PopIn;
        ps.ColorOverLife = ColorGradient.FadeOut(Color.White, holdUntil: 0.85f);
        Dress(ps, engine);
        return ps;
    }

    /// <summary>
    /// The finger trail: a white core in a warm glow, so it stands out on sky, grass and bright props alike.
    /// Lengths in canvas pixels times <paramref name="unit"/>, as for the confetti.
    /// </summary>
    public static TrailRenderer FingerTrail(TrailRenderer t, float unit = 1f)
    {
        t.Time = 0.3f;
        t.StartWidth = 40f * unit;
        t.EndWidth = 6f * unit;
        t.MinVertexDistance = 5f * unit;
        t.Gradient = new ColorGradient((0f, Color.White), (0.3f, Color.FromHex("#fff0a0")), (1f, Color.FromHex("#ffb020") with { A = 0 }));
        t.GlowColor = Color.FromHex("#ff9a1f");
        t.GlowAlpha = 0.55f;
        t.GlowScale = 2.2f;
        return t;
    }

    /// <summary>Grows to full size over the first few percent of the life, so pieces do not pop out of nothing.</summary>
    private static float PopIn(float t) => t < 0.06f ? t / 0.06f : 1f;

    /// <param name="engine">Whose art the pieces are: the object's engine, or the one named for a template.</param>
    private static void Dress(ParticleSystem ps, Engine? engine)
    {
        var assets = AssetLibrary.Of(ps.GameObject.Engine ?? engine
            ?? throw new InvalidOperationException($"Confetti on the template '{ps.GameObject.Name}' names the engine whose art it wears"));
        ps.Sprites.Clear();
        foreach (var name in ConfettiArt) ps.Sprites.Add(assets.Sprite(name, scale: 1f, pixelsPerUnit: 100f));
        ps.Palette.Clear();
        ps.Palette.AddRange(ConfettiPalette);
    }
}
