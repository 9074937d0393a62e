/*
 * Checks that nested template counts cannot make a scene plan grow without limit, by loading
 * through a test host a scene whose counts multiply past the bound.
 */
using System;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>Counts of templates inside templates multiply; a scene's plan stops at a bound with the file and line.</summary>
public sealed class SceneBoundsTests : IDisposable
{
    private readonly TempContent _content = new();
    private readonly TestHost _host;

    public SceneBoundsTests() => _host = new TestHost(_content.Root, inMemorySettings: true);

    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void Counts_that_multiply_past_the_bound_stop_the_plan_where_the_count_is_written()
    {
        // Neither count passes the bound of 100000 alone, but 10000 rows of 10000 cells ask for
        // 100 million.
        _content.Write("Templates/Cell.json", """{ "name": "Cell" }""")
            .Write("Templates/Row.json", "{ \"name\": \"Row\",\n  \"children\": [ { \"template\": \"Templates/Cell\", \"count\": 10000 } ] }");
        _content.Write("Scenes/Grid.json", "{ \"objects\": [\n  { \"name\": \"Before\" },\n  { \"template\": \"Templates/Row\", \"count\": 10000 }\n] }");

        var error = Assert.Throws<ContentException>(() => _host.Engine.Scenes.LoadSceneNow("Grid"));

        Assert.StartsWith("Scenes/Grid.json: Row/", error.Message, StringComparison.Ordinal);
        Assert.Contains("more than 100000 objects", error.Message, StringComparison.Ordinal);
        // The message opens with the scene being loaded, while SourceFile and SourceLine point to
        // where the inner count is written: the second line of the row template.
        Assert.Equal("Templates/Row.json", error.SourceFile);
        Assert.Equal(2, error.SourceLine);
    }
}
