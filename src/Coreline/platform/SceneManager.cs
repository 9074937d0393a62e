using System;

namespace Coreline.Platform;

/// <summary>Loads scene descriptions (being built; the members below are the agreed API).</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public string? ActiveSceneName { get; private set; }

    /// <summary>Queues a single-scene load for the end of the frame.</summary>
    public void LoadScene(string name) => throw new NotImplementedException(name);

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        ActiveSceneName = name;
        SceneLoaded?.Invoke(name);
        throw new NotImplementedException(name);
    }

    /// <summary>Builds a template at run time.</summary>
    public SceneObject Instantiate(string templatePath, Transform? parent = null) => throw new NotImplementedException(templatePath + parent);

    internal void ProcessPendingLoad()
    {
        _ = _engine;
    }
}
