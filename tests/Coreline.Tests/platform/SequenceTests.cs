/*
 * Checks tween sequences frame by frame: playing order, intervals, callbacks, joins, nesting,
 * repeats, early ends, waiting routines and refused misuse. X and Y make tweens that move the
 * fields _x and _y and log their completion with the frame number; the tests put them into
 * sequences, call RunTo with rising frame numbers and compare values and log. A frame lasts 1/60
 * s, so 0.5 s is 30 frames. Once appended, a tween is driven by its sequence and no longer runs by
 * itself.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class SequenceTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly List<string> _log = new();
    private float _x;
    private float _y;

    /// <summary>
    /// With linear easing a value is proportional to the frames played, so expected values can be
    /// worked out by hand: 15 of 30 frames is half way.
    /// </summary>
    public SequenceTests() => _host.Engine.Tweens.DefaultEase = Ease.Linear;

    public void Dispose() => _host.Dispose();

    private TweenEngine Tweens => _host.Engine.Tweens;

    private long Frame => _host.Engine.Time.FrameCount;

    /// <summary>
    /// The tween runs by itself unless a sequence takes it over before the next frame.
    /// </summary>
    private Tween X(string name, float end, float duration) =>
        Tweens.To(() => _x, v => _x = v, end, duration).OnComplete(() => _log.Add($"{name}@{Frame}"));

    private Tween Y(string name, float end, float duration) =>
        Tweens.To(() => _y, v => _y = v, end, duration).OnComplete(() => _log.Add($"{name}@{Frame}"));

    /// <summary>
    /// Takes an absolute frame number, not a count, and can only go forward: from frame 15,
    /// RunTo(30) runs 15 more.
    /// </summary>
    private void RunTo(int frame) => _host.Run(frame - (int)Frame);

    /// <summary>
    /// The tolerance leaves room for the rounding that adds up when time advances in steps of 1/60
    /// s.
    /// </summary>
    private static void Near(float expected, float actual, string what) =>
        Assert.True(Math.Abs(expected - actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    [Fact]
    public void An_endless_quarter_turn_with_an_interval_snaps_back_to_the_start_orientation_each_time()
    {
        var turner = _host.Engine.CreateObject("turner").Transform;
        turner.LocalRotation = 10f;
        // One repetition lasts 1.5 s, or 90 frames: 30 of turning from 10 to 100 degrees, then 60
        // of rest. The 90 degrees are added to the start orientation, and each repetition begins
        // at 10 again instead of going on from 100.
        Tweens.Sequence()
            .Append(turner.TweenRotateZ(90f, 0.5f).SetEase(Ease.Linear))
            .AppendInterval(1f)
            .SetLoops(-1);

        // frame (1/60 s each), local rotation there
        var moments = new (int Frame, float Rotation)[]
        {
            (15, 55f), // halfway through the quarter turn
            (30, 100f), // turned
            (60, 100f), // still
            (89, 100f), // still, the last frame of the interval
            (90, 10f), // the next repetition begins at the start orientation
            (105, 55f),
            (120, 100f),
            (179, 100f),
            (180, 10f),
        };
        foreach (var (frame, rotation) in moments)
        {
            RunTo(frame);
            Near(rotation, turner.LocalRotation, $"frame {frame}");
        }
        // The sequence alone counts as active; the turn inside it is not counted separately.
        Assert.Equal(1, Tweens.ActiveCount);
    }

    [Fact]
    public void An_endless_full_turn_runs_seamlessly()
    {
        var turner = _host.Engine.CreateObject("turner").Transform;
        Tweens.Sequence().Append(turner.TweenRotateZ(360f, 1f).SetEase(Ease.Linear)).SetLoops(-1);
        float previous = 0f;
        for (int frame = 1; frame <= 180; frame++)
        {
            _host.Step();
            // The C# remainder keeps the sign of the dividend, so 360 is added before the second
            // one: going from 354 to 0 gives -354, then 6, and the end of a turn measures like any
            // other frame.
            float turned = ((turner.LocalRotation - previous) % 360f + 360f) % 360f;
            Near(6f, turned, $"turn in frame {frame}");
            previous = turner.LocalRotation;
        }
    }

    [Fact]
    public void Tweens_intervals_and_calls_play_one_after_the_other_each_starting_where_the_last_ended()
    {
        var a = X("a", 1f, 0.5f);
        var b = X("b", 3f, 0.5f); // made while x is still 0; it starts from 1 when the sequence reaches it
        var sequence = Tweens.Sequence()
            .Append(a)
            .AppendInterval(0.5f)
            .AppendCallback(() => _log.Add($"call@{Frame}"))
            .Append(b)
            .OnComplete(() => _log.Add($"sequence@{Frame}"));

        // At frame 75 b is half way from 1 to 3, which gives 2; started from the 0 at which it was
        // made, it would give 1.5.
        var moments = new (int Frame, float X)[] { (15, 0.5f), (30, 1f), (45, 1f), (75, 2f), (90, 3f) };
        foreach (var (frame, x) in moments)
        {
            RunTo(frame);
            Near(x, _x, $"frame {frame}");
            Assert.Equal(frame < 90, b.IsActive); // appended tweens live as long as their sequence
        }
        Assert.Equal(new[] { "a@30", "call@60", "b@90", "sequence@90" }, _log);
        Assert.True(sequence.IsComplete);
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void A_joined_tween_runs_beside_the_one_before_and_the_next_append_waits_for_both()
    {
        Tweens.Sequence()
            .Append(X("a", 1f, 1f))
            .Join(Y("b", 2f, 0.5f))
            .Append(X("c", 0f, 0.5f));
        // b ends here after 30 frames, but c waits for a, which needs 60; c then runs from 1 back
        // to 0 and is half way at frame 75.
        RunTo(30);
        Near(0.5f, _x, "x");
        Near(2f, _y, "y");
        RunTo(75);
        Near(0.5f, _x, "x on its way back");
        RunTo(90);
        Assert.Equal(new[] { "b@30", "a@60", "c@90" }, _log);
    }

    [Fact]
    public void Appended_tweens_do_not_run_on_their_own()
    {
        int updates = 0;
        var tween = X("a", 1f, 0.5f).OnUpdate(() => updates++);
        Tweens.Sequence().AppendInterval(0.5f).Append(tween);
        // One, not two: the sequence has taken the tween over.
        Assert.Equal(1, Tweens.ActiveCount);
        RunTo(29);
        Assert.Equal(0f, _x);
        Assert.Equal(0, updates);
        RunTo(45);
        Near(0.5f, _x, "x");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_stops_its_tweens_and_completing_it_finishes_them_in_order(bool complete)
    {
        var a = X("a", 1f, 0.5f);
        var b = Y("b", 1f, 0.5f);
        var sequence = Tweens.Sequence().Append(a).Append(b).OnComplete(() => _log.Add($"sequence@{Frame}"));
        RunTo(15);
        a.Kill(); // owned by the sequence: this does nothing
        Assert.True(a.IsActive);

        if (complete)
        {
            // Finishes a, which is half way, and then b, which has not begun, each with its
            // callback, before the sequence's own callback.
            sequence.Complete();
            Assert.Equal(new[] { "a@15", "b@15", "sequence@15" }, _log);
            Assert.Equal((1f, 1f), (_x, _y));
        }
        else
        {
            sequence.Kill();
            Assert.Empty(_log);
        }
        Assert.False(a.IsActive);
        Assert.False(b.IsActive);
        Assert.Equal(complete, b.IsComplete);
        float x = _x;
        // Frame 90 lies past the sequence's 60 frames, so a tween still running would have moved x
        // or added to the log by then.
        RunTo(90);
        Assert.Equal(x, _x);
        Assert.Equal(complete ? 3 : 0, _log.Count);
    }

    [Fact]
    public void Every_repetition_of_a_finite_sequence_plays_and_completes_its_tweens_again()
    {
        Tweens.Sequence().Append(X("a", 1f, 0.5f)).Append(Y("b", 1f, 0.5f)).SetLoops(2)
            .OnComplete(() => _log.Add($"sequence@{Frame}"));
        // The second round is 15 frames old. Both values were put back to 0 for it; otherwise a
        // would run from 1 to 1 and x would not move.
        RunTo(75);
        Near(0.5f, _x, "x, second time round");
        Near(0f, _y, "y, put back for the second time round");
        RunTo(120);
        Assert.Equal(new[] { "a@30", "b@60", "a@90", "b@120", "sequence@120" }, _log);
        Assert.Equal((1f, 1f), (_x, _y));
    }

    [Fact]
    public void A_back_and_forth_sequence_plays_its_tweens_backwards_in_reverse_order()
    {
        // The second pass begins at frame 60 with b, taking y from 1 to 0 by frame 90, and then
        // takes x back to 0 by frame 120.
        Tweens.Sequence().Append(X("a", 1f, 0.5f)).Append(Y("b", 1f, 0.5f)).SetLoops(2, LoopType.Yoyo);
        // frame, x, y
        var moments = new (int Frame, float X, float Y)[]
        {
            (30, 1f, 0f), (60, 1f, 1f), (75, 1f, 0.5f), (90, 1f, 0f), (105, 0.5f, 0f), (120, 0f, 0f),
        };
        foreach (var (frame, x, y) in moments)
        {
            RunTo(frame);
            Near(x, _x, $"x at frame {frame}");
            Near(y, _y, $"y at frame {frame}");
        }
        Assert.Equal(0, Tweens.ActiveCount);
        // Completion callbacks belong to forward passes only.
        Assert.Equal(new[] { "a@30", "b@60" }, _log);
    }

    [Fact]
    public void A_nested_sequence_is_put_back_with_the_outer_one()
    {
        // The inner sequence sets no loops of its own, so the second a, at frame 90, comes from
        // the outer repeat.
        var inner = Tweens.Sequence().Append(X("a", 1f, 0.5f));
        Tweens.Sequence().Append(inner).Append(Y("b", 1f, 0.5f)).SetLoops(2);
        RunTo(75);
        Near(0.5f, _x, "x");
        Near(0f, _y, "y");
        RunTo(120);
        Assert.Equal(new[] { "a@30", "b@60", "a@90", "b@120" }, _log);
    }

    private sealed class Owner : Behaviour
    {
    }

    private IEnumerator WaitFor(object wait, string name)
    {
        yield return wait;
        _log.Add($"{name}@{Frame}");
    }

    [Fact]
    public void A_routine_can_wait_for_a_sequence_or_for_a_tween_inside_it()
    {
        var owner = _host.Make<Owner>();
        var inside = X("a", 1f, 0.25f);
        var sequence = Tweens.Sequence().Append(inside).AppendInterval(0.25f);
        owner.StartRoutine(WaitFor(sequence.WaitForCompletion(), "sequence"));
        owner.StartRoutine(WaitFor(inside.WaitForCompletion(), "inside"));
        RunTo(40);
        // The tween inside ends at frame 15, but it is over only when its sequence is, in frame 30.
        Assert.Equal(new[] { "a@15", "sequence@30", "inside@30" }, _log);
    }

    [Fact]
    public void Misuse_is_refused_with_a_warning_and_changes_nothing()
    {
        var log = _host.Engine.Log;
        int before = log.WarningCount;
        var taken = X("taken", 1f, 0.5f);
        var first = Tweens.Sequence().Append(taken);
        var second = Tweens.Sequence().Append(taken); // already belongs to the first
        first.Append(first); // a sequence inside itself
        var endless = Y("endless", 1f, 0.5f).SetLoops(-1);
        second.Append(endless); // plays once inside a sequence
        Assert.Equal(before + 3, log.WarningCount);

        _host.Step();
        var late = Tweens.To(() => 0f, _ => { }, 1f, 0.5f);
        first.Append(late); // the sequence has begun: the tween goes on running by itself
        first.AppendCallback(() => _log.Add("late call")); // refused, and it does not go off by itself
        endless.SetLoops(3); // timing fixed once the sequence has begun
        Assert.Equal(before + 6, log.WarningCount);

        // late was made in frame 1 and needs 30 frames, so it is over by frame 60 although no
        // sequence drives it.
        RunTo(60);
        // endless logs once, at the end of its single pass in the second sequence, and the refused
        // call leaves no entry.
        Assert.Equal(new[] { "taken@30", "endless@30" }, _log);
        Assert.True(first.IsComplete);
        Assert.True(second.IsComplete);
        Assert.True(late.IsComplete);
    }
}
