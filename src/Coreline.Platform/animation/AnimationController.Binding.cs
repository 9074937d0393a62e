/*
 * Turns the controller's asset into arrays that can be played without searching for objects or
 * methods again. EnsureBound compares the asset with the one bound last and calls Bind, which
 * binds the states, then the transitions, then enters the default state. That order matters:
 * BindTransition turns state names into indices through StateIndex, which searches the _states
 * array that BindState has just filled. A track, event or transition that cannot be bound is
 * logged and left out, and the rest still plays.
 */
using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Animation;

// Finding the targets of the tracks and the methods of the events, once.
public sealed partial class AnimationController
{
    private void EnsureBound()
    {
        // Compares by reference, so changing fields inside the same asset does not bind again.
        // While detached, _bound stays as it was, so a later call still sees the difference.
        if (!ReferenceEquals(controller, _bound) && IsAttached)
        {
            Bind();
        }
    }

    private void Bind()
    {
        _bound = controller;
        // A new generation tells an event loop still running in FireEvents that its state is gone,
        // even when the new asset is null and Enter is not reached.
        _generation++;
        _current = -1;
        _default = -1;
        _anyTrigger = false;
        if (controller is null)
        {
            _states = Array.Empty<BoundState>();
            _triggerNames = Array.Empty<string>();
            _triggerSet = Array.Empty<bool>();
            return;
        }
        var asset = controller;
        var states = asset.states ?? Array.Empty<AnimatorState>();
        _states = new BoundState[states.Length];
        for (int s = 0; s < states.Length; s++)
        {
            _states[s] = BindState(states[s]);
        }

        var triggers = new List<string>();
        // One growing list per state, because an any-state transition is added to all of them.
        var exits = new List<BoundTransition>[_states.Length];
        for (int s = 0; s < exits.Length; s++)
        {
            exits[s] = new List<BoundTransition>();
        }
        var transitions = asset.transitions ?? Array.Empty<AnimatorTransition>();
        for (int t = 0; t < transitions.Length; t++)
        {
            BindTransition(transitions[t], t, triggers, exits);
        }
        for (int s = 0; s < _states.Length; s++)
        {
            _states[s].Exits = exits[s].ToArray();
        }
        _triggerNames = triggers.ToArray();
        _triggerSet = new bool[_triggerNames.Length];

        // A null name is looked up as the empty name. An asset without states leaves _default and
        // _current at -1 and enters nothing.
        _default = StateIndex(asset.defaultState ?? "");
        if (_default < 0 && _states.Length > 0)
        {
            Engine.Log.Error($"Animation of {Transform.Path}: the default state '{asset.defaultState}' does not exist; starting in '{_states[0].Name}'.");
            _default = 0;
        }
        if (_default >= 0)
        {
            Enter(_default);
        }
    }

    private BoundState BindState(AnimatorState state)
    {
        var clip = state.clip ?? new AnimationClipAsset();
        // NaN, infinite, zero and negative lengths all become 0, so later code has one case of a
        // state without duration to test for.
        float length = float.IsFinite(clip.length) && clip.length > 0f ? clip.length : 0f;
        var tracks = new List<BoundTrack>();
        var saved = new List<SavedValue>();
        var clipTracks = clip.tracks ?? Array.Empty<AnimationTrack>();
        for (int i = 0; i < clipTracks.Length; i++)
        {
            string? problem = BoundTrack.TryBind(clipTracks[i], Transform, out var bound, out var value);
            if (problem is null)
            {
                // Added in pairs, so Saved[i] belongs to Tracks[i] even after a bad track was left
                // out.
                tracks.Add(bound);
                saved.Add(value);
            }
            else
            {
                var track = clipTracks[i];
                Engine.Log.Error($"Animation of {Transform.Path}: state '{state.name}', track {i} ('{track.path}' {track.property}): {problem}; the track is ignored.");
            }
        }

        var events = new List<BoundEvent>();
        var clipEvents = clip.events ?? Array.Empty<AnimationEvent>();
        for (int i = 0; i < clipEvents.Length; i++)
        {
            var authored = clipEvents[i];
            if (BoundEvent.TryBind(authored, Transform, length, out var bound))
            {
                events.Add(bound);
            }
            else
            {
                Engine.Log.Error($"Animation of {Transform.Path}: state '{state.name}', event {i}: no behaviour of the object or its ancestors has a public method '{authored.function}' that returns nothing and takes nothing or one float, int or string; the event is ignored.");
            }
        }
        // Events fire in time order; a stable sort keeps the authored order of events at the same time.
        var sorted = events.ToArray();
        // Array.Sort is not stable, so indices are sorted and equal times fall back on the index:
        // times 0.5, 0.2, 0.5 give the order 1, 0, 2.
        var order = new int[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => sorted[a].Time != sorted[b].Time ? sorted[a].Time.CompareTo(sorted[b].Time) : a.CompareTo(b));
        var inOrder = new BoundEvent[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            inOrder[i] = sorted[order[i]];
        }

        return new BoundState
        {
            Name = state.name ?? "",
            Length = length,
            Loop = state.loop,
            Speed = float.IsFinite(state.speed) ? state.speed : 0f,
            Tracks = tracks.ToArray(),
            Saved = saved.ToArray(),
            Events = inOrder,
            Exits = Array.Empty<BoundTransition>(),
        };
    }

    private void BindTransition(AnimatorTransition transition, int index, List<string> triggers, List<BoundTransition>[] exits)
    {
        int to = StateIndex(transition.to ?? "");
        string from = transition.from ?? "*";
        // Here -1 means any state. An unknown name gives -1 too, but is turned away below before
        // the index picks any lists.
        int fromIndex = from == "*" ? -1 : StateIndex(from);
        string? problem = null;
        if (to < 0)
        {
            problem = $"it leads to '{transition.to}', which is not a state";
        }
        else if (from != "*" && fromIndex < 0)
        {
            problem = $"it leaves '{from}', which is not a state";
        }
        else if (transition.trigger is null && transition.exitTime is null)
        {
            problem = "it has neither a trigger nor an exit time";
        }
        if (problem is not null)
        {
            Engine.Log.Error($"Animation of {Transform.Path}: transition {index}: {problem}; the transition is ignored.");
            return;
        }
        // Triggers are numbered as they first appear, and a second transition with the same name
        // shares the number, which indexes both _triggerNames and _triggerSet.
        int trigger = -1;
        if (transition.trigger is not null)
        {
            trigger = triggers.IndexOf(transition.trigger);
            if (trigger < 0)
            {
                trigger = triggers.Count;
                triggers.Add(transition.trigger);
            }
        }
        // NaN makes comparisons with the exit time false, so FindExit passes over such a
        // transition.
        var bound = new BoundTransition(to, trigger, transition.exitTime ?? float.NaN);
        // An any-state transition also lands in the list of its own target, so it can restart that
        // state while it plays.
        for (int s = 0; s < exits.Length; s++)
        {
            if (fromIndex < 0 || fromIndex == s)
            {
                exits[s].Add(bound);
            }
        }
    }
}
