/*
 * Registers four character sprites, drawn in white and grey so that a tint colours them while two
 * tones remain. Each shape points up, since the drawing code has no heading of its own. A Neon
 * helper lays down the halo and the body first, and the white details go on afterwards because
 * later fills cover earlier ones.
 */
using System.Collections.Generic;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddCharacters(List<SpriteDef> list)
    {
        // Four silhouettes that differ in outline, not just in detail, so each reads at 30 px.
        list.Add(Tinted("character_0", 96, "Character: a dart ship pointing up.", c =>
        {
            Neon.Rimmed(c, Glyphs.Dart(), 5f, 0.62f, 8f, 0.5f);
            c.Fill(Shapes.Line(0f, 24f, 0f, -8f, 1.8f), Color.White);
        }));

        list.Add(Tinted("character_1", 96, "Character: a four-point spark with a longer point up.", c =>
        {
            // The top point ends near y = 39.5 against about 29.5 at the sides, which leaves room
            // for the 8 px halo inside the 48 px half canvas.
            var spark = Shapes.Polygon(0f, 38f, 6.5f, 6.5f, 29f, 0f, 6.5f, -6.5f, 0f, -29f, -6.5f, -6.5f, -29f, 0f, -6.5f, 6.5f).Move(0f, 1f).Grow(0.5f);
            Neon.Rimmed(c, spark, 3f, 0.7f, 8f, 0.5f);
            c.Fill(Shapes.Circle(8f), Color.White);
        }));

        list.Add(Tinted("character_2", 96, "Character: a round drone with two swept fins and a nose up.", c =>
        {
            var body = Shapes.Circle(0f, 0f, 20f);
            var nose = Shapes.Polygon(0f, 35f, 9f, 15f, -9f, 15f).Grow(1f);
            var fins = Shapes.Polygon(13f, -7f, 36f, -28f, 25f, -33f, 7f, -17f).Grow(1f)
                .Union(Shapes.Polygon(-13f, -7f, -7f, -17f, -25f, -33f, -36f, -28f).Grow(1f));
            Neon.Lit(c, body.Union(nose).Union(fins), 8f, 0.5f);
            // Only the round body gets a grey face, so the nose and fins stay white to their
            // edges.
            c.Fill(body.Grow(-4f), Neon.Grey(0.62f));
            c.Fill(Shapes.Circle(0f, 4f, 7f), Color.White);
        }));

        list.Add(Tinted("character_3", 96, "Character: a crescent blade, its curve leading upward.", c =>
        {
            // A thick back and short horns; a softer halo keeps the hollow under the curve dark.
            var crescent = Shapes.Circle(38f).Subtract(Shapes.Circle(0f, -21f, 34f)).Move(0f, -4f);
            // On the axis the back runs from y = 9 to 34; the rim takes 4 px from each side and
            // leaves 17 px of grey.
            Neon.Rimmed(c, crescent, 4f, 0.66f, 6f, 0.38f);
        }));
    }
}
