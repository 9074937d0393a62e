/*
 * Keeps one angle in degrees, advances it by speed times frame time, and recomputes the whole
 * position from it, so rounding errors in position do not build up.
 */
using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Authoring.Sandbox;

/// <summary>Moves its object round a circle (the sandbox's trail and trigger demonstrations).</summary>
public sealed class Orbiter : Behaviour
{
    public Vector2 centre;
    public float radius = 3f;
    public float degreesPerSecond = 90f;
    public float startDegrees;

    private float _angle;

    protected override void OnCreate()
    {
        _angle = startDegrees;
        Place();
    }

    protected override void OnFrame()
    {
        _angle += degreesPerSecond * Engine.Time.DeltaTime;
        Place();
    }

    private void Place()
    {
        // With centre (0, 0) and radius 3, 90 degrees gives about (0, 3).
        float radians = _angle * (MathF.PI / 180f);
        Transform.Position = new Vector3(centre.X + radius * MathF.Cos(radians), centre.Y + radius * MathF.Sin(radians), 0f);
    }
}
