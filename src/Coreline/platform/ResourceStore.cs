/*
 * Pairs a content root with the engine it serves; both are set once in the internal constructor,
 * so outside callers can read the root but neither create a store nor reach its engine.
 */
using System;

namespace Coreline.Platform;

/// <summary>Loads content by path (being built; the members below are the agreed API).</summary>
public sealed class ResourceStore
{
    private readonly Engine _engine;

    internal ResourceStore(Engine engine, string contentRoot)
    {
        _engine = engine;
        // Kept exactly as passed, so a relative root stays relative.
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    internal Engine Engine => _engine;

    public T Load<T>(string path) where T : class => throw new NotImplementedException(path);

    public T[] LoadAll<T>(string folder) where T : class => throw new NotImplementedException(folder);

    public Sprite LoadSprite(string path) => throw new NotImplementedException(path);

    public AudioClip LoadAudio(string path) => throw new NotImplementedException(path);

    public TextAsset LoadText(string path) => throw new NotImplementedException(path);
}
