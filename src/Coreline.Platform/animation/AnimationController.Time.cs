/*
 * Advances the current state, fires its events and moves between states. Run steps clip time to
 * the next exit or the end of the delta, lets FireEvents call the handlers in between, and enters
 * the next state with the time left over. Handlers may change the state in the middle of this, so
 * Enter and Bind raise _generation, and Fire compares it after each call to tell its callers to
 * stop. Clip time in _time keeps growing over loops; ApplyPose wraps or clamps it only when
 * writing the tracks. Run and TakeTriggeredTransition need a current state, as they index with
 * _current.
 */
using System;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Animation;

// Time, transitions and events of the current state.
public sealed partial class AnimationController
{
    /// <summary>Moves the current state on by <paramref name="delta"/> seconds; false if an event handler took over.</summary>
    private bool Run(double delta)
    {
        // The limit ends a chain of states that exit at once into each other; the time still left
        // is then dropped.
        for (int hop = 0; hop < MaxHopsPerAdvance; hop++)
        {
            ref var state = ref _states[_current];
            double stateSpeed = state.Speed > 0f ? state.Speed : 0.0;
            double t0 = _time;
            double t1 = t0 + delta * stateSpeed;
            int exit = FindExit(ref state, t1, out double exitAt);
            // An exit point already behind t0 is taken at t0, so time does not run backwards.
            double until = exit >= 0 ? Math.Max(t0, exitAt) : t1;
            bool fresh = _fresh;
            // Flag and time are stored before the handlers run: a handler that enters a state sets
            // both anew, and writing them afterwards would undo that.
            _fresh = false;
            _time = until;
            if (!FireEvents(ref state, t0, until, fresh))
            {
                return false;
            }
            if (exit < 0)
            {
                return true;
            }
            if (stateSpeed > 0.0)
            {
                // Converts clip time back to seconds. With speed 2, t0 0.8, delta 0.5 and an exit
                // at 1.0, 0.2 / 2 = 0.1 is used and 0.4 goes on to the next state.
                delta = Math.Max(0.0, delta - (until - t0) / stateSpeed);
            }
            Enter(state.Exits[exit].To);
        }
        return true;
    }

    /// <summary>The exit-time transition with the earliest exit time reached by clip time <paramref name="t1"/>, or -1.</summary>
    private static int FindExit(ref BoundState state, double t1, out double exitAt)
    {
        exitAt = 0.0;
        int found = -1;
        float best = float.MaxValue;
        // Counted in clip lengths and not wrapped, so an exit time of 2.5 is halfway through the
        // third loop. Without a length it is 1, so exit times up to 1 are reached at once.
        double normalized = state.Length > 0f ? t1 / state.Length : 1.0;
        var exits = state.Exits;
        for (int i = 0; i < exits.Length; i++)
        {
            float at = exits[i].ExitTime;
            // Transitions with a trigger are left to TakeTriggeredTransition. The strict
            // comparison lets the first authored one win a tie.
            if (exits[i].Trigger < 0 && at <= normalized && at < best)
            {
                best = at;
                found = i;
            }
        }
        if (found >= 0)
        {
            exitAt = state.Length > 0f ? (double)best * state.Length : 0.0;
        }
        return found;
    }

    /// <summary>
    /// Takes the first authored transition whose trigger is set and whose exit time, if any, has
    /// been reached. All triggers are cleared afterwards, so one that came too early for its exit
    /// time is not kept.
    /// </summary>
    private void TakeTriggeredTransition()
    {
        ref var state = ref _states[_current];
        float normalized = NormalizedTime;
        var exits = state.Exits;
        for (int i = 0; i < exits.Length; i++)
        {
            var transition = exits[i];
            if (transition.Trigger >= 0 && _triggerSet[transition.Trigger]
                && (float.IsNaN(transition.ExitTime) || normalized >= transition.ExitTime))
            {
                Enter(transition.To);
                break;
            }
        }
        Array.Clear(_triggerSet);
        _anyTrigger = false;
    }

    /// <summary>
    /// Fires the events whose time lies in (t0, t1] of clip time, loop by loop; a state's first advance
    /// includes time 0 itself. False if a handler changed the state or turned the controller off.
    /// </summary>
    private bool FireEvents(ref BoundState state, double t0, double t1, bool fresh)
    {
        var events = state.Events;
        if (events.Length == 0)
        {
            return true;
        }
        int generation = _generation;
        double length = state.Length;
        if (length <= 0.0)
        {
            // Without a length all events sit at time 0, so they fire once, on the first advance.
            if (!fresh)
            {
                return true;
            }
            for (int i = 0; i < events.Length; i++)
            {
                if (!Fire(ref events[i], generation))
                {
                    return false;
                }
            }
            return true;
        }
        long firstLoop = 0;
        long lastLoop = 0;
        if (state.Loop)
        {
            firstLoop = (long)Math.Floor(t0 / length);
            lastLoop = (long)Math.Floor(t1 / length);
            // After a very long step the oldest loops are skipped and their events do not fire.
            firstLoop = Math.Max(firstLoop, lastLoop - MaxLoopsPerAdvance);
        }
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            double start = loop * length;
            for (int i = 0; i < events.Length; i++)
            {
                // With length 1, an event at 0.25 and a step from 0.9 to 2.3, loops 0 to 2 give
                // 0.25, 1.25 and 2.25; the last two fire.
                double at = start + events[i].Time;
                bool reached = at > t0 || (fresh && at >= t0);
                if (reached && at <= t1 && !Fire(ref events[i], generation))
                {
                    return false;
                }
            }
        }
        return true;
    }

    /// <summary>
    /// A handler that throws is logged and counts as having run, so the remaining events still
    /// fire.
    /// </summary>
    private bool Fire(ref BoundEvent bound, int generation)
    {
        try
        {
            bound.Invoke();
        }
        catch (Exception exception)
        {
            Engine.Log.Exception($"Animation event {bound.Function} of {Transform.Path}", exception);
        }
        return generation == _generation && IsActiveAndEnabled;
    }

    private void Enter(int state)
    {
        _current = state;
        _time = 0.0;
        _fresh = true;
        _startFrame = IsAttached ? Engine.Time.FrameCount : -1;
        // Raised even when the same state is entered again, so that a restart from a handler is
        // noticed too.
        _generation++;
    }

    private void ApplyPose()
    {
        if (_current < 0)
        {
            return;
        }
        ref var state = ref _states[_current];
        double length = state.Length;
        double time;
        if (length <= 0.0)
        {
            time = 0.0;
        }
        else if (state.Loop)
        {
            // Exact multiples wrap to 0: with length 2, a time of 5 shows 1 and a time of 4 shows
            // the start.
            time = _time % length;
        }
        else
        {
            time = Math.Min(_time, length);
        }
        var tracks = state.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i].Apply((float)time);
        }
    }

    /// <summary>
    /// Gives -1 for a name that no bound transition uses.
    /// </summary>
    private int TriggerId(string name)
    {
        for (int i = 0; i < _triggerNames.Length; i++)
        {
            if (string.Equals(_triggerNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Case matters, and the first of several states with the same name is found.
    /// </summary>
    private int StateIndex(string name)
    {
        for (int i = 0; i < _states.Length; i++)
        {
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
