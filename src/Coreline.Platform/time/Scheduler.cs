using System;
using System.Collections;
using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// Runs timed routines: C# iterators owned by a behaviour. The rules the game relies on:
/// <list type="number">
/// <item>Starting a routine runs its first step at once, inside the start call.</item>
/// <item>Once per frame, after the frame steps, every routine whose wait has ended runs its next step,
/// in the order the routines were started.</item>
/// <item>A wait never ends in the frame in which it began.</item>
/// <item>A routine waiting for a tween resumes in the frame the tween completes: after the tweens
/// advance, the routines whose waits they ended run their next step.</item>
/// <item>Starting a routine that is already running does not add a second run: the run under way
/// ends (whoever waited for it now waits for the new run) and the routine starts over from its
/// current position, its first step running at once. A <c>ReusableRoutine</c> is rewound first, so
/// it begins again from its first step.</item>
/// <item>A routine waiting for a child resumes right after the child's last step, in the same frame.</item>
/// <item>A routine ends when it returns, when stopped, or when its owner's object is deactivated or
/// destroyed; disabling only the owner component does not end it.</item>
/// <item>An exception in a step ends that routine only and is logged.</item>
/// </list>
/// A step yields null (one frame), a <see cref="WaitForSeconds"/>, a <see cref="WaitForRealSeconds"/>,
/// a started child routine (its iterator), an unstarted iterator (started as a child on the same
/// owner) or an <see cref="IRoutineWait"/>. Waiting allocates nothing; run states are pooled.
/// </summary>
public sealed class Scheduler
{
    private const double TimeEpsilon = 1e-6;

    private readonly GameTime _time;
    private readonly EngineLog _log;
    private readonly List<RoutineState> _running = new();
    private readonly Stack<RoutineState> _pool = new();
    private readonly Dictionary<IEnumerator, RoutineState> _byRoutine = new(ReferenceEqualityComparer.Instance);

    // How many walks over the running list are under way (resuming, stopping an owner's routines):
    // the list is compacted only when none is, so that no walk skips a routine. And how many ended
    // runs wait in the list for the next compaction.
    private int _walking;
    private int _ended;

    /// <summary>A scheduler on the clocks of <paramref name="time"/>; failing steps are written to <paramref name="log"/>.</summary>
    internal Scheduler(GameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    /// <summary>Routines currently running (for tests and the soak run).</summary>
    public int RunningCount
    {
        get
        {
            int count = 0;
            foreach (var state in _running)
            {
                if (!state.Ended)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>True while the routine runs with the given owner.</summary>
    public bool IsRunning(IEnumerator routine, Behaviour owner) =>
        _byRoutine.TryGetValue(routine, out var state) && !state.Ended && state.Owner == owner;

    /// <summary>Starts a routine with an owner and returns the routine itself (its handle).</summary>
    public IEnumerator Start(IEnumerator routine, Behaviour owner)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ArgumentNullException.ThrowIfNull(owner);
        if (!owner.IsAttached || !owner.Object.ActiveInHierarchy)
        {
            _log.Warning($"Routine not started: the object of {Engine.Describe(owner)} is inactive.");
            return routine;
        }
        RoutineState? waiter = null;
        if (_byRoutine.TryGetValue(routine, out var running) && !running.Ended)
        {
            waiter = running.Parent;
            running.Parent = null;
            Retire(running);
        }
        var state = StartState(routine, owner);
        if (waiter is not null && !waiter.Ended && waiter.Wait == WaitKind.Child)
        {
            if (state.Ended)
            {
                RunStep(waiter);
            }
            else
            {
                state.Parent = waiter;
            }
        }
        return routine;
    }

    /// <summary>Ends the routine if it is running with that owner; otherwise does nothing.</summary>
    public void Stop(IEnumerator routine, Behaviour owner)
    {
        if (_byRoutine.TryGetValue(routine, out var state) && !state.Ended && state.Owner == owner)
        {
            End(state);
        }
    }

    /// <summary>Ends every routine of an owner.</summary>
    public void StopAll(Behaviour owner)
    {
        if (owner.RunningRoutines == 0)
        {
            return;
        }
        _walking++;
        for (int i = 0; i < _running.Count; i++)
        {
            var state = _running[i];
            if (!state.Ended && state.Owner == owner)
            {
                End(state);
            }
        }
        _walking--;
        Compact();
    }

    internal void OwnerDeactivated(Behaviour owner) => StopAll(owner);

    /// <summary>Resumes every routine whose wait has ended. Called once per frame by the engine.</summary>
    internal void ResumeAll()
    {
        long frame = _time.FrameCount;
        _walking++;
        double scaled = _time.ScaledClock;
        double real = _time.RealClock;
        // Routines started during this loop are appended; their waits began this frame, so they are skipped.
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var state = _running[i];
            if (state.Ended || state.WaitFrame >= frame)
            {
                continue;
            }
            bool ready = state.Wait switch
            {
                WaitKind.Frame => true,
                WaitKind.Scaled => scaled - state.WaitStart >= state.Duration - TimeEpsilon,
                WaitKind.Real => real - state.WaitStart >= state.Duration - TimeEpsilon,
                WaitKind.External => state.External is null || state.External.IsDone,
                _ => false,
            };
            if (ready)
            {
                RunStep(state);
            }
        }
        _walking--;
        Compact();
    }

    /// <summary>
    /// Resumes the routines whose wait on a tween (or another outside wait) ended since
    /// <see cref="ResumeAll"/> ran; called once per frame by the engine after the tweens advance.
    /// </summary>
    internal void ResumeFinishedWaits()
    {
        long frame = _time.FrameCount;
        _walking++;
        int count = _running.Count;
        for (int i = 0; i < count; i++)
        {
            var state = _running[i];
            if (!state.Ended && state.Wait == WaitKind.External && state.WaitFrame < frame && (state.External is null || state.External.IsDone))
            {
                RunStep(state);
            }
        }
        _walking--;
        Compact();
    }

    private RoutineState StartState(IEnumerator routine, Behaviour owner)
    {
        var state = _pool.Count > 0 ? _pool.Pop() : new RoutineState();
        state.Routine = routine;
        state.Owner = owner;
        state.Ended = false;
        state.Parent = null;
        state.External = null;
        state.Wait = WaitKind.Frame;
        _running.Add(state);
        _byRoutine[routine] = state;
        owner.RunningRoutines++;
        RunStep(state);
        return state;
    }

    private void RunStep(RoutineState state)
    {
        while (true)
        {
            bool more;
            try
            {
                more = state.Routine!.MoveNext();
            }
            catch (Exception exception)
            {
                _log.Exception($"Routine of {Engine.Describe(state.Owner!)}", exception);
                more = false;
            }
            if (state.Ended)
            {
                // The step stopped its own routine or deactivated its owner.
                return;
            }
            if (!more)
            {
                End(state);
                return;
            }

            object? yielded = state.Routine!.Current;
            state.WaitFrame = _time.FrameCount;
            switch (yielded)
            {
                case null:
                    state.Wait = WaitKind.Frame;
                    return;
                case WaitForSeconds seconds:
                    state.Wait = WaitKind.Scaled;
                    state.Duration = seconds.Seconds;
                    state.WaitStart = _time.ScaledClock;
                    return;
                case WaitForRealSeconds realSeconds:
                    state.Wait = WaitKind.Real;
                    state.Duration = realSeconds.Seconds;
                    state.WaitStart = _time.RealClock;
                    return;
                case IRoutineWait external:
                    state.Wait = WaitKind.External;
                    state.External = external;
                    return;
                case IEnumerator child:
                    if (!_byRoutine.TryGetValue(child, out var childState) || childState.Ended)
                    {
                        if (child == state.Routine)
                        {
                            state.Wait = WaitKind.Frame;
                            return;
                        }
                        if (!state.Owner!.Object.ActiveInHierarchy)
                        {
                            End(state);
                            return;
                        }
                        // Not running: an iterator handed over unstarted runs as a child on the same owner.
                        childState = StartState(child, state.Owner!);
                        if (childState.Ended || state.Ended)
                        {
                            if (state.Ended)
                            {
                                return;
                            }
                            continue;
                        }
                    }
                    state.Wait = WaitKind.Child;
                    childState.Parent = state;
                    return;
                default:
                    // Any other value waits one frame, as an unknown yield does in most engines.
                    state.Wait = WaitKind.Frame;
                    return;
            }
        }
    }

    private void End(RoutineState state)
    {
        if (state.Ended)
        {
            return;
        }
        var parent = state.Parent;
        state.Parent = null;
        Retire(state);
        if (parent is not null && !parent.Ended && parent.Wait == WaitKind.Child)
        {
            RunStep(parent);
        }
        Compact();
    }

    /// <summary>Ends a run without resuming the routine that waited for it.</summary>
    private void Retire(RoutineState state)
    {
        state.Ended = true;
        _ended++;
        if (state.Owner is not null)
        {
            state.Owner.RunningRoutines--;
        }
        if (state.Routine is not null && _byRoutine.TryGetValue(state.Routine, out var mapped) && mapped == state)
        {
            _byRoutine.Remove(state.Routine);
        }
        // Children of a routine that ends are not ended with it; they simply have no one waiting.
    }

    /// <summary>Takes the ended runs out of the list (keeping the order of the others) and pools them, unless a walk is under way.</summary>
    private void Compact()
    {
        if (_ended == 0 || _walking > 0)
        {
            return;
        }
        _ended = 0;
        int write = 0;
        for (int read = 0; read < _running.Count; read++)
        {
            var state = _running[read];
            if (state.Ended)
            {
                state.Routine = null;
                state.Owner = null;
                state.External = null;
                state.Parent = null;
                _pool.Push(state);
                continue;
            }
            _running[write++] = state;
        }
        if (write < _running.Count)
        {
            _running.RemoveRange(write, _running.Count - write);
        }
    }

    private enum WaitKind
    {
        Frame,
        Scaled,
        Real,
        Child,
        External,
    }

    private sealed class RoutineState
    {
        public IEnumerator? Routine;
        public Behaviour? Owner;
        public WaitKind Wait;
        public double WaitStart;
        public float Duration;
        public long WaitFrame;
        public bool Ended;
        public RoutineState? Parent;
        public IRoutineWait? External;
    }
}
