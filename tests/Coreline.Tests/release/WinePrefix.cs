using System;
using System.Threading.Tasks;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// A test class's own Wine prefix: made from the class's start (while the archives build), and its
/// wineserver ended when the class's tests are done, so no Wine process outlives them.
/// </summary>
public sealed class WinePrefix : IDisposable
{
    private readonly Task<(Wine? Wine, string? Missing)> _made = Wine.Begin();

    /// <summary>The Wine of this prefix; skips the calling test where Wine cannot run here.</summary>
    public Wine Require()
    {
        var (wine, missing) = _made.GetAwaiter().GetResult();
        Skip.If(wine is null, missing);
        return wine!;
    }

    public void Dispose() => _made.GetAwaiter().GetResult().Wine?.Stop();
}
