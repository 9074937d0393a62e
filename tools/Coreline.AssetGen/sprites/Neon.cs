using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

/// <summary>The look shared by every sprite: a bright shape with a soft halo of the same colour.</summary>
internal static class Neon
{
    public static Color Grey(float value, float alpha = 1f) => new(value, value, value, alpha);

    /// <summary>The shape in <paramref name="grey"/> over a white halo of <paramref name="glow"/> pixels.</summary>
    public static void Lit(Canvas canvas, Shape shape, float glow, float glowStrength = 0.5f, float grey = 1f)
    {
        if (glow > 0f)
        {
            canvas.Glow(shape, Color.White, glow, glowStrength);
        }
        canvas.Fill(shape, Grey(grey));
    }

    /// <summary>Grey inside, a white rim <paramref name="rim"/> pixels wide: two tones that survive a tint.</summary>
    public static void Rimmed(Canvas canvas, Shape shape, float rim, float innerGrey, float glow, float glowStrength = 0.5f)
    {
        Lit(canvas, shape, glow, glowStrength);
        canvas.Fill(shape.Grow(-rim), Grey(innerGrey));
    }
}
