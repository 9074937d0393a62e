/*
 * Registers the sprites of the menus: buttons, panels, selection frames, icons, toggles and value
 * bars. Everything is drawn in white or grey, since the renderer supplies the colour. Shapes used
 * by more than one sprite are built once in AddMenu and captured by the drawing lambdas, which run
 * later, at render time. Glyph icons go through AddIcon, which gives them a common size and glow.
 * Each body leaves a margin inside its canvas, because SpriteWriter.Check reports a glow that is
 * still visible at the border.
 */
using System.Collections.Generic;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddMenu(List<SpriteDef> list)
    {
        // Shared by the filled and the outlined button, so both have the same body. Half extents
        // of 146 by 34 in a 320x96 canvas leave 14 px on each side for the glow.
        var button = Shapes.Box(0f, 0f, 146f, 34f, 22f);
        list.Add(Tinted("ui_button", 320, 96, "Menu button (292x68 px body), filled, lit from the top, soft glow.", c =>
        {
            c.Glow(button, Color.White, 12f, 0.35f);
            // Maps y from -34..34 to grey 0.84..1, with 0.92 on the middle line.
            c.Fill(button, p => Neon.Grey(0.84f + (0.16f * ((p.Y + 34f) / 68f))));
        }));

        list.Add(Tinted("ui_button_outline", 320, 96, "Menu button, outline only (same body as ui_button.png).", c =>
            Neon.Lit(c, button.Outline(2.5f), 10f, 0.45f)));

        list.Add(Tinted("ui_panel", 640, 400, "Rounded panel (608x368 px body) with a translucent fill and a solid rim.", c =>
        {
            var panel = Shapes.Box(0f, 0f, 304f, 184f, 28f);
            c.Glow(panel, Color.White, 12f, 0.22f);
            c.Fill(panel, Neon.Grey(1f, 0.55f));
            // Drawn after the translucent fill so the rim stays solid white. The intersection
            // keeps it from reaching beyond the panel grown by 2 px.
            c.Fill(panel.Outline(2f).Intersect(panel.Grow(2f)), Color.White);
        }));

        list.Add(Tinted("ui_panel_solid", 640, 400, "Rounded panel like ui_panel.png with an opaque fill: pause, death and credits panels that nothing reads through.", c =>
        {
            // Body, glow and rim repeat those of ui_panel, and only the fill's alpha differs.
            // Change both together, or the panels no longer match.
            var panel = Shapes.Box(0f, 0f, 304f, 184f, 28f);
            c.Glow(panel, Color.White, 12f, 0.22f);
            c.Fill(panel, Neon.Grey(1f, 1f));
            c.Fill(panel.Outline(2f).Intersect(panel.Grow(2f)), Color.White);
        }));

        list.Add(Tinted("ui_round", 128, "Round button (radius 50 px), filled, lit from the top.", c =>
        {
            var disc = Shapes.Circle(50f);
            c.Glow(disc, Color.White, 12f, 0.35f);
            // Same shading as the buttons, over the disc's own height: 0.84 at y = -50, 1 at y =
            // 50.
            c.Fill(disc, p => Neon.Grey(0.84f + (0.16f * ((p.Y + 50f) / 100f))));
        }));

        // Shared with the locked frame, so locking an item does not shift or resize its frame.
        var frame = Shapes.Box(0f, 0f, 50f, 50f, 14f).Outline(3f);
        list.Add(Tinted("ui_frame", 128, "Square selection frame (unlocked).", c => Neon.Lit(c, frame, 8f, 0.45f)));

        list.Add(Tinted("ui_frame_locked", 128, "Square frame with a padlock in the lower right corner: locked, shown by shape, not colour.", c =>
        {
            // +y is up, so (38, -38) is the lower right corner.
            var lockAt = new System.Numerics.Vector2(38f, -38f);
            var padlock = Glyphs.Padlock().Place(lockAt, 0f, 0.62f);
            var cut = Shapes.Circle(lockAt.X, lockAt.Y, 21f);
            // The circle is cut from the frame before the padlock is added. This opens a gap
            // around the padlock, and the other order would cut into the padlock itself.
            Neon.Lit(c, frame.Subtract(cut).Union(padlock), 8f, 0.45f);
        }));

        list.Add(Tinted("padlock", 64, "Padlock glyph: locked items, and next to what it takes to unlock them.", c =>
            Neon.Lit(c, Glyphs.Padlock(), 5f, 0.45f)));

        AddIcon(list, "icon_music", "Music on.", Glyphs.Music());
        // The off icons wrap the same glyph as the on icons, so a change to the glyph reaches
        // both.
        AddIcon(list, "icon_music_off", "Music off (slashed).", Glyphs.SwitchedOff(Glyphs.Music()));
        AddIcon(list, "icon_sfx", "Sound effects on: a speaker with waves.", Glyphs.Speaker(true));
        AddIcon(list, "icon_sfx_off", "Sound effects off (slashed).", Glyphs.SwitchedOff(Glyphs.Speaker(true)));
        AddIcon(list, "icon_flash", "Screen flash on: a lightning bolt.", Glyphs.Flash());
        AddIcon(list, "icon_flash_off", "Screen flash off (slashed).", Glyphs.SwitchedOff(Glyphs.Flash()));
        AddIcon(list, "icon_vibe", "Vibration on: a phone with shake marks.", Glyphs.Vibrate());
        AddIcon(list, "icon_vibe_off", "Vibration off (slashed).", Glyphs.SwitchedOff(Glyphs.Vibrate()));
        AddIcon(list, "icon_language", "Language: a globe.", Glyphs.Globe());
        AddIcon(list, "icon_credits", "Credits: an i in a circle.", Glyphs.Info());
        AddIcon(list, "icon_pause", "Pause: two bars.", Glyphs.Pause());
        AddIcon(list, "icon_play", "Play / resume: a triangle pointing right.", Glyphs.Play());
        AddIcon(list, "icon_retry", "Retry: a circular arrow.", Glyphs.Retry());
        AddIcon(list, "icon_home", "Home / back to the menu: a house.", Glyphs.Home());
        AddIcon(list, "icon_settings", "Settings: a gear.", Glyphs.Gear());
        AddIcon(list, "icon_character", "Character select: the dart ship outline.", Glyphs.Character());
        AddIcon(list, "icon_map", "Map select: a folded map.", Glyphs.Map());
        // The four arrows are one glyph. Rotation is counter-clockwise, so 90 degrees turns up
        // into left and -90 into right.
        AddIcon(list, "arrow_left", "Arrow (chevron) left: previous page or item.", Glyphs.ArrowUp().Rotate(90f));
        AddIcon(list, "arrow_right", "Arrow (chevron) right: next page or item.", Glyphs.ArrowUp().Rotate(-90f));
        AddIcon(list, "arrow_up", "Arrow (chevron) up.", Glyphs.ArrowUp());
        AddIcon(list, "arrow_down", "Arrow (chevron) down.", Glyphs.ArrowUp().Rotate(180f));

        // The corner radius equals the half height, which makes the ends half circles centred at x
        // = -32 and 32 (56 - 24). The knobs below sit on those centres.
        var track = Shapes.Box(0f, 0f, 56f, 24f, 24f);
        list.Add(Tinted("switch_on", 128, 64, "Toggle, on: a filled track with a dark knob on the right.", c =>
        {
            Neon.Lit(c, track, 5f, 0.35f);
            // A hole of radius 20 is erased from the lit track, then a knob of radius 16 is put in
            // it, leaving a clear 4 px ring. Erasing after the knob would remove the knob.
            c.Erase(Shapes.Circle(32f, 0f, 20f));
            c.Fill(Shapes.Circle(32f, 0f, 16f), Neon.Grey(0.3f));
        }));

        list.Add(Tinted("switch_off", 128, 64, "Toggle, off: an outlined track with a white knob on the left.", c =>
        {
            // The faint fill, alpha 0.14, goes under the outline and the knob so that the empty
            // track still reads as a surface.
            c.Fill(track, Neon.Grey(1f, 0.14f));
            Neon.Lit(c, track.Outline(2.5f), 5f, 0.35f);
            c.Fill(Shapes.Circle(-32f, 0f, 15f), Color.White);
        }));

        list.Add(Tinted("value_block", 48, "One block of a value bar (34x34 px, rounded).", c =>
            Neon.Lit(c, Shapes.Box(0f, 0f, 17f, 17f, 6f), 5f, 0.35f)));

        AddIcon(list, "plus", "Plus: raise a value.", Glyphs.Plus());
        AddIcon(list, "minus", "Minus: lower a value.", Glyphs.Minus());
        AddIcon(list, "check", "Check mark: chosen, done.", Glyphs.Check());

        // Filled without a glow, and at alpha 0.3 so the arc drawn above it stands out.
        list.Add(Tinted("radial_ring", 256, "Faint full ring under a radial arc; same radius and width as ring_thick.png.", c =>
            c.Fill(Shapes.Circle(104f).Outline(10f), Neon.Grey(1f, 0.3f))));
    }

    /// <summary>
    /// The glyph is not scaled to fit, so it must leave room for its glow within 96 px. The
    /// purpose, with its prefix, ends up in the README table.
    /// </summary>
    private static void AddIcon(List<SpriteDef> list, string name, string purpose, Shape glyph) =>
        list.Add(Tinted(name, 96, "Icon, 96 px: " + purpose, c => Neon.Lit(c, glyph, 7f, 0.45f)));
}
