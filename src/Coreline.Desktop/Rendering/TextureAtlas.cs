using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Coreline.Desktop.Pictures;
using Coreline.Desktop.Rendering.Savings;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Every sprite picture in as few textures as possible, with a white region for solid shapes, so that
/// sprites, lines and shapes draw from one texture without switches. Pictures are packed on shelves
/// with one pixel of padding that repeats their edges; pages are at most 4096 pixels a side. Pictures
/// larger than 1024 pixels (backgrounds) get textures of their own. A sprite is found by its path,
/// and the region is kept on the sprite so the lookup happens once.
/// Loading has two halves: <see cref="Begin"/> reads and packs the pictures on worker threads (it
/// needs no window, so the host starts it before the window opens), and <see cref="Finish"/> makes
/// the textures once the window is there. The large pictures are read in the background as well, but
/// only become textures when a sprite first asks for one: a scene shows one background of several.
/// </summary>
internal sealed unsafe class TextureAtlas : IDisposable
{
    public const int MaxPageSize = 4096;
    public const int LargePicture = 1024;
    private const int Padding = 1;
    private const int WhiteSize = 4;

    private readonly Dictionary<string, AtlasRegion> _regions = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _textures = new();
    private readonly Dictionary<string, Task<Decoded>> _pending = new(StringComparer.Ordinal);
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

    private static readonly string[] PngSuffix = { ".png" };

    /// <summary>
    /// Packs every PNG under <c>Sprites/</c> of the content (recursively) and the extra pictures,
    /// keyed by content-relative path with '/' separators (extra pictures by their own key).
    /// </summary>
    public static TextureAtlas Build(string contentRoot, EngineLog log, IReadOnlyList<(string Key, string File)>? extra = null) =>
        Finish(Begin(contentRoot, extra), log);

    /// <summary>
    /// Starts reading and packing the pictures <see cref="Build"/> would, on worker threads; no window
    /// is needed. Nothing is logged: what goes wrong is kept for <see cref="Finish"/> to log.
    /// </summary>
    public static Task<Prepared> Begin(string contentRoot, IReadOnlyList<(string Key, string File)>? extra = null) =>
        Task.Run(() => Prepare(contentRoot, extra));

    /// <summary>Makes the textures of what <see cref="Begin"/> read (waiting for it), on the window's thread.</summary>
    public static TextureAtlas Finish(Task<Prepared> begun, EngineLog log)
    {
        var prepared = begun.GetAwaiter().GetResult();
        var atlas = new TextureAtlas(prepared.ContentRoot, log);
        foreach (var (key, warning) in prepared.Warnings)
        {
            if (key is null)
            {
                log.Warning(warning);
            }
            else
            {
                log.WarningOnce(key, warning);
            }
        }
        atlas.Upload(prepared);
        return atlas;
    }

    private static Prepared Prepare(string contentRoot, IReadOnlyList<(string Key, string File)>? extra)
    {
        var prepared = new Prepared(contentRoot);
        var entries = new List<(string Key, string File)>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        // Only regular files inside the content folder: raylib would wait forever on a named pipe.
        var skipped = new List<ContentException>();
        foreach (var key in ContentTree.Files(contentRoot, "Sprites", PngSuffix, skipped))
        {
            entries.Add((key, Path.Combine(contentRoot, key)));
            keys.Add(key);
        }
        foreach (var reason in skipped)
        {
            prepared.Warnings.Add((null, $"Sprite left out: {reason.Message}"));
        }
        if (extra is not null)
        {
            foreach (var entry in extra)
            {
                // The first picture of a key wins, as a sprite of the content does over an extra one.
                if (keys.Add(entry.Key))
                {
                    entries.Add(entry);
                }
            }
        }
        var decoded = new Decoded[entries.Count];
        Parallel.For(0, entries.Count, LoadWorkers.Options, i => decoded[i] = Decode(entries[i].File, headerOnlyIfLarge: true));
        var pictures = new List<(string Key, Picture Picture)>();
        for (int i = 0; i < entries.Count; i++)
        {
            var result = decoded[i];
            if (result.Large)
            {
                // A background: read whole in the background, made a texture when first drawn.
                string file = entries[i].File;
                prepared.Large.Add((entries[i].Key, Task.Run(() => Decode(file, headerOnlyIfLarge: false))));
                continue;
            }
            if (result.Warning is not null)
            {
                prepared.Warnings.Add((result.WarningKey, result.Warning));
                continue;
            }
            pictures.Add((entries[i].Key, result.Picture));
        }
        Pack(prepared, pictures);
        return prepared;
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

    /// <summary>
    /// The pixels of a sprite's picture, read from its file again (the atlas keeps none once they are
    /// on the graphics card), or null where the file cannot be read as a picture.
    /// </summary>
    public Picture? ReadPixels(Sprite sprite)
    {
        if (!ReadablePicture(sprite.Path))
        {
            return null;
        }
        var decoded = Decode(ContentPaths.FullPath(_contentRoot, ContentPaths.Normalize(sprite.Path)), headerOnlyIfLarge: false);
        return decoded.Warning is null ? decoded.Picture : null;
    }

    private AtlasRegion Find(string path)
    {
        string key = path.Replace('\\', '/');
        if (_regions.TryGetValue(key, out var region))
        {
            return region;
        }
        if (_pending.Remove(key, out var reading))
        {
            var decoded = reading.GetAwaiter().GetResult();
            if (decoded.Warning is null)
            {
                region = Single(decoded.Picture);
                _regions[key] = region;
                return region;
            }
            _log.WarningOnce(decoded.WarningKey!, decoded.Warning);
        }
        // Not packed at start-up (a picture outside Sprites/): it gets a texture of its own.
        string file = Path.Combine(_contentRoot, path);
        if (ReadablePicture(path))
        {
            var decoded = Decode(file, headerOnlyIfLarge: false);
            if (decoded.Warning is null)
            {
                region = Single(decoded.Picture);
                _regions[key] = region;
                return region;
            }
            _log.WarningOnce(decoded.WarningKey!, decoded.Warning);
        }
        _log.WarningOnce("sprite-missing:" + key, $"Sprite file '{key}' is missing; it draws as a magenta box.");
        return _missing ??= new AtlasRegion(this, MainTexture, 0f, 0f, 0f, 0f, missing: true);
    }

    /// <summary>Lays the small pictures out on pages and copies their pixels there: no window needed.</summary>
    private static void Pack(Prepared prepared, List<(string Key, Picture Picture)> pictures)
    {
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
            prepared.Placed.Add((pictures[i].Key, cell.Page, cell.X + Padding, cell.Y + Padding, picture.Width, picture.Height, picture.Alpha));
        }
        for (int p = 0; p < pages.Count; p++)
        {
            prepared.Pages.Add((buffers[p], pages[p].Width, pages[p].Height));
        }
        prepared.WhitePage = whitePage;
        prepared.White = new Rectangle(white.X + Padding + 1, white.Y + Padding + 1, WhiteSize - 2, WhiteSize - 2);
    }

    private void Upload(Prepared prepared)
    {
        var textures = new Texture2D[prepared.Pages.Count];
        for (int p = 0; p < textures.Length; p++)
        {
            var (pixels, width, height) = prepared.Pages[p];
            textures[p] = Upload(pixels, width, height);
        }
        // Order the pages so that the white one is the main texture.
        MainTexture = textures[prepared.WhitePage];
        PageCount = textures.Length;
        WhiteRegion = prepared.White;
        foreach (var (key, page, x, y, width, height, alpha) in prepared.Placed)
        {
            var texture = textures[page];
            _regions[key] = new AtlasRegion(this, texture,
                (float)x / texture.Width, (float)y / texture.Height, (float)(x + width) / texture.Width, (float)(y + height) / texture.Height,
                alpha: alpha);
        }
        foreach (var (key, reading) in prepared.Large)
        {
            _pending[key] = reading;
        }
    }

    private AtlasRegion Single(Picture picture)
    {
        var texture = Upload(picture.Pixels, picture.Width, picture.Height);
        return new AtlasRegion(this, texture, 0f, 0f, 1f, 1f, alpha: picture.Alpha);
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

    /// <summary>
    /// Reads a PNG into RGBA pixels with its alpha grid; safe on any thread (raylib's decoder keeps no
    /// state between calls). With <paramref name="headerOnlyIfLarge"/>, a picture larger than
    /// <see cref="LargePicture"/> is only measured, from its header, and comes back marked large.
    /// </summary>
    private static Decoded Decode(string file, bool headerOnlyIfLarge)
    {
        if (headerOnlyIfLarge && PngSize(file) is var (w, h) && (w > LargePicture || h > LargePicture) && w + 2 * Padding <= MaxPageSize && h + 2 * Padding <= MaxPageSize)
        {
            return new Decoded(default, Large: true, null, null);
        }
        var image = Raylib.LoadImage(file);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            return new Decoded(default, false, "sprite-unreadable:" + file, $"Sprite file '{file}' could not be read as a PNG picture.");
        }
        try
        {
            if (image.Width + 2 * Padding > MaxPageSize || image.Height + 2 * Padding > MaxPageSize)
            {
                return new Decoded(default, false, "sprite-too-large:" + file, $"Sprite file '{file}' is larger than {MaxPageSize - 2 * Padding} pixels a side and is skipped.");
            }
            if (headerOnlyIfLarge && (image.Width > LargePicture || image.Height > LargePicture))
            {
                // The header said otherwise (or could not be read): read it again whole later.
                return new Decoded(default, Large: true, null, null);
            }
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            var alpha = AlphaGrid.Of(pixels, image.Width, image.Height);
            return new Decoded(new Picture(image.Width, image.Height, pixels, alpha), false, null, null);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The width and height in a PNG file's header, or null when it has none.</summary>
    private static (int Width, int Height)? PngSize(string file)
    {
        Span<byte> header = stackalloc byte[24];
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.None);
            if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length)
            {
                return null;
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        // The signature, then the IHDR chunk: its length (13), its type, the width and the height.
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R'];
        if (!header[..16].SequenceEqual(signature))
        {
            return null;
        }
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[16..]);
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(header[20..]);
        return width > 0 && height > 0 ? (width, height) : null;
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

    internal readonly record struct Picture(int Width, int Height, byte[] Pixels, AlphaGrid Alpha);

    /// <summary>A picture read, or why not (a log line and the key that logs it once), or only that it is large.</summary>
    internal readonly record struct Decoded(Picture Picture, bool Large, string? WarningKey, string? Warning);

    /// <summary>What <see cref="Begin"/> hands to <see cref="Finish"/>: pages of pixels, where each picture lies, what went wrong.</summary>
    internal sealed class Prepared
    {
        public Prepared(string contentRoot)
        {
            ContentRoot = contentRoot;
        }

        public string ContentRoot { get; }

        /// <summary>Log lines, each with the key that logs it only once, where it has one.</summary>
        public List<(string? Key, string Message)> Warnings { get; } = new();

        public List<(byte[] Pixels, int Width, int Height)> Pages { get; } = new();

        public List<(string Key, int Page, int X, int Y, int Width, int Height, AlphaGrid Alpha)> Placed { get; } = new();

        /// <summary>The large pictures, each being read on its own.</summary>
        public List<(string Key, Task<Decoded> Reading)> Large { get; } = new();

        public int WhitePage { get; set; }

        public Rectangle White { get; set; }
    }
}
