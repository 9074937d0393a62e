/*
 * Turns float samples into a complete WAV file in memory or on disk. Write goes through Encode,
 * which puts a 44-byte header before the samples and converts each with ToPcm; QoaFile uses the
 * same conversion, so both formats round and clamp alike.
 */
using System;
using System.IO;
using System.Text;

namespace Coreline.AssetGen.Audio;

/// <summary>16-bit PCM WAV: the RIFF header, one "fmt " chunk and the samples.</summary>
public static class WavFile
{
    /// <summary>Encodes interleaved samples in -1..1 (clamped) as 16-bit PCM.</summary>
    public static byte[] Encode(ReadOnlySpan<float> interleaved, int channels, int sampleRate = Osc.Rate)
    {
        // Empty input passes and yields a header with no samples.
        if (channels is < 1 or > 2 || interleaved.Length % channels != 0)
        {
            throw new ArgumentException($"{interleaved.Length} samples do not make whole frames of {channels} channels.");
        }
        int dataBytes = interleaved.Length * 2;
        using var stream = new MemoryStream(44 + dataBytes);
        using (var w = new BinaryWriter(stream, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8);
            // Counts the bytes after this field: 4 for "WAVE", 24 for the format chunk and 8 for
            // the data chunk's header.
            w.Write(36 + dataBytes);
            w.Write("WAVE"u8);
            w.Write("fmt "u8);
            w.Write(16);
            w.Write((short)1); // PCM
            w.Write((short)channels);
            w.Write(sampleRate);
            w.Write(sampleRate * channels * 2);
            w.Write((short)(channels * 2));
            w.Write((short)16);
            w.Write("data"u8);
            w.Write(dataBytes);
            foreach (float s in interleaved)
            {
                w.Write(ToPcm(s));
            }
        }
        return stream.ToArray();
    }

    public static void Write(string path, ReadOnlySpan<float> interleaved, int channels) =>
        File.WriteAllBytes(path, Encode(interleaved, channels));

    /// <summary>
    /// Full scale is symmetric: 1 gives 32767 and -1 gives -32767, so -32768 is reached only by
    /// input beyond -1.
    /// </summary>
    public static short ToPcm(float sample) => (short)Math.Clamp((int)MathF.Round(sample * 32767f), -32768, 32767);

    /// <summary>Interleaves two channels.</summary>
    public static float[] Interleave(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        // The left channel sets the length: a shorter right one throws, and extra right samples
        // are ignored.
        var result = new float[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            result[2 * i] = left[i];
            result[(2 * i) + 1] = right[i];
        }
        return result;
    }
}
