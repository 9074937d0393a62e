namespace Coreline.Platform;

/// <summary>Loads scene descriptions (being built).</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;

    internal SceneManager(Engine engine) => _engine = engine;

    internal void ProcessPendingLoad()
    {
        _ = _engine;
    }
}
