/*
 * Registers the sprites for the core and for the normal, arrow, defence, laser and death nodes,
 * and draws the core itself. Shapes are built first, then lit through Neon.Lit or Neon.Rimmed, or
 * glowed and filled by hand where the opacity varies across them. Halos are sized to end inside
 * the canvas, except on the laser band, which runs off both ends. DrawCore relies on Hexagon and
 * HexDistance describing the same hexagon, one for the visible lines and one for the shading
 * beneath them.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddHazards(List<SpriteDef> list)
    {
        list.Add(Tinted("core", 256, "The core: a glowing disc (radius 76 px) cut into facets like a gem; tinted per map.", DrawCore));

        list.Add(Tinted("core_hot", 128, "The core's white-hot centre, drawn untinted (or lightly tinted) over core.png.", c =>
        {
            // The disc and its halo reach 18 + 44 = 62 px of the 64 px half canvas.
            c.Glow(Shapes.Circle(18f), Color.White, 44f, 0.85f, 2f);
            c.Fill(Shapes.Circle(18f), Color.White);
        }));

        list.Add(Tinted("core_ring", 256, "The core's outer ring (radius 108 px); drawn as an arc it shows the core's health.", c =>
            Neon.Lit(c, Shapes.Circle(108f).Outline(4f), 14f, 0.5f)));

        list.Add(Tinted("node_ring", 256, "Normal node: the ring that closes on its dot, scaled from large to small over its life.", c =>
            Neon.Lit(c, Shapes.Circle(110f).Outline(5f), 12f, 0.55f)));

        list.Add(Tinted("node_dot", 64, "Normal node: the dot at its centre.", c =>
            Neon.Lit(c, Shapes.Circle(12f), 18f, 0.6f)));

        // Shared by the outline and the fill sprites so that they stay concentric and line up when
        // drawn at the same place and scale.
        var chevron = Shapes.Polygon(0f, 39f, 44f, -5f, 44f, -39f, 0f, 5f, -44f, -39f, -44f, -5f);
        list.Add(Tinted("arrow_chevron", 128, "Arrow node: outline chevron pointing up (+y).", c =>
            Neon.Lit(c, chevron.Outline(3f), 10f, 0.5f)));

        // The outline reaches 3 px inward and the fill starts 7 px in, which leaves a 4 px gap
        // between them at full charge.
        list.Add(Tinted("arrow_fill", 128, "Arrow node: the filled chevron inside the outline, scaled 0 -> 1 while it charges.", c =>
            Neon.Lit(c, chevron.Grow(-7f), 5f, 0.35f)));

        list.Add(Tinted("arrow_head", 64, "Arrow node: the bright head of the flying arrow, pointing up.", c =>
        {
            var head = Shapes.Polygon(0f, 20f, 12f, -12f, 0f, -5f, -12f, -12f).Grow(0.8f);
            Neon.Lit(c, head, 10f, 0.7f);
        }));

        var diamond = Shapes.Box(0f, 0f, 34f, 34f, 2f).Rotate(45f);
        list.Add(Tinted("defence_diamond", 128, "Defence node: diamond outline.", c =>
            Neon.Lit(c, diamond.Outline(3.5f), 10f, 0.5f)));

        // The half side is 25 against 34 for the outline, whose stroke takes 3.5, so a 5.5 px gap
        // remains along each side.
        list.Add(Tinted("defence_fill", 128, "Defence node: the inner diamond.", c =>
            Neon.Lit(c, Shapes.Box(0f, 0f, 25f, 25f, 2f).Rotate(45f), 6f, 0.3f)));

        list.Add(Tinted("laser_band", 64, 512, "Laser area: a long band (40 px core, soft long edges, 64 px with its glow); stretch it along y over a lane.", c =>
        {
            // The half length of 300 px exceeds the canvas's 256, so both ends are cut off inside
            // the band. No end edge or halo fade shows up when the sprite is stretched along y.
            var band = Shapes.Box(0f, 0f, 20f, 300f);
            c.Glow(band, Color.White, 11f, 0.45f);
            // Opacity grows with the square of the distance from the axis: 0.45 in the middle,
            // 0.525 at 10 px and 0.75 at the 20 px edge.
            c.Fill(band, p => Neon.Grey(1f, 0.45f + (0.3f * MathF.Pow(MathF.Abs(p.X) / 20f, 2f))));
            c.Fill(Shapes.Box(-20f, 0f, 1.5f, 300f).Union(Shapes.Box(20f, 0f, 1.5f, 300f)), Color.White);
        }) with { FullBleed = true });

        var wedge = Shapes.Pie(238f, 90f, 45f);
        list.Add(Tinted("laser_sector", 512, "Laser area: a 45-degree wedge from the centre up (+y) to 238 px; rotate it about its centre.", c =>
        {
            c.Glow(wedge, Color.White, 12f, 0.4f);
            // Opacity rises from 0.42 at the tip to 0.64 at the arc; the Min stops it there for
            // edge pixels that lie slightly beyond 238 px.
            c.Fill(wedge, p => Neon.Grey(1f, 0.42f + (0.22f * MathF.Min(1f, p.Length() / 238f))));
            c.Fill(wedge.Outline(2f).Intersect(wedge.Grow(2f)), Color.White);
        }));

        list.Add(Tinted("laser_emitter", 96, "Laser node: the emitter, a ring with four outward ticks.", c =>
        {
            Shape shape = Shapes.Circle(24f).Outline(3f).Union(Shapes.Circle(4f));
            for (int i = 0; i < 4; i++)
            {
                // One upright tick outside the ring is turned in quarter steps. Its far end plus
                // stroke and halo makes 38 + 3 + 6 = 47 of the 48 px available.
                shape = shape.Union(Shapes.Line(0f, 30f, 0f, 38f, 3f).Rotate(i * 90f));
            }
            Neon.Lit(c, shape, 6f, 0.5f);
        }));

        // At full scale the 18 px disc sits 3 px inside the emitter ring, whose inner edge is at
        // 24 - 3 = 21 px.
        list.Add(Tinted("laser_charge", 96, "Laser node: the charge disc inside the emitter's ring, scaled 0 -> 1.", c =>
            Neon.Lit(c, Shapes.Circle(18f), 8f, 0.5f)));

        list.Add(Tinted("death_node", 128, "Death node: an eight-point spiked star, grey inside with a white rim and eye.", c =>
        {
            var star = Shapes.Star(8, 52f, 23f).Grow(0.5f);
            Neon.Rimmed(c, star, 3f, 0.62f, 8f, 0.5f);
            c.Fill(Shapes.Circle(9f), Color.White);
        }));

        list.Add(Tinted("death_mark", 64, "Death node: the target mark where it will strike.", c =>
        {
            Shape shape = Shapes.Circle(15f).Outline(2.5f);
            for (int i = 0; i < 4; i++)
            {
                // Long ticks stand outside the ring on the axes, and shorter ones point inward on
                // the diagonals, ending at 10 px, before the ring's inner edge at 12.5.
                shape = shape.Union(Shapes.Line(0f, 20f, 0f, 25f, 2.5f).Rotate(i * 90f))
                    .Union(Shapes.Line(0f, 5f, 0f, 10f, 2f).Rotate(45f + (i * 90f)));
            }
            Neon.Lit(c, shape, 4f, 0.5f);
        }));
    }

    /// <summary>
    /// Paints from back to front: halo, shaded facets, white facet lines, then the rim. The lines
    /// cover the hard steps between facet shades, so they have to come after the fill.
    /// </summary>
    private static void DrawCore(Canvas c)
    {
        const float radius = 76f;
        const float hexRadius = 42f;
        var disc = Shapes.Circle(radius);
        c.Glow(disc, Color.White, 48f, 0.45f, 2.2f);

        // Facets: six around a hexagon and six inside it, each lit by a light from the upper left.
        c.Fill(disc, p =>
        {
            // Spokes run to the hexagon's corners at 30, 90, ... degrees; a facet lies between two.
            float shifted = MathF.Atan2(p.Y, p.X) - (MathF.PI / 6f);
            if (shifted < 0f)
            {
                // Brings the angle into one positive turn so that the sector below counts from 0
                // to 5 rather than going negative.
                shifted += 2f * MathF.PI;
            }
            float sector = MathF.Floor(shifted / (MathF.PI / 3f));
            // The angle of the facet's middle, the same for the whole facet so that it shades
            // flat. A point at 45 degrees is shifted to 15, falls in sector 0 and gets 60 degrees.
            float facetAngle = (MathF.PI / 3f) + (sector * (MathF.PI / 3f));
            bool inner = HexDistance(p, hexRadius) < 0f;
            // The light comes from 2.3 radians, about 132 degrees. The facet at 120 degrees gets
            // about 0.98, so its inner part is 0.92 grey and its outer part 0.72; the one opposite
            // drops to about 0.68 and 0.44.
            float light = MathF.Cos(facetAngle - 2.3f);
            return inner ? Neon.Grey(0.80f + (0.12f * light)) : Neon.Grey(0.58f + (0.14f * light));
        });

        Shape lines = Hexagon(hexRadius).Outline(1.6f);
        for (int i = 0; i < 6; i++)
        {
            float a = (30f + (i * 60f)) * MathF.PI / 180f;
            var corner = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Spokes follow the facet boundaries at 30, 90, ... degrees, thicker from the hexagon
            // to the rim than inside it.
            lines = lines.Union(Shapes.Line(corner.X * hexRadius, corner.Y * hexRadius, corner.X * radius, corner.Y * radius, 1.6f))
                .Union(Shapes.Line(0f, 0f, corner.X * hexRadius, corner.Y * hexRadius, 1f));
        }
        // Clipping to the disc keeps the spoke ends from sticking out past its edge.
        c.Fill(lines.Intersect(disc), Color.White);
        // The rim stroke reaches 2.5 px inward but is cut to 1 px outward, so it covers radii from
        // 73.5 to 77.
        c.Fill(disc.Outline(2.5f).Intersect(disc.Grow(1f)), Color.White);
    }

    /// <summary>A regular hexagon with corners at 30, 90, ... degrees.</summary>
    private static Shape Hexagon(float radius)
    {
        // Polygon takes x and y interleaved, so six corners need twelve floats.
        var xy = new float[12];
        for (int i = 0; i < 6; i++)
        {
            float a = (30f + (i * 60f)) * MathF.PI / 180f;
            xy[2 * i] = MathF.Cos(a) * radius;
            xy[(2 * i) + 1] = MathF.Sin(a) * radius;
        }
        return Shapes.Polygon(xy);
    }

    /// <summary>
    /// Negative inside the hexagon and positive outside. Past a corner it is less than the true
    /// distance, so only its sign should be relied on there.
    /// </summary>
    private static float HexDistance(Vector2 p, float radius)
    {
        // Distance to the flat sides only: enough to tell inside from outside for the facet shading.
        float apothem = radius * MathF.Cos(MathF.PI / 6f);
        float best = float.MinValue;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            // The side normals point to 0, 60, ... degrees, midway between the corners, and the
            // farthest side decides. With radius 42 the apothem is about 36.4, so (40, 0) gives
            // about 3.6 and is outside, while (0, 40), toward a corner, gives about -1.7 and is
            // inside.
            best = MathF.Max(best, (p.X * MathF.Cos(a)) + (p.Y * MathF.Sin(a)) - apothem);
        }
        return best;
    }
}
