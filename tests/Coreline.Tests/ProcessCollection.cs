using Xunit;

namespace Coreline.Tests;

/// <summary>
/// Tests that change or measure what the whole test process shares (environment variables, the
/// current folder, the console, the managed heap) run one at a time in this collection, after the
/// others, which each run their own engine side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessCollection
{
    public const string Name = "Process";
}
