/*
 * Drives a scheduler by hand on its own clock and checks when its routines run, in what order, and
 * when they end. Each test starts iterators for an owner, calls Frame to advance the clock and
 * resume the routines, and compares the shared _seen list, where the iterators record their
 * progress. The host supplies the owner behaviours, but its engine is not stepped. A routine's
 * first step runs inside Start, so entries can appear before the first Frame.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>The scheduler on a clock of its own, stepped by hand: no engine frame runs it.</summary>
public sealed class SchedulerTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly GameTime _time = new();
    private readonly EngineLog _log = new();
    private readonly Scheduler _scheduler;
    private readonly Behaviour _owner;
    private readonly List<string> _seen = new();

    public SchedulerTests()
    {
        _scheduler = new Scheduler(_time, _log);
        _owner = _host.Make<Owner>();
    }

    public void Dispose() => _host.Dispose();

    private sealed class Owner : Behaviour
    {
    }

    /// <summary>
    /// The clock moves before the routines resume, so a routine resumed by the first call already
    /// sees frame 1.
    /// </summary>
    private void Frame()
    {
        _time.BeginFrame(1f / 60f);
        _scheduler.ResumeAll();
    }

    /// <summary>
    /// Has no end of its own. An entry holds name, step and frame: c2@1 is the third step of c,
    /// taken in frame 1.
    /// </summary>
    private IEnumerator Counting(string name)
    {
        for (int i = 0; ; i++)
        {
            _seen.Add($"{name}{i}@{_time.FrameCount}");
            yield return null;
        }
    }

    private IEnumerator Waiting(float seconds)
    {
        yield return YieldInstructionCache.WaitingSeconds(seconds);
        _seen.Add($"waited@{_time.FrameCount}");
    }

    [Fact]
    public void Waits_follow_the_clock_it_was_given_and_stand_still_when_its_scale_is_zero()
    {
        _scheduler.Start(Waiting(0.5f), _owner);
        _time.Scale = 0f;
        // The frame count climbs to 100 here while scaled time stands still, which is why the wait
        // ends at 130 and not at 30.
        for (int i = 0; i < 100; i++)
        {
            Frame();
        }
        Assert.Empty(_seen);

        _time.Scale = 1f;
        for (int i = 0; i < 40; i++)
        {
            Frame();
        }
        // 0.5 s at 1/60 s is 30 frames of the scaled clock, counted from frame 100.
        Assert.Equal(new[] { "waited@130" }, _seen);
        // The engine's own clock has not moved, so the wait can only have followed _time.
        Assert.Equal(0, _host.Engine.Time.FrameCount);
        Assert.Equal(0, _scheduler.RunningCount);
    }

    [Fact]
    public void Starting_a_running_iterator_again_keeps_one_run_that_goes_on_from_where_it_was()
    {
        var routine = Counting("c");
        _scheduler.Start(routine, _owner);
        Frame();
        // The second Start adds no run but takes one step at once: c2 is written in frame 1 after
        // c1, and the next frame goes on with c3.
        _scheduler.Start(routine, _owner);

        Assert.Equal(1, _scheduler.RunningCount);
        Frame();
        Assert.Equal(new[] { "c0@0", "c1@1", "c2@1", "c3@2" }, _seen);

        _scheduler.Stop(routine, _owner);
        Frame();
        Assert.Equal(0, _scheduler.RunningCount);
        Assert.Equal(4, _seen.Count);
    }

    [Fact]
    public void Stopping_an_owner_ends_every_one_of_its_routines_and_leaves_the_others_in_order()
    {
        var other = _host.Make<Owner>();
        _scheduler.Start(Counting("a"), _owner);
        _scheduler.Start(Counting("b"), _owner);
        _scheduler.Start(Counting("x"), other);
        _scheduler.Start(Counting("c"), _owner);
        _scheduler.Start(Counting("y"), other);
        // Drops the five entries written by the first steps inside Start.
        _seen.Clear();

        // Outside a frame, as a deactivation from a contact or a frame step does.
        _scheduler.StopAll(_owner);
        Assert.Equal(2, _scheduler.RunningCount);
        Assert.Equal(0, _owner.RunningRoutines);
        Frame();
        Assert.Equal(new[] { "x1@1", "y1@1" }, _seen);

        // The pooled run states serve the next routines: they start and run like new ones.
        _seen.Clear();
        _scheduler.Start(Counting("d"), _owner);
        _scheduler.StopAll(other);
        Frame();
        Assert.Equal(new[] { "d0@1", "d1@2" }, _seen);
        Assert.Equal(1, _scheduler.RunningCount);
    }

    /// <summary>Three steps a frame apart, counted in the order they ran.</summary>
    private sealed class ThreeSteps : ReusableRoutine
    {
        private readonly List<string> _seen;

        public ThreeSteps(List<string> seen) => _seen = seen;

        protected override object? Next()
        {
            // Recorded before End is returned, so a full run leaves three entries.
            _seen.Add("step" + Step);
            return Step < 2 ? null : End;
        }
    }

    private IEnumerator WaitingFor(IEnumerator child)
    {
        yield return child;
        _seen.Add($"parent@{_time.FrameCount}");
    }

    [Fact]
    public void Restarting_a_reusable_routine_begins_it_again_and_its_waiter_waits_for_the_new_run()
    {
        var steps = new ThreeSteps(_seen);
        _scheduler.Start(WaitingFor(steps), _owner);
        Frame();
        Assert.Equal(new[] { "step0", "step1" }, _seen);

        steps.Reset();
        // The new run takes step0 at once in frame 1, step1 in frame 2 and step2 in frame 3, and
        // the parent resumes in that same frame.
        _scheduler.Start(steps, _owner);
        Assert.Equal(2, _scheduler.RunningCount); // the parent and one run of the steps
        for (int i = 0; i < 4; i++)
        {
            Frame();
        }

        Assert.Equal(new[] { "step0", "step1", "step0", "step1", "step2", "parent@3" }, _seen);
        Assert.Equal(0, _scheduler.RunningCount);
    }
}
