/*
 * Checks how a particle effect emits, ages, moves and stops, by reading its live particles from a
 * test host. Most tests build their effect through one helper, which configures it while its
 * object is inactive and then activates it, so the first burst already uses the test's settings.
 * Time passes only when a test runs or steps the host, at sixty frames a second, which is why
 * bursts can be read at age zero. Frame counts that matter for timing mostly stop a little short
 * of or past the boundary they test, so float rounding cannot flip a result.
 */
using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class ParticleEffectTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row gets its own host,
    /// and Dispose ends that one alone.
    /// </summary>
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>An effect set up on an inactive object, then activated (it plays on enable unless told).</summary>
    private ParticleEffect Make(Action<ParticleEffect> setUp, Transform? parent = null, bool activate = true)
    {
        // Starting inactive matters: an effect that plays on enable bursts as soon as its object
        // is active, so values set after that would miss the first burst.
        var obj = _host.Engine.CreateObject("Sparks", parent, active: false);
        var effect = obj.AddComponent<ParticleEffect>();
        setUp(effect);
        if (activate)
        {
            obj.SetActive(true);
        }
        return effect;
    }

    [Theory]
    [InlineData(20, 64, 20)]
    [InlineData(100, 64, 64)] // the array is never outgrown
    [InlineData(0, 64, 0)]
    public void A_burst_emits_burst_count_particles_at_once(int burstCount, int maxParticles, int expected)
    {
        var effect = Make(e =>
        {
            e.burstCount = burstCount;
            e.maxParticles = maxParticles;
        });
        Assert.Equal(expected, effect.Live.Length);
        foreach (var particle in effect.Live)
        {
            Assert.Equal(Vector2.Zero, particle.Position);
            Assert.Equal(0f, particle.Age);
            Assert.InRange(particle.Lifetime, effect.lifetimeMin, effect.lifetimeMax);
            // The length is recomputed from two rounded components, so it may fall a hair outside
            // the speed range; lifetime and size are compared without slack.
            Assert.InRange(particle.Velocity.Length(), effect.speedMin - 1e-4f, effect.speedMax + 1e-4f);
            Assert.InRange(particle.StartSize, effect.sizeMin, effect.sizeMax);
        }
    }

    [Fact]
    public void Particles_age_shrink_fade_and_die_and_the_effect_stops_playing_after_the_last()
    {
        var effect = Make(e =>
        {
            e.burstCount = 10;
            e.duration = 0.2f;
            e.lifetimeMin = 0.5f;
            e.lifetimeMax = 0.5f;
            e.endSizeFactor = 0.5f;
            e.startColor = new Color(1f, 1f, 1f, 1f);
            e.endColor = new Color(1f, 0f, 0f, 0f);
        });
        Assert.True(effect.IsPlaying);
        // With a lifetime of 0.5 s, 15 frames give age 0.25 and a life fraction of 0.5. Size is
        // then halfway from factor 1 to 0.5, so 0.75 of the start size, while alpha and green are
        // halfway from 1 to 0.
        _host.Run(15); // a quarter second: half a life
        Assert.Equal(10, effect.Live.Length);
        foreach (var particle in effect.Live)
        {
            Assert.Equal(0.25f, particle.Age, 4);
            Assert.Equal(particle.StartSize * 0.75f, particle.Size, 4);
            Assert.Equal(0.5f, particle.Color.a, 3);
            Assert.Equal(0.5f, particle.Color.g, 3);
            // Distance over speed is the time travelled, which holds here because nothing has
            // changed the velocity since the start at the origin.
            Assert.Equal(0.25f, particle.Position.Length() / particle.Velocity.Length(), 3);
        }
        // This makes 28 frames, about 0.467 s: past the 0.2 s duration but short of the 0.5 s
        // lifetime. The four frames run below reach 32, about 0.533 s, when all ten are dead.
        _host.Run(13);
        Assert.True(effect.IsPlaying); // emission is over, particles are not
        Assert.Equal(10, effect.Live.Length);
        _host.Run(4);
        Assert.Equal(0, effect.Live.Length);
        Assert.False(effect.IsPlaying);
    }

    [Theory]
    // own rotation, parent rotation, spread -> the direction particles leave in
    [InlineData(0f, 0f, 0f, 0f, 1f)]
    [InlineData(90f, 0f, 0f, -1f, 0f)] // turning left turns the up axis to -x
    [InlineData(-90f, 0f, 0f, 1f, 0f)]
    [InlineData(30f, 60f, 0f, -1f, 0f)] // rotations add up through the parent
    [InlineData(180f, 0f, 0f, 0f, -1f)]
    [InlineData(90f, 0f, 20f, -1f, 0f)] // within 10 degrees either side
    [InlineData(-45f, 0f, 60f, 0.70710677f, 0.70710677f)]
    public void A_narrow_spread_turns_with_the_object(float rotation, float parentRotation, float spread, float x, float y)
    {
        var parent = _host.Engine.CreateObject("Stage");
        parent.Transform.LocalRotation = parentRotation;
        var effect = Make(e =>
        {
            e.burstCount = 40;
            e.spreadAngle = spread;
            e.Transform.LocalRotation = rotation;
        }, parent.Transform);

        // For a total turn t, own plus parent rotation, the expected direction is (-sin t, cos t):
        // 30 + 60 = 90 gives (-1, 0), and -45 gives (0.707, 0.707).
        var expected = new Vector2(x, y);
        float widest = 0f;
        foreach (var particle in effect.Live)
        {
            var direction = Vector2.Normalize(particle.Velocity);
            // Rounding can push the dot product of two unit vectors just past 1, where Acos
            // returns NaN, hence the clamp.
            float degrees = MathF.Acos(Math.Clamp(Vector2.Dot(direction, expected), -1f, 1f)) * 180f / MathF.PI;
            widest = MathF.Max(widest, degrees);
        }
        // The slack covers Acos near 1, where one float step below 1 already reads as about 0.02
        // degrees, even when the spread is zero.
        Assert.InRange(widest, 0f, spread / 2f + 0.05f);
        if (spread > 0f)
        {
            Assert.True(widest > spread / 4f, "the particles should fill the spread"); // 40 draws: all in one half is not plausible
        }
    }

    [Fact]
    public void A_full_spread_goes_every_way_and_a_radius_starts_particles_out_along_their_way()
    {
        var effect = Make(e =>
        {
            e.burstCount = 64;
            e.radius = 0.5f;
        });
        int left = 0;
        int down = 0;
        foreach (var particle in effect.Live)
        {
            left += particle.Velocity.X < 0f ? 1 : 0;
            down += particle.Velocity.Y < 0f ? 1 : 0;
            Assert.InRange(particle.Position.Length(), 0f, 0.5f + 1e-5f);
            // A particle may start exactly at the centre, and normalizing a zero vector would give
            // NaN.
            if (particle.Position != Vector2.Zero)
            {
                Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(particle.Position), Vector2.Normalize(particle.Velocity)), 3);
            }
        }
        // With even odds for each of 64 particles the mean is 32 and the standard deviation 4, so
        // the bounds lie four deviations out.
        Assert.InRange(left, 16, 48);
        Assert.InRange(down, 16, 48);
    }

    [Fact]
    public void Rate_emits_for_the_duration_and_a_loop_bursts_again_each_cycle()
    {
        // Ten-second lifetimes and room for 200 mean that no particle dies or is refused during
        // the run, so the live count equals the number emitted.
        var steady = Make(e =>
        {
            e.burstCount = 0;
            e.rate = 60f;
            e.duration = 0.5f;
            e.lifetimeMin = 10f;
            e.lifetimeMax = 10f;
            e.maxParticles = 200;
        });
        _host.Run(60);
        Assert.InRange(steady.Live.Length, 29, 31); // 60 a second for half a second
        Assert.True(steady.IsPlaying);

        var looping = Make(e =>
        {
            e.burstCount = 5;
            e.loop = true;
            e.duration = 0.5f;
            e.lifetimeMin = 10f;
            e.lifetimeMax = 10f;
        });
        _host.Run(66); // bursts at 0, 0.5 and 1 s
        Assert.Equal(15, looping.Live.Length);

        looping.Stop();
        // Had the loop gone on, this second would have added the bursts at 1.5 s and 2 s, making
        // 25.
        _host.Run(60);
        Assert.Equal(15, looping.Live.Length); // the live ones carry on
        Assert.True(looping.IsPlaying);
        looping.Clear();
        Assert.Equal(0, looping.Live.Length);
        Assert.False(looping.IsPlaying);

        looping.Play();
        Assert.Equal(5, looping.Live.Length);
        looping.Object.SetActive(false); // a pooled effect comes back clean, with a new burst
        Assert.Equal(0, looping.Live.Length);
        looping.Object.SetActive(true);
        Assert.Equal(5, looping.Live.Length);

        // A full effect emits nothing more: it does not recycle the particles it has.
        var crowded = Make(e =>
        {
            e.burstCount = 0;
            e.rate = 600f;
            e.maxParticles = 10;
            e.lifetimeMin = 1f;
            e.lifetimeMax = 1f;
        });
        // At 600 a second one frame emits ten, filling the array at once. Those particles do not
        // age in the frame that emits them, so after 30 frames they are 29 frames old; any
        // replacement would be younger.
        _host.Run(30);
        Assert.Equal(10, crowded.Live.Length);
        foreach (var particle in crowded.Live)
        {
            Assert.Equal(29f / 60f, particle.Age, 3);
        }
    }

    [Fact]
    public void Without_play_on_enable_nothing_emits_until_play()
    {
        var effect = Make(e => e.playOnEnable = false);
        _host.Run(10);
        Assert.False(effect.IsPlaying);
        Assert.Equal(0, effect.Live.Length);
        effect.Play();
        // No burst count is set here, so 20 is the default.
        Assert.Equal(20, effect.Live.Length);
    }

    [Theory]
    // gravity, drag -> vertical speed after 0.5 s of a particle that left straight up at 2
    [InlineData(0f, 0f, 2f)]
    [InlineData(4f, 0f, 0f)]
    [InlineData(0f, 2f, 0.7357589f)] // 2 e^-1
    public void Gravity_pulls_down_and_drag_slows(float gravity, float drag, float expected)
    {
        var effect = Make(e =>
        {
            e.burstCount = 1;
            e.spreadAngle = 0f;
            e.speedMin = 2f;
            e.speedMax = 2f;
            e.lifetimeMin = 5f;
            e.lifetimeMax = 5f;
            e.gravity = gravity;
            e.drag = drag;
        });
        _host.Run(30);
        var particle = Assert.Single(effect.Live.ToArray());
        // Gravity 4 over 0.5 s takes 2 off the speed, and drag 2 scales it by e^(-2 * 0.5).
        // Comparing to one decimal leaves room for the error of stepping frame by frame.
        Assert.Equal(expected, particle.Velocity.Y, 1);
        Assert.Equal(0f, particle.Velocity.X, 4);
    }

    [Theory]
    [InlineData(true, 0f)] // world space: where they were emitted
    [InlineData(false, 3f)] // local: they move with the object
    public void World_space_particles_stay_behind_a_moving_object(bool worldSpace, float shift)
    {
        var effect = Make(e =>
        {
            e.burstCount = 8;
            e.worldSpace = worldSpace;
            // With no speed of their own, the particles can only be displaced by the object's
            // move. The local case expects x = 3, so positions read in world coordinates in both
            // modes.
            e.speedMin = 0f;
            e.speedMax = 0f;
            e.lifetimeMin = 5f;
            e.lifetimeMax = 5f;
        });
        effect.Transform.LocalPosition = new Vector3(3f, 0f, 0f);
        _host.Step();
        foreach (var particle in effect.Live)
        {
            Assert.Equal(new Vector2(shift, 0f), particle.Position);
        }
    }

    [Fact]
    public void A_seeded_engine_repeats_the_same_particles()
    {
        Vector2[] Burst()
        {
            // Each call needs a fresh host, since a second burst from the same one would continue
            // its random sequence. The velocities are copied to an array before the host is
            // disposed, and xUnit compares the two arrays element by element.
            using var host = new TestHost(inMemorySettings: true, seed: 77);
            var effect = host.Make<ParticleEffect>();
            host.Run(5);
            var live = effect.Live;
            var velocities = new Vector2[live.Length];
            for (int i = 0; i < live.Length; i++)
            {
                velocities[i] = live[i].Velocity;
            }
            return velocities;
        }
        Assert.Equal(Burst(), Burst());
    }
}
