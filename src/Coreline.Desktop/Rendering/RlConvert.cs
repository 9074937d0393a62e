using System;
using System.Numerics;
using Coreline.Platform.Objects;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// The one boundary between the engine's world (y up, degrees counter-clockwise) and raylib's
/// (y down, degrees clockwise): raylib y = -world y, raylib degrees = -world degrees.
/// </summary>
internal static class RlConvert
{
    public static Vector2 Point(Vector3 world) => new(world.X, -world.Y);

    public static Vector2 Point(Vector2 world) => new(world.X, -world.Y);

    /// <summary>A screen point of the canvas (origin bottom left) in window pixels (origin top left).</summary>
    public static Vector2 ScreenPoint(Vector2 canvas, int screenHeight) => new(canvas.X, screenHeight - canvas.Y);

    public static float Degrees(float worldDegrees) => -worldDegrees;

    /// <summary>Glow colours above 1 saturate; the window shows 8 bits a channel.</summary>
    public static RlColor Color(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    public static RlColor Color(Color c, float alphaFactor) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a * alphaFactor));

    public static byte Byte(float value)
    {
        if (!(value > 0f))
        {
            return 0;
        }
        return value >= 1f ? (byte)255 : (byte)MathF.Round(value * 255f);
    }
}
