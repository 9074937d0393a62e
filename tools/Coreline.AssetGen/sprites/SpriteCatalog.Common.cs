/*
 * Registers the general-purpose sprites: halos, dots, rings, discs and two full-screen overlays.
 * The glowing ones are sized so that shape plus halo stays within half the canvas, as in 110 + 3 +
 * 14 = 127 of 128 px for the ring; enlarging one part means shrinking another or growing the
 * canvas.
 */
using System;
using System.Collections.Generic;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddCommon(List<SpriteDef> list)
    {
        // A circle of radius 0 has no body, so only the halo is left, reaching 31 of the 32 px.
        list.Add(Tinted("glow", 64, "Soft radial falloff for halos and particle glow.", c =>
            c.Glow(Shapes.Circle(0f), Color.White, 31f, 1f, 2.2f)));

        list.Add(Tinted("dot", 32, "Bright dot with a soft edge: particles, trail heads, line tips.", c =>
            Neon.Lit(c, Shapes.Circle(6f), 9f, 0.6f)));

        list.Add(Tinted("spark", 16, 48, "Elongated streak for bursts; its long axis is y, so rotate it along the spark's motion.", c =>
            Neon.Lit(c, Shapes.Line(0f, -16f, 0f, 16f, 2.5f), 5f, 0.6f)));

        list.Add(Tinted("ring", 256, "Thin glowing ring (radius 110 px): shock waves and pulses.", c =>
            Neon.Lit(c, Shapes.Circle(110f).Outline(3f), 14f, 0.5f)));

        list.Add(Tinted("ring_thick", 256, "Thick glowing ring (radius 104 px, 20 px wide): big bursts and radial arcs.", c =>
            Neon.Lit(c, Shapes.Circle(104f).Outline(10f), 12f, 0.5f)));

        list.Add(Tinted("disc", 128, "Soft filled disc (radius 44 px): flashes, bursts, shadows.", c =>
            Neon.Lit(c, Shapes.Circle(44f), 18f, 0.55f)));

        list.Add(Tinted("square", 8, "Plain white square: lines, bars, full-screen flashes.", c => c.Clear(Color.White)) with { FullBleed = true });

        list.Add(Tinted("vignette", 512, 288, "Black, clear in the middle and darkening to the edges: stretched over the screen in slow motion.", c =>
            c.Paint(p =>
            {
                // The divisors are half of the 512x288 canvas and must change with it.
                float r = MathF.Sqrt(((p.X / 256f) * (p.X / 256f)) + ((p.Y / 144f) * (p.Y / 144f)));
                float t = Math.Clamp((r - 0.5f) / 0.9f, 0f, 1f);
                // A smoothstep curve, clear up to r = 0.5: an edge middle gets an alpha of about
                // 0.54 and the corners the full 0.92.
                return new Color(0f, 0f, 0f, 0.92f * t * t * (3f - (2f * t)));
            })) with { FullBleed = true });
        list.Add(Tinted("flash", 320, 180, "White, faint in the middle and stronger to the edges: the screen flash, tinted per event, never hides the stage.", c =>
            c.Paint(p =>
            {
                float r = MathF.Sqrt(((p.X / 160f) * (p.X / 160f)) + ((p.Y / 90f) * (p.Y / 90f)));
                float t = Math.Clamp(r / 1.3f, 0f, 1f);
                // Alpha runs from 0.16 in the centre through about 0.42 at an edge middle to 0.60
                // in the corners, where t is clamped to 1.
                return new Color(1f, 1f, 1f, 0.16f + (0.44f * t * t));
            })) with { FullBleed = true });
    }
}
