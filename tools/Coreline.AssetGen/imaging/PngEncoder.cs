/*
 * Turns an image into PNG bytes held in memory, which Write then saves to disk. Encode writes the
 * signature and a header chunk, passes the pixels through Filter and Compress into a single data
 * chunk, and closes with an empty end chunk. Filter tries the candidates row by row using Apply
 * and Cost, while WriteChunk frames each chunk and adds its CRC. No state is kept between calls.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// Writes 8-bit RGBA PNGs. Each row takes the filter (None, Sub or Up) whose bytes look smallest,
/// then the whole picture is deflated once, so the same pixels always give the same file.
/// </summary>
public static class PngEncoder
{
    /// <summary>
    /// PngDecoder compares against this same array, so both sides change together.
    /// </summary>
    internal static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(Rgba8Image image)
    {
        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)image.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header[4..], (uint)image.Height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // not interlaced
        WriteChunk(file, "IHDR", header);
        WriteChunk(file, "IDAT", Compress(Filter(image)));
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    public static void Write(string path, Rgba8Image image) => File.WriteAllBytes(path, Encode(image));

    /// <summary>
    /// Returns the rows in the layout that gets deflated: one filter byte, then stride filtered
    /// bytes, for each row.
    /// </summary>
    private static byte[] Filter(Rgba8Image image)
    {
        int stride = image.Width * 4;
        var raw = new byte[(stride + 1) * image.Height];
        var candidate = new byte[stride];
        for (int y = 0; y < image.Height; y++)
        {
            var row = new ReadOnlySpan<byte>(image.Pixels, y * stride, stride);
            var above = y > 0 ? new ReadOnlySpan<byte>(image.Pixels, (y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            var target = new Span<byte>(raw, (y * (stride + 1)) + 1, stride);

            // The usual heuristic: the filter whose bytes, read as signed, sum smallest in size.
            byte best = 0;
            // Filter 0 leaves the row as it is, so the plain copy is the starting best and target
            // is valid even if no other candidate wins.
            long bestCost = Cost(row);
            row.CopyTo(target);
            for (byte filter = 1; filter <= 2; filter++)
            {
                // Up needs a row above; on the first row that span is empty and Apply would index
                // past its end.
                if (filter == 2 && y == 0)
                {
                    break;
                }
                Apply(filter, row, above, candidate);
                long cost = Cost(candidate);
                // Strictly less, so a tie keeps the lower filter number and the choice stays
                // deterministic.
                if (cost < bestCost)
                {
                    bestCost = cost;
                    best = filter;
                    candidate.CopyTo(target);
                }
            }
            raw[y * (stride + 1)] = best;
        }
        return raw;
    }

    /// <summary>
    /// Predicts from the unfiltered pixels, which are what the decoder has restored by the time it
    /// reaches the same byte. Differences wrap modulo 256: 5 - 10 becomes 251.
    /// </summary>
    private static void Apply(byte filter, ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> output)
    {
        for (int i = 0; i < row.Length; i++)
        {
            int predictor = filter == 1 ? (i >= 4 ? row[i - 4] : 0) : above[i];
            output[i] = (byte)(row[i] - predictor);
        }
    }

    private static long Cost(ReadOnlySpan<byte> bytes)
    {
        long sum = 0;
        foreach (byte b in bytes)
        {
            // Bytes from 128 up stand for negative differences, so 251 costs 5, not 251.
            sum += b < 128 ? b : 256 - b;
        }
        return sum;
    }

    private static byte[] Compress(byte[] raw)
    {
        using var output = new MemoryStream();
        // The zlib stream must be disposed before output is read, since that writes out the last
        // compressed bytes and the trailer.
        using (var zlib = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            zlib.Write(raw);
        }
        return output.ToArray();
    }

    private static void WriteChunk(Stream file, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data alone, without the type or the CRC.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        file.Write(word);

        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++)
        {
            typeBytes[i] = (byte)type[i];
        }
        file.Write(typeBytes);
        file.Write(data);

        // Feeding the type and then the data through Update gives the same CRC as one joined
        // buffer, without building it.
        uint crc = Crc32.Update(Crc32.Start, typeBytes);
        crc = Crc32.Finish(Crc32.Update(crc, data));
        // The buffer can be reused because the length has already been written out.
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        file.Write(word);
    }
}
