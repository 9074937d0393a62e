using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop;

/// <summary>
/// Every sprite picture in as few textures as possible, with a white region for solid shapes, so that
/// sprites, lines and shapes draw from one texture without switches. Pictures are packed on shelves
/// with one pixel of padding that repeats their edges; pages are at most 4096 pixels a side. Pictures
/// larger than 1024 pixels (backgrounds) get textures of their own. A sprite is found by its path,
/// and the region is kept on the sprite so the lookup happens once.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int MaxPageSize = 4096;
    public const int LargePicture = 1024;
    private const int Padding = 1;
    private const int WhiteSize = 4;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly string _contentRoot;
    private readonly EngineLog _log;
    private AtlasRegion? _missing;

    private TextureAtlas(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
    }

    /// <summary>The first page: it holds the white region and most sprites.</summary>
    public Texture2D MainTexture { get; private set; }

    /// <summary>The white region of <see cref="MainTexture"/> in pixels, inset from its padding.</summary>
    public Rectangle WhiteRegion { get; private set; }

    public int PageCount { get; private set; }

    /// <summary>How many pictures were packed or loaded at start-up.</summary>
    public int PictureCount => _regions.Count;

    private static readonly string[] PngSuffix = { ".png" };

    /// <summary>
    /// Packs every PNG under <c>Sprites/</c> of the content (recursively) and the extra pictures,
    /// keyed by content-relative path with '/' separators (extra pictures by their own key).
    /// </summary>
    public static TextureAtlas Build(string contentRoot, EngineLog log, IReadOnlyList<(string Key, string File)>? extra = null)
    {
        var atlas = new TextureAtlas(contentRoot, log);
        var entries = new List<(string Key, string File)>();
        // Only regular files inside the content folder: raylib would wait forever on a named pipe.
        var skipped = new List<ContentException>();
        foreach (var key in ContentTree.Files(contentRoot, "Sprites", PngSuffix, skipped))
        {
            entries.Add((key, Path.Combine(contentRoot, key)));
        }
        foreach (var reason in skipped)
        {
            log.Warning($"Sprite left out: {reason.Message}");
        }
        if (extra is not null)
        {
            entries.AddRange(extra);
        }
        atlas.Pack(entries);
        return atlas;
    }

    /// <summary>The region of a sprite; a sprite whose file is missing gets the magenta box (logged once).</summary>
    public AtlasRegion Resolve(Sprite sprite)
    {
        if (sprite.HostHandle is AtlasRegion cached && ReferenceEquals(cached.Owner, this))
        {
            return cached;
        }
        var region = Find(sprite.Path);
        sprite.HostHandle = region;
        return region;
    }

    private AtlasRegion Find(string path)
    {
        string key = path.Replace('\\', '/');
        if (_regions.TryGetValue(key, out var region))
        {
            return region;
        }
        // Not packed at start-up (a picture outside Sprites/): it gets a texture of its own.
        string file = Path.Combine(_contentRoot, path);
        if (ReadablePicture(path) && LoadPicture(file, out var picture))
        {
            region = Single(picture);
            _regions[key] = region;
            return region;
        }
        _log.WarningOnce("sprite-missing:" + key, $"Sprite file '{key}' is missing; it draws as a magenta box.");
        return _missing ??= new AtlasRegion(this, MainTexture, 0f, 0f, 0f, 0f, missing: true);
    }

    private void Pack(List<(string Key, string File)> entries)
    {
        var pictures = new List<(string Key, Picture Picture)>();
        foreach (var (key, file) in entries)
        {
            if (_regions.ContainsKey(key))
            {
                continue;
            }
            if (!LoadPicture(file, out var picture))
            {
                continue;
            }
            if (picture.Width > LargePicture || picture.Height > LargePicture)
            {
                _regions[key] = Single(picture);
                continue;
            }
            pictures.Add((key, picture));
        }

        var sizes = new List<(int Width, int Height)>(pictures.Count + 1) { (WhiteSize, WhiteSize) };
        foreach (var (_, picture) in pictures)
        {
            sizes.Add((picture.Width, picture.Height));
        }
        var (cells, pages) = ShelfPacker.Pack(sizes, Padding, MaxPageSize);
        // The white block must share the first page with the sprites that batch with shapes.
        int whitePage = cells[0].Page;
        var buffers = new byte[pages.Count][];
        for (int p = 0; p < pages.Count; p++)
        {
            buffers[p] = new byte[pages[p].Width * pages[p].Height * 4];
        }
        var white = cells[0];
        AtlasPixels.FillWhite(buffers[whitePage], pages[whitePage].Width, white.X, white.Y, WhiteSize + 2 * Padding, WhiteSize + 2 * Padding);
        for (int i = 0; i < pictures.Count; i++)
        {
            var cell = cells[i + 1];
            var picture = pictures[i].Picture;
            AtlasPixels.Blit(buffers[cell.Page], pages[cell.Page].Width, picture.Pixels, picture.Width, picture.Height,
                cell.X + Padding, cell.Y + Padding, Padding);
        }

        var textures = new Texture2D[pages.Count];
        for (int p = 0; p < pages.Count; p++)
        {
            textures[p] = Upload(buffers[p], pages[p].Width, pages[p].Height);
        }
        // Order the pages so that the white one is the main texture.
        MainTexture = textures[whitePage];
        PageCount = pages.Count;
        WhiteRegion = new Rectangle(white.X + Padding + 1, white.Y + Padding + 1, WhiteSize - 2, WhiteSize - 2);
        for (int i = 0; i < pictures.Count; i++)
        {
            var cell = cells[i + 1];
            var picture = pictures[i].Picture;
            var texture = textures[cell.Page];
            float x = cell.X + Padding;
            float y = cell.Y + Padding;
            _regions[pictures[i].Key] = new AtlasRegion(this, texture,
                x / texture.Width, y / texture.Height, (x + picture.Width) / texture.Width, (y + picture.Height) / texture.Height,
                alpha: AlphaGrid.Of(picture.Pixels, picture.Width, picture.Height));
        }
    }

    private AtlasRegion Single(Picture picture)
    {
        var texture = Upload(picture.Pixels, picture.Width, picture.Height);
        return new AtlasRegion(this, texture, 0f, 0f, 1f, 1f, alpha: AlphaGrid.Of(picture.Pixels, picture.Width, picture.Height));
    }

    private Texture2D Upload(byte[] pixels, int width, int height)
    {
        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var image = new Image
            {
                Data = data,
                Width = width,
                Height = height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        _textures.Add(texture);
        return texture;
    }

    /// <summary>True for a regular file inside the content folder (links followed).</summary>
    private bool ReadablePicture(string path)
    {
        try
        {
            return FileProbe.TargetKindOf(ContentPaths.FullPath(_contentRoot, ContentPaths.Normalize(path))) == FileKind.Regular;
        }
        catch (ContentException)
        {
            return false;
        }
    }

    private bool LoadPicture(string file, out Picture picture)
    {
        picture = default;
        var image = Raylib.LoadImage(file);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            _log.WarningOnce("sprite-unreadable:" + file, $"Sprite file '{file}' could not be read as a PNG picture.");
            return false;
        }
        try
        {
            if (image.Width + 2 * Padding > MaxPageSize || image.Height + 2 * Padding > MaxPageSize)
            {
                _log.WarningOnce("sprite-too-large:" + file, $"Sprite file '{file}' is larger than {MaxPageSize - 2 * Padding} pixels a side and is skipped.");
                return false;
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            picture = new Picture(image.Width, image.Height, pixels);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }
        _textures.Clear();
        _regions.Clear();
    }

    private readonly record struct Picture(int Width, int Height, byte[] Pixels);
}
