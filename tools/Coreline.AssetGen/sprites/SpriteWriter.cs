/*
 * Exports the whole catalog to a folder and verifies it on the way. Write takes each sprite's kept
 * canvas, converts it to 8-bit pixels, runs Check, encodes it, decodes it again to compare, and
 * saves the PNG. The README table is built from the same definitions, so it follows the catalog's
 * order. Problems are gathered along the way and thrown together at the end.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Coreline.AssetGen.Imaging;

namespace Coreline.AssetGen.Sprites;

/// <summary>Writes every sprite as a PNG, reads each back to check it, and writes the folder's README.</summary>
public static class SpriteWriter
{
    public static void Write(string spritesFolder, TextWriter log)
    {
        Directory.CreateDirectory(spritesFolder);
        // Collected rather than thrown at once, so one run reports the problems of all sprites and
        // still writes the pictures for inspection.
        var problems = new List<string>();
        foreach (var def in SpriteCatalog.All)
        {
            var image = SpriteCatalog.Canvas(def.Name).ToRgba8();
            problems.AddRange(Check(def, image));
            byte[] png = PngEncoder.Encode(image);
            var back = PngDecoder.Decode(png);
            // Compares the decoded bytes with the source pixels, which tests the encoder and
            // decoder as a pair before the file is saved.
            if (!back.Pixels.AsSpan().SequenceEqual(image.Pixels))
            {
                problems.Add($"{def.FileName}: reads back different from what was written.");
            }
            File.WriteAllBytes(Path.Combine(spritesFolder, def.FileName), png);
            log.WriteLine($"  {def.FileName,-24} {def.Width}x{def.Height}  {png.Length / 1024.0:0.0} KiB");
        }
        File.WriteAllText(Path.Combine(spritesFolder, "README.md"), Readme());
        // Comes after the README is written, so the folder is complete even when the run fails.
        if (problems.Count > 0)
        {
            throw new InvalidOperationException("Some sprites are not right:\n  " + string.Join("\n  ", problems));
        }
    }

    /// <summary>
    /// What every sprite must satisfy: tinted ones are grey (so the tint alone sets the hue), and
    /// unless they are meant to fill their box their glow has faded out before the border, where a
    /// cut-off halo would show as a square edge.
    /// </summary>
    public static IEnumerable<string> Check(SpriteDef def, Rgba8Image image)
    {
        // This is an iterator: nothing is checked until the caller enumerates the result, as
        // AddRange does in Write.
        var px = image.Pixels;
        if (def.Kind == SpriteKind.Tinted)
        {
            for (int i = 0; i < px.Length; i += 4)
            {
                // Four bytes per pixel, alpha last. Fully transparent pixels are skipped because
                // their colour cannot be seen. Equality is exact, so (200, 200, 201) counts as
                // coloured.
                if (px[i + 3] > 0 && (px[i] != px[i + 1] || px[i + 1] != px[i + 2]))
                {
                    yield return $"{def.FileName}: a tinted sprite has a coloured pixel.";
                    // One report per sprite is enough; the border check below still runs.
                    break;
                }
            }
        }
        if (!def.FullBleed)
        {
            // Finds the highest alpha on the four edges. Corners are read twice, which does not
            // change a maximum.
            int worst = 0;
            for (int x = 0; x < image.Width; x++)
            {
                worst = Math.Max(worst, Math.Max(image.Alpha(x, 0), image.Alpha(x, image.Height - 1)));
            }
            for (int y = 0; y < image.Height; y++)
            {
                worst = Math.Max(worst, Math.Max(image.Alpha(0, y), image.Alpha(image.Width - 1, y)));
            }
            // Allows a trace of glow that the eye would miss: alpha 2 of 255 passes, 3 is
            // reported.
            if (worst > 2)
            {
                yield return $"{def.FileName}: alpha {worst} at the border; the glow is cut off.";
            }
        }
    }

    private static string Readme()
    {
        var text = new StringBuilder();
        text.Append("# Sprites\n\n");
        text.Append("Written by `tools/Coreline.AssetGen` (`dotnet run --project tools/Coreline.AssetGen -- --out content`);\n");
        text.Append("change the generator, not these files. 100 pixels make one world unit. Sprites pointing somewhere\n");
        text.Append("point up (+y). Tinted sprites are white or grey with straight alpha: the renderer multiplies them by\n");
        text.Append("the map's colour, and grey parts come out as a darker shade of it. Full-colour pictures are drawn\n");
        text.Append("as they are.\n\n");
        text.Append("| File | Size | Kind | Use |\n|---|---|---|---|\n");
        foreach (var def in SpriteCatalog.All)
        {
            string kind = def.Kind == SpriteKind.Tinted ? "tinted" : "colour";
            // The purpose goes into the table row unescaped, so it must not contain a pipe or a
            // line break.
            text.Append($"| `{def.FileName}` | {def.Width}x{def.Height} | {kind} | {def.Purpose} |\n");
        }
        return text.ToString();
    }
}
