using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Desktop.Host;

/// <summary>
/// The game without a window: the shared host loop in fixed 1/60 s frames, scripted input, no sound.
/// It runs for --frames frames, or to the end of the script, or until the script says quit, and
/// stops at broken content. The exit code is 1 when an error was logged, so a scripted check of a
/// stage fails loudly, and <see cref="CrashReport.ExitCode"/> when a fault nobody caught ended it. Every finished stage run prints one line, "run MAP SECONDS", so an author can
/// measure a stage.
/// </summary>
internal sealed class HeadlessRun : IHostWindow
{
    private readonly Engine _engine;
    private readonly HostLoop _loop;
    private readonly TextWriter? _output;
    private readonly FinishedRunWatch _watch = new();
    private readonly List<string> _runs = new();
    private readonly bool _replay;
    private bool _replayTold;

    private HeadlessRun(Engine engine, HostLoop loop, TextWriter? output, bool replay)
    {
        _replay = replay;
        _engine = engine;
        _loop = loop;
        _output = output;
    }

    public bool KeepsRunning => _engine.FatalError is null && !_replayTold;

    public static int Run(DesktopOptions options, ScriptedInput? script, IStartScene? start = null) =>
        Execute(options, script, System.Console.Out, start).ExitCode;

    /// <summary>"replay Cyberpunk 41.27": the replayed map and its survival time with two decimals, in any culture.</summary>
    public static string ReplayLine(ReplayPlayer player) =>
        string.Create(CultureInfo.InvariantCulture, $"replay {player.MapName} {player.Time:F2}");

    /// <summary>Runs the game headless; <paramref name="start"/> is built in place of the content's first scene if given.</summary>
    public static HeadlessResult Execute(DesktopOptions options, ScriptedInput? script, TextWriter? output = null, IStartScene? start = null)
    {
        bool replay = options.ReplayFile is not null;
        // A replay ends by itself; the limit only guards against a log that never lets it end.
        long limit = options.Frames ?? script?.LastFrame ?? (replay ? long.MaxValue : 0);
        if (limit <= 0)
        {
            throw new OptionException("--headless needs --frames N or an --input file to know when to stop.");
        }
        var engine = new Engine(Startup.EngineOptionsFor(options));
        CrashReport.Follow(engine.Log);
        HostLoop? loop = null;
        try
        {
            Startup.StartScene(engine, options, start);
            loop = new HostLoop(engine, options, script, System.Environment.CurrentDirectory, limit);
            var run = new HeadlessRun(engine, loop, output, replay);
            loop.Run(run);
            if (replay && run._runs.Count == 0)
            {
                engine.Log.Error("The replay did not reach its end.");
            }
            engine.Dispose();
            return new HeadlessResult(engine.Log.ErrorCount > 0 || engine.FatalError is not null ? 1 : 0, loop.Frames,
                new List<LogEntry>(engine.Log.Entries), run._runs);
        }
        catch (Exception fault) when (fault is not OptionException)
        {
            // Nothing caught it: the run ends here, with a report for whoever runs it.
            string? report = CrashReport.Handle(options, fault, System.Console.Error, out _);
            CrashReport.EndEngine(engine);
            return new HeadlessResult(CrashReport.ExitCode, loop?.Frames ?? 0, new List<LogEntry>(engine.Log.Entries), new List<string>(), report);
        }
        finally
        {
            engine.Dispose();
        }
    }

    public float BeginFrame() => HeadlessHost.FrameTime;

    public InputFrame SampleInput() => default;

    public float StepTime(float frameTime) => _replay && ReplaySession.Current is { } player ? player.NextFrameTime(frameTime) : frameTime;

    public void AfterStep()
    {
        if (_replay)
        {
            // A replay tells its own end, once, and the run stops there.
            if (ReplaySession.Current is { IsFinished: true } player)
            {
                Tell(ReplayLine(player));
                _replayTold = true;
            }
            return;
        }
        if (_watch.Poll(out string map, out float seconds))
        {
            Tell(FinishedRunWatch.Line(map, seconds));
        }
    }

    private void Tell(string line)
    {
        _runs.Add(line);
        _output?.WriteLine(line);
    }

    public void EndFrame(bool last)
    {
        if (_loop.Commands.Shots.Count > 0)
        {
            _engine.Log.WarningOnce("headless-shot", "A headless run draws nothing: scripted shots are skipped.");
        }
    }
}
