/*
 * Checks the life of a particle effect: what it emits, how its particles age and move, when it
 * counts as playing, and the sound it starts. The Effect helper builds an inactive object, sets
 * its values and then activates it; the tests call Play and advance the world in fixed frames.
 * Results are read from the effect's particles and from the lists of the rendering and audio
 * systems, which must gain and lose the effect in step with it.
 */
using System.Numerics;
using Quorrel.Engine.Audio;
using Quorrel.Engine.Core;
using Quorrel.Engine.Effects;
using Quorrel.Engine.Rendering;

namespace Quorrel.Engine.Tests;

public class ParticleEffectTests
{
    /// <summary>
    /// A sixteenth of a second is exact in binary, so sums of frames have no rounding error: 4
    /// frames are 0.25 s and 8 frames 0.5 s, right on the durations and lifetimes used below.
    /// </summary>
    private const double Frame = 1.0 / 16.0;

    /// <summary>
    /// Needs a TestWorld made beforehand, because the object is given no world of its own.
    /// Activation comes after setup, so anything that happens on activation, such as
    /// PlayOnActivate, already sees the values.
    /// </summary>
    private static ParticleEffect Effect(Action<ParticleEffect> setup)
    {
        var obj = new SceneObject("Sparks");
        obj.SetActive(false); // designer values first, as a template would set them
        var effect = obj.AddComponent<ParticleEffect>();
        setup(effect);
        obj.SetActive(true);
        return effect;
    }

    [Fact]
    public void A_burst_emits_at_once_and_ends_when_its_particles_die()
    {
        using var t = new TestWorld();
        var effect = Effect(e =>
        {
            e.BurstCount = 6;
            e.Duration = 0.25f;
            e.Lifetime = 0.5f;
            e.StartSize = 1f;
            e.EndSize = 0f;
            e.StartColor = Color.White;
            e.EndColor = Color.Black;
        });
        Assert.False(effect.IsPlaying);

        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.Equal(6, effect.Particles.Length);
        Assert.Same(effect, Assert.Single(t.World.Rendering.ParticleEffects));

        t.Step(4, Frame); // half their lives
        // Emission ends with the 0.25 s duration, while the particles live on to 0.5 s. That is
        // why IsEmitting and IsPlaying are separate.
        Assert.False(effect.IsEmitting);
        foreach (var p in effect.Particles)
        {
            // At 0.25 s of a 0.5 s life, size has gone from 1 halfway to 0 and the colour from
            // white halfway to black.
            Assert.Equal(0.5f, p.Size, 4);
            Assert.Equal(0.5f, p.Color.R, 4);
        }

        // Now the age reaches the lifetime of 0.5 s, and the particles must be gone in that very
        // frame, not one later.
        t.Step(4, Frame);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.Particles.Length);
        Assert.Empty(t.World.Rendering.ParticleEffects);
    }

    [Theory]
    [InlineData(false, 100, 10)] // one second at 10 per second
    [InlineData(true, 100, 30)] // looping: three cycles
    [InlineData(true, 4, 4)] // never more than the maximum
    public void Rate_over_time_emits_per_second_while_the_cycle_runs(bool looping, int max, int expected)
    {
        using var t = new TestWorld();
        var effect = Effect(e =>
        {
            e.BurstCount = 0;
            e.RateOverTime = 10f;
            e.Duration = 1f;
            e.Lifetime = 10f;
            e.Looping = looping;
            e.MaxParticles = max;
        });
        effect.Play();

        // 48 frames are three seconds. With a lifetime of 10 s no particle dies meanwhile, so the
        // count is the number emitted: 10 per second for one cycle or for three, unless the
        // maximum cuts it to 4.
        t.Step(48, Frame);

        Assert.Equal(expected, effect.Particles.Length);
        Assert.Equal(looping, effect.IsEmitting);
    }

    [Fact]
    public void An_effect_nobody_draws_emits_from_the_same_draws_and_ends_as_a_drawn_one()
    {
        // Runs one seeded effect and returns its particle count after each of 40 frames, followed
        // by one more random number.
        static List<int> Play(bool drawn)
        {
            using var t = new TestWorld();
            t.World.Effects.Drawn = drawn;
            Rng.Seed(7);
            // Steady emission against the maximum: a particle that died a frame late would hold a new one back.
            var effect = Effect(e =>
            {
                e.BurstCount = 5;
                e.RateOverTime = 40f;
                e.Duration = 1.5f;
                e.Lifetime = 0.3f;
                e.MaxParticles = 12;
                e.Shape = EmissionShape.Cone;
                e.Radius = 1f;
            });
            effect.Play();
            var counts = new List<int>();
            for (var frame = 0; frame < 40; frame++)
            {
                t.Step(1, Frame);
                // The value -1 tells an effect that has ended from one that still plays with no
                // particle alive.
                counts.Add(effect.IsPlaying ? effect.Particles.Length : -1);
            }
            // Equal counts alone would not show that both runs used the same number of random
            // draws. If one had used more or fewer, this next number would very likely differ.
            counts.Add(Rng.Range(0, int.MaxValue));
            return counts;
        }

        Assert.Equal(Play(drawn: true), Play(drawn: false));
    }

    [Fact]
    public void Particles_fly_out_within_the_shape_and_fall_with_gravity()
    {
        using var t = new TestWorld();
        var effect = Effect(e =>
        {
            e.BurstCount = 50;
            e.StartSpeedMin = 1f;
            e.StartSpeedMax = 1f;
            e.Radius = 0.5f;
            e.Gravity = 0f;
        });
        effect.Transform.Position = new Vector3(0f, 5f, 0f);
        effect.Play();
        foreach (var p in effect.Particles)
            Assert.InRange(Vector3.Distance(p.Position, new Vector3(0f, 5f, 0f)), 0f, 0.5001f);

        t.Step(8, Frame);
        // At speed 1, 8 frames carry a particle 0.5 outward from a start at most 0.5 from the
        // centre. Its distance is therefore between 0.5 and 1, with a little room for rounding.
        foreach (var p in effect.Particles)
            Assert.InRange(Vector3.Distance(p.Position, new Vector3(0f, 5f, 0f)), 0.4999f, 1.0001f);

        var falling = Effect(e =>
        {
            e.BurstCount = 1;
            e.StartSpeedMin = 0f;
            e.StartSpeedMax = 0f;
            e.Gravity = 10f;
        });
        falling.Play();
        t.Step(4, Frame);
        // In 0.25 s a free fall at 10 covers 0.5 * 10 * 0.25 * 0.25 = 0.3125, so the bound of 0.3
        // is close: an integration step that lags behind would miss it.
        Assert.True(falling.Particles[0].Position.Y < -0.3f);
    }

    [Fact]
    public void Stop_ends_emission_and_deactivation_clears_the_particles()
    {
        using var t = new TestWorld();
        var effect = Effect(e =>
        {
            e.Looping = true;
            e.BurstCount = 3;
            e.RateOverTime = 16f;
            e.Lifetime = 5f;
        });
        effect.Play();
        t.Step(4, Frame);
        var count = effect.Particles.Length;

        effect.Stop();
        t.Step(4, Frame);
        // The lifetime of 5 s is far from over, so an unchanged count means that nothing was
        // emitted after Stop and nothing was removed by it.
        Assert.Equal(count, effect.Particles.Length);
        Assert.True(effect.IsPlaying);

        // Unlike Stop, deactivation does not let the particles live out their time: the effect
        // leaves the rendering list at once, with no further step.
        effect.SceneObject.SetActive(false);
        Assert.False(effect.IsPlaying);
        Assert.Empty(t.World.Rendering.ParticleEffects);
    }

    [Fact]
    public void An_effect_after_one_that_was_destroyed_starts_with_only_its_own_particles()
    {
        using var t = new TestWorld();
        Action<ParticleEffect> sparks = e =>
        {
            e.Looping = true;
            e.BurstCount = 2;
            e.RateOverTime = 32f;
            e.Lifetime = 5f;
            e.StartSize = 1f;
            e.EndSize = 1f;
        };
        var first = Effect(sparks);
        first.Play();
        t.Step(8, Frame); // grown past its first buffer
        // Half a second at 32 per second gives 16 particles on top of the burst of 2, well above
        // the 10 asked for here.
        Assert.True(first.Particles.Length > 10);
        SceneObject.DestroyNow(first.SceneObject);

        var second = Effect(sparks);
        second.Transform.Position = new Vector3(50f, 0f, 0f);
        second.Play();
        // Just the burst, before any step. Particles kept from the destroyed effect would raise
        // this count.
        Assert.Equal(2, second.Particles.Length);
        t.Step(1, Frame);
        // One frame at 32 per second adds 2 to the burst of 2.
        Assert.Equal(4, second.Particles.Length);
        // Old particles would show up by their age or by their place, since the first effect stood
        // some 50 units away.
        foreach (var p in second.Particles)
            Assert.True(p.Age < 2 * Frame && Vector3.Distance(p.Position, second.Transform.Position) < 1f);
    }

    [Fact]
    public void Play_on_activate_plays_and_the_effects_sound_is_heard_once_per_play()
    {
        using var t = new TestWorld();
        var sound = AudioClip.FromPcm("Pop", new byte[2000], 1000, 1, 16);
        var effect = Effect(e =>
        {
            e.PlayOnActivate = true;
            e.Sound = sound;
        });
        var device = (SilentAudioDevice)t.World.Audio.Device;

        Assert.True(effect.IsPlaying);
        Assert.Same(sound, Assert.Single(device.Voices).Clip);
        effect.Play();
        // The first playback came from activation inside Effect, the second from the explicit
        // Play.
        Assert.Equal(2, device.PlayCount);

        effect.Enabled = false;
        effect.Play(); // not active and enabled: nothing
        Assert.Equal(2, device.PlayCount);
        Assert.False(effect.IsPlaying);
    }
}
