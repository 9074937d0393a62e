using Xunit;

namespace Coreline.Tests;

/// <summary>
/// Tests that run an engine share process-wide state (the current engine, the game's singletons),
/// so they run one at a time in this collection.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
