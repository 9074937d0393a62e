namespace Coreline.Platform;

/// <summary>Loads content by path (being built).</summary>
public sealed class ResourceStore
{
    private readonly Engine _engine;

    internal ResourceStore(Engine engine, string contentRoot)
    {
        _engine = engine;
        ContentRoot = contentRoot;
    }

    public string ContentRoot { get; }

    internal Engine Engine => _engine;
}
