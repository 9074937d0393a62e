/*
 * Registers four full-screen 1280x720 background pictures and holds the methods that draw them on
 * a Canvas. Each draw method derives a unit from the canvas height, so lengths written for 720
 * rows scale with it, and works in coordinates centred on the origin with y up. The cyberpunk,
 * flame and menu pictures build up in a fixed order: an opaque base, then detail and additive
 * light, then ApplyEdgeDarkening, then Dither as the last step. The ember layer stops after its
 * embers, so the rest of it stays transparent. Composite and ApplyEdgeDarkening write straight to
 * the canvas data, four floats a pixel.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddBackgrounds(List<SpriteDef> list)
    {
        list.Add(new SpriteDef("bg_cyberpunk", 1280, 720, SpriteKind.FullColour,
            "Cyberpunk stage background: deep navy, a faint violet and cyan grid centred on the core, soft scanlines.",
            DrawCyberpunk) { FullBleed = true });
        list.Add(new SpriteDef("bg_flame", 1280, 720, SpriteKind.FullColour,
            "Flame stage background: near-black red, warm haze from below, scattered embers.",
            DrawFlame) { FullBleed = true });
        list.Add(new SpriteDef("bg_flame_embers", 1280, 720, SpriteKind.FullColour,
            "Flame's second background layer on the map selector: large drifting embers on transparency.",
            DrawFlameEmbers) { FullBleed = true });
        list.Add(new SpriteDef("bg_menu", 1280, 720, SpriteKind.FullColour,
            "Menu background: dark neutral with a calm, soft glow.",
            DrawMenu) { FullBleed = true });
    }

    /// <summary>Keeps the middle of the screen, where the core and the hazards are, the calmest part.</summary>
    private static float EdgeDarkening(Vector2 p, float width, float height, float strength)
    {
        // Dividing by the half sizes makes r 1 at the middle of each edge and about 1.41 in the
        // corners, whatever the aspect ratio.
        float r = new Vector2(p.X / (width * 0.5f), p.Y / (height * 0.5f)).Length();
        // Nothing darkens inside r = 0.55. With strength 0.6 an edge middle has t = 0.5 and keeps
        // 0.85 of its light; a corner has t of about 0.96 and keeps about 0.45.
        float t = Math.Clamp((r - 0.55f) / 0.9f, 0f, 1f);
        return 1f - (strength * t * t);
    }

    /// <summary>
    /// The clamp lets callers pass an unbounded factor: DrawMenu's r * 0.7 is about 0.80 in a
    /// 1280x720 corner but would pass 1 on a much wider canvas.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    private static void DrawCyberpunk(Canvas c)
    {
        float w = c.Width;
        float h = c.Height;
        float unit = h / 720f;
        var navy = Palette.CyberBackground;
        var deep = Color.FromHex("#070A16");
        var violet = Palette.CyberAccent;
        var cyan = Palette.CyberCore;

        c.Paint(p =>
        {
            // Slightly lighter toward the centre, where the light of the core would fall.
            float centre = MathF.Exp(-(p / (360f * unit)).LengthSquared());
            // At the centre the factor is 0.55 + 0.45 = 1, plain navy; far out it falls to 0.55,
            // nearly halfway to the deeper tone.
            var col = Mix(deep, navy, 0.55f + (0.45f * centre));
            col = Mix(col, violet, 0.07f * centre);
            return col;
        });

        // The grid goes on its own layer so that a blurred copy of it can glow.
        var grid = new Canvas(c.Width, c.Height);
        float cell = 60f * unit;
        grid.Paint(p =>
        {
            float gx = MathF.Abs(Wrap(p.X, cell));
            float gy = MathF.Abs(Wrap(p.Y, cell));
            // Coverage reaches half a pixel past the half width, so at 720 rows a minor line is
            // solid up to 0.05 px from its axis and gone at 1.05 px. The larger of the two
            // directions is taken so that crossings don't add up.
            float minor = MathF.Max(LineCoverage(gx, 0.55f * unit), LineCoverage(gy, 0.55f * unit));
            float mx = MathF.Abs(Wrap(p.X, cell * 4f));
            float my = MathF.Abs(Wrap(p.Y, cell * 4f));
            float major = MathF.Max(LineCoverage(mx, 0.8f * unit), LineCoverage(my, 0.8f * unit));
            // Fade the grid out toward the corners and keep it faint around the core.
            float r = new Vector2(p.X / (w * 0.5f), p.Y / (h * 0.5f)).Length();
            // The first factor dims the corners to about 0.19, the second holds the grid at 0.55
            // in the centre and lets it reach full strength from r of about 0.45.
            float fade = Math.Clamp(1.25f - (0.75f * r), 0f, 1f) * (0.55f + (0.45f * Math.Clamp(r * 2.2f, 0f, 1f)));
            float a = MathF.Max(minor * 0.13f, major * 0.22f) * fade;
            // Every fourth cell line is also a minor line, so both coverages are high there; the
            // test picks the cyan mix for those and leaves the others violet.
            var col = major > minor * 0.5f ? Mix(violet, cyan, 0.55f) : violet;
            // Small lit dots where major lines cross.
            float dot = MathF.Max(0f, 1f - (new Vector2(mx, my).Length() / (2.2f * unit)));
            a = MathF.Max(a, dot * 0.55f * fade);
            return col.WithAlpha(a);
        });
        // The blur is taken from the grid alone. Blurring after the composite would smear the base
        // colour into the glow as well.
        var bloom = grid.Blurred((int)(5 * unit));
        Composite(c, grid, 1f);
        c.AddScaled(bloom, 1.3f);

        c.Paint(p =>
        {
            // Scanlines: every fourth row a touch brighter, and two broad soft bands of light.
            int row = (int)MathF.Floor((h * 0.5f) - p.Y);
            // Rows are counted down from the top edge in real pixels, not in units, so the spacing
            // stays four rows at any canvas size.
            float line = row % 4 == 0 ? 0.018f : 0f;
            float band = 0.022f * (MathF.Exp(-MathF.Pow((p.Y - (150f * unit)) / (40f * unit), 2f))
                + MathF.Exp(-MathF.Pow((p.Y + (210f * unit)) / (26f * unit), 2f)));
            return cyan.WithAlpha(line + band);
        }, additive: true);

        // Darkening comes after the additive passes so that grid, glow and scanlines dim together.
        // Dithering follows it, otherwise its noise would be scaled down toward the edges.
        ApplyEdgeDarkening(c, 0.6f);
        c.Dither(11);
    }

    private static void DrawFlameEmbers(Canvas c)
    {
        float w = c.Width;
        float h = c.Height;
        float unit = h / 720f;
        // The constant seed ties the picture to the sequence of draws: adding, removing or
        // reordering an rng call in the loop shifts the values of the embers that follow.
        var rng = new Rng(0xE3BE26);
        for (int i = 0; i < 60; i++)
        {
            float x = rng.Range(-w * 0.5f, w * 0.5f);
            float y = rng.Range(-h * 0.5f, h * 0.5f);
            float size = rng.Range(1.6f, 4.2f) * unit;
            float heat = rng.NextFloat();
            var colour = Mix(Palette.FlameDefence, Palette.FlameCore, heat);
            float brightness = rng.Range(0.4f, 0.9f);
            // The line starts at (x, y) and runs 6 to 16 units upward with up to 2 units of
            // sideways lean, so the ember looks as if it is rising.
            Shape ember = Shapes.Line(x, y, x + (rng.Range(-2f, 2f) * unit), y + (rng.Range(6f, 16f) * unit), size * 0.5f);
            c.Glow(ember, colour, size * 6f, 0.3f * brightness, 2f);
            c.Fill(ember, Mix(colour, Color.White, 0.3f * heat).WithAlpha(brightness));
        }
    }

    private static void DrawFlame(Canvas c)
    {
        float w = c.Width;
        float h = c.Height;
        float unit = h / 720f;
        var baseColour = Palette.FlameBackground;
        var top = Color.FromHex("#0F0504");
        var warm = Color.FromHex("#3A1208");
        var hazeColour = Color.FromHex("#6E2410");

        c.Paint(p =>
        {
            // Despite its name this is 0 at the top edge and 1 at the bottom, so the terms scaled
            // by it grow downward.
            float fromBottom = Math.Clamp(((h * 0.5f) - p.Y) / h, 0f, 1f);
            var col = Mix(top, baseColour, 0.5f + (0.5f * fromBottom));
            col = Mix(col, warm, 0.55f * fromBottom * fromBottom);

            // Slow haze: a few octaves of smooth noise, thicker low down, thin around the middle.
            float n = 0f;
            float amp = 0.5f;
            float freq = 1f / (260f * unit);
            for (int o = 0; o < 4; o++)
            {
                // Each octave has its own offset and seed so that their patterns don't line up.
                // The weights 0.5, 0.25, 0.125 and 0.0625 sum to 0.9375, and the 1.6 on y makes
                // the haze wider than it is tall.
                n += amp * Rng.ValueNoise((p.X * freq) + (o * 17.3f), (p.Y * freq * 1.6f) + (o * 5.1f), 200 + o);
                amp *= 0.5f;
                freq *= 2.1f;
            }
            float haze = Math.Clamp((n - 0.35f) * 1.6f, 0f, 1f) * (0.22f + (0.5f * fromBottom * fromBottom));
            col = Mix(col, hazeColour, haze * 0.55f);
            return col;
        });

        // A warm glow rising from below the screen.
        c.Paint(p =>
        {
            // The glow's centre lies 0.62 of the height below the middle, past the bottom edge at
            // 0.5, so only its upper slope shows.
            float g = MathF.Exp(-(new Vector2(p.X / (720f * unit), (p.Y + (h * 0.62f)) / (330f * unit))).LengthSquared());
            return Palette.FlameDefence.WithAlpha(0.11f * g);
        }, additive: true);

        // Embers: more of them low down, a few drawn as short rising streaks.
        var embers = new Canvas(c.Width, c.Height);
        var rng = new Rng(0xE3BE25);
        for (int i = 0; i < 170; i++)
        {
            float x = rng.Range(-w * 0.5f, w * 0.5f);
            // The square root crowds embers toward the bottom: a draw of 0.25 gives 0.5 and lands
            // on the middle line, so about a quarter fall above it and three quarters below.
            float y = (h * 0.5f) - (h * MathF.Sqrt(rng.NextFloat()));
            float size = rng.Range(0.7f, 2.1f) * unit;
            float heat = rng.NextFloat();
            var colour = Mix(Palette.FlameDefence, Palette.FlameCore, heat);
            float brightness = rng.Range(0.35f, 1f) * (0.5f + (0.5f * Math.Clamp(((h * 0.5f) - y) / h, 0f, 1f)));
            // A streak uses two more random draws than a circle, so changing the 0.3 share also
            // changes the embers after it.
            Shape ember = rng.NextFloat() < 0.3f
                ? Shapes.Line(x, y, x + rng.Range(-1.5f, 1.5f) * unit, y + rng.Range(3f, 8f) * unit, size * 0.6f)
                : Shapes.Circle(x, y, size);
            embers.Glow(ember, colour, size * 5f, 0.35f * brightness, 2f);
            embers.Fill(ember, Mix(colour, Color.White, 0.25f * heat).WithAlpha(brightness));
        }
        Composite(c, embers, 1f);
        c.AddScaled(embers.Blurred((int)(4 * unit)), 0.8f);

        ApplyEdgeDarkening(c, 0.55f);
        c.Dither(12);
    }

    private static void DrawMenu(Canvas c)
    {
        float unit = c.Height / 720f;
        var dark = Palette.MenuBackground;
        var deeper = Color.FromHex("#0A0C10");
        var glow = Color.FromHex("#262C52");
        c.Paint(p =>
        {
            float r = (p / (640f * unit)).Length();
            // At 1280x720 a corner has r of about 1.15, so the mix stops near 0.80 and the darker
            // tone is not fully reached.
            var col = Mix(dark, deeper, r * 0.7f);
            float g = MathF.Exp(-(new Vector2(p.X / (520f * unit), (p.Y - (60f * unit)) / (300f * unit))).LengthSquared());
            col = Mix(col, glow, 0.75f * g);
            return col;
        });
        c.Paint(p =>
        {
            float left = MathF.Exp(-(new Vector2((p.X + (480f * unit)) / (260f * unit), (p.Y + (260f * unit)) / (200f * unit))).LengthSquared());
            float right = MathF.Exp(-(new Vector2((p.X - (500f * unit)) / (260f * unit), (p.Y + (280f * unit)) / (200f * unit))).LengthSquared());
            // The hue follows the right light's share of the total, cyan on the left and violet on
            // the right. The 1e-4 floor avoids a division by zero where both lights have faded
            // out.
            var col = Mix(Palette.CyberCore, Palette.CyberAccent, right / MathF.Max(1e-4f, left + right));
            return col.WithAlpha((0.045f * left) + (0.05f * right));
        }, additive: true);
        // Very faint rings around the middle, like ripples: calm, and a hint of the game's shapes.
        c.Paint(p =>
        {
            // Distance is measured in units from the centre of the soft glow, 60 units up. Wrap
            // then puts a ring at each multiple of 110 units, and the exponential weakens the
            // outer ones.
            float d = (p - new Vector2(0f, 60f * unit)).Length() / unit;
            float ring = MathF.Max(0f, 1f - (MathF.Abs(Wrap(d, 110f)) / 1.2f));
            return Color.White.WithAlpha(0.018f * ring * MathF.Exp(-d / 420f));
        }, additive: true);
        ApplyEdgeDarkening(c, 0.45f);
        c.Dither(13);
    }

    /// <summary>The offset from the nearest multiple of <paramref name="period"/>, in -period/2 .. period/2.</summary>
    private static float Wrap(float v, float period) => v - (period * MathF.Round(v / period));

    /// <summary>Box-filtered coverage of a line of half width <paramref name="halfWidth"/> at distance d.</summary>
    private static float LineCoverage(float d, float halfWidth) => Math.Clamp(halfWidth + 0.5f - d, 0f, 1f);

    /// <summary>
    /// Source-over blending for premultiplied colour: the layer's channels already contain its
    /// alpha, so only opacity scales them. Both canvases must have the same size, because one index
    /// walks both arrays.
    /// </summary>
    private static void Composite(Canvas target, Canvas layer, float opacity)
    {
        var t = target.Data;
        var l = layer.Data;
        for (int i = 0; i < t.Length; i += 4)
        {
            float a = l[i + 3] * opacity;
            float keep = 1f - a;
            t[i] = (l[i] * opacity) + (t[i] * keep);
            t[i + 1] = (l[i + 1] * opacity) + (t[i + 1] * keep);
            t[i + 2] = (l[i + 2] * opacity) + (t[i + 2] * keep);
            t[i + 3] = a + (t[i + 3] * keep);
        }
    }

    /// <summary>
    /// Scales red, green and blue and leaves alpha alone, so an opaque background stays opaque.
    /// </summary>
    private static void ApplyEdgeDarkening(Canvas c, float strength)
    {
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                float k = EdgeDarkening(c.ToSpace(x, y), c.Width, c.Height, strength);
                int i = ((y * c.Width) + x) * 4;
                c.Data[i] *= k;
                c.Data[i + 1] *= k;
                c.Data[i + 2] *= k;
            }
        }
    }
}
