using Coreline.Authoring;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Host;

/// <summary>
/// The frame loop both hosts run. Each frame it carries out the script's host commands, picks the
/// input the game sees (the script's, else the soak bot's, else the host's own), steps the engine
/// and stops after --frames frames or the script's quit. While a scene load waits for its
/// preparation on a worker, the frames go on without stepping the engine. While the content is broken the engine
/// stands still and the frames go on, so the window can say why.
/// </summary>
internal sealed class HostLoop
{
    private readonly Engine _engine;
    private readonly ScriptedInput? _script;
    private readonly SoakBot? _bot;
    private readonly long _limit;
    private InputFrame _scripted;

    /// <param name="baseDirectory">Folder that relative paths of scripted shots start from.</param>
    /// <param name="limit">Frames to run at most.</param>
    public HostLoop(Engine engine, DesktopOptions options, ScriptedInput? script, string baseDirectory, long limit)
    {
        _engine = engine;
        _script = script;
        _limit = limit;
        Commands = new ScriptCommands(script, baseDirectory);
        _bot = options.Bot is int seed ? new SoakBot(engine, seed) : null;
    }

    /// <summary>The script's host commands of the frame last run: its shots and whether it asked to quit.</summary>
    public ScriptCommands Commands { get; }

    /// <summary>Frames run so far.</summary>
    public long Frames { get; private set; }

    /// <summary>True once a frame found the content broken and did not step the engine.</summary>
    public bool Halted { get; private set; }

    /// <summary>
    /// Runs frames until the limit, a scripted quit, a stop signal (SIGTERM, Ctrl+C), or until the host
    /// stops running. The host then ends the run as it always does, so a signal loses nothing; a run
    /// stopped before its last frame is told to the host (<see cref="IHostWindow.StoppedEarly"/>).
    /// </summary>
    public void Run(IHostWindow host)
    {
        if (!RunFrames(host))
        {
            host.StoppedEarly();
        }
    }

    /// <summary>The frames; true when the last one ran (the limit or a scripted quit), false when the run was stopped.</summary>
    private bool RunFrames(IHostWindow host)
    {
        while (host.KeepsRunning)
        {
            if (StopSignal.Requested is { } signal)
            {
                _engine.Log.Info($"Stopping on {signal}: leaving the scene and saving.");
                return false;
            }
            float frameTime = host.BeginFrame();
            // Scripts count the host's frames: the same as the engine's, except where a replay steps
            // the engine several times in a frame, or not at all, or plays it unseen to seek.
            long frame = Frames + 1;
            Commands.Apply(frame, _engine);
            InputFrame input = host.SampleInput();
            if (_script is not null)
            {
                // A scripted session drives the game alone; the host's own input is ignored.
                _scripted = _script.FrameAt(frame, _scripted);
                input = _scripted;
            }
            else if (_bot is not null)
            {
                input = _bot.Decide();
            }
            if (host.Minimised)
            {
                // A minimised window is out of the player's sight: the run pauses, whoever steers.
                input.Unfocused = true;
            }
            input = host.Filter(input);
            if (_engine.FatalError is not null)
            {
                Halted = true;
            }
            else if (!_engine.Scenes.TryFinishHeldLoad())
            {
                // The next scene is still being prepared on a worker: the frame shows the picture
                // again and the game waits, as if the load had taken no time at the end of its frame.
                host.AfterStep();
            }
            else
            {
                int steps = host.StepsThisFrame();
                for (int i = 0; i < steps; i++)
                {
                    _engine.Step(host.StepTime(frameTime), input);
                }
                host.AfterStep();
            }
            Frames++;
            bool last = Frames >= _limit || Commands.Quit;
            host.EndFrame(last);
            if (last)
            {
                return true;
            }
        }
        return false;
    }
}
