using System;
using System.Buffers.Binary;
using System.IO;

namespace Coreline.Platform.Content;

/// <summary>
/// Reads just enough of a picture or sound file to know its size or length: headless runs never
/// decode pixels or samples, and the host loads the data itself.
/// </summary>
internal static class MediaHeaders
{
    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Width and height from a PNG's IHDR chunk, which the format puts first.</summary>
    public static (int Width, int Height) ReadPngSize(Stream stream, string file)
    {
        Span<byte> header = stackalloc byte[24];
        if (stream.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length || !header[..8].SequenceEqual(PngSignature))
        {
            throw new ContentException(file, "not a PNG file (no PNG signature)");
        }
        if (header[12] != 'I' || header[13] != 'H' || header[14] != 'D' || header[15] != 'R')
        {
            throw new ContentException(file, "broken PNG file (the first chunk is not IHDR)");
        }
        uint width = BinaryPrimitives.ReadUInt32BigEndian(header[16..]);
        uint height = BinaryPrimitives.ReadUInt32BigEndian(header[20..]);
        if (width == 0 || height == 0 || width > int.MaxValue || height > int.MaxValue)
        {
            throw new ContentException(file, $"broken PNG file (size {width}x{height})");
        }
        return ((int)width, (int)height);
    }

    /// <summary>Length in seconds of a RIFF/WAVE file: the data chunk's size over the byte rate of its fmt chunk.</summary>
    public static float ReadWavLength(Stream stream, string file)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12
            || head[0] != 'R' || head[1] != 'I' || head[2] != 'F' || head[3] != 'F'
            || head[8] != 'W' || head[9] != 'A' || head[10] != 'V' || head[11] != 'E')
        {
            throw new ContentException(file, "not a WAV file (no RIFF/WAVE header)");
        }
        uint byteRate = 0;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            bool isFormat = chunk[0] == 'f' && chunk[1] == 'm' && chunk[2] == 't' && chunk[3] == ' ';
            bool isData = chunk[0] == 'd' && chunk[1] == 'a' && chunk[2] == 't' && chunk[3] == 'a';
            if (isFormat)
            {
                if (size < 16 || stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                {
                    throw new ContentException(file, "broken WAV file (short fmt chunk)");
                }
                byteRate = BinaryPrimitives.ReadUInt32LittleEndian(format[8..]);
                Skip(stream, size - 16 + (size & 1));
            }
            else if (isData)
            {
                if (byteRate == 0)
                {
                    throw new ContentException(file, "broken WAV file (no fmt chunk before the data, or a byte rate of 0)");
                }
                long remaining = stream.CanSeek ? stream.Length - stream.Position : size;
                // Writers that stream leave the size at its maximum; the data then runs to the end.
                long dataBytes = size == uint.MaxValue || size > remaining ? remaining : size;
                return (float)((double)dataBytes / byteRate);
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
        throw new ContentException(file, "broken WAV file (no data chunk)");
    }

    /// <summary>
    /// Length in seconds of a QOA file: "qoaf", the sample count per channel (32-bit big-endian),
    /// then the first frame header with the channel count (8 bits) and sample rate (24 bits).
    /// </summary>
    public static float ReadQoaLength(Stream stream, string file)
    {
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12
            || header[0] != 'q' || header[1] != 'o' || header[2] != 'a' || header[3] != 'f')
        {
            throw new ContentException(file, "not a QOA file (no \"qoaf\" header)");
        }
        uint samples = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        int channels = header[8];
        int sampleRate = (header[9] << 16) | (header[10] << 8) | header[11];
        if (channels == 0 || sampleRate == 0)
        {
            throw new ContentException(file, $"broken QOA file ({channels} channels at {sampleRate} Hz)");
        }
        return (float)((double)samples / sampleRate);
    }

    /// <summary>
    /// Length in seconds of an Ogg Vorbis file: the sample rate from the identification header of the
    /// first page, the sample count from the granule position of the last page ("OggS" pages).
    /// </summary>
    public static float ReadOggLength(Stream stream, string file)
    {
        if (!stream.CanSeek)
        {
            throw new ContentException(file, "an Ogg file must be read from a seekable stream");
        }
        Span<byte> first = stackalloc byte[64];
        int read = stream.ReadAtLeast(first, first.Length, throwOnEndOfStream: false);
        if (read < 28 || first[0] != 'O' || first[1] != 'g' || first[2] != 'g' || first[3] != 'S')
        {
            throw new ContentException(file, "not an Ogg file (no \"OggS\" page)");
        }
        int segments = first[26];
        int packet = 27 + segments;
        if (read < packet + 16 || first[packet] != 1 || first[packet + 1] != 'v' || first[packet + 2] != 'o'
            || first[packet + 3] != 'r' || first[packet + 4] != 'b' || first[packet + 5] != 'i' || first[packet + 6] != 's')
        {
            throw new ContentException(file, "an Ogg file without a Vorbis identification header (only Ogg Vorbis is read)");
        }
        uint sampleRate = BinaryPrimitives.ReadUInt32LittleEndian(first[(packet + 12)..]);
        if (sampleRate == 0)
        {
            throw new ContentException(file, "broken Ogg Vorbis file (sample rate 0)");
        }
        // The last page is near the end: look back for its capture pattern.
        long length = stream.Length;
        int window = (int)Math.Min(length, 65536);
        var tail = new byte[window];
        stream.Seek(length - window, SeekOrigin.Begin);
        stream.ReadExactly(tail);
        for (int i = window - 27; i >= 0; i--)
        {
            if (tail[i] == 'O' && tail[i + 1] == 'g' && tail[i + 2] == 'g' && tail[i + 3] == 'S')
            {
                ulong granule = BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(i + 6));
                return (float)((double)granule / sampleRate);
            }
        }
        throw new ContentException(file, "broken Ogg file (no last page found)");
    }

    /// <summary>The widest and tallest picture the host draws: an atlas page less its padding.</summary>
    public const int MaxPictureSide = 4094;

    /// <summary>
    /// What is wrong with a whole PNG file, or null: every chunk must lie inside the file up to IEND,
    /// with IHDR first and picture data present, and the size must fit the host's largest texture.
    /// </summary>
    public static string? PngProblem(Stream stream)
    {
        Span<byte> head = stackalloc byte[8];
        if (stream.ReadAtLeast(head, 8, throwOnEndOfStream: false) < 8 || !head.SequenceEqual(PngSignature))
        {
            return "not a PNG file (no PNG signature)";
        }
        long length = stream.Length;
        long position = 8;
        bool first = true;
        bool data = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> size = stackalloc byte[8];
        while (true)
        {
            stream.Position = position;
            if (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) < 8)
            {
                return $"the file is cut short: it ends after {length} bytes, before the IEND chunk";
            }
            long chunkLength = BinaryPrimitives.ReadUInt32BigEndian(chunk);
            bool ihdr = chunk[4] == 'I' && chunk[5] == 'H' && chunk[6] == 'D' && chunk[7] == 'R';
            if (first != ihdr)
            {
                return "broken PNG file (the first chunk is not IHDR)";
            }
            if (position + 12 + chunkLength > length)
            {
                return $"the file is cut short: a chunk of {chunkLength} bytes at {position} runs past its end ({length} bytes)";
            }
            if (ihdr)
            {
                if (chunkLength < 8 || stream.ReadAtLeast(size, 8, throwOnEndOfStream: false) < 8)
                {
                    return "broken PNG file (short IHDR chunk)";
                }
                uint width = BinaryPrimitives.ReadUInt32BigEndian(size);
                uint height = BinaryPrimitives.ReadUInt32BigEndian(size[4..]);
                if (width == 0 || height == 0 || width > MaxPictureSide || height > MaxPictureSide)
                {
                    return $"the header says {width}x{height} pixels; a picture is 1 to {MaxPictureSide} pixels a side";
                }
            }
            data |= chunk[4] == 'I' && chunk[5] == 'D' && chunk[6] == 'A' && chunk[7] == 'T';
            if (chunk[4] == 'I' && chunk[5] == 'E' && chunk[6] == 'N' && chunk[7] == 'D')
            {
                return data ? null : "broken PNG file (no picture data, IDAT)";
            }
            first = false;
            position += 12 + chunkLength;
        }
    }

    /// <summary>
    /// What is wrong with a PCM WAV file, or null: the byte rate and block size must follow from the
    /// channels, rate and sample size, and the data chunk must be whole blocks that the file holds.
    /// </summary>
    public static string? WavProblem(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, 12, throwOnEndOfStream: false) < 12
            || head[0] != 'R' || head[1] != 'I' || head[2] != 'F' || head[3] != 'F'
            || head[8] != 'W' || head[9] != 'A' || head[10] != 'V' || head[11] != 'E')
        {
            return "not a WAV file (no RIFF/WAVE header)";
        }
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> format = stackalloc byte[16];
        int blockAlign = 0;
        while (stream.ReadAtLeast(chunk, 8, throwOnEndOfStream: false) == 8)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[0] == 'f' && chunk[1] == 'm' && chunk[2] == 't' && chunk[3] == ' ')
            {
                if (size < 16 || stream.ReadAtLeast(format, 16, throwOnEndOfStream: false) < 16)
                {
                    return "broken WAV file (short fmt chunk)";
                }
                int channels = BinaryPrimitives.ReadUInt16LittleEndian(format[2..]);
                uint rate = BinaryPrimitives.ReadUInt32LittleEndian(format[4..]);
                uint byteRate = BinaryPrimitives.ReadUInt32LittleEndian(format[8..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(format[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(format[14..]);
                int expectedBlock = channels * ((bits + 7) / 8);
                if (channels == 0 || rate == 0 || bits == 0)
                {
                    return $"broken WAV file ({channels} channels of {bits} bits at {rate} Hz)";
                }
                if (blockAlign != expectedBlock)
                {
                    return $"the block size is {blockAlign} bytes, but {channels} channel(s) of {bits} bits make {expectedBlock}";
                }
                if (byteRate != rate * (uint)blockAlign)
                {
                    return $"the byte rate is {byteRate}, but {rate} Hz in blocks of {blockAlign} bytes make {rate * (uint)blockAlign}";
                }
                Skip(stream, size - 16 + (size & 1));
            }
            else if (chunk[0] == 'd' && chunk[1] == 'a' && chunk[2] == 't' && chunk[3] == 'a')
            {
                if (blockAlign == 0)
                {
                    return "broken WAV file (no fmt chunk before the data)";
                }
                long remaining = stream.Length - stream.Position;
                if (size != uint.MaxValue && size > remaining)
                {
                    return $"the data chunk says {size} bytes, but the file holds {remaining} after it: the file is cut short";
                }
                if (size != uint.MaxValue && size % blockAlign != 0)
                {
                    return $"the data chunk's {size} bytes are not whole blocks of {blockAlign} bytes";
                }
                return null;
            }
            else
            {
                Skip(stream, size + (size & 1));
            }
        }
        return "broken WAV file (no data chunk)";
    }

    /// <summary>
    /// What is wrong with a QOA file, or null: the file must hold every frame its header promises
    /// (frames of up to 5120 samples a channel, each a header, the channels' predictors and 8-byte slices of 20 samples).
    /// </summary>
    public static string? QoaProblem(Stream stream)
    {
        Span<byte> header = stackalloc byte[12];
        if (stream.ReadAtLeast(header, 12, throwOnEndOfStream: false) < 12
            || header[0] != 'q' || header[1] != 'o' || header[2] != 'a' || header[3] != 'f')
        {
            return "not a QOA file (no \"qoaf\" header)";
        }
        long samples = BinaryPrimitives.ReadUInt32BigEndian(header[4..]);
        int channels = header[8];
        if (channels == 0)
        {
            return "broken QOA file (0 channels)";
        }
        const int FrameSamples = 5120;
        const int SliceSamples = 20;
        long frames = (samples + FrameSamples - 1) / FrameSamples;
        long slices = (samples + SliceSamples - 1) / SliceSamples;
        long expected = 8 + frames * (8 + 16L * channels) + slices * 8L * channels;
        if (stream.Length < expected)
        {
            return $"the file is cut short: {samples} samples a channel need {expected} bytes, the file has {stream.Length}";
        }
        return null;
    }

    private static void Skip(Stream stream, long bytes)
    {
        if (bytes <= 0)
        {
            return;
        }
        if (stream.CanSeek)
        {
            stream.Seek(bytes, SeekOrigin.Current);
            return;
        }
        Span<byte> sink = stackalloc byte[256];
        while (bytes > 0)
        {
            int read = stream.Read(sink[..(int)Math.Min(bytes, sink.Length)]);
            if (read == 0)
            {
                return;
            }
            bytes -= read;
        }
    }
}
