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

    /// <summary>The spawn point (or laser index) the line named, for tools; null for waits and unreadable lines.</summary>
    public int? SpawnPosition { get; internal set; }

    /// <summary>The node style the line named, for tools; null for waits and unreadable lines.</summary>
    public int? SpawnStyle { get; internal set; }

    /// <summary>
    /// The step's routine, rewound and not yet started: wait, then run the action. One playback
    /// routine plays a pattern's steps one after another, so a step never runs twice at once and its
    /// routine object is reused.
    /// </summary>
    public IEnumerator Execute()
    {
        _routine ??= new StepRoutine(this);
        _routine.Reset();
        return _routine;
    }

    private sealed class StepRoutine : ReusableRoutine
    {
        private readonly PatternStep _step;

        public StepRoutine(PatternStep step) => _step = step;

        protected override object? Next()
        {
            if (Step == 0)
            {
                return YieldInstructionCache.WaitingSeconds(_step.waitingTime);
            }
            _step.currentStepAction?.Invoke();
            return End;
        }
    }
}
