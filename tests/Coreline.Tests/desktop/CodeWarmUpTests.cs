using Coreline.Desktop.Host;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class CodeWarmUpTests
{
    [Fact]
    public void Every_method_of_the_games_assemblies_compiles_ahead_without_a_fault()
    {
        // The warm-up thread gives up silently on a fault; here a fault shows.
        var (compiled, refused) = CodeWarmUp.Compile(new[]
        {
            typeof(Coreline.Stage.StageManager).Assembly,
            typeof(Coreline.Platform.Objects.Engine).Assembly,
            typeof(DesktopHost).Assembly,
        });
        Assert.Equal(0, refused);
        // Thousands of methods: far more than any one scene runs.
        Assert.InRange(compiled, 2000, int.MaxValue);
    }
}
