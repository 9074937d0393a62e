/*
 * Renders every sound effect and music loop, writes them to disk and measures what came out. Write
 * is the entry point: it handles the effects one after another, renders the loops in parallel,
 * then saves, decodes and checks each loop in list order. Failed checks are gathered in a list and
 * raised as one exception at the very end, so the audio files and the README are already on disk
 * by then. The README comes from the declared properties of the effects and songs, while the log
 * carries the measured figures.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Coreline.AssetGen.Music;

namespace Coreline.AssetGen.Audio;

/// <summary>Writes the effects (WAV) and the music loops (QOA), and prints the figures to check them by.</summary>
public static class AudioWriter
{
    /// <summary>
    /// The order here sets the order of the log and of the README rows. Songs render at the same
    /// time as each other, so their Render methods must not share mutable state.
    /// </summary>
    public static IReadOnlyList<Song> Songs { get; } = new Song[] { new MenuTheme(), new CyberpunkTheme(), new FlameTheme() };

    /// <summary>
    /// A null previewFolder skips the preview clips. Throws InvalidOperationException listing every
    /// failed check, after all the files are written.
    /// </summary>
    public static void Write(string audioFolder, string? previewFolder, TextWriter log)
    {
        Directory.CreateDirectory(audioFolder);
        string musicFolder = Path.Combine(audioFolder, "Music");
        Directory.CreateDirectory(musicFolder);
        if (previewFolder is not null)
        {
            Directory.CreateDirectory(previewFolder);
        }

        var problems = new List<string>();
        // Kept by effect name so that ReportTogether can mix the same samples without rendering
        // again.
        var rendered = new Dictionary<string, float[]>();
        foreach (var effect in SoundEffects.All)
        {
            var samples = effect.Render();
            rendered[effect.Name] = samples;
            WavFile.Write(Path.Combine(audioFolder, effect.FileName), samples, 1);
            float peak = AudioStats.Peak(samples);
            // The sound should have died down by itself before the closing fade: its level there,
            // and over the last 5 ms, which must be inaudible.
            int fadeAt = (int)(samples.Length * 0.85);
            // 441 samples are 10 ms; Math.Min keeps the slice inside a very short sound. For
            // ui_tap, 3087 samples put fadeAt at 2623, leaving 464, so the full window fits.
            float atFade = AudioStats.Peak(samples.AsSpan(fadeAt, Math.Min(441, samples.Length - fadeAt)));
            // 220 samples are about 5 ms. An effect shorter than that would make the slice throw.
            float tail = AudioStats.Peak(samples.AsSpan(samples.Length - 220));
            log.WriteLine($"  {effect.FileName,-20} {effect.Seconds:0.00} s  peak {AudioStats.Decibels(peak),6:0.0} dBFS  RMS {AudioStats.Decibels(AudioStats.Rms(samples)),6:0.0} dBFS  at the closing fade {AudioStats.Decibels(atFade),6:0.0} dBFS  last 5 ms {AudioStats.Decibels(tail),6:0.0} dBFS");
            // -60 dBFS is an amplitude of 0.001. A tail of pure zeros measures negative infinity
            // and passes.
            if (WavFile.ToPcm(samples[^1]) != 0 || AudioStats.Decibels(tail) > -60f)
            {
                problems.Add($"{effect.FileName} does not end in silence.");
            }
            // 0.9 is about -0.9 dBFS, so an effect normalised to -3 dBFS (0.708) passes with room
            // to spare.
            if (peak > 0.9f)
            {
                problems.Add($"{effect.FileName} peaks too close to full scale.");
            }
        }
        ReportTogether(rendered, log);

        // The loops are independent of each other, so they render side by side.
        var loops = new Loop[Songs.Count];
        // Each iteration fills only its own slot, and Parallel.For returns once all are done, so
        // the loop below can read them in order without locks.
        Parallel.For(0, Songs.Count, i => loops[i] = Songs[i].Render());
        for (int i = 0; i < Songs.Count; i++)
        {
            var song = Songs[i];
            var loop = loops[i];
            string path = Path.Combine(musicFolder, song.FileName);
            QoaFile.Write(path, loop.Left, loop.Right);
            var seam = AudioStats.Seam(loop.Left, loop.Right);
            // QOA is lossy, so the file is read back to measure the seam and the error as they
            // will be heard.
            var decoded = QoaFile.Read(path);
            var decodedSeam = AudioStats.Seam(decoded.Left, decoded.Right);
            float codecError = 0f;
            float codecStartError = 0f;
            // Bounded by both lengths because they may differ; a mismatch is reported further down
            // rather than crashing here.
            for (int f = 0; f < decoded.Left.Length && f < loop.Left.Length; f++)
            {
                float e = MathF.Max(MathF.Abs(decoded.Left[f] - loop.Left[f]), MathF.Abs(decoded.Right[f] - loop.Right[f]));
                codecError = MathF.Max(codecError, e);
                // Both ends count, since they are neighbours when the loop repeats; 1024 frames
                // are about 23 ms.
                if (f < 1024 || f >= loop.Left.Length - 1024)
                {
                    codecStartError = MathF.Max(codecStartError, e);
                }
            }
            float peak = MathF.Max(AudioStats.Peak(loop.Left), AudioStats.Peak(loop.Right));
            float rms = MathF.Max(AudioStats.Rms(loop.Left), AudioStats.Rms(loop.Right));
            log.WriteLine($"  {song.FileName,-20} {loop.Left.Length / (double)Osc.Rate:0.00} s ({song.Bars} bars at {song.Bpm} BPM)  peak {AudioStats.Decibels(peak):0.0} dBFS  RMS {AudioStats.Decibels(rms):0.0} dBFS  {new FileInfo(path).Length / 1024} KiB");
            log.WriteLine($"      seam: last->first jump {seam.Jump:0.00000} (mean step {seam.MeanStep:0.00000}, largest step {seam.MaxStep:0.0000}); after QOA {decodedSeam.Jump:0.00000}; repeats to within {loop.RepeatError:0.0e+0}");
            log.WriteLine($"      QOA error: largest {codecError:0.0000} over the loop, {codecStartError:0.0000} within 1024 frames of the seam");
            if (decoded.Left.Length != loop.Left.Length)
            {
                problems.Add($"{song.FileName} decodes to {decoded.Left.Length} frames, not {loop.Left.Length}.");
            }
            // The join passes if its jump is no larger than the steepest step already inside the
            // loop. This tests the rendered samples; the decoded seam is only logged.
            if (seam.Jump > seam.MaxStep || loop.RepeatError > 1e-3f)
            {
                problems.Add($"{song.FileName} does not join at its seam.");
            }
            if (previewFolder is not null)
            {
                int frames = Math.Min(loop.Left.Length, 4 * Osc.Rate);
                WavFile.Write(Path.Combine(previewFolder, song.Name + "_first4s.wav"), WavFile.Interleave(loop.Left.AsSpan(0, frames), loop.Right.AsSpan(0, frames)), 2);
                // The join itself: the last two seconds straight into the first two.
                int half = 2 * Osc.Rate;
                var joinL = new float[2 * half];
                var joinR = new float[2 * half];
                // The tail goes first, so the join falls exactly 2 s into the 4 s clip. The loop
                // must be at least 2 s long.
                loop.Left.AsSpan(loop.Left.Length - half).CopyTo(joinL);
                loop.Right.AsSpan(loop.Right.Length - half).CopyTo(joinR);
                loop.Left.AsSpan(0, half).CopyTo(joinL.AsSpan(half));
                loop.Right.AsSpan(0, half).CopyTo(joinR.AsSpan(half));
                WavFile.Write(Path.Combine(previewFolder, song.Name + "_seam.wav"), WavFile.Interleave(joinL, joinR), 2);
            }
        }
        File.WriteAllText(Path.Combine(audioFolder, "README.md"), Readme());
        if (problems.Count > 0)
        {
            throw new InvalidOperationException("Some sounds are not right:\n  " + string.Join("\n  ", problems));
        }
    }

    private static string Readme()
    {
        var text = new System.Text.StringBuilder();
        text.Append("# Audio\n\n");
        text.Append("Written by `tools/Coreline.AssetGen` (`dotnet run --project tools/Coreline.AssetGen -- --out content --only audio`);\n");
        text.Append("change the generator, not these files. Effects are 16-bit mono WAV at 44.1 kHz, each ending in silence.\n");
        text.Append("Music loops are stereo QOA at 44.1 kHz, a whole number of bars long, and join end to start with no seam:\n");
        text.Append("loop them as they are (no crossfade, no fade).\n\n");
        text.Append("| File | Length | Peak | What it is |\n|---|---|---|---|\n");
        foreach (var effect in SoundEffects.All)
        {
            text.Append($"| `{effect.FileName}` | {effect.Seconds:0.00} s | {effect.PeakDb:0} dBFS | {effect.Purpose} |\n");
        }
        foreach (var song in Songs)
        {
            // Length comes from LoopSamples and the peak is the declared target, so no rendering
            // is needed here.
            text.Append($"| `Music/{song.FileName}` | {song.LoopSamples / (double)Osc.Rate:0.00} s | {song.PeakDb:0} dBFS | {song.Bars} bars at {song.Bpm:0} BPM. {song.Purpose} |\n");
        }
        return text.ToString();
    }

    /// <summary>The peak when the stage effects (the four hits and the arrival cues) fire at once: their sum is how much room the mix needs.</summary>
    private static void ReportTogether(Dictionary<string, float[]> rendered, TextWriter log)
    {
        // One second holds the longest of these effects (0.56 s) in full.
        var sum = new float[Osc.Rate];
        // These must match names in SoundEffects.All, or the lookup throws: renaming an effect
        // means changing it here too.
        foreach (string name in new[] { "arrowDefence", "nodeExplosion", "coreDamaged", "laser", "normalSpawn", "arrowSpawn", "defenceSpawn", "laserSpawn" })
        {
            var s = rendered[name];
            for (int i = 0; i < s.Length && i < sum.Length; i++)
            {
                sum[i] += s[i];
            }
        }
        // The sum is not clamped and can read above 0 dBFS: four peaks at -3 dBFS and four at -9
        // dBFS, if they all coincided, would reach 4.25, or about +12.6 dBFS.
        log.WriteLine($"  every stage effect at once: peak {AudioStats.Decibels(AudioStats.Peak(sum)):0.0} dBFS (the desktop host's limiter holds the mix under -1 dBFS)");
    }
}
