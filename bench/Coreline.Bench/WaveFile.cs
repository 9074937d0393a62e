using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Coreline.Bench;

/// <summary>A RIFF WAVE file of 16-bit PCM samples, for the sounds the bench makes or records.</summary>
internal static class WaveFile
{
    /// <summary>The file of <paramref name="pcm"/>: interleaved 16-bit little-endian samples of <paramref name="channels"/> channels at <paramref name="rate"/> a second.</summary>
    public static byte[] Pcm16(int channels, int rate, ReadOnlySpan<byte> pcm)
    {
        using var stream = new MemoryStream(44 + pcm.Length);
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        writer.Write(36 + pcm.Length);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(rate);
        writer.Write(rate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(pcm.Length);
        writer.Write(pcm);
        writer.Flush();
        return stream.ToArray();
    }

    /// <summary>The file of one channel of <paramref name="samples"/> (the machine's order is little-endian on every platform the game ships for).</summary>
    public static byte[] Mono16(int rate, ReadOnlySpan<short> samples) => Pcm16(1, rate, MemoryMarshal.AsBytes(samples));
}
