namespace Lumo.Engine;

/// <summary>Colours along 0..1 (a particle's life, a trail from head to tail), straight alpha, linear between keys.</summary>
public sealed class ColorGradient
{
    private readonly (float t, Color c)[] keys;

    public ColorGradient(params (float t, Color c)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one colour.", nameof(keys));
        this.keys = keys.OrderBy(k => k.t).ToArray();
    }

    /// <summary>From one colour to the same colour with no alpha.</summary>
    public static ColorGradient FadeOut(Color c, float holdUntil = 0f) =>
        holdUntil > 0 ? new((0, c), (holdUntil, c), (1, c with { A = 0 })) : new((0, c), (1, c with { A = 0 }));

    public Color Evaluate(float t)
    {
        if (t <= keys[0].t) return keys[0].c;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].t) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return Color.Lerp(c0, c1, t1 > t0 ? (t - t0) / (t1 - t0) : 1);
        }
        return keys[^1].c;
    }
}

/// <summary>A value picked at random between two ends, both included.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float value) : this(value, value) { }
    public float Pick(RandomSource r) => Min == Max ? Min : r.Range(Min, Max);
    public static implicit operator FloatRange(float v) => new(v, v);
}
