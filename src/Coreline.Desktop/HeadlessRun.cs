using System.Collections.Generic;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Desktop;

/// <summary>
/// The game without a window: the shared host loop in fixed 1/60 s frames, scripted input, no sound.
/// It runs for --frames frames, or to the end of the script, or until the script says quit, and
/// stops at broken content. The exit code is 1 when an error was logged, so a scripted check of a
/// stage fails loudly.
/// </summary>
internal sealed class HeadlessRun : IHostWindow
{
    private readonly Engine _engine;
    private readonly HostLoop _loop;

    private HeadlessRun(Engine engine, HostLoop loop)
    {
        _engine = engine;
        _loop = loop;
    }

    public bool KeepsRunning => _engine.FatalError is null;

    public static int Run(DesktopOptions options, ScriptedInput? script) => Execute(options, script).ExitCode;

    public static HeadlessResult Execute(DesktopOptions options, ScriptedInput? script)
    {
        long limit = options.Frames ?? script?.LastFrame ?? 0;
        if (limit <= 0)
        {
            throw new OptionException("--headless needs --frames N or an --input file to know when to stop.");
        }
        var engine = new Engine(Startup.EngineOptionsFor(options));
        try
        {
            Startup.StartScene(engine, options, options.Demo ? DemoAssets.Describe() : null);
            var loop = new HostLoop(engine, options, script, System.Environment.CurrentDirectory, limit);
            loop.Run(new HeadlessRun(engine, loop));
            engine.Dispose();
            return new HeadlessResult(engine.Log.ErrorCount > 0 || engine.FatalError is not null ? 1 : 0, loop.Frames, new List<LogEntry>(engine.Log.Entries));
        }
        finally
        {
            engine.Dispose();
        }
    }

    public float BeginFrame() => HeadlessHost.FrameTime;

    public InputFrame SampleInput() => default;

    public void AfterStep()
    {
    }

    public void EndFrame(bool last)
    {
        if (_loop.Commands.Shots.Count > 0)
        {
            _engine.Log.WarningOnce("headless-shot", "A headless run draws nothing: scripted shots are skipped.");
        }
    }
}
