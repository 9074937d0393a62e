using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Coreline.Desktop.Host;
using Coreline.Platform.Objects;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Bench.Demo;

/// <summary>
/// Writes the demo's pictures and sounds at run time in a temporary folder, with raylib's image
/// calls: the core, diamond and chevron drawn at 4x and scaled down for soft edges, a plain square,
/// the blip and the music loop, at the sizes and lengths <see cref="DemoMedia"/> gives. The folder is
/// deleted when the host ends. It is the demo scene as the desktop host starts it.
/// </summary>
internal sealed class DemoAssets : IStartScene
{
    private DemoAssets(DemoMedia media)
    {
        Media = media;
    }

    /// <summary>The sprites and clips whose files this wrote.</summary>
    public DemoMedia Media { get; }

    public IReadOnlyList<(string Key, string File)> AtlasEntries => Media.AtlasEntries;

    public string Text => DemoScene.Text;

    public void Build(Engine engine) => DemoScene.Build(engine, Media);

    /// <summary>The demo without its files, for a headless run (which draws and plays nothing).</summary>
    public static DemoAssets Describe() => new(DemoMedia.Describe());

    /// <summary>Writes the pictures and sounds before the host starts; raylib's image calls need no window.</summary>
    public static DemoAssets Generate()
    {
        string folder = Path.Combine(Path.GetTempPath(), "coreline-demo-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var media = new DemoMedia(folder);
        try
        {
            DrawCore(media.Core.Path);
            DrawDiamond(media.Diamond.Path);
            DrawChevron(media.Chevron.Path);
            DrawSquare(media.Square.Path);
            WriteBlip(media.Blip.Path);
            WriteLoop(media.Music.Path);
        }
        catch (IOException exception)
        {
            Console.Error.WriteLine($"Could not write the demo's pictures and sounds in {folder}: {exception.Message}");
        }
        return new DemoAssets(media);
    }

    private static void DrawCore(string path)
    {
        const int k = 4;
        int size = DemoMedia.CoreSize * k;
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        int c = size / 2;
        // Glow: rings of rising alpha towards the centre, then the outer ring, a gap and the disc.
        for (int r = c; r > c * 7 / 10; r -= k)
        {
            float t = (float)(c - r) / (c * 3 / 10);
            Raylib.ImageDrawCircle(ref image, c, c, r, new RlColor(0, 229, 255, (int)(90 * t * t)));
        }
        Raylib.ImageDrawCircle(ref image, c, c, c * 7 / 10, new RlColor(0, 229, 255, 255));
        Raylib.ImageDrawCircle(ref image, c, c, c * 6 / 10, new RlColor(11, 16, 32, 255));
        Raylib.ImageDrawCircle(ref image, c, c, c * 5 / 10, new RlColor(0, 229, 255, 255));
        Raylib.ImageDrawCircle(ref image, c, c, c * 2 / 10, new RlColor(190, 250, 255, 255));
        Save(ref image, DemoMedia.CoreSize, path);
    }

    private static void DrawDiamond(string path)
    {
        const int k = 4;
        int size = DemoMedia.ShapeSize * k;
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        float c = size / 2f;
        float r = size * 0.46f;
        Quad(ref image, new Vector2(c, c - r), new Vector2(c - r * 0.8f, c), new Vector2(c, c + r), new Vector2(c + r * 0.8f, c),
            new RlColor(255, 122, 26, 255));
        float inner = r * 0.45f;
        Quad(ref image, new Vector2(c, c - inner), new Vector2(c - inner * 0.8f, c), new Vector2(c, c + inner), new Vector2(c + inner * 0.8f, c),
            new RlColor(255, 220, 170, 255));
        Save(ref image, DemoMedia.ShapeSize, path);
    }

    private static void DrawChevron(string path)
    {
        const int k = 4;
        int size = DemoMedia.ShapeSize * k;
        var image = Raylib.GenImageColor(size, size, new RlColor(0, 0, 0, 0));
        var amber = new RlColor(255, 176, 0, 255);
        float s = size;
        // Pointing up (+y in the world is up on screen; the picture's top is its up).
        Quad(ref image, new Vector2(s * 0.5f, s * 0.1f), new Vector2(s * 0.1f, s * 0.6f), new Vector2(s * 0.1f, s * 0.85f), new Vector2(s * 0.5f, s * 0.4f), amber);
        Quad(ref image, new Vector2(s * 0.5f, s * 0.1f), new Vector2(s * 0.5f, s * 0.4f), new Vector2(s * 0.9f, s * 0.85f), new Vector2(s * 0.9f, s * 0.6f), amber);
        Save(ref image, DemoMedia.ShapeSize, path);
    }

    private static void DrawSquare(string path)
    {
        var image = Raylib.GenImageColor(DemoMedia.SquareSize, DemoMedia.SquareSize, new RlColor(255, 255, 255, 255));
        Save(ref image, DemoMedia.SquareSize, path);
    }

    /// <summary>Two triangles, each drawn both ways round so that the winding never hides one.</summary>
    private static void Quad(ref Image image, Vector2 a, Vector2 b, Vector2 c, Vector2 d, RlColor color)
    {
        Raylib.ImageDrawTriangle(ref image, a, b, c, color);
        Raylib.ImageDrawTriangle(ref image, a, c, b, color);
        Raylib.ImageDrawTriangle(ref image, a, c, d, color);
        Raylib.ImageDrawTriangle(ref image, a, d, c, color);
    }

    private static void Save(ref Image image, int size, string path)
    {
        if (image.Width != size)
        {
            Raylib.ImageResize(ref image, size, size);
        }
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    private static void WriteBlip(string path)
    {
        const int rate = 44100;
        int count = (int)(rate * DemoMedia.BlipLength);
        var samples = new short[count];
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            float envelope = MathF.Exp(-t * 30f);
            float frequency = 880f + 600f * (1f - t / DemoMedia.BlipLength);
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * frequency * t) * envelope * 0.35f * short.MaxValue);
        }
        File.WriteAllBytes(path, WaveFile.Mono16(rate, samples));
    }

    private static void WriteLoop(string path)
    {
        const int rate = 44100;
        int count = (int)(rate * DemoMedia.MusicLength);
        var samples = new short[count];
        float[] notes = { 220f, 277.18f, 329.63f, 440f };
        for (int i = 0; i < count; i++)
        {
            float t = (float)i / rate;
            int step = (int)(t * 8f);
            float local = t * 8f - step;
            // Every note rises from silence and has all but died away at its end, so the loop joins without a click.
            float f = notes[step % notes.Length];
            float envelope = MathF.Min(1f, local * 40f) * MathF.Exp(-local * 4f);
            samples[i] = (short)(MathF.Sin(2f * MathF.PI * f * t) * envelope * 0.2f * short.MaxValue);
        }
        File.WriteAllBytes(path, WaveFile.Mono16(rate, samples));
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Media.Folder))
            {
                Directory.Delete(Media.Folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
