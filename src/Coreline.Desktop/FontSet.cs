using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop;

/// <summary>
/// The font every text draws with: a .ttf or .otf that covers Hangul when the machine has one (found
/// through fontconfig), loaded with only the characters the content uses at the largest size drawn,
/// with a bilinear filter. Without a Hangul font one log line names the package to install and Latin
/// text still renders, with a Latin font or raylib's own.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyphs are rasterised once at this size and scaled down when drawn smaller.</summary>
    public const int LoadSize = 96;

    /// <summary>Pixels between glyphs in the atlas, so that mipmap levels down to 1/8 stay apart.</summary>
    private const int GlyphPadding = 10;

    /// <summary>The largest font file read; a Hangul font with every syllable is about 5 MB.</summary>
    private const long MaxFontBytes = 64L * 1024 * 1024;

    public const string MissingFontMessage =
        "No font with Korean glyphs found: install the fonts-nanum package (sudo apt-get install fonts-nanum). Korean text will not show; Latin text will.";

    private readonly Dictionary<int, int> _glyphs = new();
    private readonly bool _owned;
    private readonly int _fallback;

    private FontSet(Font font, bool owned, string? file, bool coversHangul)
    {
        Font = font;
        _owned = owned;
        File = file;
        CoversHangul = coversHangul;
        for (int i = 0; i < font.GlyphCount; i++)
        {
            _glyphs.TryAdd(font.Glyphs[i].Value, i);
        }
        _fallback = _glyphs.TryGetValue('?', out int question) ? question : 0;
    }

    public Font Font { get; }

    /// <summary>The font file, or null for raylib's own font.</summary>
    public string? File { get; }

    public bool CoversHangul { get; }

    public int BaseSize => Font.BaseSize;

    /// <summary>Codepoints the font lacks among those asked for (they draw as '?').</summary>
    public List<int> Missing { get; } = new();

    public static FontSet Load(string contentRoot, string? extraText, EngineLog log)
    {
        var skipped = new List<string>();
        var codepoints = CodepointSet.Collect(contentRoot, extraText, skipped);
        foreach (var reason in skipped)
        {
            log.Warning($"Text file left out of the font's characters: {reason}");
        }
        foreach (var file in FontFinder.Find("ko", FontFinder.KoreanPreference))
        {
            var set = TryLoad(file, codepoints, coversHangul: true, log);
            if (set is not null)
            {
                set.ReportMissing(codepoints, log);
                return set;
            }
        }
        log.Warning(MissingFontMessage);
        foreach (var file in FontFinder.Find("en", FontFinder.LatinPreference))
        {
            var set = TryLoad(file, codepoints, coversHangul: false, log);
            if (set is not null)
            {
                return set;
            }
        }
        log.Warning("No Latin .ttf or .otf font found either; texts use raylib's built-in font.");
        return new FontSet(Raylib.GetFontDefault(), owned: false, file: null, coversHangul: false);
    }

    private static FontSet? TryLoad(string file, int[] codepoints, bool coversHangul, EngineLog log)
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
            log.Warning($"Font file skipped: {exception.Message}");
            return null;
        }
        // raylib's reader trusts the file: a damaged one would take the process down with it.
        if (FontFileCheck.Problem(data) is { } problem)
        {
            log.Warning($"Font file {file} skipped: {problem}.");
            return null;
        }
        var font = LoadPadded(data, codepoints);
        // raylib hands back its own font, and still calls it valid, when it cannot read a file.
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id || font.GlyphCount == 0)
        {
            return null;
        }
        // Glyphs are drawn from a fifth of their size up to full size: mipmaps keep small text smooth,
        // and the wide padding keeps the smaller levels from mixing neighbouring glyphs.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return new FontSet(font, owned: true, file, coversHangul);
    }

    /// <summary>
    /// What raylib's LoadFontEx does, with more padding between the glyphs of the atlas than its fixed
    /// four pixels. Everything is allocated by raylib, so UnloadFont frees it.
    /// </summary>
    private static Font LoadPadded(byte[] data, int[] codepoints)
    {
        var font = new Font { BaseSize = LoadSize, GlyphPadding = GlyphPadding };
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            var glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, points, codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                return default;
            }
            font.Glyphs = glyphs;
            font.GlyphCount = codepoints.Length;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
            font.Recs = recs;
            font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
        }
        return font;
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
}
