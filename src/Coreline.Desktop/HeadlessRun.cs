using System.Collections.Generic;
using Coreline.Authoring;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Desktop;

/// <summary>
/// The game without a window: the headless host's fixed 1/60 s frames, scripted input, no sound.
/// It runs for --frames frames, or to the end of the script, or until the script says quit. The
/// exit code is 1 when an error was logged, so a scripted check of a stage fails loudly.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, ScriptedInput? script) => Execute(options, script).ExitCode;

    public static HeadlessResult Execute(DesktopOptions options, ScriptedInput? script)
    {
        long limit = options.Frames ?? script?.LastFrame ?? 0;
        if (limit <= 0)
        {
            throw new OptionException("--headless needs --frames N or an --input file to know when to stop.");
        }
        using var host = new HeadlessHost(Startup.EngineOptionsFor(options)) { Script = script };
        var engine = host.Engine;
        var commands = new ScriptCommands(script, System.Environment.CurrentDirectory);
        Startup.StartScene(engine, options, options.Demo ? DemoAssets.Describe() : null);
        var bot = options.Bot is int seed ? new SoakBot(engine, seed) : null;
        long frames = 0;
        while (frames < limit && engine.FatalError is null)
        {
            commands.Apply(engine.Time.FrameCount + 1, engine);
            if (bot is not null)
            {
                host.Input = bot.Decide();
            }
            host.Step();
            frames++;
            if (commands.Shots.Count > 0)
            {
                engine.Log.WarningOnce("headless-shot", "A headless run draws nothing: scripted shots are skipped.");
            }
            if (commands.Quit)
            {
                break;
            }
        }
        engine.Dispose();
        return new HeadlessResult(engine.Log.ErrorCount > 0 || engine.FatalError is not null ? 1 : 0, frames, new List<LogEntry>(engine.Log.Entries));
    }
}
