using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The walk over the components the engine advances itself passes over those on inactive objects
/// without looking at them; it must still advance, in creation order, exactly those that are active
/// and enabled when it reaches them.
/// </summary>
public sealed class EngineDrivenWalkTests : IDisposable
{
    private static readonly List<string> Ticks = new();
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly List<Ticker> _tickers = new();

    public EngineDrivenWalkTests() => Ticks.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Ticker : Behaviour, IFrameAdvance
    {
        public string Label = "";
        public Action? OnTick;

        void IFrameAdvance.Advance(float scaledDelta, float realDelta)
        {
            Ticks.Add(Label);
            OnTick?.Invoke();
        }
    }

    /// <summary>Tickers t0..t(n-1), more than one word of the walk's bits, all inactive but the listed ones.</summary>
    private void MakeTickers(int count, params int[] active)
    {
        for (int i = 0; i < count; i++)
        {
            var ticker = _host.Make<Ticker>("t" + i, active: Array.IndexOf(active, i) >= 0);
            ticker.Label = "t" + i;
            _tickers.Add(ticker);
        }
    }

    private string[] Frame()
    {
        Ticks.Clear();
        _host.Step();
        return Ticks.ToArray();
    }

    [Fact]
    public void Components_woken_or_put_to_sleep_during_the_walk_are_advanced_as_the_walk_finds_them()
    {
        MakeTickers(140, 3, 20, 80, 90);
        Assert.Equal(new[] { "t3", "t20", "t80", "t90" }, Frame());

        // t3 wakes one later in its own word and one two words on; t80 puts one behind it and one ahead to sleep.
        _tickers[3].OnTick = () =>
        {
            _tickers[5].Object.SetActive(true);
            _tickers[130].Object.SetActive(true);
        };
        _tickers[80].OnTick = () =>
        {
            _tickers[20].Object.SetActive(false);
            _tickers[90].Object.SetActive(false);
        };
        Assert.Equal(new[] { "t3", "t5", "t20", "t80", "t130" }, Frame());
        _tickers[3].OnTick = null;
        _tickers[80].OnTick = null;
        Assert.Equal(new[] { "t3", "t5", "t80", "t130" }, Frame());

        // Asleep components wake with their object, also through a parent, and a disabled one is passed over.
        _tickers[20].Object.SetActive(true);
        _tickers[5].Enabled = false;
        var parent = _host.Engine.CreateObject("parent", active: false);
        _tickers[90].Transform.SetParent(parent.Transform);
        _tickers[90].Object.SetActive(true);
        Assert.Equal(new[] { "t3", "t20", "t80", "t130" }, Frame());
        parent.SetActive(true);
        _tickers[5].Enabled = true;
        Assert.Equal(new[] { "t3", "t5", "t20", "t80", "t90", "t130" }, Frame());
    }

    [Fact]
    public void After_destroyed_components_leave_the_list_the_rest_and_new_ones_advance_in_creation_order()
    {
        MakeTickers(100, 1, 10, 64, 70, 99);
        _host.Engine.Destroy(_tickers[10].Object);
        _host.Engine.Destroy(_tickers[64].Object);
        Frame();
        _tickers[2].Object.SetActive(true);
        _tickers[98].Object.SetActive(true);
        var late = _host.Make<Ticker>("late");
        late.Label = "late";
        Assert.Equal(new[] { "t1", "t2", "t70", "t98", "t99", "late" }, Frame());
        _tickers[70].Object.SetActive(false);
        _tickers[70].Object.SetActive(true);
        Assert.Equal(new[] { "t1", "t2", "t70", "t98", "t99", "late" }, Frame());
    }
}
