using System.Threading;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>Two engines side by side: each keeps its own entries, and each flow sees its own engine as the current one.</summary>
public sealed class EngineServicesTests
{
    private sealed class Counter
    {
        public int Value;
    }

    private sealed class Other
    {
    }

    private static Engine NewEngine() => new(new EngineOptions { InMemorySettings = true, LogToConsole = false });

    [Fact]
    public void Each_engine_keeps_its_own_entries()
    {
        using var first = NewEngine();
        using var second = NewEngine();

        Assert.Null(first.Services.Find<Counter>());
        first.Services.Get<Counter>().Value = 7;
        Assert.Same(first.Services.Get<Counter>(), first.Services.Find<Counter>());
        Assert.Equal(7, first.Services.Get<Counter>().Value);
        Assert.Null(second.Services.Find<Counter>());
        Assert.Equal(0, second.Services.Get<Counter>().Value);

        // Entries of other types stand apart, and a cleared entry is made afresh.
        var other = new Other();
        first.Services.Set(other);
        Assert.Same(other, first.Services.Find<Other>());
        Assert.Null(second.Services.Find<Other>());
        first.Services.Set<Counter>(null);
        Assert.Null(first.Services.Find<Counter>());
        Assert.Equal(0, first.Services.Get<Counter>().Value);
    }

    [Fact]
    public void The_current_engine_is_the_one_made_or_stepped_last_in_this_flow_and_another_thread_has_its_own()
    {
        using var first = NewEngine();
        Assert.Same(first, Engine.Current);

        // An engine made on another thread is that thread's; this flow keeps its own.
        Engine? madeThere = null;
        Engine? currentThere = null;
        var thread = new Thread(() =>
        {
            using var engine = NewEngine();
            madeThere = engine;
            currentThere = Engine.Current;
        });
        thread.Start();
        thread.Join();
        Assert.NotNull(madeThere);
        Assert.Same(madeThere, currentThere);
        Assert.Same(first, Engine.Current);

        using var second = NewEngine();
        Assert.Same(second, Engine.Current);
        first.Step(1f / 60f, default);
        Assert.Same(first, Engine.Current);

        first.Dispose();
        Assert.False(Engine.HasCurrent);
    }
}
