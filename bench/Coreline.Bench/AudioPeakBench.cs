/*
 * Runs one measured play after another against a private sound server that lives as long as Run
 * does. Run reads the options, and ProcessEnvironment builds the variables that Start lays over
 * each child process, which is how server, recorder and game meet at the same socket. For each
 * stage and mode, Record plays the game while the recorder writes raw samples to a file, and
 * Analyse turns that file's bytes into Figures. The order matters: the server must be listening
 * and the volume settings written before the first Record, and the server is stopped before its
 * folder is deleted.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Coreline.Bench;

/// <summary>
/// --audio-peak [STAGE...] [--frames N] [--modes bot,idle,load] [--keep DIR]: how loud the game's real
/// output gets at the top music and effect steps. It starts a PulseAudio server of its own (a null
/// sink, in a folder of its own), plays each stage in the desktop host under xvfb-run, records the
/// sink with parec and prints, per run, the peak of the whole recording, how many samples reached full
/// scale or passed -1 dBFS, and the busiest second (the loudest by RMS) with its own peak. A run is
/// the seeded soak bot (bot: interceptions and hits), no input (idle: the core hit until it dies), or
/// the worst-case load (load: every pool busy, the core kept alive). Exit code 1 when any run peaks
/// above -1 dBFS. Needs pulseaudio, parec (pulseaudio-utils) and xvfb-run; --keep DIR keeps the
/// recordings as WAV files.
/// </summary>
public static class AudioPeakBench
{
    /// <summary>
    /// Sets the rate asked of the recorder and also the number of frames Analyse takes for one
    /// second, so the two change together.
    /// </summary>
    private const int Rate = 44100;
    private const double LimitDb = -1.0;
    private const string Usage = "Usage: --audio-peak [Cyberpunk] [Flame] [--frames N] [--modes bot,idle,load] [--keep DIR]";

    /// <summary>
    /// Returns 2 for a bad command line, a missing tool or a server that does not start, 1 when a
    /// run fails or is too loud, and 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        var stages = new List<string>();
        var modes = new List<string> { "bot", "idle", "load" };
        int frames = 1800;
        string? keep = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard matches an option only when a value follows it, so a trailing --frames
                // drops to the default case and prints the usage.
                case "--frames" when i + 1 < args.Length:
                    frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
                    break;
                case "--modes" when i + 1 < args.Length:
                    modes = new List<string>(args[++i].Split(','));
                    break;
                case "--keep" when i + 1 < args.Length:
                    keep = Path.GetFullPath(args[++i]);
                    break;
                case "Cyberpunk" or "Flame":
                    stages.Add(args[i]);
                    break;
                default:
                    Console.Error.WriteLine(Usage);
                    return 2;
            }
        }
        if (stages.Count == 0)
        {
            stages.AddRange(new[] { "Cyberpunk", "Flame" });
        }
        foreach (string tool in new[] { "pulseaudio", "parec", "xvfb-run" })
        {
            if (Which(tool) is null)
            {
                Console.Error.WriteLine($"--audio-peak needs {tool} (apt-get install pulseaudio pulseaudio-utils xvfb xauth).");
                return 2;
            }
        }
        string host = Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll");
        // The random name keeps two benches running at once out of each other's socket, settings
        // and recordings.
        string root = Path.Combine(Path.GetTempPath(), "coreline-audio-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        if (keep is not null)
        {
            Directory.CreateDirectory(keep);
        }
        var env = ProcessEnvironment(root);
        Process? server = null;
        bool loud = false;
        try
        {
            server = StartServer(env);
            if (server is null)
            {
                return 2;
            }
            WriteTopSteps(Path.Combine(root, "config"));
            string loadInput = Path.Combine(root, "load.txt");
            File.WriteAllText(loadInput, "2 debug worst-case\n");
            Console.WriteLine($"Top steps (music 1.0, effects 1.0), {frames} frames a run, recorded from a null sink at {Rate} Hz; the limit is {LimitDb:0.0} dBFS.");
            foreach (string stage in stages)
            {
                foreach (string mode in modes)
                {
                    // The arguments that set one mode apart. Idle gives an empty array, which is a
                    // valid mode without extra arguments; only null marks an unknown name.
                    var extra = mode switch
                    {
                        "bot" => new[] { "--bot", "7" },
                        "idle" => Array.Empty<string>(),
                        "load" => new[] { "--input", loadInput },
                        _ => null,
                    };
                    // A mode name is checked when its turn comes, with the server already up, so
                    // this return relies on the finally block to stop it.
                    if (extra is null)
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    string raw = Path.Combine(root, $"{stage}-{mode}.raw");
                    // A failed run ends the whole bench, while a loud one only sets the flag and
                    // lets the remaining runs print their figures.
                    if (!Record(env, host, stage, frames, extra, root, raw))
                    {
                        return 1;
                    }
                    var figures = Analyse(File.ReadAllBytes(raw));
                    // A silent recording has a peak of negative infinity, which is not above the
                    // limit and so does not count as loud.
                    loud |= figures.PeakDb > LimitDb;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"audio-peak {stage} {mode}: peak {figures.PeakDb:0.00} dBFS over {figures.Seconds:0.0} s; {figures.FullScale} samples at full scale, {figures.OverLimit} above {LimitDb:0} dBFS; busiest second at {figures.BusiestAt:0.0} s: RMS {figures.BusiestRmsDb:0.0} dBFS, peak {figures.BusiestPeakDb:0.00} dBFS"));
                    if (keep is not null)
                    {
                        // The raw file has no header, so the channel count and rate are given
                        // here; they must match what Record asks of parec.
                        File.WriteAllBytes(Path.Combine(keep, $"{stage}-{mode}.wav"), WaveFile.Pcm16(2, Rate, File.ReadAllBytes(raw)));
                    }
                }
            }
        }
        finally
        {
            // Waiting after the kill ensures the server has let go of its files before the folder
            // is removed. The pattern also skips a server that is null or has already ended.
            if (server is { HasExited: false })
            {
                server.Kill();
                server.WaitForExit();
            }
            // A folder that cannot be deleted because of an I/O error is left behind, so that
            // cleaning up does not replace the run's own result.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return loud ? 1 : 0;
    }

    /// <summary>The processes' surroundings: the server's folder, and a home of their own so that nothing lands in the user's.</summary>
    private static Dictionary<string, string> ProcessEnvironment(string root)
    {
        string run = Path.Combine(root, "run");
        Directory.CreateDirectory(run);
        if (!OperatingSystem.IsWindows())
        {
            // Gives the runtime folder to its owner alone (mode 0700). The call is not supported
            // on Windows, hence the test around it.
            File.SetUnixFileMode(run, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        string home = Path.Combine(root, "home");
        Directory.CreateDirectory(home);
        return new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = run,
            ["HOME"] = home,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(run, "pulse", "native"),
        };
    }

    private static Process? StartServer(Dictionary<string, string> env)
    {
        // Staying in the foreground keeps this Process object tied to the server itself, so Run
        // can kill it. The sink's name, bench, is what makes the recorder's source bench.monitor.
        var server = Start("pulseaudio", env, null, "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no",
            "--load=module-null-sink sink_name=bench", "--load=module-native-protocol-unix auth-anonymous=1");
        // Takes the file path out of the client address: "unix:/x/run/pulse/native" gives
        // "/x/run/pulse/native".
        string socket = env["PULSE_SERVER"]["unix:".Length..];
        // The socket's appearance is the sign that clients can connect. The wait is at most 100
        // times 50 ms, 5 s, and ends early if the server exits.
        for (int i = 0; i < 100 && !File.Exists(socket); i++)
        {
            if (server.HasExited)
            {
                break;
            }
            System.Threading.Thread.Sleep(50);
        }
        if (!File.Exists(socket))
        {
            Console.Error.WriteLine("The PulseAudio server did not start:\n" + (server.HasExited ? server.StandardError.ReadToEnd() : "(no socket after 5 s)"));
            if (!server.HasExited)
            {
                server.Kill();
            }
            return null;
        }
        return server;
    }

    private static void WriteTopSteps(string config)
    {
        Directory.CreateDirectory(config);
        // The settings bars' top step (0.8) is a volume of 1.0 for both.
        File.WriteAllText(Path.Combine(config, "settings.txt"), "f BGM=1\nf SFX=1\n");
    }

    /// <summary>
    /// Plays one run and leaves its sound in the raw file. The recorder starts before the game and
    /// stops after it, so the recording spans the game's whole life. False means the reason has
    /// been printed.
    /// </summary>
    private static bool Record(Dictionary<string, string> env, string host, string stage, int frames, string[] extra, string root, string raw)
    {
        var recorder = Start("parec", env, null, "-d", "bench.monitor", "--format=s16le", "--rate=" + Rate.ToString(CultureInfo.InvariantCulture), "--channels=2", "--latency-msec=20");
        // Closed when this method returns, which lets Run open the same path for reading straight
        // afterwards.
        using var file = File.Create(raw);
        var copy = recorder.StandardOutput.BaseStream.CopyToAsync(file);
        var args = new List<string>
        {
            "-a", "-s", "-screen 0 1280x720x24", "dotnet", host, "--scene", stage, "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config"),
        };
        args.AddRange(extra);
        var game = Start("xvfb-run", env, null, args.ToArray());
        // Both streams are drained while the game runs; waiting for its exit first could hang once
        // a pipe filled up and blocked the game.
        var gameOut = game.StandardOutput.ReadToEndAsync();
        var gameErr = game.StandardError.ReadToEndAsync();
        game.WaitForExit();
        recorder.Kill();
        recorder.WaitForExit();
        // Killing the recorder ends its output stream, and this waits until the bytes still in the
        // pipe have reached the file.
        copy.Wait();
        if (game.ExitCode != 0)
        {
            Console.Error.WriteLine($"The host exited with {game.ExitCode} on {stage}:\n{gameOut.Result}{gameErr.Result}");
            return false;
        }
        string output = gameOut.Result + gameErr.Result;
        // An exit code of zero is not enough: a game without a sound device would leave silence,
        // which passes the limit.
        if (output.Contains("No audio device", StringComparison.Ordinal))
        {
            Console.Error.WriteLine("The host found no audio device: it did not reach the bench's server.\n" + output);
            return false;
        }
        return true;
    }

    /// <summary>
    /// Times are in seconds and levels in dB relative to 32768. The two counts are of single
    /// samples, so a frame that is loud on both channels adds two.
    /// </summary>
    public readonly record struct Figures(double Seconds, double PeakDb, int FullScale, int OverLimit, double BusiestAt, double BusiestRmsDb, double BusiestPeakDb);

    /// <summary>The figures of a recording of 16-bit little-endian stereo frames.</summary>
    public static Figures Analyse(ReadOnlySpan<byte> raw)
    {
        // A frame is four bytes, two per channel. The integer divisions drop a cut-off tail: 10
        // bytes are 5 samples but 2 whole frames.
        int samples = raw.Length / 2;
        int frames = samples / 2;
        int peak = 0;
        int fullScale = 0;
        int overLimit = 0;
        // For -1 dB this is 32768 * 0.89125 = 29204.5, rounded up to 29205, so a sample is counted
        // from 29206 on.
        int limit = (int)Math.Ceiling(32768 * Math.Pow(10, LimitDb / 20));
        var framePeak = new int[frames];
        var frameEnergy = new double[frames];
        for (int f = 0; f < frames; f++)
        {
            // Widened to int before Abs, because -32768 has no positive counterpart in 16 bits and
            // Abs on a short would throw.
            int l = Math.Abs((int)BitConverter.ToInt16(raw.Slice(4 * f, 2)));
            int r = Math.Abs((int)BitConverter.ToInt16(raw.Slice((4 * f) + 2, 2)));
            foreach (int s in new[] { l, r })
            {
                fullScale += s >= 32767 ? 1 : 0;
                overLimit += s > limit ? 1 : 0;
            }
            framePeak[f] = Math.Max(l, r);
            peak = Math.Max(peak, framePeak[f]);
            frameEnergy[f] = ((double)l * l) + ((double)r * r);
        }
        // The loudest second, by RMS, looked for in steps of a tenth of a second.
        int window = Math.Min(Rate, frames);
        int step = Rate / 10;
        double best = -1;
        int bestAt = 0;
        // Windows overlap, each starting 4410 frames after the last. A recording shorter than a
        // second gets one window over its whole length, and an empty one a single window of sum 0,
        // which still beats the starting best of -1.
        for (int start = 0; start + window <= frames; start += step)
        {
            double sum = 0;
            for (int f = start; f < start + window; f++)
            {
                sum += frameEnergy[f];
            }
            if (sum > best)
            {
                best = sum;
                bestAt = start;
            }
        }
        int busiestPeak = 0;
        for (int f = bestAt; f < bestAt + window && f < frames; f++)
        {
            busiestPeak = Math.Max(busiestPeak, framePeak[f]);
        }
        // The energy sums two channels per frame, so the mean is over twice the window's frames.
        double rms = window > 0 ? Math.Sqrt(best / (2.0 * window)) : 0;
        return new Figures(frames / (double)Rate, Db(peak), fullScale, overLimit, bestAt / (double)Rate, Db(rms), Db(busiestPeak));
    }

    /// <summary>
    /// Zero has no logarithm, so silence becomes negative infinity. A level of 32768 gives 0 dB and
    /// 16384 about -6.02 dB.
    /// </summary>
    private static double Db(double level) => level <= 0 ? double.NegativeInfinity : 20 * Math.Log10(level / 32768.0);

    /// <summary>
    /// Starts a child with both outputs redirected, which requires UseShellExecute to be off. The
    /// variables in env replace or join those inherited from the bench.
    /// </summary>
    private static Process Start(string program, Dictionary<string, string> env, string? directory, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (directory is not null)
        {
            info.WorkingDirectory = directory;
        }
        // Passing arguments one by one keeps those with spaces whole, such as the "-screen 0
        // 1280x720x24" that xvfb-run takes as one value.
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in env)
        {
            info.Environment[key] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
    }

    private static string? Which(string program)
    {
        foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            string path = Path.Combine(folder, program);
            // An empty PATH entry is skipped, since it would turn the lookup into one in the
            // current folder.
            if (folder.Length > 0 && File.Exists(path))
            {
                return path;
            }
        }
        return null;
    }
}
