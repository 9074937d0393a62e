/*
 * Tests the tween engine: easing, loops, delays, time scale, kill and completion, recycling of
 * states, callback faults and routines that wait. Tests create tweens through Tweens, advance the
 * host by whole frames of 1/60 second, and compare the results with values worked out by hand.
 * Many tweens drive the shared _value, and callbacks write to _log with the frame number, so both
 * the order and the frame of a call can be checked. Frames count from zero in each test, because
 * xUnit builds a new instance, and with it a new host, for each one.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class TweenTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly List<string> _log = new();
    /// <summary>
    /// Getters passed to the engine read this and setters write it, so a test can also change it
    /// behind a tween's back.
    /// </summary>
    private float _value;

    public void Dispose() => _host.Dispose();

    private TweenEngine Tweens => _host.Engine.Tweens;

    private long Frame => _host.Engine.Time.FrameCount;

    /// <summary>A tween of <see cref="_value"/> that logs its updates and its completion with the frame.</summary>
    private Tween Logged(string name, float end, float duration)
    {
        // The completion entry includes the value at that moment, which shows whether the end
        // value was written before the callback ran.
        return Tweens.To(() => _value, v => _value = v, end, duration)
            .OnUpdate(() => _log.Add($"{name}.update@{Frame}"))
            .OnComplete(() => _log.Add($"{name}.complete@{Frame}={_value}"));
    }

    /// <summary>Runs up to frame <paramref name="frame"/> and checks the value there.</summary>
    private void CheckAt(int frame, float expected)
    {
        // The frame is absolute, so only the difference is run: after CheckAt(30), CheckAt(59)
        // runs 29 frames. Calls within a test must therefore go forward in time.
        _host.Run(frame - (int)Frame);
        Assert.True(Math.Abs(expected - _value) < 1e-4f, $"frame {frame}: expected {expected}, got {_value}");
    }

    [Fact]
    public void A_tween_that_names_no_ease_follows_the_default_quadratic_ease_out()
    {
        var tween = Logged("t", 10f, 1f);
        CheckAt(30, 7.5f); // half the time: 1 - (1 - 0.5)^2 = 0.75 of the way
        Assert.True(tween.IsActive);
        // One frame before the end 1/60 of the time is left, so the ease gives 1 - (1/60)^2 = 1 -
        // 1/3600.
        CheckAt(59, 10f * (1f - 1f / 3600f));
        CheckAt(60, 10f);
        Assert.Equal(10f, _value); // exactly the end value, not a float hair away
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);

        Assert.Equal(61, _log.Count); // one update per frame, then the completion after the last one
        Assert.Equal("t.update@60", _log[^2]);
        Assert.Equal("t.complete@60=10", _log[^1]);
    }

    [Fact]
    public void The_default_ease_can_be_changed_and_a_tween_can_name_its_own()
    {
        // Affects the first tween below, which names no ease; at half time it is at 0.5 while
        // OutQuad is at 1 - 0.5^2 = 0.75.
        Tweens.DefaultEase = Ease.Linear;
        float other = 0f;
        Tweens.To(() => _value, v => _value = v, 1f, 1f);
        Tweens.To(() => other, v => other = v, 1f, 1f).SetEase(Ease.OutQuad);
        _host.Run(30);
        Assert.Equal(0.5f, _value, 4);
        Assert.Equal(0.75f, other, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_is_and_complete_jumps_to_the_end(bool complete)
    {
        var tween = Logged("t", 1f, 1f).SetEase(Ease.Linear);
        _host.Run(15);
        // Drops the entries of the first 15 frames, leaving only what Kill or Complete causes.
        _log.Clear();

        if (complete)
        {
            tween.Complete();
            Assert.Equal(1f, _value);
            // Complete works at once, without a frame step: one last update with the end value,
            // then the completion, both still in frame 15.
            Assert.Equal(new[] { "t.update@15", "t.complete@15=1" }, _log);
        }
        else
        {
            tween.Kill();
            // 15 of 60 frames on a linear ease is a quarter of the way.
            Assert.Equal(0.25f, _value, 4);
            Assert.Empty(_log);
        }
        float left = _value;
        Assert.False(tween.IsActive);
        Assert.Equal(complete, tween.IsComplete);

        // A second call of either does nothing, and nothing moves afterwards.
        tween.Complete();
        tween.Kill();
        _host.Run(60);
        Assert.Equal(left, _value);
        Assert.Equal(complete ? 2 : 0, _log.Count);
    }

    [Fact]
    public void Complete_from_the_own_update_whose_completion_kills_runs_the_completion_once()
    {
        // Declared before the tween is made so that the callbacks can capture the variable; it
        // holds the real handle by the time a frame runs them.
        Tween tween = default;
        int updates = 0;
        int completions = 0;
        tween = Tweens.To(() => _value, v => _value = v, 1f, 1f)
            .OnUpdate(() =>
            {
                updates++;
                if (_value > 0.5f)
                {
                    // Complete triggers a nested update in which the value is 1, so this line is
                    // reached again. That inner call must have no effect, or the callback would
                    // recurse.
                    tween.Complete();
                }
            })
            .OnComplete(() =>
            {
                completions++;
                // Neither call may disturb a completion in progress: the callback must not run
                // again and IsComplete must stay true.
                tween.Kill();
                tween.Complete();
            });

        _host.Run(60);
        // 0.5 is passed at frame 18 (1 - (1 - 18/60)^2 = 0.51); the nested Complete runs one more update.
        Assert.Equal(19, updates);
        Assert.Equal(1, completions);
        Assert.Equal(1f, _value);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Kill_from_the_own_update_stops_at_once_without_completion()
    {
        Tween tween = default;
        int updates = 0;
        bool completed = false;
        tween = Tweens.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear)
            .OnUpdate(() =>
            {
                // The sixth update is at 6/60 = 0.1, the value checked below. The second Kill
                // shows that repeating it in the callback does no harm.
                if (++updates == 6)
                {
                    tween.Kill();
                    tween.Kill();
                }
            })
            .OnComplete(() => completed = true);

        _host.Run(60);
        Assert.Equal(6, updates);
        Assert.False(completed);
        Assert.Equal(0.1f, _value, 4);
    }

    [Theory]
    [InlineData(1f)] // normal time
    [InlineData(0f)] // nothing to wait for, so even a frozen clock completes it
    public void A_tween_of_duration_zero_completes_at_its_first_advance(float timeScale)
    {
        var tween = Logged("t", 3f, 0f);
        _host.Engine.Time.Scale = timeScale;
        // A zero duration does not finish the tween on creation; the value and callbacks wait for
        // the first frame step.
        Assert.True(tween.IsActive);
        _host.Step();
        Assert.Equal(new[] { "t.update@1", "t.complete@1=3" }, _log);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void Tweens_advance_in_creation_order_and_one_made_in_a_callback_waits_for_the_next_frame()
    {
        float late = 0f;
        Tween made = default;
        // The setters do the logging here, so _log shows the order in which the tweens advance.
        // The first has no duration and finishes in frame 1, which makes the new tween while the
        // engine is still going through the others.
        Tweens.To(() => 0f, _ => _log.Add("a"), 1f, 0f)
            .OnComplete(() => made = Tweens.To(() => late, v => late = v, 1f, 1f).SetEase(Ease.Linear));
        Tweens.To(() => 0f, _ => _log.Add("b"), 1f, 1f);
        Tweens.To(() => 0f, _ => _log.Add("c"), 1f, 1f);

        _host.Step();
        Assert.Equal(new[] { "a", "b", "c" }, _log);
        Assert.True(made.IsActive);
        Assert.Equal(0f, late);

        _host.Step();
        // Had the new tween also advanced in the frame that made it, this would be 2/60.
        Assert.Equal(1f / 60f, late, 5);
    }

    [Fact]
    public void A_frozen_time_scale_stands_scaled_tweens_still_while_real_time_ones_go_on()
    {
        float real = 0f;
        int scaledUpdates = 0;
        Tweens.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear).OnUpdate(() => scaledUpdates++);
        Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime();
        _host.Run(30);
        _host.Engine.Time.Scale = 0f;
        int updatesBefore = scaledUpdates;

        // 15 more frames bring the real-time tween to 45/60 = 0.75, while the scaled one gets no
        // update at all, not even one that repeats its value.
        _host.Run(15);
        Assert.Equal(0.5f, _value, 4);
        Assert.Equal(updatesBefore, scaledUpdates);
        Assert.Equal(0.75f, real, 4);

        _host.Engine.Time.Scale = 0.5f;
        // 30 frames at half speed are a quarter of a second of scaled time, which takes the value
        // from 0.5 to 0.75.
        _host.Run(30);
        Assert.Equal(0.75f, _value, 4);
    }

    [Fact]
    public void A_real_time_delayed_call_fires_after_half_a_second_at_time_scale_zero_and_a_scaled_one_waits()
    {
        // Delayed calls run on real time unless told otherwise, as the missing argument here
        // shows.
        Tweens.DelayedCall(0.5f, () => _log.Add($"real@{Frame}"));
        Tweens.DelayedCall(0.5f, () => _log.Add($"scaled@{Frame}"), realTime: false);
        _host.Engine.Time.Scale = 0f;

        _host.Run(29);
        Assert.Empty(_log);
        // Brings the count to frame 120 with the clock still frozen. The scaled call then still
        // has its full 30 frames to wait, hence 150.
        _host.Run(91);
        Assert.Equal(new[] { "real@30" }, _log);

        _host.Engine.Time.Scale = 1f;
        _host.Run(30);
        Assert.Equal(new[] { "real@30", "scaled@150" }, _log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_killed_delayed_call_never_calls_and_a_completed_one_calls_at_once(bool complete)
    {
        var call = Tweens.DelayedCall(0.5f, () => _log.Add($"call@{Frame}"));
        _host.Run(10);
        if (complete)
        {
            call.Complete();
        }
        else
        {
            call.Kill();
        }
        // Runs past frame 30, when the call was due, so a call that was killed or already made
        // early would show up if it still fired.
        _host.Run(60);
        Assert.Equal(complete ? new[] { "call@10" } : Array.Empty<string>(), _log);
    }

    /// <summary>
    /// One repetition takes 30 frames, so three end at frame 90. Under Yoyo the second runs
    /// backwards: frame 45 is 15 frames into it, at 0.5, and the third ends on 1 again. The
    /// completion belongs to the whole run and must not fire at frames 30 or 60.
    /// </summary>
    [Theory]
    // frame, expected value of a linear 0 -> 1 over 0.5 s
    [InlineData(LoopType.Restart, 15, 0.5f)]
    [InlineData(LoopType.Restart, 30, 0f)] // a new repetition starts from the start value
    [InlineData(LoopType.Restart, 45, 0.5f)]
    [InlineData(LoopType.Restart, 89, 29f / 30f)]
    [InlineData(LoopType.Restart, 90, 1f)] // the third and last repetition ends on the end value
    [InlineData(LoopType.Yoyo, 30, 1f)]
    [InlineData(LoopType.Yoyo, 45, 0.5f)] // on the way back
    [InlineData(LoopType.Yoyo, 60, 0f)]
    [InlineData(LoopType.Yoyo, 75, 0.5f)]
    [InlineData(LoopType.Yoyo, 90, 1f)]
    public void Three_repetitions_restart_or_go_back_and_forth(LoopType type, int frame, float expected)
    {
        int completions = 0;
        var tween = Tweens.To(() => _value, v => _value = v, 1f, 0.5f).SetEase(Ease.Linear)
            .SetLoops(3, type).OnComplete(() => completions++);
        CheckAt(frame, expected);
        Assert.Equal(frame == 90, tween.IsComplete);
        Assert.Equal(frame == 90 ? 1 : 0, completions);
    }

    [Fact]
    public void An_endless_tween_never_completes_by_itself_but_can_be_completed()
    {
        int completions = 0;
        var tween = Tweens.To(() => _value, v => _value = v, 1f, 0.5f).SetLoops(-1).OnComplete(() => completions++);
        // 600 frames are 20 full repetitions, none of which may count as a completion.
        _host.Run(600);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);

        // Moves into the middle of a repetition, so that the jump to the end value made by
        // Complete can be seen.
        _host.Run(10);
        tween.Complete();
        Assert.Equal(1f, _value);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void Relative_tweens_end_at_start_plus_value_for_every_kind_of_value()
    {
        _value = 2f;
        var point = new Vector2(1f, 1f);
        var place = new Vector3(0f, 0f, 5f);
        var tint = new Color(0.5f, 0.5f, 0.5f, 0.5f);
        // SetRelative turns the given end into an offset from the start, here 2 + 3 = 5. It
        // applies per component, negative ones included: the blue of the tint goes from 0.5 by
        // -0.5 to 0.
        Tweens.To(() => _value, v => _value = v, 3f, 1f).SetRelative();
        Tweens.To(() => point, v => point = v, new Vector2(-1f, 2f), 1f).SetRelative();
        Tweens.To(() => place, v => place = v, new Vector3(1f, 0f, 0f), 1f).SetRelative();
        Tweens.To(() => tint, v => tint = v, new Color(0.25f, 0f, -0.5f, 0.5f), 1f).SetRelative();
        _host.Run(60);
        Assert.Equal(5f, _value);
        Assert.Equal(new Vector2(0f, 3f), point);
        Assert.Equal(new Vector3(1f, 0f, 5f), place);
        Assert.Equal(new Color(0.75f, 0.5f, 0f, 1f), tint);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_every_component()
    {
        Tweens.DefaultEase = Ease.Linear;
        var point = new Vector2(4f, -4f);
        var place = new Vector3(1f, 2f, 3f);
        var tint = Color.White;
        Tweens.To(() => point, v => point = v, Vector2.Zero, 1f);
        Tweens.To(() => place, v => place = v, new Vector3(3f, 2f, 1f), 1f);
        Tweens.To(() => tint, v => tint = v, Color.Clear, 1f);
        // Half time on a linear ease gives the average of start and end, such as 4 and 0 to 2 or
        // -4 and 0 to -2.
        _host.Run(30);
        Assert.Equal(2f, point.X, 4);
        Assert.Equal(-2f, point.Y, 4);
        Assert.Equal(2f, place.X, 4);
        Assert.Equal(2f, place.Z, 4);
        Assert.Equal(0.5f, tint.g, 4);
        Assert.Equal(0.5f, tint.a, 4);
    }

    [Fact]
    public void The_start_value_is_read_when_the_tween_is_made_and_a_delay_holds_it_back()
    {
        _value = 1f;
        int updates = 0;
        Tweens.To(() => _value, v => _value = v, 3f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnUpdate(() => updates++);
        _value = 100f; // changed after creation: the tween still runs from 1

        _host.Run(29);
        // The setter is not called during the delay, or the 100 would have been overwritten with
        // the start value.
        Assert.Equal(100f, _value);
        Assert.Equal(0, updates);
        // The delay ends at frame 30 and the run takes 30 more, so frame 45 is halfway from 1 to
        // 3.
        CheckAt(45, 2f);
        CheckAt(60, 3f);
    }

    [Fact]
    public void A_stale_handle_does_nothing_to_the_tween_that_reuses_its_state()
    {
        // Lasts 6 frames, so it is well over after the 10 below.
        var first = Tweens.To(() => 0f, _ => { }, 1f, 0.1f);
        _host.Run(10);
        Assert.True(first.IsComplete);
        _host.Run(2); // the finished state goes back to the pool
        int made = Tweens.CreatedCount;

        var second = Tweens.To(() => _value, v => _value = v, 1f, 1f).SetEase(Ease.Linear);
        Assert.Equal(made, Tweens.CreatedCount); // the same state, reused
        Assert.False(first.IsActive);
        // The handle reported completion before its state was reused; afterwards it can no longer
        // tell and answers false.
        Assert.False(first.IsComplete);
        first.Kill();
        first.Complete();
        // If these reached the reused state, the second tween would be endless and late or would
        // log "stale". The chained calls must still return a usable handle.
        first.SetLoops(-1).SetDelay(5f).SetRelative().OnComplete(() => _log.Add("stale"));
        // A wait on a stale handle counts as done, so a routine that yields it does not hang.
        Assert.True(((IRoutineWait)first.WaitForCompletion()).IsDone);

        // The second tween starts at frame 12, so it is halfway at 42 and ends at 72.
        CheckAt(42, 0.5f);
        Assert.True(second.IsActive);
        CheckAt(72, 1f);
        Assert.True(second.IsComplete);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_default_handle_is_inert()
    {
        Tween none = default;
        none.Kill();
        none.Complete();
        // The setters accept the empty handle and hand back one that is just as inert, so chains
        // need no check first.
        Assert.False(none.SetLoops(2).OnUpdate(() => { }).IsActive);
        Assert.False(none.IsComplete);
        Assert.True(((IRoutineWait)none.WaitForCompletion()).IsDone);
    }

    [Fact]
    public void Finished_tweens_are_recycled_so_a_steady_stream_of_them_makes_no_new_states()
    {
        // Warm-up that fills the pool. Each tween lasts 3 frames, and the run of 5 leaves time for
        // its state to be returned before the next round.
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                Tweens.To(() => 0f, _ => { }, 1f, 0.05f);
            }
            _host.Run(5);
        }
        int made = Tweens.CreatedCount;
        for (int round = 0; round < 20; round++)
        {
            for (int i = 0; i < 20; i++)
            {
                Tweens.To(() => 0f, _ => { }, 1f, 0.05f);
            }
            _host.Run(5);
        }
        Assert.Equal(made, Tweens.CreatedCount);
        // 20 tweens live at once, so fewer states cannot do. Without reuse the warm-up alone would
        // have made 100.
        Assert.InRange(made, 20, 60);
    }

    [Fact]
    public void KillAll_ends_every_tween_and_delayed_call_without_completion()
    {
        Logged("a", 1f, 1f);
        Tweens.DelayedCall(0.1f, () => _log.Add("call"));
        Tweens.Sequence().Append(Logged("b", 2f, 1f));
        // The tween inside the sequence is not counted separately: the three are "a", the delayed
        // call and the sequence.
        Assert.Equal(3, Tweens.ActiveCount);
        Tweens.KillAll();
        Assert.Equal(0, Tweens.ActiveCount);
        _log.Clear();
        _host.Run(60);
        Assert.Empty(_log);
    }

    [Fact]
    public void A_faulty_callback_is_logged_and_kills_only_its_own_tween()
    {
        float other = 0f;
        var faulty = Tweens.To(() => _value, v => _value = v, 1f, 1f)
            .OnUpdate(() => throw new InvalidOperationException("update fault"));
        var healthy = Tweens.To(() => other, v => other = v, 1f, 1f);
        _host.Run(60);
        Assert.False(faulty.IsActive);
        Assert.False(faulty.IsComplete);
        Assert.True(healthy.IsComplete);
        // Exactly one error over 60 frames, because the tween is killed at its first fault and
        // does not throw again in the next frame.
        var error = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("update fault", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Adds nothing to Behaviour; it only gives a routine something to run on.
    /// </summary>
    private sealed class Owner : Behaviour
    {
    }

    /// <summary>
    /// Logs the frame in which the routine resumes. A kill ends the wait just as a completion does,
    /// so the entry alone does not tell them apart.
    /// </summary>
    private IEnumerator WaitFor(Tween tween, string name)
    {
        yield return tween.WaitForCompletion();
        _log.Add($"{name}@{Frame}");
    }

    [Theory]
    [InlineData(false, 30)] // completes in the tween phase of frame 30 and resumes right after it, in that frame
    [InlineData(true, 11)] // killed between frames 10 and 11
    public void A_routine_waiting_for_a_tween_resumes_in_the_frame_of_its_completion_or_after_its_kill(bool kill, int resumeFrame)
    {
        var owner = _host.Make<Owner>();
        var tween = Tweens.To(() => _value, v => _value = v, 1f, 0.5f);
        owner.StartRoutine(WaitFor(tween, "resumed"));
        _host.Run(10);
        if (kill)
        {
            tween.Kill();
        }
        _host.Run(40);
        Assert.Equal(new[] { $"resumed@{resumeFrame}" }, _log);
    }

    /// <summary>
    /// Runs test code from inside the frame step, where kills and new tweens happen before the
    /// routines resume. The delegate may be null, in which case the frame does nothing.
    /// </summary>
    private sealed class KillAndRemake : Behaviour
    {
        public Action? Step;

        protected override void OnFrame() => Step?.Invoke();
    }

    [Fact]
    public void A_waiting_routine_sees_the_kill_even_when_a_new_tween_is_waited_on_before_it_looks()
    {
        // Frame 1: a routine waits on a tween that is killed in the same frame step. Frame 2: another
        // tween is made and waited on before the routines resume. The first routine must still resume.
        var owner = _host.Make<KillAndRemake>();
        // The second tween may take over the state of the killed one, so a wait that looked only
        // at the state would find it active and keep the first routine waiting. Both tweens last 5
        // seconds, so within 3 frames only the kill can release a routine, and "second" must not
        // appear.
        owner.Step = () =>
        {
            if (Frame == 1)
            {
                var doomed = Tweens.To(() => 0f, _ => { }, 1f, 5f);
                owner.StartRoutine(WaitFor(doomed, "first"));
                doomed.Kill();
            }
            else if (Frame == 2)
            {
                owner.StartRoutine(WaitFor(Tweens.To(() => 0f, _ => { }, 1f, 5f), "second"));
            }
        };
        _host.Run(3);
        Assert.Equal(new[] { "first@2" }, _log);
    }
}
