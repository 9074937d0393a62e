using System;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Reads the map's main and sub pattern files when created, then plays patterns in an endless cycle:
/// one main pattern at random, one sub pattern at random, a pause of <see cref="CyclePause"/>, and again. The end of
/// the run is tested only when a cycle begins, so a cycle under way when the core dies plays to its
/// end. Each spawn step asks the stage's node creator for a hazard.
/// <para>
/// A daily run keeps the steps to a timeline (<see cref="PatternTimeline"/>): a spawn's time is the
/// sum of the waits before it, whatever the frames were, so every player meets the same hazards at
/// the same moments. Other runs count each wait from the frame in which the one before it ended, as
/// their highlight files have always been read back; so does the replay of a daily attempt's run
/// file of format 1 or 2 (<see cref="FrameSteppedPatterns"/>).
/// </para>
/// </summary>
public sealed class PatternReader : Behaviour
{
    public const float CyclePause = 1.4f;

    public readonly List<PatternData> mainPatterns = new();
    public readonly List<PatternData> subPatterns = new();

    private Func<int, int, Action?>? _actionFactory;
    private PlaybackRoutine? _playback;
    private PatternTimeline? _timeline;
    private readonly PatternStep _cyclePause = new() { WaitingTime = CyclePause };

    /// <summary>Unreadable lines of the last reading, with their files (for the content author).</summary>
    public List<string> Problems { get; } = new();

    /// <summary>True when a daily run's stage plays its patterns as attempts of formats 1 and 2 did: each wait from the frame the one before it ended.</summary>
    public bool FrameStepped { get; private set; }

    /// <summary>True when the patterns keep to their timeline (a daily run's, unless <see cref="FrameStepped"/>).</summary>
    public bool OnTimeline => _timeline is not null;

    /// <summary>
    /// The time on the timeline of the last spawn request, the one being made or the one before:
    /// seconds of scaled time since the playback began, the sum of every wait before it. The frame
    /// that makes it is the first to reach that time after the frame its step began in, so it comes
    /// later by less than two frames. NaN before the first, and in a run off the timeline.
    /// </summary>
    public double ScheduledTime => _timeline?.LastSpawn ?? double.NaN;

    protected override void OnCreate()
    {
        FrameStepped = FrameSteppedPatterns.Take(Engine);
        Execute();
    }

    protected override void OnStart()
    {
        // A replay spawns what the record says instead.
        if (StageManager.instance is { IsReplay: true, IsRunReplay: false })
        {
            return;
        }
        if (!FrameStepped && DailyRun.Current(Engine) is not null)
        {
            _timeline ??= new PatternTimeline(Engine);
            _timeline.Begin();
        }
        _playback ??= new PlaybackRoutine(this);
        _playback.Restart(this);
    }

    /// <summary>Reads the main file into <see cref="mainPatterns"/>, then the sub file into <see cref="subPatterns"/>.</summary>
    public (List<PatternData> main, List<PatternData> sub) Execute()
    {
        var manager = GameManager.instance;
        var map = manager.MapInformation ?? StageMaps.ForScene(manager, Engine.Scenes.ActiveSceneName);
        if (map is null)
        {
            Engine.Log.Warning("The pattern reader found no map to play; nothing will spawn.");
            return (mainPatterns, subPatterns);
        }
        // An unreadable wait in the main file stops the reading: the sub file is then not read either.
        if (FileRead(map.mainPatternFile, mainPatterns))
        {
            FileRead(map.subPatternFile, subPatterns);
        }
        return (mainPatterns, subPatterns);
    }

    /// <summary>Cuts one file into patterns; false when an unreadable wait stopped the reading.</summary>
    public bool FileRead(TextAsset? mapFile, List<PatternData> patternList)
    {
        if (mapFile is null)
        {
            return true;
        }
        _actionFactory ??= PatternAction;
        var issues = PatternFormat.Read(mapFile.Text, patternList, _actionFactory);
        bool stopped = false;
        foreach (var issue in issues)
        {
            // The diagnostic hook gets the old marker; the author gets the file and line in the log.
            SystemExtensions.Log("a");
            var message = issue.Describe(mapFile.Path);
            Problems.Add(message);
            if (issue.StopsReading)
            {
                stopped = true;
                Engine.Log.Warning(message);
            }
        }
        return !stopped;
    }

    /// <summary>The action of a spawn step: node style first, as the node creator takes it.</summary>
    public Action PatternAction(int position, int nodeStyle) =>
        () => StageManager.instance?.NodeCreator?.CreateNode(nodeStyle, position);

    /// <summary>
    /// A pattern drawn uniformly among those the run's time allows ("//@from"); every pattern of a file
    /// without such lines can be drawn. When none is allowed yet, the earliest ones are drawn from.
    /// </summary>
    public PatternData Pick(List<PatternData> patterns) => Pick(patterns, StageManager.instance?.scoreManager?.TimeScore ?? 0f);

    /// <summary>As <see cref="Pick(List{PatternData})"/>, for a run that has lasted <paramref name="time"/> seconds.</summary>
    public PatternData Pick(List<PatternData> patterns, float time)
    {
        int eligible = 0;
        float earliest = float.MaxValue;
        for (int i = 0; i < patterns.Count; i++)
        {
            earliest = MathF.Min(earliest, patterns[i].From);
            if (patterns[i].From <= time)
            {
                eligible++;
            }
        }
        if (eligible == 0)
        {
            time = earliest;
            for (int i = 0; i < patterns.Count; i++)
            {
                if (patterns[i].From <= time)
                {
                    eligible++;
                }
            }
        }
        int pick = Engine.Random.Range(0, eligible);
        for (int i = 0; i < patterns.Count; i++)
        {
            if (patterns[i].From <= time && pick-- == 0)
            {
                return patterns[i];
            }
        }
        return patterns[^1];
    }

    /// <summary>
    /// The playback routine: a cycle begins unless the core is dead; it plays a main pattern's steps
    /// one after another (each step a child routine), then a sub pattern's, then pauses <see cref="CyclePause"/>.
    /// On the timeline the pause is a step too, and a pattern is drawn for the cycle's time on it;
    /// frame-stepped, the pause is the playback's own wait and the draw is for the survival time.
    /// </summary>
    private sealed class PlaybackRoutine : ReusableRoutine
    {
        private const int CycleBegins = 0;
        private const int MainSteps = 1;
        private const int SubSteps = 2;

        private readonly PatternReader _reader;
        private List<PatternStep>? _steps;
        private int _index;

        public PlaybackRoutine(PatternReader reader) => _reader = reader;

        protected override object? Next()
        {
            int at = Step;
            while (true)
            {
                switch (at)
                {
                    case CycleBegins:
                        if (StageManager.instance is { IsDeath: true })
                        {
                            return End;
                        }
                        if (!Begin(_reader.mainPatterns, "patterns-main-empty", "No main pattern to play; the stage spawns nothing."))
                        {
                            return End;
                        }
                        at = MainSteps;
                        break;
                    case MainSteps:
                        if (NextStep(MainSteps) is { } mainStep)
                        {
                            return mainStep;
                        }
                        if (!Begin(_reader.subPatterns, "patterns-sub-empty", "No sub pattern to play; playback stops after one main pattern."))
                        {
                            return End;
                        }
                        at = SubSteps;
                        break;
                    default:
                        if (NextStep(SubSteps) is { } subStep)
                        {
                            return subStep;
                        }
                        GoTo(CycleBegins);
                        if (_reader._timeline is { } timeline)
                        {
                            return _reader._cyclePause.Execute(timeline).Start(_reader);
                        }
                        return YieldInstructionCache.WaitingSeconds(CyclePause);
                }
            }
        }

        /// <summary>Picks one of <paramref name="patterns"/> to play; with none there it warns once under <paramref name="key"/> and says false.</summary>
        private bool Begin(List<PatternData> patterns, string key, string emptyWarning)
        {
            if (patterns.Count == 0)
            {
                _reader.Engine.Log.WarningOnce(key, emptyWarning);
                return false;
            }
            float time = _reader._timeline is { } timeline ? (float)timeline.Time : StageManager.instance?.scoreManager?.TimeScore ?? 0f;
            _steps = _reader.Pick(patterns, time).PatternSteps;
            _index = 0;
            return true;
        }

        /// <summary>Starts the pattern's next step and comes back to <paramref name="phase"/> when it is over; null when none is left.</summary>
        private object? NextStep(int phase)
        {
            if (_index >= _steps!.Count)
            {
                return null;
            }
            GoTo(phase);
            return _steps[_index++].Execute(_reader._timeline).Start(_reader);
        }
    }
}
