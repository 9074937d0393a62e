/*
 * Derives both the orbit and the blip timing from the engine's scaled clock on each frame, for the
 * two targets that DemoScene.Build assigns.
 */
using System;
using System.Numerics;
using Coreline.Platform.Audio;
using Coreline.Platform.Objects;

namespace Coreline.Bench.Demo;

/// <summary>Keeps the demo moving: a sprite orbits the core (its trail follows) and a blip sounds every second.</summary>
public sealed class DemoMotion : Behaviour
{
    public Transform? Orbiter;
    public AudioSource? Blip;

    private long _lastSecond;

    protected override void OnFrame()
    {
        double t = Engine.Time.ScaledClock;
        if (Orbiter is not null)
        {
            float angle = (float)(t * 1.2);
            Orbiter.LocalPosition = new Vector3(MathF.Cos(angle) * DemoScene.OrbitRadius, MathF.Sin(angle) * DemoScene.OrbitRadius, 0f);
            Orbiter.LocalRotation = angle * (180f / MathF.PI);
        }
        // Since _lastSecond starts at 0, no blip sounds during the clock's first second.
        long second = (long)t;
        if (Blip is not null && second != _lastSecond)
        {
            _lastSecond = second;
            // Cycles through 0.8, 1.0, 1.2 and 1.4, then starts again.
            Blip.pitch = 0.8f + 0.2f * (second % 4);
            Blip.Play();
        }
    }
}
