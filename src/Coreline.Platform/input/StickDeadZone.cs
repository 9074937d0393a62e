using System;
using System.Numerics;

namespace Coreline.Platform.Input;

/// <summary>
/// A radial dead zone for an analogue stick: a stick resting a little off centre reads as centred,
/// and past the dead zone the deflection grows again from 0 to 1, so no direction is favoured and a
/// small push past the edge gives a small value rather than a jump.
/// </summary>
public static class StickDeadZone
{
    /// <param name="raw">The stick as the pad reports it, each axis -1 to 1.</param>
    /// <param name="deadZone">Deflection (0 to 1) below which the stick reads as (0, 0).</param>
    /// <returns>The same direction, with a length from 0 to 1.</returns>
    public static Vector2 Apply(Vector2 raw, float deadZone)
    {
        float length = raw.Length();
        if (!float.IsFinite(length) || length <= deadZone || deadZone >= 1f)
        {
            return Vector2.Zero;
        }
        float dead = MathF.Max(deadZone, 0f);
        float scaled = MathF.Min((length - dead) / (1f - dead), 1f);
        return raw / length * scaled;
    }
}
