using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;
using Coreline.AssetGen.Audio;
using Coreline.Desktop.Audio;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>The mix's last step: trimmed and delayed below the ceiling, held under it above, whatever piles up.</summary>
public sealed class MixLimiterTests
{
    private const int Rate = 44100;

    /// <summary>How the device hands the mix over: a few hundred frames at a time.</summary>
    private const int Block = 441;

    private static readonly float MinusOneDb = MixLimiter.ToGain(-1f);

    private static void Run(MixLimiter limiter, float[] interleaved)
    {
        for (int at = 0; at < interleaved.Length; at += 2 * Block)
        {
            limiter.Process(interleaved.AsSpan(at, Math.Min(2 * Block, interleaved.Length - at)));
        }
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    /// <summary>Stereo frames of a sine at <paramref name="level"/>, with an optional stretch <paramref name="boost"/> times louder.</summary>
    private static float[] Sine(double seconds, float level, double boostFrom = 0, double boostTo = 0, float boost = 1f)
    {
        int frames = (int)(seconds * Rate);
        var samples = new float[2 * frames];
        for (int i = 0; i < frames; i++)
        {
            double t = i / (double)Rate;
            float gain = t >= boostFrom && t < boostTo ? boost : 1f;
            samples[2 * i] = level * gain * MathF.Sin((float)(2.0 * Math.PI * 440.0 * t));
            samples[(2 * i) + 1] = level * gain * MathF.Sin((float)(2.0 * Math.PI * 330.0 * t));
        }
        return samples;
    }

    [Fact]
    public void Below_the_ceiling_the_mix_passes_only_trimmed_and_delayed()
    {
        var input = Sine(0.5, 0.8f);
        var output = (float[])input.Clone();
        var limiter = new MixLimiter(Rate);
        Run(limiter, output);

        float trim = MixLimiter.ToGain(MixLimiter.TrimDb);
        int delay = 2 * MixLimiter.Delay;
        Assert.Equal(0f, Peak(output.AsSpan(0, delay)));
        for (int i = 0; i + delay < output.Length; i++)
        {
            Assert.Equal(input[i] * trim, output[i + delay], 6);
        }
        Assert.Equal(1f, limiter.Gain);
    }

    [Fact]
    public void A_burst_far_over_full_scale_is_held_under_the_ceiling_and_the_gain_comes_back()
    {
        // A quiet tone, then 50 ms at twelve times its level (about +10 dBFS), then quiet again.
        var input = Sine(1.0, 0.25f, 0.2, 0.25, 12f);
        var output = (float[])input.Clone();
        var limiter = new MixLimiter(Rate);
        Run(limiter, output);

        Assert.True(Peak(output) <= MixLimiter.ToGain(MixLimiter.CeilingDb) + 1e-6f, $"peak {Peak(output)}");
        // Held by the gain ramp, not cut flat by the last clamp.
        Assert.Equal(0, limiter.Clipped);
        // The loud stretch is held near the ceiling, not squashed to nothing.
        int loudFrom = 2 * ((int)(0.21 * Rate) + MixLimiter.Delay);
        Assert.True(Peak(output.AsSpan(loudFrom, 2 * (int)(0.03 * Rate))) > 0.8f * MixLimiter.ToGain(MixLimiter.CeilingDb));
        // Half a second after it the tone is back to its trimmed level.
        int late = 2 * (int)(0.9 * Rate);
        float trim = MixLimiter.ToGain(MixLimiter.TrimDb);
        Assert.InRange(Peak(output.AsSpan(late)), 0.25f * trim * 0.98f, 0.25f * trim * 1.001f);
        Assert.True(limiter.Gain > 0.99f, $"gain {limiter.Gain}");
    }

    /// <summary>
    /// The loudest second a stage can make at the top music and effect steps: the music at its loudest
    /// frame with every tagged effect of the stage (the hits and the arrival cues, each source once, as
    /// a source restarts rather than doubles) started so that its own peak lands on that frame too,
    /// each at the volume its source has at the top step. The clips are the shipped files.
    /// </summary>
    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void The_worst_pile_up_of_a_stage_at_the_top_steps_stays_under_minus_one_dbfs(string map)
    {
        using var stage = new TestStage(map);
        var sound = stage.Sound;
        sound.SetMusicLevel(0.8f);
        sound.SetEffectsLevel(0.8f);
        string content = ContentLocator.Find();
        var music = QoaFile.Read(Path.Combine(content, sound.BGMSource!.clip!.Path));
        float musicVolume = sound.BGMSource.volume;

        int loudest = 0;
        for (int i = 0; i < music.Left.Length; i++)
        {
            if (MathF.Max(MathF.Abs(music.Left[i]), MathF.Abs(music.Right[i])) > MathF.Max(MathF.Abs(music.Left[loudest]), MathF.Abs(music.Right[loudest])))
            {
                loudest = i;
            }
        }
        // The music alone never needs the limiter: at the top step it stays under the ceiling once trimmed.
        float trim = MixLimiter.ToGain(MixLimiter.TrimDb);
        float musicPeak = MathF.Max(Peak(music.Left), Peak(music.Right)) * musicVolume;
        Assert.True(musicPeak * trim <= MixLimiter.ToGain(MixLimiter.CeilingDb), $"the music alone peaks at {Db(musicPeak * trim):0.0} dBFS after the trim");

        const int frames = Rate;
        int centre = frames / 2;
        var mix = new float[2 * frames];
        for (int i = 0; i < frames; i++)
        {
            int m = ((loudest - centre + i) % music.Left.Length + music.Left.Length) % music.Left.Length;
            mix[2 * i] = music.Left[m] * musicVolume;
            mix[(2 * i) + 1] = music.Right[m] * musicVolume;
        }
        var names = new StringBuilder();
        foreach (var (tag, source) in sound.sfxDictionary)
        {
            var clip = ReadMonoWav(Path.Combine(content, source.clip!.Path));
            int peakAt = 0;
            for (int i = 0; i < clip.Length; i++)
            {
                peakAt = MathF.Abs(clip[i]) > MathF.Abs(clip[peakAt]) ? i : peakAt;
            }
            for (int i = 0; i < clip.Length; i++)
            {
                int f = centre - peakAt + i;
                if (f >= 0 && f < frames)
                {
                    mix[2 * f] += clip[i] * source.volume;
                    mix[(2 * f) + 1] += clip[i] * source.volume;
                }
            }
            names.Append($" {tag}@{source.volume:0.00}");
        }
        float unlimited = Peak(mix);

        var limiter = new MixLimiter(Rate);
        Run(limiter, mix);

        float peak = Peak(mix);
        Assert.Equal(0, limiter.Clipped);
        Assert.True(peak <= MinusOneDb, $"{map}: the pile-up peaks at {Db(peak):0.00} dBFS through the limiter ({Db(unlimited):0.0} dBFS before it); music@{musicVolume:0.00}{names}");
    }

    private static float Db(float level) => 20f * MathF.Log10(level);

    /// <summary>The samples of a 16-bit mono WAV file, as the generator writes them.</summary>
    private static float[] ReadMonoWav(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        int at = 12;
        int channels = 0;
        while (at + 8 <= bytes.Length)
        {
            string id = Encoding.ASCII.GetString(bytes, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                channels = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 10));
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 22)));
            }
            else if (id == "data")
            {
                Assert.Equal(1, channels);
                var samples = new float[size / 2];
                for (int i = 0; i < samples.Length; i++)
                {
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(at + 8 + (2 * i))) / 32768f;
                }
                return samples;
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no data chunk.");
    }
}
