/*
 * Keeps the engine handed to its constructor and has internal entry points taking time deltas or a
 * scene object.
 */
namespace Coreline.Platform;

/// <summary>The tweening facility (being built).</summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;

    internal TweenEngine(Engine engine) => _engine = engine;

    internal void Advance(float scaledDelta, float realDelta)
    {
        _ = _engine;
    }

    internal void KillLinkedTo(SceneObject obj)
    {
    }
}
