using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;

namespace Coreline.Tests;

/// <summary>The smallest picture and sound files whose headers the loaders read.</summary>
public static class MediaFiles
{
    /// <summary>PNG signature and IHDR chunk; nothing the loader reads comes after them.</summary>
    public static byte[] Png(int width, int height)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }.CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), 13);
        Encoding.ASCII.GetBytes("IHDR").CopyTo(bytes, 12);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(16), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(20), (uint)height);
        bytes[24] = 8; // bit depth
        bytes[25] = 6; // RGBA
        return bytes;
    }

    /// <summary>
    /// A PNG whole in structure: IHDR, one IDAT and IEND, each chunk as long as it says. The pixel data
    /// is not a real picture and the checksums are zero: only the structure is read by the checker.
    /// </summary>
    public static byte[] WholePng(int width, int height)
    {
        using var stream = new MemoryStream();
        stream.Write(Png(width, height));
        WriteChunk(stream, "IDAT", new byte[] { 0x78, 0x9C, 0x03, 0x00 });
        WriteChunk(stream, "IEND", Array.Empty<byte>());
        return stream.ToArray();
    }

    private static void WriteChunk(Stream stream, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(length, (uint)data.Length);
        stream.Write(length);
        stream.Write(Encoding.ASCII.GetBytes(type));
        stream.Write(data);
        stream.Write(new byte[4]);
    }

    /// <summary>A QOA file of silence that holds every frame and slice its header promises.</summary>
    public static byte[] WholeQoa(uint samplesPerChannel, int channels, int sampleRate)
    {
        long frames = (samplesPerChannel + 5119) / 5120;
        long slices = (samplesPerChannel + 19) / 20;
        var bytes = new byte[8 + frames * (8 + 16 * channels) + slices * 8 * channels];
        Qoa(samplesPerChannel, channels, sampleRate).AsSpan(0, 12).CopyTo(bytes);
        return bytes;
    }

    /// <summary>A PCM WAV with <paramref name="dataBytes"/> bytes of silence, optionally with a LIST chunk before the data.</summary>
    public static byte[] Wav(int sampleRate, int channels, int bitsPerSample, int dataBytes, bool listChunkFirst = false)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        int blockAlign = channels * bitsPerSample / 8;
        writer.Write(Encoding.ASCII.GetBytes("RIFF"));
        writer.Write(0); // size, patched below
        writer.Write(Encoding.ASCII.GetBytes("WAVE"));
        if (listChunkFirst)
        {
            writer.Write(Encoding.ASCII.GetBytes("LIST"));
            writer.Write(5);
            writer.Write(Encoding.ASCII.GetBytes("INFOx"));
            writer.Write((byte)0); // pad to an even size
        }
        writer.Write(Encoding.ASCII.GetBytes("fmt "));
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(sampleRate);
        writer.Write(sampleRate * blockAlign);
        writer.Write((short)blockAlign);
        writer.Write((short)bitsPerSample);
        writer.Write(Encoding.ASCII.GetBytes("data"));
        writer.Write(dataBytes);
        writer.Write(new byte[dataBytes]);
        writer.Flush();
        var bytes = stream.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>A QOA file header and first frame header (no slices: the loader reads no samples).</summary>
    public static byte[] Qoa(uint samplesPerChannel, int channels, int sampleRate)
    {
        var bytes = new byte[16];
        Encoding.ASCII.GetBytes("qoaf").CopyTo(bytes, 0);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), samplesPerChannel);
        bytes[8] = (byte)channels;
        bytes[9] = (byte)(sampleRate >> 16);
        bytes[10] = (byte)(sampleRate >> 8);
        bytes[11] = (byte)sampleRate;
        BinaryPrimitives.WriteUInt16BigEndian(bytes.AsSpan(12), 5120);
        return bytes;
    }

    /// <summary>
    /// Two Ogg pages: the first with a Vorbis identification header (the sample rate), the last with
    /// the stream's final granule position (its sample count). No audio packets: the loader reads none.
    /// </summary>
    public static byte[] Ogg(int sampleRate, ulong totalSamples, int padding = 0)
    {
        using var stream = new MemoryStream();
        var id = new byte[30];
        id[0] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(id, 1);
        id[11] = 2; // channels
        BinaryPrimitives.WriteUInt32LittleEndian(id.AsSpan(12), (uint)sampleRate);
        WritePage(stream, granule: 0, id);
        stream.Write(new byte[padding]);
        WritePage(stream, granule: totalSamples, new byte[8]);
        return stream.ToArray();
    }

    private static void WritePage(Stream stream, ulong granule, byte[] packet)
    {
        var header = new byte[27];
        Encoding.ASCII.GetBytes("OggS").CopyTo(header, 0);
        BinaryPrimitives.WriteUInt64LittleEndian(header.AsSpan(6), granule);
        header[26] = 1; // one segment
        stream.Write(header);
        stream.WriteByte((byte)packet.Length);
        stream.Write(packet);
    }
}
