/*
 * Parses the command line, then runs the sprite, icon and audio writers in that order, or just the
 * one chosen with --only. Sprites and audio go to subfolders of the output folder, while the icon
 * goes to the packaging folder. The exit code is 0 on success, 1 when a writer throws
 * InvalidOperationException and 2 for a bad command line, which is rejected before anything is
 * written.
 */
using System;
using System.Diagnostics;
using System.IO;
using Coreline.AssetGen.Audio;
using Coreline.AssetGen.Preview;
using Coreline.AssetGen.Sprites;

namespace Coreline.AssetGen;

/// <summary>
/// dotnet run --project tools/Coreline.AssetGen -- --out content [--only sprites|audio|icon] [--preview DIR] [--packaging DIR]
/// Writes content/Sprites, content/Audio and the program's icon for the release archives
/// (packaging/coreline.png). Every run writes the same bytes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = "content";
        string? only = null;
        string? preview = null;
        string packaging = "packaging";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard makes an option without a value fall to the default case. The ++i
                // consumes the value, so the loop does not read it as an option; a repeated option
                // keeps its last value.
                case "--out" when i + 1 < args.Length:
                    output = args[++i];
                    break;
                // A value outside the three names also lands in the default case, where the
                // message shows "--only" rather than that value.
                case "--only" when i + 1 < args.Length && args[i + 1] is "sprites" or "audio" or "icon":
                    only = args[++i];
                    break;
                case "--preview" when i + 1 < args.Length:
                    preview = args[++i];
                    break;
                case "--packaging" when i + 1 < args.Length:
                    packaging = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"Unknown or incomplete option '{args[i]}'.");
                    Console.Error.WriteLine("Usage: Coreline.AssetGen --out DIR [--only sprites|audio|icon] [--preview DIR] [--packaging DIR]");
                    return 2;
            }
        }

        var clock = Stopwatch.StartNew();
        try
        {
            if (only is null or "sprites")
            {
                string sprites = Path.Combine(output, "Sprites");
                Console.WriteLine($"Sprites -> {sprites}");
                SpriteWriter.Write(sprites, Console.Out);
                if (preview is not null)
                {
                    // Comes after SpriteWriter because it is handed the folder just written.
                    ContactSheets.Write(Path.Combine(preview, "sprites"), sprites, Console.Out);
                }
            }
            if (only is null or "icon")
            {
                Console.WriteLine($"Icon -> {packaging}");
                AppIcon.Write(packaging, Console.Out);
            }
            if (only is null or "audio")
            {
                string audio = Path.Combine(output, "Audio");
                Console.WriteLine($"Audio -> {audio}");
                AudioWriter.Write(audio, preview is null ? null : Path.Combine(preview, "audio"), Console.Out);
            }
        }
        catch (InvalidOperationException e)
        {
            // AudioWriter throws this type only after writing its files, so exit code 1 can leave
            // a full audio folder behind.
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        Console.WriteLine($"Done in {clock.Elapsed.TotalSeconds:0.0} s.");
        return 0;
    }
}
