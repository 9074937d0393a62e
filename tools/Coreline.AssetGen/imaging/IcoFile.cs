using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// A Windows icon file (.ico): a directory of square pictures, the small ones as 32-bit bitmaps
/// (what every part of Windows reads), the 256-pixel one as a PNG (Windows Vista and newer).
/// </summary>
public static class IcoFile
{
    private const int DirectorySize = 6;
    private const int EntrySize = 16;
    private const int BitmapHeaderSize = 40;

    public static byte[] Encode(IReadOnlyList<Rgba8Image> pictures)
    {
        var images = new List<byte[]>();
        foreach (var picture in pictures)
        {
            if (picture.Width != picture.Height || picture.Width > 256)
            {
                throw new ArgumentException($"An icon picture is square and at most 256 pixels, not {picture.Width}x{picture.Height}.", nameof(pictures));
            }
            images.Add(picture.Width == 256 ? PngEncoder.Encode(picture) : Bitmap(picture));
        }
        using var file = new MemoryStream();
        Span<byte> header = stackalloc byte[DirectorySize];
        BinaryPrimitives.WriteUInt16LittleEndian(header, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(header[2..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[4..], (ushort)pictures.Count);
        file.Write(header);
        int offset = DirectorySize + (EntrySize * pictures.Count);
        Span<byte> entry = stackalloc byte[EntrySize];
        for (int i = 0; i < pictures.Count; i++)
        {
            int size = pictures[i].Width;
            entry.Clear();
            // A size of 256 is written as 0.
            entry[0] = (byte)(size & 0xFF);
            entry[1] = (byte)(size & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[4..], 1);
            BinaryPrimitives.WriteUInt16LittleEndian(entry[6..], 32);
            BinaryPrimitives.WriteInt32LittleEndian(entry[8..], images[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(entry[12..], offset);
            file.Write(entry);
            offset += images[i].Length;
        }
        foreach (var image in images)
        {
            file.Write(image);
        }
        return file.ToArray();
    }

    /// <summary>A BITMAPINFOHEADER, the BGRA rows from the bottom, and the (unused, all clear) 1-bit mask.</summary>
    private static byte[] Bitmap(Rgba8Image picture)
    {
        int size = picture.Width;
        int maskStride = ((size + 31) / 32) * 4;
        var data = new byte[BitmapHeaderSize + (size * size * 4) + (maskStride * size)];
        var span = data.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, BitmapHeaderSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], size);
        // The height counts the colour rows and the mask's rows.
        BinaryPrimitives.WriteInt32LittleEndian(span[8..], size * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(span[12..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(span[14..], 32);
        BinaryPrimitives.WriteInt32LittleEndian(span[20..], (size * size * 4) + (maskStride * size));
        int at = BitmapHeaderSize;
        for (int y = size - 1; y >= 0; y--)
        {
            for (int x = 0; x < size; x++)
            {
                int i = ((y * size) + x) * 4;
                data[at++] = picture.Pixels[i + 2];
                data[at++] = picture.Pixels[i + 1];
                data[at++] = picture.Pixels[i];
                data[at++] = picture.Pixels[i + 3];
            }
        }
        return data;
    }
}
