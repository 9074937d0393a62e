/*
 * Registers the HUD sprites: joystick ring and knob, health bar with its frame, and pause button.
 * AddHud only adds definitions to the list; each lambda draws later, when its sprite is rendered.
 */
using System.Collections.Generic;
using Coreline.AssetGen.Imaging;

namespace Coreline.AssetGen.Sprites;

public static partial class SpriteCatalog
{
    private static void AddHud(List<SpriteDef> list)
    {
        list.Add(Tinted("joystick_ring", 256, "Touch joystick: the thin ring of its range (radius 112 px).", c =>
            Neon.Lit(c, Shapes.Circle(112f).Outline(3f), 10f, 0.4f)));

        list.Add(Tinted("joystick_knob", 96, "Touch joystick: the knob, grey with a white rim.", c =>
            Neon.Rimmed(c, Shapes.Circle(32f), 2.5f, 0.82f, 10f, 0.45f)));

        list.Add(Tinted("hp_bar", 512, 32, "Health bar fill (500x24 px, rounded), lit from the top; crop it by fill amount.", c =>
        {
            // Box takes half extents, so 250 by 12 gives the 500x24 body and leaves 6 px at the
            // sides and 4 px above and below for the glow.
            var bar = Shapes.Box(0f, 0f, 250f, 12f, 12f);
            c.Glow(bar, Neon.Grey(1f), 4f, 0.3f);
            // Grey runs from 0.84 at y = -12 to 1 at y = 12, because +y is up.
            c.Fill(bar, p => Neon.Grey(0.84f + (0.16f * ((p.Y + 12f) / 24f))));
        }));

        list.Add(Tinted("hp_frame", 528, 48, "Health bar frame: a rounded outline around hp_bar.png, same centre.", c =>
            Neon.Lit(c, Shapes.Box(0f, 0f, 256f, 17f, 17f).Outline(2f), 4.5f, 0.4f)));

        list.Add(Tinted("pause_button", 96, "HUD pause button: two bars in a ring.", c =>
            Neon.Lit(c, Shapes.Circle(38f).Outline(3f).Union(Glyphs.Pause().Scale(0.62f)), 5f, 0.45f)));
    }
}
