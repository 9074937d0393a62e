using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Sprites;

/// <summary>
/// The program's icon for desktop menus and launchers: the cyan core in a rounded dark tile, a ring
/// closing on it and the ship circling with its trail. Put together from the game's own sprites so
/// the icon looks like the stage. Drawn at 256 pixels (and at 512 for the macOS icon's largest
/// entries); the smaller sizes of the Windows and macOS icon files are the 256 one shrunk, so every
/// size shows the same drawing.
/// </summary>
public static class AppIcon
{
    public const int Size = 256;

    public const string FileName = "coreline.png";

    /// <summary>The Windows icon, beside the Windows launcher in the packaging folder.</summary>
    public const string WindowsFile = "windows/coreline.ico";

    /// <summary>The macOS application bundle's icon.</summary>
    public const string MacFile = "macos/coreline.icns";

    /// <summary>The sizes of the Windows icon: the menus' and the taskbar's at 100 % to 200 %, and Explorer's large view.</summary>
    public static readonly int[] WindowsSizes = { 16, 24, 32, 48, 64, 256 };

    /// <summary>The size of the largest picture, drawn on its own for the macOS icon's 512-pixel entries.</summary>
    public const int LargeSize = 512;

    /// <summary>The icon drawn at <paramref name="size"/> pixels: every length of the 256-pixel drawing scaled alike.</summary>
    public static Canvas Render(int size = Size)
    {
        float k = size / (float)Size;
        var c = new Canvas(size, size);
        float half = size * 0.5f;
        var tile = Shapes.Box(0f, 0f, half - (10f * k), half - (10f * k), 44f * k);
        var deep = Color.FromHex("#05070F");
        c.Glow(tile, Palette.CyberAccent, 9f * k, 0.35f);
        c.Fill(tile, p => Color.Lerp(Palette.CyberBackground, deep, Math.Clamp((p / (half * 1.1f)).Length(), 0f, 1f)));

        // A faint grid like the stage background, fading toward the tile's edge.
        var grid = Palette.CyberAccent;
        c.Fill(tile, p =>
        {
            float gx = MathF.Abs(Wrap(p.X, 36f * k)) / k;
            float gy = MathF.Abs(Wrap(p.Y, 36f * k)) / k;
            float line = MathF.Max(Line(gx), Line(gy));
            return grid.WithAlpha(0.14f * line * MathF.Max(0f, 1f - ((p / (half * 0.95f)).Length())));
        });
        c.Fill(tile.Subtract(tile.Grow(-3f * k)), Palette.CyberAccent.WithAlpha(0.55f));

        var core = Vector2.Zero;
        c.Stamp(SpriteCatalog.Canvas("core"), core, 0.62f * k, 0f, Palette.CyberCore);
        c.Stamp(SpriteCatalog.Canvas("core_ring"), core, 0.62f * k, 0f, Palette.CyberCore);
        c.Stamp(SpriteCatalog.Canvas("core_hot"), core, 0.62f * k, 0f, Color.White.WithAlpha(0.9f));

        // A normal node at the upper right, its ring closing on it.
        var node = new Vector2(70f, 70f) * k;
        c.Stamp(SpriteCatalog.Canvas("node_ring"), node, 0.2f * k, 0f, Palette.CyberNormal.WithAlpha(0.8f));
        c.Stamp(SpriteCatalog.Canvas("node_dot"), node, 0.55f * k, 0f, Palette.CyberNormal);

        // The ship low on the left, flying clockwise around the core with a fading trail.
        var ship = new Vector2(-66f, -62f) * k;
        float heading = -135f;
        float radians = (heading + 90f) * MathF.PI / 180f;
        var back = -new Vector2(MathF.Cos(radians), MathF.Sin(radians));
        for (int i = 7; i >= 1; i--)
        {
            c.Stamp(SpriteCatalog.Canvas("dot"), ship + (back * (i * 7f * k)), (0.62f - (i * 0.05f)) * k, 0f, Palette.CyberCore.WithAlpha(0.55f - (i * 0.07f)));
        }
        c.Stamp(SpriteCatalog.Canvas("character_0"), ship, 0.5f * k, heading, Color.White);
        c.Dither(31);
        return c;
    }

    /// <summary>The icon at <paramref name="size"/> pixels: the drawing itself at 256 and 512, shrunk from the 256 one below.</summary>
    public static Rgba8Image At(Canvas drawn, Canvas large, int size) => size switch
    {
        LargeSize => large.ToRgba8(),
        Size => drawn.ToRgba8(),
        _ => drawn.Downscaled(size, size).ToRgba8(),
    };

    /// <summary>The Windows .ico file's bytes.</summary>
    public static byte[] WindowsIcon(Canvas drawn)
    {
        var pictures = new List<Rgba8Image>();
        foreach (int size in WindowsSizes)
        {
            pictures.Add(At(drawn, drawn, size));
        }
        return IcoFile.Encode(pictures);
    }

    /// <summary>The macOS .icns file's bytes.</summary>
    public static byte[] MacIcon(Canvas drawn, Canvas large)
    {
        var chunks = new List<(string, Rgba8Image)>();
        foreach (var (type, size) in IcnsFile.Types)
        {
            chunks.Add((type, At(drawn, large, size)));
        }
        return IcnsFile.Encode(chunks);
    }

    /// <summary>Writes the icon into <paramref name="folder"/> (the packaging folder), its .ico and its .icns; returns the PNG's path.</summary>
    public static string Write(string folder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var drawn = Render();
        byte[] png = PngEncoder.Encode(drawn.ToRgba8());
        string path = Path.Combine(folder, FileName);
        File.WriteAllBytes(path, png);
        log.WriteLine($"  {FileName,-24} {Size}x{Size}  {png.Length / 1024.0:0.0} KiB");
        foreach (var (name, bytes) in new[] { (WindowsFile, WindowsIcon(drawn)), (MacFile, MacIcon(drawn, Render(LargeSize))) })
        {
            string file = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
            log.WriteLine($"  {name,-24} {bytes.Length / 1024.0:0.0} KiB");
        }
        return path;
    }

    private static float Wrap(float value, float period) => value - (MathF.Round(value / period) * period);

    private static float Line(float distance) => Math.Clamp(1.2f - distance, 0f, 1f);
}
