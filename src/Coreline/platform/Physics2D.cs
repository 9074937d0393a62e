/*
 * Binds 2D physics to a single engine, passed in at construction and never replaced.
 */
namespace Coreline.Platform;

/// <summary>2D trigger physics (being built).</summary>
public sealed class Physics2D
{
    private readonly Engine _engine;

    internal Physics2D(Engine engine) => _engine = engine;

    internal void DetectContacts()
    {
        _ = _engine;
    }
}
