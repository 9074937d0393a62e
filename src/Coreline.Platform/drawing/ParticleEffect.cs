using System;
using System.Numerics;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>
/// Bursts of simple particles simulated by the engine. The host draws <see cref="Live"/>: each particle
/// as the sprite, or as a soft dot without one. <see cref="Play"/> emits <see cref="burstCount"/> particles
/// at once, then <see cref="rate"/> a second for <see cref="duration"/> seconds, starting over with a new
/// burst when <see cref="loop"/> is set. Particles leave within <see cref="spreadAngle"/> degrees centred on
/// the object's up axis (turned by its world rotation), from up to <see cref="radius"/> out along their
/// direction, fall with <see cref="gravity"/> (world units per second squared, downwards), slow with
/// <see cref="drag"/> (per second), and shrink and fade from the start to the end size and colour over
/// their lifetime. The particle array is made once (<see cref="maxParticles"/>); when it is full, new
/// particles are not emitted. Random values come from the engine's effects stream, so a seeded run repeats.
/// </summary>
public sealed class ParticleEffect : Renderer, IFrameAdvance
{
    /// <summary>Most bursts of a looping effect in one frame, whatever the frame time.</summary>
    private const int MaxCyclesPerAdvance = 8;

    public Sprite? sprite;
    public float duration = 1f;
    public bool loop;
    public bool playOnEnable = true;
    public int burstCount = 20;

    /// <summary>Particles a second while emitting, after the burst.</summary>
    public float rate;

    public float lifetimeMin = 0.4f;
    public float lifetimeMax = 0.8f;
    public float speedMin = 1f;
    public float speedMax = 3f;
    public float sizeMin = 0.05f;
    public float sizeMax = 0.12f;

    /// <summary>Size at the end of a particle's life as a fraction of its start size.</summary>
    public float endSizeFactor;

    public Color startColor = Color.White;
    public Color endColor = Color.Clear;
    public float spreadAngle = 360f;
    public float radius;
    public float gravity;
    public float drag;
    public int maxParticles = 64;

    /// <summary>Particles stay where they were emitted; otherwise they move along with the object (not turning with it).</summary>
    public bool worldSpace = true;

    public bool realTime;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _emitting;
    private float _elapsed;
    private float _owed;
    private Vector2 _lastOrigin;

    /// <summary>The live particles, in world coordinates, oldest first.</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    /// <summary>Emitting, or any particle still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Starts the effect again: a new burst, then emission for the duration. Live particles carry on.</summary>
    public void Play()
    {
        if (!IsAttached)
        {
            return;
        }
        EnsureBuffer();
        _emitting = true;
        _elapsed = 0f;
        _owed = 0f;
        _lastOrigin = Origin();
        Burst(_lastOrigin);
    }

    /// <summary>Stops emitting; live particles finish their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>Removes every live particle at once (emission goes on if it was on).</summary>
    public void Clear() => _count = 0;

    protected override void OnCreate() => EnsureBuffer();

    protected override void OnEnable()
    {
        if (playOnEnable)
        {
            Play();
        }
    }

    protected override void OnDisable()
    {
        // A pooled effect comes back clean: nothing left over from its last use.
        _emitting = false;
        _count = 0;
    }

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
        float dt = realTime ? realDelta : scaledDelta;
        var origin = Origin();
        if (!worldSpace && origin != _lastOrigin)
        {
            var shift = origin - _lastOrigin;
            for (int i = 0; i < _count; i++)
            {
                _particles[i].Position += shift;
            }
        }
        _lastOrigin = origin;
        Simulate(dt);
        if (_emitting)
        {
            Emit(dt, origin);
        }
    }

    private void Simulate(float dt)
    {
        float slow = drag > 0f ? MathF.Exp(-drag * dt) : 1f;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (!(p.Age < p.Lifetime))
            {
                continue;
            }
            p.Velocity.Y -= gravity * dt;
            p.Velocity *= slow;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = p.StartSize * (1f + (endSizeFactor - 1f) * t);
            p.Color = Color.Lerp(startColor, endColor, t);
            if (write != i)
            {
                _particles[write] = p;
            }
            write++;
        }
        _count = write;
    }

    private void Emit(float dt, Vector2 origin)
    {
        float before = _elapsed;
        _elapsed += dt;
        // A one-shot effect emits only until its duration; a looping one all the time.
        float emitting = loop ? dt : MathF.Max(0f, MathF.Min(_elapsed, duration) - before);
        if (rate > 0f)
        {
            _owed += rate * emitting;
            int due = (int)_owed;
            _owed -= due;
            for (int i = 0; i < due; i++)
            {
                Spawn(origin);
            }
        }
        if (_elapsed < duration)
        {
            return;
        }
        if (!loop || !(duration > 0f))
        {
            _emitting = false;
            return;
        }
        for (int cycle = 0; cycle < MaxCyclesPerAdvance && _elapsed >= duration; cycle++)
        {
            _elapsed -= duration;
            Burst(origin);
        }
        _elapsed %= duration;
    }

    private void Burst(Vector2 origin)
    {
        for (int i = 0; i < burstCount; i++)
        {
            Spawn(origin);
        }
    }

    private void Spawn(Vector2 origin)
    {
        if (_count >= _particles.Length)
        {
            return;
        }
        var random = Engine.EffectsRandom;
        float half = Math.Clamp(spreadAngle, 0f, 360f) * 0.5f;
        float angle = Transform.Rotation + random.Range(-half, half);
        float radians = angle * (MathF.PI / 180f);
        // Rotation 0 points along +y, as the object's own up axis does.
        var direction = new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        float distance = radius > 0f ? radius * random.Value : 0f;
        float size = random.Range(sizeMin, sizeMax);
        ref var p = ref _particles[_count++];
        p.Position = origin + direction * distance;
        p.Velocity = direction * random.Range(speedMin, speedMax);
        p.Age = 0f;
        p.Lifetime = random.Range(lifetimeMin, lifetimeMax);
        p.StartSize = size;
        p.Size = size;
        p.Rotation = angle;
        p.Color = startColor;
    }

    private Vector2 Origin()
    {
        var p = Transform.Position;
        return new Vector2(p.X, p.Y);
    }

    private void EnsureBuffer()
    {
        int size = Math.Max(0, maxParticles);
        if (_particles.Length != size)
        {
            _particles = new Particle[size];
            _count = 0;
        }
    }
}
