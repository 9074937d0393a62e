using System;
using System.IO;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

/// <summary>
/// The program's icon for desktop menus and launchers: the cyan core in a rounded dark tile, a ring
/// closing on it and the ship circling with its trail. Put together from the game's own sprites so
/// the icon looks like the stage.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    public const string FileName = "coreline.png";

    public static Canvas Render()
    {
        var c = new Canvas(Size, Size);
        float half = Size * 0.5f;
        var tile = Shapes.Box(0f, 0f, half - 10f, half - 10f, 44f);
        var deep = Color.FromHex("#05070F");
        c.Glow(tile, Palette.CyberAccent, 9f, 0.35f);
        c.Fill(tile, p => Color.Lerp(Palette.CyberBackground, deep, Math.Clamp((p / (half * 1.1f)).Length(), 0f, 1f)));

        // A faint grid like the stage background, fading toward the tile's edge.
        var grid = Palette.CyberAccent;
        c.Fill(tile, p =>
        {
            float gx = MathF.Abs(Wrap(p.X, 36f));
            float gy = MathF.Abs(Wrap(p.Y, 36f));
            float line = MathF.Max(Line(gx), Line(gy));
            return grid.WithAlpha(0.14f * line * MathF.Max(0f, 1f - ((p / (half * 0.95f)).Length())));
        });
        c.Fill(tile.Subtract(tile.Grow(-3f)), Palette.CyberAccent.WithAlpha(0.55f));

        var core = Vector2.Zero;
        c.Stamp(SpriteCatalog.Canvas("core"), core, 0.62f, 0f, Palette.CyberCore);
        c.Stamp(SpriteCatalog.Canvas("core_ring"), core, 0.62f, 0f, Palette.CyberCore);
        c.Stamp(SpriteCatalog.Canvas("core_hot"), core, 0.62f, 0f, Color.White.WithAlpha(0.9f));

        // A normal node at the upper right, its ring closing on it.
        var node = new Vector2(70f, 70f);
        c.Stamp(SpriteCatalog.Canvas("node_ring"), node, 0.2f, 0f, Palette.CyberNormal.WithAlpha(0.8f));
        c.Stamp(SpriteCatalog.Canvas("node_dot"), node, 0.55f, 0f, Palette.CyberNormal);

        // The ship low on the left, flying clockwise around the core with a fading trail.
        var ship = new Vector2(-66f, -62f);
        float heading = -135f;
        float radians = (heading + 90f) * MathF.PI / 180f;
        var back = -new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        for (int i = 7; i >= 1; i--)
        {
            c.Stamp(SpriteCatalog.Canvas("dot"), ship + (back * (i * 7f)), 0.62f - (i * 0.05f), 0f, Palette.CyberCore.WithAlpha(0.55f - (i * 0.07f)));
        }
        c.Stamp(SpriteCatalog.Canvas("character_0"), ship, 0.5f, heading, Color.White);
        c.Dither(31);
        return c;
    }

    /// <summary>Writes the icon into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var image = Render().ToRgba8();
        byte[] png = PngEncoder.Encode(image);
        string path = Path.Combine(folder, FileName);
        File.WriteAllBytes(path, png);
        log.WriteLine($"  {FileName,-24} {Size}x{Size}  {png.Length / 1024.0:0.0} KiB");
        return path;
    }

    private static float Wrap(float value, float period) => value - (MathF.Round(value / period) * period);

    private static float Line(float distance) => Math.Clamp(1.2f - distance, 0f, 1f);
}
