/*
 * Checks that a font file is judged sound or refused from its bytes alone, before anything tries
 * to draw with it. One test feeds whole fonts to FontFileCheck.Problem and expects null. The other
 * takes the game's font, lets Damaged spoil a copy in one named way, and looks for a fragment of
 * the reason in the answer. Damaged uses Record to find the directory entry whose length or tag it
 * overwrites.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// A font file is looked at before raylib reads it: the game's font and the machine's own fonts pass, and a copy cut
/// short or damaged in its table directory is refused with the reason (raylib would crash on it).
/// </summary>
public sealed class FontFileCheckTests
{
    /// <summary>The game's own font: the damage below is done to a copy of it.</summary>
    private static readonly string GameFont = Path.Combine(ContentLocator.Find(), "Fonts", "NanumGothic.ttf");

    [Fact]
    public void The_games_font_and_every_font_fontconfig_lists_pass()
    {
        var fonts = FontFinder.Find("ko", FontFinder.KoreanPreference);
        fonts.AddRange(FontFinder.Find("en", FontFinder.LatinPreference));
        fonts.Add(GameFont);
        foreach (var file in fonts)
        {
            // The message is built for passing fonts as well, so each file is read and checked
            // twice.
            Assert.True(FontFileCheck.Problem(File.ReadAllBytes(file)) is null, $"{file}: {FontFileCheck.Problem(File.ReadAllBytes(file))}");
        }
    }

    /// <summary>
    /// The first string must match a case in Damaged, which throws on an unknown name; the second
    /// is a part of the expected message, compared with exact case.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut to 20000 bytes", "lies past the end of the file" },
        { "cut inside the directory", "runs past the end of the file" },
        { "cut to 10 bytes", "too short for a font" },
        { "collection header", "a font collection" },
        { "no cmap", "the table 'cmap' is missing" },
        { "glyph table shortened", "lies past the end of the glyph table" },
        { "character map shortened", "character map" },
        { "head shortened", "shorter than its fixed part" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_font_is_refused_with_the_reason(string damage, string reason)
    {
        var data = File.ReadAllBytes(GameFont);
        // The untouched font must pass first, so that a refusal below can only come from the
        // damage.
        Assert.Null(FontFileCheck.Problem(data));

        var damaged = Damaged(data, damage);

        string? problem = FontFileCheck.Problem(damaged);
        Assert.NotNull(problem);
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    private static byte[] Damaged(byte[] data, string damage)
    {
        switch (damage)
        {
            case "cut to 20000 bytes":
                return data[..20000];
            case "cut inside the directory":
                // A 12-byte header and two 16-byte records make 44 bytes, while the header still
                // counts all the tables.
                return data[..(12 + 16 * 2)];
            case "cut to 10 bytes":
                return data[..10];
        }
        var copy = (byte[])data.Clone();
        switch (damage)
        {
            case "collection header":
                "ttcf"u8.CopyTo(copy);
                return copy;
            // Only the tag in the directory changes; the table's own bytes stay where they were.
            case "no cmap":
                "xmap"u8.CopyTo(copy.AsSpan(Record(copy, "cmap")));
                return copy;
            case "glyph table shortened":
                // A record holds tag, checksum, offset and length, four bytes each, so the length
                // is at 12.
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Record(copy, "glyf") + 12), 16);
                return copy;
            case "character map shortened":
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Record(copy, "cmap") + 12), 12);
                return copy;
            case "head shortened":
                BinaryPrimitives.WriteUInt32BigEndian(copy.AsSpan(Record(copy, "head") + 12), 40);
                return copy;
            default:
                throw new ArgumentException(damage);
        }
    }

    /// <summary>Where the directory record of a table starts.</summary>
    private static int Record(byte[] data, string tag)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            // Records follow the header in a row: the third one, i = 2, starts at 12 + 32 = 44.
            int at = 12 + 16 * i;
            if (data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3])
            {
                return at;
            }
        }
        throw new ArgumentException($"no table '{tag}'");
    }
}
