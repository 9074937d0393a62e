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
