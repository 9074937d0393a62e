using Coreline.Platform.Input;

namespace Coreline.Platform.Objects;

/// <summary>
/// Where the engine stood as a scene began to be built: the random stream (its seed and the samples
/// drawn), the input of that frame (the scene's first frame tells presses by it), the time scale and
/// both clocks (timed waits count from them). An engine put back there (<see cref="Engine.Resume"/>)
/// builds the scene and, given the same frames, plays it exactly as it was played.
/// </summary>
public readonly record struct SceneLoadPoint(int Seed, long RandomSamples, InputFrame Input, float TimeScale, double ScaledClock, double RealClock);
