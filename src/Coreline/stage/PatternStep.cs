using System;
using System.Collections;
using Coreline.Frame;

namespace Coreline.Stage;

/// <summary>
/// One step of a pattern: a pause that opens the step, then an optional spawn request. A spawn step
/// waits 0 seconds, which lasts one frame, so consecutive spawn lines spawn one hazard per frame;
/// on the pattern's timeline that frame is not added to the waits after it (<see cref="PatternTimeline"/>).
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
    public IEnumerator Execute() => Execute(null);

    /// <summary>
    /// As <see cref="Execute()"/>, the wait kept to <paramref name="timeline"/>: the step ends in the
    /// first frame after the one it began in whose scaled time has reached the timeline's time for
    /// it. Without a timeline the wait counts from the frame the step begins.
    /// </summary>
    public IEnumerator Execute(PatternTimeline? timeline)
    {
        _routine ??= new StepRoutine(this);
        _routine.Reset();
        _routine.Timeline = timeline;
        return _routine;
    }

    private sealed class StepRoutine : ReusableRoutine
    {
        private readonly PatternStep _step;
        private double _due;

        public StepRoutine(PatternStep step) => _step = step;

        public PatternTimeline? Timeline { get; set; }

        protected override object? Next()
        {
            var timeline = Timeline;
            if (timeline is null)
            {
                if (Step == 0)
                {
                    return YieldInstructionCache.WaitingSeconds(_step.waitingTime);
                }
                _step.currentStepAction?.Invoke();
                return End;
            }
            if (Step == 0)
            {
                // Even a step whose time has come lasts to the next frame, as every wait does.
                _due = timeline.Add(_step.waitingTime);
                return YieldInstructionCache.WaitFrame;
            }
            if (!timeline.Ready(_due))
            {
                GoTo(1);
                return YieldInstructionCache.WaitFrame;
            }
            if (_step.currentStepAction is { } action)
            {
                timeline.Spawned(_due);
                action();
            }
            return End;
        }
    }
}
