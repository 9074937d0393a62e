/*
 * Checks the sound generator: WAV bytes against the header layout and sample scaling, and rendered
 * effects against their stated length, silent ends and peak level. The loop tests use a tiny song
 * of their own, whose one late note leaves a tail to wrap round the loop end. They all work on
 * arrays in memory, so no audio file is needed.
 */
using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.Text;
using Coreline.AssetGen.Audio;
using Coreline.AssetGen.Music;
using Xunit;

namespace Coreline.Tests.AssetGen;

public sealed class AudioTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Wav_header_describes_16_bit_pcm(int channels)
    {
        // Six values make whole frames for one channel (six) and for two (three); the last lies
        // outside -1 to 1 to exercise the clamping.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 3f };

        byte[] wav = WavFile.Encode(samples, channels);

        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(channels, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        // Frames per second times bytes per frame: 88200 for mono, 176400 for stereo.
        Assert.Equal(44100 * channels * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(channels * 2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(samples.Length * 2, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(40)));
        // Samples follow as little-endian shorts; out-of-range values are clamped, not wrapped.
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++)
        {
            pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44 + (2 * i)));
        }
        // Full scale is 32767 on both sides, so -1 gives -32767, not -32768; 0.5 gives 16383.5,
        // which rounds to 16384.
        Assert.Equal(new short[] { 0, 16384, -16384, 32767, -32767, 32767 }, pcm);
    }

    [Fact]
    public void Every_effect_ends_in_silence_below_full_scale()
    {
        foreach (var effect in SoundEffects.All)
        {
            var samples = effect.Render();

            Assert.Equal((int)Math.Round(effect.Seconds * 44100), samples.Length);
            // Compared after conversion to 16 bits, so a float that rounds to zero counts as
            // silence.
            Assert.Equal(0, WavFile.ToPcm(samples[^1]));
            Assert.Equal(0, WavFile.ToPcm(samples[0]));
            Assert.InRange(AudioStats.Decibels(AudioStats.Peak(samples)), effect.PeakDb - 0.01f, effect.PeakDb + 0.01f);
            Assert.True(effect.PeakDb < -2.5f, $"{effect.Name} peaks at {effect.PeakDb} dBFS");
        }
    }

    [Fact]
    public void Rendering_twice_gives_the_same_samples()
    {
        var effect = SoundEffects.All[1];

        // Both renders use one instance, so any random numbers have to start from the same state
        // each time.
        Assert.Equal(effect.Render(), effect.Render());
    }

    [Fact]
    public void A_note_ringing_past_the_loop_end_wraps_into_its_start()
    {
        var loop = new TailSong().Render();

        // Nothing starts on the first beat, so sound there can only be the wrapped tail and echoes.
        Assert.True(AudioStats.Rms(loop.Left.AsSpan(0, 2000)) > 0.01f);
        var seam = AudioStats.Seam(loop.Left, loop.Right);
        Assert.True(seam.Jump < 3f * seam.MeanStep, $"jump {seam.Jump} against a mean step of {seam.MeanStep}");
        // In a loop this short the room's tail from two passes back is still there, at about -90 dB.
        Assert.True(loop.RepeatError < 1e-4f, $"repeats to within {loop.RepeatError}");
    }

    /// <summary>
    /// Eight beats at 97 BPM last 480 / 97 s, about 218226.8 samples; at 120 BPM they are exactly
    /// 176400.
    /// </summary>
    [Fact]
    public void A_loop_that_is_not_whole_samples_long_is_refused() =>
        Assert.Throws<InvalidOperationException>(() => new TailSong(97.0).LoopSamples);

    /// <summary>Two bars: one pad note on the last beat with a long release, through the echo and the room.</summary>
    private sealed class TailSong : Song
    {
        private readonly double _bpm;

        public TailSong(double bpm = 120.0) => _bpm = bpm;

        public override string Name => "tail";

        public override double Bpm => _bpm;

        public override int Bars => 2;

        /// <summary>
        /// Bar and beat count from 0, so the note starts 3.5 s into the 4 s loop and its release
        /// crosses the end.
        /// </summary>
        protected override void Compose(List<Note> notes) =>
            notes.Add(new Note(At(1, 3), rng => Voices.SuperSaw(220.0, 0.4, rng, 3, 10.0, 1200.0, 0.01, 1.5))
            {
                ReverbSend = 0.6f,
                DelaySend = 0.5f,
            });
    }
}
