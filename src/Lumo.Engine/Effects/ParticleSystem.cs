using System.Numerics;

namespace Lumo.Engine;

/// <summary>A number of particles let out at a moment of the emitter's cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public enum EmitShape
{
    /// <summary>From the emitter's position.</summary>
    Point,
    /// <summary>From anywhere in a box of <see cref="ParticleSystem.ShapeSize"/> centred on the emitter (a line when its height is 0).</summary>
    Box,
    /// <summary>From anywhere in a disc of radius <see cref="ParticleSystem.ShapeSize"/>.X.</summary>
    Circle,
}

/// <summary>
/// Short-lived pictures let out in bursts and/or at a rate: confetti, sparkles, splashes. Particles live in
/// the space of the emitter's surroundings (the world, or the canvas when the emitter is on one), so they
/// stay where they were let out when the emitter moves. Lengths are in that space's units (world units or
/// canvas pixels), angles in degrees with 0 pointing right and 90 up. Pieces may flutter (turn over like
/// paper, seen narrower and darker edge-on) and sway from side to side as they fall.
/// </summary>
public sealed class ParticleSystem : Component, IWorldDrawable, IUiDrawable, IColorTarget
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Rotation, RotationSpeed, Age, Lifetime, Size, FlipPhase, FlipSpeed, SwayPhase, SwayAmplitude;
        public Color Tint;
        public int Sprite;
    }

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool emitting;
    private float cycleTime, delayLeft, rateCarry;
    private int nextBurst;

    // Emission.
    public float Duration = 1f;
    public bool Looping;
    public bool PlayOnAwake;
    public float StartDelay;
    public float RateOverTime;
    public List<ParticleBurst> Bursts { get; } = new();
    public int MaxParticles = 400;
    public EmitShape Shape = EmitShape.Point;
    public Vector2 ShapeSize;

    // Start values.
    public FloatRange StartLifetime = new(1f, 1f);
    public FloatRange StartSpeed = new(5f, 5f);
    /// <summary>Direction of the start velocity, degrees (0 right, 90 up), picked in this range.</summary>
    public FloatRange StartDirection = new(0f, 360f);
    public FloatRange StartSize = new(1f, 1f);
    public FloatRange StartRotation = new(0f, 0f);
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed = new(0f, 0f);
    /// <summary>Turns over per second (0: flat pieces that never flip).</summary>
    public FloatRange FlipSpeed = new(0f, 0f);
    /// <summary>Side-to-side drift as they fall (its reach in space units) and how often a second.</summary>
    public FloatRange SwayAmplitude = new(0f, 0f);
    public float SwayFrequency = 0.8f;

    // Over life.
    public Vector2 Gravity;
    /// <summary>Air resistance: the share of speed lost per second is about 1 - e^-Drag.</summary>
    public float Drag;
    /// <summary>Size factor over the life, 0..1 in; null keeps the start size.</summary>
    public Func<float, float>? SizeOverLife;
    /// <summary>Colour over the life, multiplied with the particle's tint; null keeps it.</summary>
    public ColorGradient? ColorOverLife;

    // Looks.
    /// <summary>Pictures picked from at random (white pieces are tinted from <see cref="Palette"/>); empty draws soft dots.</summary>
    public List<Sprite> Sprites { get; } = new();
    /// <summary>Tints picked from at random, one per particle; empty keeps white.</summary>
    public List<Color> Palette { get; } = new();
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }
    /// <summary>Removes the object once a non-looping run has ended and its last particle is gone.</summary>
    public bool DestroyWhenFinished;

    public float Depth => Transform.Position.Z;
    public bool Visible => IsActiveAndEnabled && count > 0 && EffectSpace.CanvasOf(Transform) is null;

    /// <summary>Particles alive now.</summary>
    public int ParticleCount => count;

    public bool IsEmitting => emitting;

    /// <summary>True while it emits or has particles, itself or (by default) any child system.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (emitting || count > 0) return true;
        if (!withChildren) return false;
        foreach (var c in GameObject.GetComponentsInChildren<ParticleSystem>())
            if (c != this && (c.emitting || c.count > 0)) return true;
        return false;
    }

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play(withChildren: false);
    }

    /// <summary>Starts a cycle from the beginning (keeping particles already out), and the children's.</summary>
    public void Play(bool withChildren = true)
    {
        emitting = true;
        cycleTime = 0;
        delayLeft = StartDelay;
        rateCarry = 0;
        nextBurst = 0;
        Bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        if (!withChildren) return;
        foreach (var c in GameObject.GetComponentsInChildren<ParticleSystem>())
            if (c != this) c.Play(withChildren: false);
    }

    /// <summary>Stops letting out particles; those out live on unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false)
    {
        emitting = false;
        if (clear) count = 0;
        if (!withChildren) return;
        foreach (var c in GameObject.GetComponentsInChildren<ParticleSystem>())
            if (c != this) c.Stop(withChildren: false, clear);
    }

    public void Clear() => count = 0;

    /// <summary>Lets out <paramref name="n"/> particles at once, outside the cycle.</summary>
    public void Emit(int n)
    {
        var canvas = EffectSpace.CanvasOf(Transform);
        var origin = EffectSpace.PositionIn(Transform, canvas);
        for (var i = 0; i < n; i++) Spawn(origin);
    }

    protected internal override void Update()
    {
        var dt = Engine.Clock.DeltaTime;
        if (emitting) Emission(dt);
        Simulate(dt);
        if (DestroyWhenFinished && !emitting && count == 0 && !IsAlive()) Destroy(GameObject);
    }

    private void Emission(float dt)
    {
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0) return;
            dt = -delayLeft;
        }
        var canvas = EffectSpace.CanvasOf(Transform);
        var origin = EffectSpace.PositionIn(Transform, canvas);
        var end = cycleTime + dt;
        while (true)
        {
            var cycleEnd = MathF.Min(end, Duration);
            while (nextBurst < Bursts.Count && Bursts[nextBurst].Time <= cycleEnd)
            {
                for (var i = 0; i < Bursts[nextBurst].Count; i++) Spawn(origin);
                nextBurst++;
            }
            if (RateOverTime > 0)
            {
                rateCarry += (cycleEnd - cycleTime) * RateOverTime;
                while (rateCarry >= 1) { Spawn(origin); rateCarry -= 1; }
            }
            cycleTime = cycleEnd;
            if (end < Duration) break;
            if (!Looping)
            {
                emitting = false;
                break;
            }
            // The next cycle starts where this one ended.
            end -= Duration;
            cycleTime = 0;
            nextBurst = 0;
            if (Duration <= 0) break;
        }
    }

    private void Spawn(Vector2 origin)
    {
        if (count >= MaxParticles) return;
        if (particles.Length == count) Array.Resize(ref particles, Math.Min(MaxParticles, Math.Max(16, count * 2)));
        var r = Engine.Random;
        var pos = origin + Shape switch
        {
            EmitShape.Box => new Vector2((r.Value - 0.5f) * ShapeSize.X, (r.Value - 0.5f) * ShapeSize.Y),
            EmitShape.Circle => PointInDisc(r, ShapeSize.X),
            _ => Vector2.Zero,
        };
        var dir = StartDirection.Pick(r) * Mathf.Deg2Rad;
        var speed = StartSpeed.Pick(r);
        particles[count++] = new Particle
        {
            Position = pos,
            Velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
            Rotation = StartRotation.Pick(r),
            RotationSpeed = RotationSpeed.Pick(r),
            Lifetime = MathF.Max(1e-3f, StartLifetime.Pick(r)),
            Size = StartSize.Pick(r),
            FlipPhase = r.Value * MathF.Tau,
            FlipSpeed = FlipSpeed.Pick(r),
            SwayPhase = r.Value * MathF.Tau,
            SwayAmplitude = SwayAmplitude.Pick(r),
            Tint = Palette.Count > 0 ? Palette[r.Range(0, Palette.Count)] : Color.White,
            Sprite = Sprites.Count > 0 ? r.Range(0, Sprites.Count) : -1,
        };
    }

    private static Vector2 PointInDisc(RandomSource r, float radius)
    {
        var a = r.Value * MathF.Tau;
        var d = MathF.Sqrt(r.Value) * radius;
        return new Vector2(MathF.Cos(a) * d, MathF.Sin(a) * d);
    }

    private void Simulate(float dt)
    {
        if (dt <= 0) return;
        var damping = Drag > 0 ? MathF.Exp(-Drag * dt) : 1f;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity = (p.Velocity + Gravity * dt) * damping;
            p.Position += p.Velocity * dt;
            p.Rotation += p.RotationSpeed * dt;
            if (kept != i) particles[kept] = p;
            kept++;
        }
        count = kept;
    }

    void IWorldDrawable.Draw(DrawList list, Matrix3x2 worldToTarget, RectF clip) => DrawParticles(list, worldToTarget, Color, clip);

    void IUiDrawable.DrawUi(DrawList list, Matrix3x2 canvasToTarget, float alpha)
    {
        if (count == 0) return;
        DrawParticles(list, canvasToTarget, Color with { A = Color.A * alpha }, null);
    }

    private void DrawParticles(DrawList list, Matrix3x2 spaceToTarget, Color tint, RectF? clip)
    {
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            var t = p.Age / p.Lifetime;
            var size = p.Size * (SizeOverLife?.Invoke(t) ?? 1f);
            if (size <= 0) continue;
            var color = p.Tint * tint;
            if (ColorOverLife != null) color *= ColorOverLife.Evaluate(t);
            var sprite = p.Sprite >= 0 && p.Sprite < Sprites.Count ? Sprites[p.Sprite] : EffectTextures.SoftDotSprite;
            // The larger side of the picture is the particle's size.
            var aspect = sprite.Height > 0 ? sprite.Width / sprite.Height : 1f;
            var w = aspect >= 1 ? size : size * aspect;
            var h = aspect >= 1 ? size / aspect : size;
            var flipX = 1f;
            if (p.FlipSpeed != 0)
            {
                var c = MathF.Cos(p.FlipPhase + p.Age * p.FlipSpeed * MathF.Tau);
                flipX = MathF.Max(0.12f, MathF.Abs(c));
                // The far side of a turning piece catches less light.
                var shade = 0.72f + 0.28f * MathF.Abs(c);
                color = color with { R = color.R * shade, G = color.G * shade, B = color.B * shade };
            }
            var pos = p.Position;
            if (p.SwayAmplitude != 0) pos.X += MathF.Sin(p.SwayPhase + p.Age * SwayFrequency * MathF.Tau) * p.SwayAmplitude;
            var m = Matrix3x2.CreateScale(flipX, 1) * Matrix3x2.CreateRotation(p.Rotation * Mathf.Deg2Rad) * Matrix3x2.CreateTranslation(pos) * spaceToTarget;
            var (uv0, uv1) = SpriteRenderer.Uv(sprite, false, false);
            list.Add(sprite.Texture, new RectF(-w / 2, -h / 2, w, h), m, uv0, uv1, color, clip);
        }
    }
}
