using System;
using System.Collections.Generic;
using System.IO;
using Coreline.AssetGen.Imaging;
using Coreline.AssetGen.Sprites;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Preview;

/// <summary>
/// Review sheets: every tinted sprite on a dark and on a mid-grey ground, in the palette's tints,
/// at full size and at the size a 720-line screen shows it, plus the full-colour pictures.
/// </summary>
public static class ContactSheets
{
    private const int Cell = 150;
    private const int Columns = 10;

    public static void Write(string folder, string spritesFolder, TextWriter log)
    {
        Directory.CreateDirectory(folder);
        var tinted = new List<SpriteDef>();
        foreach (var def in SpriteCatalog.All)
        {
            if (def.Kind == SpriteKind.Tinted)
            {
                tinted.Add(def);
            }
        }
        WriteSheet(Path.Combine(folder, "sprites_dark.png"), tinted, Palette.CyberBackground, 1f);
        WriteSheet(Path.Combine(folder, "sprites_grey.png"), tinted, Neon.Grey(0.5f), 1f);
        WriteSheet(Path.Combine(folder, "sprites_small.png"), tinted, Palette.FlameBackground, 0.4f);
        WriteZoomSheets(folder, tinted);
        foreach (var def in SpriteCatalog.All)
        {
            if (def.Kind == SpriteKind.FullColour)
            {
                File.Copy(Path.Combine(spritesFolder, def.FileName), Path.Combine(folder, def.FileName), true);
            }
        }
        log.WriteLine($"  contact sheets in {folder}");
    }

    /// <summary>The sprites of up to 128 px at twice their size, twenty to a sheet, to judge edges and details.</summary>
    private static void WriteZoomSheets(string folder, List<SpriteDef> tinted)
    {
        var small = tinted.FindAll(d => d.Width <= 128 && d.Height <= 128);
        const int zoomCell = 270;
        const int columns = 5;
        for (int page = 0; page * 20 < small.Count; page++)
        {
            int count = Math.Min(20, small.Count - (page * 20));
            var sheet = new Canvas(columns * zoomCell, ((count + columns - 1) / columns) * zoomCell);
            sheet.Clear(Palette.CyberBackground);
            for (int i = 0; i < count; i++)
            {
                var def = small[(page * 20) + i];
                var centre = sheet.ToSpace(((i % columns) * zoomCell) + (zoomCell * 0.5f) - 0.5f, ((i / columns) * zoomCell) + (zoomCell * 0.5f) - 0.5f);
                sheet.Stamp(SpriteCatalog.Canvas(def.Name), centre, 2f, 0f, Palette.Tints[i % Palette.Tints.Length]);
            }
            PngEncoder.Write(Path.Combine(folder, $"sprites_zoom_{page + 1}.png"), sheet.ToRgba8(false));
        }
    }

    private static void WriteSheet(string path, List<SpriteDef> sprites, Color ground, float sizeFactor)
    {
        int rows = (sprites.Count + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * Cell, rows * Cell);
        sheet.Clear(ground);
        for (int i = 0; i < sprites.Count; i++)
        {
            var def = sprites[i];
            int col = i % Columns;
            int row = i / Columns;
            var centre = sheet.ToSpace((col * Cell) + (Cell * 0.5f) - 0.5f, (row * Cell) + (Cell * 0.5f) - 0.5f);
            // Large sprites are shrunk to fit the cell; the small sheet shows them at screen size too.
            float fit = MathF.Min(1f, (Cell - 10f) / MathF.Max(def.Width, def.Height));
            float scale = MathF.Min(fit, sizeFactor == 1f ? fit : sizeFactor);
            var tint = Palette.Tints[i % Palette.Tints.Length];
            sheet.Stamp(SpriteCatalog.Canvas(def.Name), centre, scale, 0f, tint);
            // A thin frame shows each sprite's own box.
            float hw = def.Width * scale * 0.5f;
            float hh = def.Height * scale * 0.5f;
            sheet.Fill(Shapes.Box(centre.X, centre.Y, hw, hh).Outline(0.5f), Color.White.WithAlpha(0.12f));
        }
        PngEncoder.Write(path, sheet.ToRgba8(false));
    }
}
