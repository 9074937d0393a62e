using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;

namespace Coreline.Bench.Demo;

/// <summary>
/// The demo's pictures and sounds as the scene sees them: a glowing core, a diamond, a chevron and a
/// plain square, a short blip and a two-second music loop, with their sizes and lengths, in one
/// folder. The window host writes the files there; a headless run only describes them.
/// </summary>
public sealed class DemoMedia
{
    public const float PixelsPerUnit = 80f;
    public const int CoreSize = 128;
    public const int ShapeSize = 96;
    public const int SquareSize = 64;
    public const float BlipLength = 0.12f;
    public const float MusicLength = 2f;

    public DemoMedia(string folder)
    {
        Folder = folder;
        Core = new Sprite(Path.Combine(folder, "core.png"), CoreSize, CoreSize, PixelsPerUnit);
        Diamond = new Sprite(Path.Combine(folder, "diamond.png"), ShapeSize, ShapeSize, PixelsPerUnit);
        Chevron = new Sprite(Path.Combine(folder, "chevron.png"), ShapeSize, ShapeSize, PixelsPerUnit);
        Square = new Sprite(Path.Combine(folder, "square.png"), SquareSize, SquareSize, PixelsPerUnit);
        Blip = new AudioClip(Path.Combine(folder, "blip.wav"), BlipLength, isStream: false);
        Music = new AudioClip(Path.Combine(folder, "loop.wav"), MusicLength, isStream: true);
    }

    public string Folder { get; }
    public Sprite Core { get; }
    public Sprite Diamond { get; }
    public Sprite Chevron { get; }
    public Sprite Square { get; }
    public AudioClip Blip { get; }
    public AudioClip Music { get; }

    /// <summary>The pictures for the atlas, keyed by the paths their sprites carry.</summary>
    public IReadOnlyList<(string Key, string File)> AtlasEntries => new[]
    {
        (Core.Path, Core.Path),
        (Diamond.Path, Diamond.Path),
        (Chevron.Path, Chevron.Path),
        (Square.Path, Square.Path),
    };

    /// <summary>Sprites and clips without files, for a headless run.</summary>
    public static DemoMedia Describe() => new(Path.Combine(Path.GetTempPath(), "coreline-demo-headless"));
}
