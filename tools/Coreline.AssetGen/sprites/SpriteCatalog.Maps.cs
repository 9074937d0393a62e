/*
 * Draws the three 640x360 pictures of the map selector: two map scenes and a locked one. The two
 * scenes fetch finished sprites by name through Canvas(name) and stamp them with the palette's
 * colours, while the locked picture is painted from shapes alone. Positions are pixels from the
 * centre with +y up, and the core sits at zero. Later stamps cover earlier ones, so the order of
 * calls in each scene is its layering. Small helpers draw one node, line or ship each, and Angle
 * turns sprites that point up toward a target.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddMaps(List<SpriteDef> list)
    {
        // FullBleed is set because the picture reaches the edges, which SpriteWriter.Check would
        // otherwise report as a cut-off glow.
        list.Add(new SpriteDef("map_cyberpunk", 640, 360, SpriteKind.FullColour,
            "Map selector preview of Cyberpunk: the core, normal and arrow nodes in that map's colours.",
            DrawCyberpunkPreview) { FullBleed = true });
        list.Add(new SpriteDef("map_flame", 640, 360, SpriteKind.FullColour,
            "Map selector preview of Flame: the core, defence nodes and laser areas in that map's colours.",
            DrawFlamePreview) { FullBleed = true });
        list.Add(new SpriteDef("map_locked", 640, 360, SpriteKind.FullColour,
            "Map selector preview of a locked map: dark, with a large padlock.",
            DrawLockedPreview) { FullBleed = true });
    }

    // The previews are put together from the game's own sprites, tinted as the renderer tints them,
    // so that what the selector promises is what the stage shows.
    private static void DrawCyberpunkPreview(Canvas c)
    {
        c.Stamp(Canvas("bg_cyberpunk"), Vector2.Zero, 0.5f, 0f, Color.White);
        var core = Vector2.Zero;
        // The core goes on before the nodes and lines, so a hazard line that ends at the centre is
        // drawn over it.
        DrawCore(c, core, 0.42f, Palette.CyberCore);

        // Normal nodes: rings closing on their dots, one already racing to the core.
        NormalNode(c, new Vector2(-205f, 95f), 0.28f, 0.75f);
        NormalNode(c, new Vector2(210f, 118f), 0.2f, 0.55f);
        NormalNode(c, new Vector2(150f, -120f), 0.13f, 1f);
        // The start repeats the position of the node above, so the two must be moved together.
        HazardLine(c, new Vector2(150f, -120f), core, Palette.CyberNormal, 0.45f);

        // Arrow nodes: chevrons pointing at the core, one charged and one head in flight.
        ArrowNode(c, new Vector2(-235f, -105f), core, 0.7f);
        ArrowNode(c, new Vector2(255f, -10f), core, 0.35f);
        // A third of the way in: 0.35 from (-40, 150) toward zero gives (-26, 97.5). The line ends
        // here and the arrow head is stamped on that end.
        var flying = Vector2.Lerp(new Vector2(-40f, 150f), core, 0.35f);
        HazardLine(c, new Vector2(-40f, 150f), flying, Palette.CyberArrow, 1f);
        c.Stamp(Canvas("arrow_head"), flying, 0.42f, Angle(flying, core), Palette.CyberArrow);

        Character(c, new Vector2(-62f, -46f), "character_0", Palette.CyberCore, 35f);
        c.Dither(21);
    }

    private static void DrawFlamePreview(Canvas c)
    {
        c.Stamp(Canvas("bg_flame"), Vector2.Zero, 0.5f, 0f, Color.White);
        var core = Vector2.Zero;

        // A laser band across a lane, warning (half strength), and a sector at full strength.
        c.Stamp(Canvas("laser_band"), new Vector2(-150f, 0f), new Vector2(0.9f, 0.8f), 0f, Palette.FlameLaser.WithAlpha(0.45f));
        c.Stamp(Canvas("laser_sector"), core, 0.8f, -60f, Palette.FlameLaser.WithAlpha(0.8f));
        c.Stamp(Canvas("laser_emitter"), new Vector2(-150f, 140f), 0.5f, 0f, Palette.FlameLaser);
        // The charge shares the emitter's position and has 60% of its scale, 0.3 against 0.5.
        c.Stamp(Canvas("laser_charge"), new Vector2(-150f, 140f), 0.5f * 0.6f, 0f, Palette.FlameLaser);

        // Stamped after the laser areas, because the sector is centred on the same point and would
        // otherwise cover the core.
        DrawCore(c, core, 0.42f, Palette.FlameCore);

        // Defence nodes: diamonds, with the line growing out of the core toward one of them.
        DefenceNode(c, new Vector2(220f, 110f), 1f);
        DefenceNode(c, new Vector2(-235f, -115f), 0.6f);
        var target = new Vector2(225f, -95f);
        DefenceNode(c, target, 1f);
        // The head is 55% of the way out, at (123.75, -52.25). Node, line and arrow head all
        // derive from target, so moving it moves them together.
        var head = Vector2.Lerp(core, target, 0.55f);
        HazardLine(c, core, head, Palette.FlameDefence, 1f);
        c.Stamp(Canvas("arrow_head"), head, 0.4f, Angle(core, target), Palette.FlameDefence);

        Character(c, new Vector2(70f, 58f), "character_1", Palette.FlameCore, -20f);
        c.Dither(22);
    }

    private static void DrawLockedPreview(Canvas c)
    {
        var dark = Color.FromHex("#0C0D12");
        var edge = Color.FromHex("#06070A");
        // The blend factor is the distance from the centre over 360: 0 in the middle and about
        // 1.02 in the corners.
        c.Paint(p => Mix(dark, edge, (p / 360f).Length()));
        c.Paint(p =>
        {
            float gx = MathF.Abs(Wrap(p.X, 40f));
            float gy = MathF.Abs(Wrap(p.Y, 40f));
            // Taking the larger coverage, not the sum, keeps grid crossings no brighter than the
            // lines.
            float line = MathF.Max(LineCoverage(gx, 0.4f), LineCoverage(gy, 0.4f));
            // The grid fades out 330 px from the centre. The corners lie about 367 px away, where
            // the factor would be negative without the Max.
            return Color.White.WithAlpha(0.035f * line * MathF.Max(0f, 1f - ((p / 330f).Length())));
        });
        var padlock = Glyphs.Padlock().Place(new Vector2(0f, 4f), 0f, 3.6f);
        c.Glow(padlock, Neon.Grey(0.75f), 30f, 0.22f, 2f);
        // Grey rises from 0.5 at y = -90 to 0.62 at y = 90, so the padlock is lit from the top but
        // stays dim.
        c.Fill(padlock, p => Neon.Grey(0.5f + (0.12f * ((p.Y + 90f) / 180f))));
        c.Dither(23);
    }

    private static void DrawCore(Canvas c, Vector2 at, float scale, Color tint)
    {
        c.Stamp(Canvas("core"), at, scale, 0f, tint);
        c.Stamp(Canvas("core_ring"), at, scale, 0f, tint);
        // The hot centre goes on last and in white, so the map's tint does not colour it.
        c.Stamp(Canvas("core_hot"), at, scale, 0f, Color.White.WithAlpha(0.9f));
    }

    /// <summary>
    /// Only the ring takes the scale and alpha. The dot keeps its size and strength, so a smaller
    /// ringScale reads as a ring closer to closing.
    /// </summary>
    private static void NormalNode(Canvas c, Vector2 at, float ringScale, float alpha)
    {
        c.Stamp(Canvas("node_ring"), at, ringScale, 0f, Palette.CyberNormal.WithAlpha(alpha));
        c.Stamp(Canvas("node_dot"), at, 0.5f, 0f, Palette.CyberNormal);
    }

    private static void ArrowNode(Canvas c, Vector2 at, Vector2 core, float charge)
    {
        float angle = Angle(at, core);
        c.Stamp(Canvas("arrow_chevron"), at, 0.42f, angle, Palette.CyberArrow);
        // The fill grows with charge and matches the chevron's scale at 1. A charge of 0.7 gives
        // 0.42 * 0.7 = 0.294.
        c.Stamp(Canvas("arrow_fill"), at, 0.42f * charge, angle, Palette.CyberArrow);
    }

    private static void DefenceNode(Canvas c, Vector2 at, float alpha)
    {
        c.Stamp(Canvas("defence_diamond"), at, 0.42f, 0f, Palette.FlameDefence.WithAlpha(alpha));
        c.Stamp(Canvas("defence_fill"), at, 0.42f, 0f, Palette.FlameDefence.WithAlpha(alpha * 0.8f));
    }

    private static void HazardLine(Canvas c, Vector2 from, Vector2 to, Color colour, float alpha)
    {
        // The glow is laid first so the line stays crisp on top of it. The line is mixed 30%
        // toward white to stand out from its own halo, and alpha weakens both.
        var line = Shapes.Line(from.X, from.Y, to.X, to.Y, 1.2f);
        c.Glow(line, colour, 5f, 0.5f * alpha);
        c.Fill(line, Mix(colour, Color.White, 0.3f).WithAlpha(alpha));
    }

    private static void Character(Canvas c, Vector2 at, string sprite, Color colour, float heading)
    {
        // A short fading trail behind the ship, then the ship itself.
        float radians = (heading + 90f) * MathF.PI / 180f;
        var back = -new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        // Runs from the far end to the near one, so the stronger dots land on top. Dot 6 is 36 px
        // back with scale 0.2 and alpha 0.08; dot 1 is 6 px back with scale 0.45 and alpha 0.43.
        // Beyond 7 dots the alpha would turn negative.
        for (int i = 6; i >= 1; i--)
        {
            c.Stamp(Canvas("dot"), at + (back * (i * 6f)), 0.5f - (i * 0.05f), 0f, colour.WithAlpha(0.5f - (i * 0.07f)));
        }
        c.Stamp(Canvas(sprite), at, 0.4f, heading, colour);
    }

    /// <summary>The rotation, in degrees counter-clockwise, that turns a sprite pointing up toward <paramref name="to"/>.</summary>
    private static float Angle(Vector2 from, Vector2 to)
    {
        var d = to - from;
        // Atan2 measures from the +x axis, so 90 is taken off for sprites that point up. A target
        // straight above gives 0 and one to the right gives -90. The result lies between -270 and
        // 90 and is not normalised; equal points give -90.
        return (MathF.Atan2(d.Y, d.X) * 180f / MathF.PI) - 90f;
    }
}
