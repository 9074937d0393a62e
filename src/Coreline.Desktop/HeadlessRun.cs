using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Desktop;

/// <summary>
/// The game without a window: the headless host's fixed 1/60 s frames, scripted input, no sound.
/// It runs for --frames frames, or to the end of the script, or until the script says quit. The
/// exit code is 1 when an error was logged, so a scripted check of a stage fails loudly. Every
/// finished stage run prints one line, "run MAP SECONDS", so an author can measure a stage.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, ScriptedInput? script) => Execute(options, script, System.Console.Out).ExitCode;

    /// <summary>"replay Cyberpunk 41.27": the replayed map and its survival time with two decimals, in any culture.</summary>
    public static string ReplayLine(ReplayPlayer player) =>
        string.Create(CultureInfo.InvariantCulture, $"replay {player.MapName} {player.Time:F2}");

    public static HeadlessResult Execute(DesktopOptions options, ScriptedInput? script, TextWriter? output = null)
    {
        bool replay = options.ReplayFile is not null;
        // A replay ends by itself; the limit only guards against a log that never lets it end.
        long limit = options.Frames ?? script?.LastFrame ?? (replay ? long.MaxValue : 0);
        if (limit <= 0)
        {
            throw new OptionException("--headless needs --frames N or an --input file to know when to stop.");
        }
        using var host = new HeadlessHost(Startup.EngineOptionsFor(options)) { Script = script };
        var engine = host.Engine;
        var commands = new ScriptCommands(script, System.Environment.CurrentDirectory);
        Startup.StartScene(engine, options, options.Demo ? DemoAssets.Describe() : null);
        var bot = options.Bot is int seed ? new SoakBot(engine, seed) : null;
        var watch = new FinishedRunWatch();
        var runs = new List<string>();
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
            if (replay)
            {
                if (ReplaySession.Current is { IsFinished: true } player)
                {
                    var line = ReplayLine(player);
                    runs.Add(line);
                    output?.WriteLine(line);
                    break;
                }
            }
            else if (watch.Poll(out string map, out float seconds))
            {
                var line = FinishedRunWatch.Line(map, seconds);
                runs.Add(line);
                output?.WriteLine(line);
            }
            if (commands.Shots.Count > 0)
            {
                engine.Log.WarningOnce("headless-shot", "A headless run draws nothing: scripted shots are skipped.");
            }
            if (commands.Quit)
            {
                break;
            }
        }
        if (replay && runs.Count == 0)
        {
            engine.Log.Error("The replay did not reach its end.");
        }
        engine.Dispose();
        return new HeadlessResult(engine.Log.ErrorCount > 0 || engine.FatalError is not null ? 1 : 0, frames, new List<LogEntry>(engine.Log.Entries), runs);
    }
}
