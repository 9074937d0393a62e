using System;
using System.Collections;
using Coreline.Frame;

namespace Coreline.Stage;

/// <summary>
/// One step of a pattern: a pause that opens the step, then an optional spawn request. A spawn step
/// waits 0 seconds, which lasts one frame, so consecutive spawn lines spawn one hazard per frame.
/// </summary>
public sealed class PatternStep
{
    private Action? currentStepAction;
    private float waitingTime;
    private StepRoutine? _routine;

    public Action? CurrentStepAction
    {
        get => currentStepAction;
        set => currentStepAction = value;
    }

    /// <summary>Seconds of scaled time the step waits before its action.</summary>
    public float WaitingTime
    {
        get => waitingTime;
        set => waitingTime = value;
    }

    /// <summary>
    /// The step's routine: wait, then run the action. One playback routine plays a pattern's steps one
    /// after another, so a step never runs twice at once and its routine object is reused.
    /// </summary>
    /// <summary>The spawn point (or laser index) the line named, for tools; null for waits and unreadable lines.</summary>
    public int? SpawnPosition { get; internal set; }

    /// <summary>The node style the line named, for tools; null for waits and unreadable lines.</summary>
    public int? SpawnStyle { get; internal set; }

    public IEnumerator Execute()
    {
        _routine ??= new StepRoutine(this);
        _routine.Reset();
        return _routine;
    }

    private sealed class StepRoutine : IEnumerator
    {
        private readonly PatternStep _step;
        private int _state;

        public StepRoutine(PatternStep step) => _step = step;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            switch (_state)
            {
                case 0:
                    _state = 1;
                    Current = YieldInstructionCache.WaitingSeconds(_step.waitingTime);
                    return true;
                case 1:
                    _state = 2;
                    Current = null;
                    _step.currentStepAction?.Invoke();
                    return false;
                default:
                    return false;
            }
        }

        public void Reset()
        {
            _state = 0;
            Current = null;
        }
    }
}
