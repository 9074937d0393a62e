using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading.Tasks;
using Coreline.Desktop.Pictures;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop.Text;

/// <summary>
/// The font every text draws with: the game's own (content/Fonts, a Hangul face that covers Latin),
/// loaded with only the characters the content uses at the largest size drawn, with a bilinear
/// filter. A character it lacks is drawn from a system font found through fontconfig where one has
/// it. Where the game's font is missing or damaged, one warning says so and a system font that covers
/// Hangul stands in; without one, one log line names the package to install and Latin text still
/// renders, with a Latin font or raylib's own. Loading has two halves: <see cref="Begin"/> finds the
/// fonts and draws their glyphs into one atlas with its mipmaps on worker threads (no window needed,
/// so the host starts it before the window opens); <see cref="Finish"/> makes the texture.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down when drawn smaller.</summary>
    public const int LoadSize = 96;

    /// <summary>Pixels between glyphs in the atlas, so that mipmap levels down to 1/8 stay apart.</summary>
    private const int GlyphPadding = 10;

    /// <summary>The largest font file read; a Hangul font with every syllable is about 5 MB.</summary>
    internal const long MaxFontBytes = 64L * 1024 * 1024;

    public const string MissingFontMessage =
        "No font with Korean glyphs found, neither the game's own nor the system's: install the fonts-nanum package (sudo apt-get install fonts-nanum). Korean text will not show; Latin text will.";

    private readonly Dictionary<int, int> _glyphs = new();
    private readonly bool _owned;
    private readonly int _fallback;

    private FontSet(Font font, bool owned, string? file)
    {
        Font = font;
        _owned = owned;
        File = file;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _glyphs.TryAdd(font.Glyphs[i].Value, i);
        }
        _fallback = _glyphs.TryGetValue('?', out int question) ? question : 0;
    }

    public Font Font { get; }

    /// <summary>The font file, or null for raylib's own font.</summary>
    public string? File { get; }

    public int BaseSize => Font.BaseSize;

    /// <summary>Codepoints the font lacks among those asked for (they draw as '?').</summary>
    public List<int> Missing { get; } = new();

    public static FontSet Load(string contentRoot, string? extraText, EngineLog log) => Finish(Begin(contentRoot, extraText), log);

    /// <summary>
    /// Starts what <see cref="Load"/> does before the texture, on worker threads: nothing is logged,
    /// what goes wrong is kept for <see cref="Finish"/> to log.
    /// </summary>
    public static Task<Prepared> Begin(string contentRoot, string? extraText) => Task.Run(() => Prepare(contentRoot, extraText));

    /// <summary>Makes the texture of what <see cref="Begin"/> prepared (waiting for it), on the window's thread.</summary>
    public static FontSet Finish(Task<Prepared> begun, EngineLog log)
    {
        var prepared = begun.GetAwaiter().GetResult();
        foreach (var warning in prepared.Warnings)
        {
            log.Warning(warning);
        }
        if (prepared.File is null)
        {
            return new FontSet(Raylib.GetFontDefault(), owned: false, file: null);
        }
        var font = new Font
        {
            BaseSize = LoadSize,
            GlyphPadding = GlyphPadding,
            GlyphCount = prepared.GlyphCount,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
        };
        // Glyphs are drawn from a fifth of their size up to full size: mipmaps keep small text smooth,
        // and the wide padding keeps the smaller levels from mixing neighbouring glyphs.
        fixed (byte* pixels = prepared.AtlasLevels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = prepared.AtlasWidth,
                Height = prepared.AtlasHeight,
                Mipmaps = MipChain.Levels(prepared.AtlasWidth, prepared.AtlasHeight),
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            font.Texture = Raylib.LoadTextureFromImage(image);
        }
        if (font.Texture.Id == 0)
        {
            Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
            Raylib.MemFree(font.Recs);
            log.Warning($"The font {prepared.File} could not be made a texture; texts use raylib's built-in font.");
            return new FontSet(Raylib.GetFontDefault(), owned: false, file: null);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        var set = new FontSet(font, owned: true, prepared.File);
        if (prepared.StandIns.Count > 0)
        {
            log.Info($"The font {Path.GetFileName(prepared.File)} lacks characters of the content; drawn from the system's fonts: {string.Join(", ", prepared.StandIns)}");
        }
        if (prepared.ListsMissing)
        {
            set.ReportMissing(prepared.Codepoints, log);
        }
        return set;
    }

    private static Prepared Prepare(string contentRoot, string? extraText)
    {
        var prepared = new Prepared();
        var skipped = new List<string>();
        var codepoints = CodepointSet.Collect(contentRoot, extraText, skipped);
        prepared.Codepoints = codepoints;
        foreach (var reason in skipped)
        {
            prepared.Warnings.Add($"Text file left out of the font's characters: {reason}");
        }

        // The game's own font first: it has what the content draws on every system, with or without
        // fontconfig. The system's fonts only stand in for it when it cannot be read, and add what it lacks.
        var bundled = FontFinder.Bundled(contentRoot, prepared.Warnings);
        var refused = new List<string>();
        Face? face = null;
        foreach (var file in bundled)
        {
            if ((face = Open(file, refused, "The game's font")) is not null)
            {
                break;
            }
        }
        if (face is not null)
        {
            prepared.Warnings.AddRange(refused);
            refused.Clear();
            if (Make(Split(face, codepoints, prepared), prepared))
            {
                prepared.ListsMissing = true;
                return prepared;
            }
            prepared.Warnings.Add($"The game's font {face.File} could not be drawn; texts use the system's fonts.");
        }
        else if (bundled.Count == 0)
        {
            prepared.Warnings.Add($"The game's font is missing (no .ttf or .otf in {Path.Combine(contentRoot, FontFinder.BundledFolder)}); texts use the system's fonts.");
        }
        foreach (var reason in refused)
        {
            prepared.Warnings.Add(face is null ? reason + " Texts use the system's fonts." : reason);
        }

        foreach (var file in FontFinder.Find("ko", FontFinder.KoreanPreference))
        {
            if (Open(file, prepared.Warnings, "Font file") is { } korean && Make(new List<(Face, List<int>)> { (korean, new List<int>(codepoints)) }, prepared))
            {
                prepared.ListsMissing = true;
                return prepared;
            }
        }
        prepared.Warnings.Add(MissingFontMessage);
        foreach (var file in FontFinder.Find("en", FontFinder.LatinPreference))
        {
            if (Open(file, prepared.Warnings, "Font file") is { } latin && Make(new List<(Face, List<int>)> { (latin, new List<int>(codepoints)) }, prepared))
            {
                return prepared;
            }
        }
        prepared.Warnings.Add("No Latin .ttf or .otf font found either; texts use raylib's built-in font.");
        return prepared;
    }

    /// <summary>The most characters the system's fonts are asked for (one fontconfig query each).</summary>
    private const int MaxStandInQueries = 8;

    /// <summary>
    /// Which font draws which characters: the game's font all it has (by its own character map); for
    /// what it lacks, fontconfig is asked for a font with the first such character, which then gives
    /// every lacking character it has, and so on. What no font has is left with the game's font: it
    /// comes back without an advance and is reported as missing.
    /// </summary>
    private static List<(Face Face, List<int> Codepoints)> Split(Face main, int[] codepoints, Prepared prepared)
    {
        var own = new List<int>();
        var lacking = new List<int>();
        foreach (int codepoint in codepoints)
        {
            (main.Map.Covers(codepoint) ? own : lacking).Add(codepoint);
        }
        var groups = new List<(Face Face, List<int> Codepoints)> { (main, own) };
        var tried = new HashSet<string>(StringComparer.Ordinal);
        for (int query = 0; query < MaxStandInQueries && lacking.Count > 0; query++)
        {
            int wanted = lacking[0];
            Face? standIn = null;
            foreach (var file in FontFinder.Having(wanted))
            {
                if (Path.GetFileName(file) == Path.GetFileName(main.File) || !tried.Add(file))
                {
                    continue;
                }
                if (Open(file, prepared.Warnings, "Font file") is { } face && face.Map.Covers(wanted))
                {
                    standIn = face;
                    break;
                }
            }
            if (standIn is null)
            {
                own.Add(wanted);
                lacking.RemoveAt(0);
                continue;
            }
            var taken = lacking.FindAll(standIn.Map.Covers);
            lacking.RemoveAll(standIn.Map.Covers);
            groups.Add((standIn, taken));
            prepared.StandIns.Add(string.Create(CultureInfo.InvariantCulture, $"{taken.Count} from {standIn.File}"));
        }
        own.AddRange(lacking);
        return groups;
    }

    /// <summary>A font file read whole and checked, with its character map; null (and one warning) when it cannot be used.</summary>
    private static Face? Open(string file, List<string> warnings, string what)
    {
        if (!System.IO.File.Exists(file) || !Path.GetExtension(file).Equals(".ttf", StringComparison.OrdinalIgnoreCase)
            && !Path.GetExtension(file).Equals(".otf", StringComparison.OrdinalIgnoreCase))
        {
            return null;
        }
        byte[] data;
        try
        {
            data = ContentFile.ReadAll(file, file, MaxFontBytes);
        }
        catch (ContentException exception)
        {
            warnings.Add($"{what} skipped: {exception.Message}");
            return null;
        }
        // raylib's reader trusts the file: a damaged one would take the process down with it.
        if (FontFileCheck.Problem(data) is { } problem)
        {
            warnings.Add($"{what} {file} skipped: {problem}.");
            return null;
        }
        if (FontCharacterMap.Read(data) is not { } map)
        {
            warnings.Add($"{what} {file} skipped: it has no Unicode character map that raylib reads.");
            return null;
        }
        return new Face(file, data, map);
    }

    /// <summary>Draws the glyphs of every group and packs them into one atlas with its mipmaps; false when a font cannot be drawn.</summary>
    private static bool Make(List<(Face Face, List<int> Codepoints)> groups, Prepared prepared)
    {
        int total = 0;
        foreach (var (_, points) in groups)
        {
            total += points.Count;
        }
        var parts = new List<(IntPtr Glyphs, int Count)>();
        bool failed = false;
        foreach (var (face, points) in groups)
        {
            if (points.Count == 0)
            {
                continue;
            }
            var glyphs = LoadGlyphs(face.Data, points.ToArray());
            if (glyphs == null)
            {
                failed = true;
                break;
            }
            parts.Add(((IntPtr)glyphs, points.Count));
        }
        GlyphInfo* all = failed || total == 0 ? null : (GlyphInfo*)Raylib.MemAlloc((uint)(total * sizeof(GlyphInfo)));
        int at = 0;
        foreach (var (part, count) in parts)
        {
            if (all != null)
            {
                new Span<GlyphInfo>((void*)part, count).CopyTo(new Span<GlyphInfo>(all + at, count));
                Raylib.MemFree((void*)part);
                at += count;
            }
            else
            {
                Raylib.UnloadFontData((GlyphInfo*)part, count);
            }
        }
        if (all == null)
        {
            return false;
        }
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(all, &recs, total, LoadSize, GlyphPadding, 0);
        if (atlas.Data == null || atlas.Width <= 0 || atlas.Height <= 0 || atlas.Format != PixelFormat.UncompressedGrayAlpha)
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(all, total);
            Raylib.MemFree(recs);
            return false;
        }
        try
        {
            prepared.AtlasLevels = MipChain.Build(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 2), atlas.Width, atlas.Height, 2);
        }
        finally
        {
            Raylib.UnloadImage(atlas);
        }
        prepared.File = groups[0].Face.File;
        prepared.Glyphs = all;
        prepared.Recs = recs;
        prepared.GlyphCount = total;
        prepared.AtlasWidth = atlas.Width;
        prepared.AtlasHeight = atlas.Height;
        return true;
    }

    /// <summary>A font file's bytes, checked, with its character map.</summary>
    private sealed record Face(string File, byte[] Data, FontCharacterMap Map);

    /// <summary>Codepoints drawn by one worker at least: fewer are not worth a thread.</summary>
    private const int GlyphsPerWorker = 48;

    /// <summary>
    /// What raylib's LoadFontEx does before the atlas, with the codepoints drawn in slices on several
    /// threads (each glyph is drawn on its own). The glyphs end in one array allocated by raylib, so
    /// UnloadFont frees them as it frees its own. Null when the font cannot be read.
    /// </summary>
    private static GlyphInfo* LoadGlyphs(byte[] data, int[] codepoints)
    {
        int slices = Math.Clamp(codepoints.Length / GlyphsPerWorker, 1, LoadWorkers.Count);
        var parts = new IntPtr[slices];
        Parallel.For(0, slices, LoadWorkers.Options, slice =>
        {
            int from = (int)((long)codepoints.Length * slice / slices);
            int to = (int)((long)codepoints.Length * (slice + 1) / slices);
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
            {
                parts[slice] = (IntPtr)Raylib.LoadFontData(bytes, data.Length, LoadSize, points + from, to - from, FontType.Default);
            }
        });
        bool failed = false;
        foreach (var part in parts)
        {
            failed |= part == IntPtr.Zero;
        }
        GlyphInfo* glyphs = failed ? null : (GlyphInfo*)Raylib.MemAlloc((uint)(codepoints.Length * sizeof(GlyphInfo)));
        for (int slice = 0; slice < slices; slice++)
        {
            var part = (GlyphInfo*)parts[slice];
            if (part == null)
            {
                continue;
            }
            int from = (int)((long)codepoints.Length * slice / slices);
            int to = (int)((long)codepoints.Length * (slice + 1) / slices);
            if (glyphs != null)
            {
                new Span<GlyphInfo>(part, to - from).CopyTo(new Span<GlyphInfo>(glyphs + from, to - from));
                Raylib.MemFree(part);
            }
            else
            {
                Raylib.UnloadFontData(part, to - from);
            }
        }
        return glyphs;
    }

    /// <summary>The glyph to draw for a codepoint: its own, or '?' when the font has none.</summary>
    public int GlyphIndex(int codepoint) => _glyphs.TryGetValue(codepoint, out int index) ? index : _fallback;

    /// <summary>How far the pen moves after a glyph, in pixels of <see cref="BaseSize"/>.</summary>
    public float Advance(int glyphIndex)
    {
        int advance = Font.Glyphs[glyphIndex].AdvanceX;
        return advance != 0 ? advance : Font.Recs[glyphIndex].Width;
    }

    private void ReportMissing(int[] codepoints, EngineLog log)
    {
        foreach (int codepoint in codepoints)
        {
            if (codepoint == ' ')
            {
                continue;
            }
            // A glyph the font lacks comes back with no advance.
            if (!_glyphs.TryGetValue(codepoint, out int index) || Font.Glyphs[index].AdvanceX == 0)
            {
                Missing.Add(codepoint);
                _glyphs.Remove(codepoint);
            }
        }
        if (Missing.Count == 0)
        {
            return;
        }
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"The font {Path.GetFileName(File)} lacks {Missing.Count} character(s) of the content; they draw as '?':");
        for (int i = 0; i < Missing.Count && i < 20; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" U+{Missing[i]:X4}");
        }
        if (Missing.Count > 20)
        {
            line.Append(" ...");
        }
        log.WarningOnce("font-missing-glyphs", line.ToString());
    }

    public void Dispose()
    {
        if (_owned)
        {
            Raylib.UnloadFont(Font);
        }
    }

    /// <summary>What <see cref="Begin"/> hands to <see cref="Finish"/>: the glyphs and their atlas, or no font, and what went wrong.</summary>
    internal sealed class Prepared
    {
        public List<string> Warnings { get; } = new();

        public int[] Codepoints { get; set; } = Array.Empty<int>();

        /// <summary>The font file the glyphs come from; null when none could be read.</summary>
        public string? File { get; set; }

        /// <summary>
        /// True where characters the fonts lack are worth a warning: not where a Latin font stands in
        /// for want of a Hangul one (<see cref="MissingFontMessage"/> has said what is missing).
        /// </summary>
        public bool ListsMissing { get; set; }

        /// <summary>The system fonts that gave characters the game's font lacks: "3 from /path/font.ttf".</summary>
        public List<string> StandIns { get; } = new();

        /// <summary>Allocated by raylib, as are <see cref="Recs"/>: the font unloads them.</summary>
        public GlyphInfo* Glyphs { get; set; }

        public Rectangle* Recs { get; set; }

        public int GlyphCount { get; set; }

        /// <summary>The atlas in grey and alpha, every mipmap level after the picture itself.</summary>
        public byte[] AtlasLevels { get; set; } = Array.Empty<byte>();

        public int AtlasWidth { get; set; }

        public int AtlasHeight { get; set; }
    }
}
