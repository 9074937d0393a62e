using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Text;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// A macOS icon file (.icns): the four letters "icns" and the file's length, then one chunk per
/// picture, each a four-letter type naming its size, its length (with its 8-byte head) and a PNG.
/// Every length is big-endian.
/// </summary>
public static class IcnsFile
{
    /// <summary>The chunk types that hold a PNG, with the pixel size each holds ("ic13" is 128 points at 2x).</summary>
    public static readonly IReadOnlyList<(string Type, int Size)> Types = new[]
    {
        ("icp4", 16), ("ic11", 32), ("icp5", 32), ("ic12", 64), ("icp6", 64), ("ic07", 128), ("ic13", 256), ("ic08", 256), ("ic14", 512), ("ic09", 512),
    };

    public static byte[] Encode(IReadOnlyList<(string Type, Rgba8Image Picture)> chunks)
    {
        using var body = new MemoryStream();
        Span<byte> head = stackalloc byte[8];
        foreach (var (type, picture) in chunks)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"An icns chunk type has four letters, not '{type}'.", nameof(chunks));
            }
            byte[] png = PngEncoder.Encode(picture);
            Encoding.ASCII.GetBytes(type, head);
            BinaryPrimitives.WriteInt32BigEndian(head[4..], png.Length + 8);
            body.Write(head);
            body.Write(png);
        }
        var file = new byte[8 + body.Length];
        Encoding.ASCII.GetBytes("icns", file);
        BinaryPrimitives.WriteInt32BigEndian(file.AsSpan(4), file.Length);
        body.ToArray().CopyTo(file, 8);
        return file;
    }
}
