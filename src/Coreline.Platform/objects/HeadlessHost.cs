using System;
using Coreline.Platform.Input;

namespace Coreline.Platform.Objects;

/// <summary>
/// The same engine with nothing drawn and nothing heard: fixed 1/60 s frames and input set by hand.
/// Tests, benchmarks and content authors run whole stages with it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private InputFrame _input;

    public HeadlessHost(EngineOptions? options = null)
    {
        Engine = new Engine(options);
    }

    public HeadlessHost(Engine engine)
    {
        Engine = engine;
    }

    public Engine Engine { get; }

    /// <summary>The input the next frame sees.</summary>
    public ref InputFrame Input => ref _input;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (1/60 s unless told).</summary>
    public void Step(float frameTime = FrameTime)
    {
        Engine.Step(frameTime, _input);
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames, float frameTime = FrameTime)
    {
        for (int i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds, float frameTime = FrameTime)
    {
        int frames = (int)MathF.Round(seconds / frameTime);
        Run(frames, frameTime);
    }

    public void Dispose() => Engine.Dispose();
}
