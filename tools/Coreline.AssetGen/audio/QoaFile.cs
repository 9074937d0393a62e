using System.IO;
using Raylib_cs;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// Music is stored as QOA, which raylib both writes and streams. Raylib's ExportWave and LoadWave
/// are plain file functions: they need no window and no audio device.
/// </summary>
public static class QoaFile
{
    static QoaFile() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

    public static unsafe void Write(string path, float[] left, float[] right)
    {
        var pcm = new short[left.Length * 2];
        for (int i = 0; i < left.Length; i++)
        {
            pcm[2 * i] = WavFile.ToPcm(left[i]);
            pcm[(2 * i) + 1] = WavFile.ToPcm(right[i]);
        }
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                // Raylib-cs calls raylib's frame count (samples per channel) SampleCount.
                SampleCount = (uint)left.Length,
                SampleRate = Osc.Rate,
                SampleSize = 16,
                Channels = 2,
                Data = data,
            };
            if (!Raylib.ExportWave(wave, path))
            {
                throw new IOException($"raylib could not write {path}.");
            }
        }
    }

    /// <summary>Decodes a QOA file back to two channels, to measure what the game will actually play.</summary>
    public static unsafe (float[] Left, float[] Right) Read(string path)
    {
        var wave = Raylib.LoadWave(path);
        try
        {
            if (wave.Channels != 2 || wave.SampleCount == 0)
            {
                throw new IOException($"{path} is not stereo audio.");
            }
            float* samples = Raylib.LoadWaveSamples(wave);
            try
            {
                int frames = (int)wave.SampleCount;
                var left = new float[frames];
                var right = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    left[i] = samples[2 * i];
                    right[i] = samples[(2 * i) + 1];
                }
                return (left, right);
            }
            finally
            {
                Raylib.UnloadWaveSamples(samples);
            }
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
