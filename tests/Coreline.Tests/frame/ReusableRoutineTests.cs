/*
 * Checks that a routine object can be run again and again without its old handles touching the new
 * run, and that a pool reuses stopped routines. A small looping routine writes each step number to
 * a shared list, so the order of the numbers shows which run was advanced and when.
 */
using System;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Frame;

public sealed class ReusableRoutineTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly Owner _owner;
    private readonly List<string> _seen = new();

    public ReusableRoutineTests() => _owner = _host.Make<Owner>();

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour
    {
    }

    /// <summary>Counts to three a frame apart, then loops back to one with GoTo until stopped.</summary>
    private sealed class Looping : ReusableRoutine
    {
        private readonly List<string> _seen;

        public Looping(List<string> seen) => _seen = seen;

        protected override object? Next()
        {
            _seen.Add(Step.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Step is still 3 in this call; the jump takes effect in the next frame, which gives
            // 3, 1 and not 3, 4.
            if (Step == 3)
            {
                GoTo(1);
            }
            return null;
        }
    }

    [Fact]
    public void A_handle_from_an_earlier_run_neither_sees_nor_stops_the_run_after_it()
    {
        var routine = new Looping(_seen);
        var first = routine.Restart(_owner);
        // Step 0 ran inside Restart, so four frames add 1, 2, 3 and, after the jump, 1.
        _host.Run(4);
        Assert.Equal(new[] { "0", "1", "2", "3", "1" }, _seen);

        var second = routine.Restart(_owner);
        Assert.False(first.IsRunning);
        // Both handles belong to the same routine object, so a stop that ignored the run would end
        // the second one here.
        first.Stop();
        Assert.True(second.IsRunning);
        _host.Step();
        Assert.Equal(new[] { "0", "1", "2", "3", "1", "0", "1" }, _seen);

        second.Stop();
        Assert.False(second.IsRunning);
        // A handle that was never given a run must answer false and not throw.
        Assert.False(default(RoutineHandle).IsRunning);
        _host.Run(3);
        Assert.Equal(7, _seen.Count);
    }

    [Fact]
    public void A_pool_hands_out_a_routine_again_once_it_has_stopped_and_makes_one_only_when_all_run()
    {
        var pool = new RoutinePool<Looping>(() => new Looping(_seen));
        var a = pool.Free(_owner);
        var handle = a.Restart(_owner);
        var b = pool.Free(_owner);
        Assert.NotSame(a, b);
        b.Restart(_owner);
        // Both routines are running, so the second request had to make a new one.
        Assert.Equal(2, pool.Count);

        handle.Stop();
        Assert.Same(a, pool.Free(_owner));
        Assert.Equal(2, pool.Count);
    }
}
