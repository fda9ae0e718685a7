/*
 * Checks when particle systems emit, how many particles live at a time, and when a system counts
 * as finished. Emitter sets up a system with known numbers, a Stage builds the scene around it,
 * and time passes only as the stage's host runs frames, so the expected counts follow from rate,
 * duration and lifetime. IsAlive includes child systems unless told otherwise. The confetti test
 * looks at the drawn quads instead of the counters.
 */
using System.Numerics;
using Lumo.Engine;

namespace Lumo.Engine.Tests.Drawing;

public class ParticleTests
{
    private static ParticleSystem Emitter(GameObject go, float duration, int burst, float rate, float minLife, float maxLife, bool looping = false)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Duration = duration;
        ps.Looping = looping;
        // The burst fires at time 0. A count of 0 adds none, which leaves emission to the rate
        // alone.
        if (burst > 0) ps.Bursts.Add(new ParticleBurst(0, burst));
        ps.RateOverTime = rate;
        ps.StartLifetime = new FloatRange(minLife, maxLife);
        ps.StartSpeed = new FloatRange(1, 3);
        // Well above what these tests emit, so the cap never hides a wrong count.
        ps.MaxParticles = 1000;
        return ps;
    }

    [Theory]
    [InlineData(0.5f, 30, 0f, 0.2f, 0.8f)]
    [InlineData(1.0f, 0, 60f, 0.5f, 0.5f)]
    [InlineData(0.25f, 10, 100f, 1.0f, 2.0f)]
    public void Every_particle_is_gone_once_the_duration_and_the_longest_life_have_passed(float duration, int burst, float rate, float minLife, float maxLife)
    {
        ParticleSystem? ps = null;
        using var stage = new Stage(build: e => ps = Emitter(new GameObject(e, "Fx"), duration, burst, rate, minLife, maxLife));
        ps!.Play();
        // Without the peak, a system that never emitted would pass the checks for an empty end.
        var peak = 0;
        var lastEmitting = 0.0;
        var start = stage.Host.Time;
        // A particle born at the very end may live the longest life. In the third row that is 0.25
        // + 2.0 = 2.25 seconds, and the loop runs slightly beyond it.
        while (stage.Host.Time - start < duration + maxLife + 0.05)
        {
            stage.Host.RunFrames(1);
            peak = Math.Max(peak, ps.ParticleCount);
            if (ps.IsEmitting) lastEmitting = stage.Host.Time - start;
        }
        Assert.True(peak > 0);
        Assert.True(lastEmitting <= duration + 1e-3, $"still emitting at {lastEmitting}");
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive());
        // The counter alone could be zero while old quads were still drawn, so the picture is
        // checked too.
        Assert.DoesNotContain(stage.Draw().Quads, q => q.Texture == EffectTextures.SoftDot);
    }

    [Fact]
    public void A_burst_lets_out_its_count_at_once_and_rate_emission_matches_its_rate()
    {
        ParticleSystem? burst = null, rate = null;
        using var stage = new Stage(build: e =>
        {
            burst = Emitter(new GameObject(e, "Burst"), 1, 40, 0, 5, 5);
            rate = Emitter(new GameObject(e, "Rate"), 2, 0, 30, 5, 5);
        });
        burst!.Play();
        rate!.Play();
        stage.Host.RunFrames(1);
        Assert.Equal(40, burst.ParticleCount);
        stage.Host.RunSeconds(1);
        Assert.Equal(40, burst.ParticleCount);
        // 30 a second for slightly over a second gives about 30, and a life of 5 seconds means
        // none has died yet. The range leaves room for rounding to frames.
        Assert.InRange(rate.ParticleCount, 29, 32);
    }

    [Fact]
    public void Playing_a_parent_plays_its_children_and_a_living_child_keeps_the_parent_alive()
    {
        ParticleSystem? parent = null, child = null;
        using var stage = new Stage(build: e =>
        {
            var p = new GameObject(e, "Parent");
            parent = Emitter(p, 0.1f, 5, 0, 0.2f, 0.2f);
            var c = new GameObject(e, "Child");
            c.Transform.SetParent(p.Transform, false);
            // The child's particles live 2 seconds against the parent's 0.2, so at half a second
            // only the child has any left.
            child = Emitter(c, 0.1f, 5, 0, 2f, 2f);
        });
        parent!.Play();
        stage.Host.RunFrames(1);
        Assert.Equal(5, child!.ParticleCount);
        stage.Host.RunSeconds(0.5);
        Assert.Equal(0, parent.ParticleCount);
        Assert.True(parent.IsAlive());
        Assert.False(parent.IsAlive(withChildren: false));
        // Clearing the parent must reach the child as well, or the check that includes children
        // would still find it alive.
        parent.Stop(clear: true);
        Assert.False(parent.IsAlive());
    }

    [Fact]
    public void A_looping_system_keeps_emitting_until_stopped_and_a_finished_one_can_remove_itself()
    {
        ParticleSystem? rain = null, once = null;
        using var stage = new Stage(build: e =>
        {
            rain = Emitter(new GameObject(e, "Rain"), 0.5f, 0, 20, 0.3f, 0.3f, looping: true);
            once = Emitter(new GameObject(e, "Once"), 0.1f, 3, 0, 0.2f, 0.2f);
            once.DestroyWhenFinished = true;
        });
        rain!.Play();
        once!.Play();
        stage.Host.RunSeconds(3);
        Assert.True(rain.IsEmitting);
        // A steady system holds rate x lifetime particles: 20 x 0.3 = 6, give or take the frame in
        // which they come and go.
        Assert.InRange(rain.ParticleCount, 4, 8);
        Assert.True(once.IsDestroyed);
        rain.Stop();
        // Longer than the 0.3 seconds a particle lives, so those already out when Stop was called
        // have died.
        stage.Host.RunSeconds(0.4);
        Assert.False(rain.IsAlive());
    }

    [Fact]
    public void Confetti_is_tinted_from_the_palette_and_falls_on_a_canvas()
    {
        ParticleSystem? ps = null;
        using var stage = new Stage(build: e =>
        {
            var go = Stage.Ui(Stage.Canvas(e).Transform, "Burst", new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            ps = ParticlePresets.ConfettiBurst(go, count: 60);
        });
        ps!.Play();
        stage.Host.RunFrames(2);
        var pieces = stage.Draw().Quads.Where(q => q.Texture.Name.StartsWith("art/props/confetti", StringComparison.Ordinal)).ToList();
        Assert.Equal(60, pieces.Count);
        // Shading for turning pieces darkens a tint, never changes its hue: each piece is a palette colour scaled.
        Assert.All(pieces, q => Assert.Contains(ParticlePresets.ConfettiPalette, c => SameHue(c, q.Color)));
        // Keeps the palette check from passing with all pieces in a single colour. Shades count as
        // distinct too.
        Assert.True(pieces.Select(q => q.Color).Distinct().Count() > 4);
        // On the canvas the burst starts at the middle of the window (the pieces are in target pixels).
        var centre = pieces.Aggregate(Vector2.Zero, (a, q) => a + (q.TL + q.BR) / 2) / pieces.Count;
        Assert.InRange(centre.X, 960 - 150, 960 + 150);
        // Target pixels count downwards from the top, so a value below 540 is above the middle of
        // the window.
        Assert.True(centre.Y < 540, "a burst flies upwards first");
        stage.Host.RunSeconds(3);
        Assert.False(ps.IsAlive());
    }

    /// <summary>
    /// Red gives the scale, and green and blue must follow it. A palette colour (0.8, 0.4, 0.2)
    /// matches (0.6, 0.3, 0.15) with k = 0.75. A palette colour without red can never match, as the
    /// division then gives no usable k.
    /// </summary>
    private static bool SameHue(Color palette, Color c)
    {
        var k = c.R / palette.R;
        return k is > 0.6f and <= 1.001f && MathF.Abs(c.G - palette.G * k) < 0.005f && MathF.Abs(c.B - palette.B * k) < 0.005f;
    }
}
