/*
 * Pins down in which frame each step of a routine runs, and what ends a routine or leaves it
 * running. Most of the tests start the shared step-logging iterator on an owner, advance the host
 * by whole frames of 1/60 s and compare the log, whose entries carry the step and the frame
 * number. Because a first step runs inside the start call, an entry can appear before any frame
 * has passed. The last test is apart from this and checks the angle of a 2D turn.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Frame;

public sealed class RoutineTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly Owner _owner;
    private readonly List<string> _log = new();

    public RoutineTests() => _owner = _host.Make<Owner>();

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour
    {
    }

    /// <summary>
    /// Logs step 0, then one more step after each wait has ended. An entry such as "a:1@76" means
    /// that the first wait of "a" ended in frame 76.
    /// </summary>
    private IEnumerator Steps(string name, params object?[] waits)
    {
        _log.Add($"{name}:0@{_host.Engine.Time.FrameCount}");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            _log.Add($"{name}:{i + 1}@{_host.Engine.Time.FrameCount}");
        }
    }

    [Fact]
    public void First_step_runs_inside_the_start_call()
    {
        _host.Step();
        Steps("a", YieldInstructionCache.WaitingSeconds(1.25f)).Start(_owner);
        Assert.Equal(new[] { "a:0@1" }, _log);

        // The start was in frame 1, so this stops at frame 75, one frame before the wait is over.
        _host.Run(74);
        Assert.Single(_log);
        _host.Step(); // 75 frames of 1/60 s: 1.25 s have passed
        Assert.Equal("a:1@76", _log[^1]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.001f)] // shorter than one frame
    public void A_short_wait_lasts_until_the_next_frame(float seconds)
    {
        _host.Step();
        Steps("a", YieldInstructionCache.WaitingSeconds(seconds), YieldInstructionCache.WaitFrame).Start(_owner);
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "a:0@1", "a:1@2", "a:2@3" }, _log);
    }

    [Fact]
    public void Scaled_waits_stand_still_at_time_scale_zero_while_real_time_waits_end_on_time()
    {
        _host.Step();
        Steps("scaled", YieldInstructionCache.WaitingSeconds(0.5f)).Start(_owner);
        Steps("real", YieldInstructionCache.WaitingRealTime(0.5f)).Start(_owner);
        // Set before the next frame, so the scaled wait still has its full half second left when
        // time stands still.
        _host.Engine.Time.Scale = 0f;
        _host.Run(120);
        Assert.Contains("real:1@31", _log);
        Assert.DoesNotContain(_log, line => line.StartsWith("scaled:1", StringComparison.Ordinal));

        _host.Engine.Time.Scale = 1f;
        // The clock stood still up to frame 121, and the 30 frames of the wait then end in frame
        // 151.
        _host.Run(30);
        Assert.Contains("scaled:1@151", _log);
    }

    [Fact]
    public void Equal_durations_share_one_descriptor_and_each_routine_waits_its_own_time()
    {
        var first = YieldInstructionCache.WaitingSeconds(60f);
        Steps("a", first).Start(_owner);
        _host.Run(60);
        var second = YieldInstructionCache.WaitingSeconds(60f);
        Steps("b", second).Start(_owner);
        Assert.Same(first, second);

        // The two routines start 60 frames apart on one descriptor. If it held the elapsed time,
        // they would disturb each other; instead each ends 3,600 frames after its own start, at
        // 3600 and 3660.
        _host.Run(60 * 62);
        Assert.Contains("a:1@3600", _log);
        Assert.Contains("b:1@3660", _log);
    }

    [Fact]
    public void Descriptors_are_keyed_by_the_exact_float()
    {
        // The closest larger float: a cache that rounded its keys would give both the same
        // descriptor and so a slightly wrong wait.
        float next = MathF.BitIncrement(1.4f);
        Assert.NotSame(YieldInstructionCache.WaitingSeconds(1.4f), YieldInstructionCache.WaitingSeconds(next));
        Assert.Same(YieldInstructionCache.WaitingRealTime(1.4f), YieldInstructionCache.WaitingRealTime(1.4f));
    }

    [Fact]
    public void A_chain_of_children_runs_back_to_back()
    {
        IEnumerator Parent()
        {
            for (int i = 0; i < 3; i++)
            {
                // Start returns the routine itself, and yielding it makes the parent wait until
                // that child has ended.
                yield return Steps($"c{i}", YieldInstructionCache.WaitingSeconds(0.5f)).Start(_owner);
            }
            _log.Add($"parent@{_host.Engine.Time.FrameCount}");
        }

        _host.Step();
        Parent().Start(_owner);
        _host.Run(100);
        // Each child starts in the frame in which the one before it ended, right after its last step.
        Assert.Equal(new[] { "c0:0@1", "c0:1@31", "c1:0@31", "c1:1@61", "c2:0@61", "c2:1@91", "parent@91" }, _log);
    }

    [Fact]
    public void Deactivating_the_owner_ends_its_routines_for_good()
    {
        Steps("a", new object?[] { null, null, null }).Start(_owner);
        _host.Step();
        _owner.Object.SetActive(false);
        _host.Step();
        _owner.Object.SetActive(true);
        _host.Run(5);
        // The two entries are step 0 from the start call and step 1 from the frame before the
        // owner was deactivated. Activating it again does not resume the rest.
        Assert.Equal(2, _log.Count);
        Assert.Equal(0, _host.Engine.Routines.RunningCount);
    }

    [Fact]
    public void Disabling_the_owner_component_keeps_its_routines_running()
    {
        Steps("a", null, null).Start(_owner);
        // Unlike deactivating the object, this leaves the routine alone, so both remaining steps
        // still run.
        _owner.Enabled = false;
        _host.Run(2);
        Assert.Equal(3, _log.Count);
    }

    [Fact]
    public void An_error_ends_its_own_routine_only()
    {
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        Failing().Start(_owner);
        Steps("a", null, null).Start(_owner);
        _host.Run(3);
        // All three steps of the healthy routine are there, although the other one threw in the
        // same run of frames.
        Assert.Equal(3, _log.Count);
        Assert.Contains(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom", StringComparison.Ordinal) && e.Message.Contains("Object (Owner)", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_on_an_inactive_owner_starts_nothing_and_stopping_what_is_not_running_does_nothing()
    {
        var sleeper = _host.Make<Owner>("Sleeper", active: false);
        // The array is written out because a lone null would be taken as the params array itself,
        // and reading its length would throw.
        var routine = Steps("a", new object?[] { null });
        Assert.Same(routine, routine.Start(sleeper));
        Assert.Empty(_log);
        Assert.Contains(_host.Engine.Log.Entries, e => e.Message.Contains("Sleeper", StringComparison.Ordinal));

        routine.Stop(_owner);
        var running = Steps("b", null, null).Start(_owner);
        running.Stop(sleeper); // another owner: not its routine
        _host.Step();
        // Stopped with its own owner after step 1, so the second wait never leads to a step 2.
        running.Stop(_owner);
        _host.Run(3);
        Assert.Equal(new[] { "b:0@0", "b:1@1" }, _log);
    }

    [Fact]
    public void A_routine_can_stop_itself_from_its_own_step()
    {
        // The body must refer to the iterator that runs it, so the variable exists first and is
        // filled before Start. Calling Body runs none of its code yet.
        IEnumerator self = null!;
        IEnumerator Body()
        {
            _log.Add("step");
            yield return null;
            // Stopping does not cut the current step short: the code up to the next yield still
            // runs, and the routine is just not advanced again.
            self.Stop(_owner);
            _log.Add("after stop");
            yield return null;
            _log.Add("never");
        }

        self = Body();
        self.Start(_owner);
        _host.Run(3);
        Assert.Equal(new[] { "step", "after stop" }, _log);
    }

    [Theory]
    [InlineData(0f, 1f, 0f)]    // straight above
    [InlineData(1f, 0f, 270f)]  // straight to the right
    [InlineData(0f, 0f, 90f)]   // its own position
    [InlineData(0f, -1f, 180f)] // straight below
    public void LookAt2D_turns_up_towards_the_target(float x, float y, float expected)
    {
        // The owner stands at the origin. Angles are in degrees, with 0 for up and
        // counter-clockwise positive, so right is 270. A target at the owner's own position has no
        // direction, and the test fixes the result at 90.
        _owner.Transform.LookAt2D(new Vector2(x, y));
        Assert.Equal(expected, _owner.Transform.LocalRotation, 4);
    }
}
