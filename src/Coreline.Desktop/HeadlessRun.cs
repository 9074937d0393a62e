using Coreline.Platform;

namespace Coreline.Desktop;

/// <summary>
/// The game without a window: the headless host's fixed 1/60 s frames, scripted input, no sound.
/// It runs for --frames frames, or to the end of the script, or until the script says quit.
/// </summary>
internal static class HeadlessRun
{
    public static int Run(DesktopOptions options, ScriptedInput? script)
    {
        long frames = options.Frames ?? script?.LastFrame ?? 0;
        if (frames <= 0)
        {
            throw new OptionException("--headless needs --frames N or an --input file to know when to stop.");
        }
        using var host = new HeadlessHost(Startup.EngineOptionsFor(options)) { Script = script };
        var engine = host.Engine;
        var commands = new ScriptCommands(script);
        DemoAssets? demoAssets = options.Demo ? DemoAssets.Describe() : null;
        Startup.StartScene(engine, options, demoAssets);
        for (long frame = 1; frame <= frames; frame++)
        {
            commands.Apply(engine.Time.FrameCount + 1, engine);
            host.Step();
            if (commands.Shots.Count > 0)
            {
                engine.Log.WarningOnce("headless-shot", "A headless run draws nothing: scripted shots are skipped.");
            }
            if (commands.Quit)
            {
                break;
            }
        }
        return engine.Log.ErrorCount > 0 ? 1 : 0;
    }
}
