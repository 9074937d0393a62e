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
/// </summary>
public sealed class PatternReader : Behaviour
{
    public const float CyclePause = 1.4f;

    public readonly List<PatternData> mainPatterns = new();
    public readonly List<PatternData> subPatterns = new();

    private Func<int, int, Action?>? _actionFactory;
    private PlaybackRoutine? _playback;

    /// <summary>Unreadable lines of the last reading, with their files (for the content author).</summary>
    public List<string> Problems { get; } = new();

    protected override void OnCreate() => Execute();

    protected override void OnStart()
    {
        // A replay spawns what the record says instead.
        if (StageManager.instance is { IsReplay: true, IsRunReplay: false })
        {
            return;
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
    public PatternData Pick(List<PatternData> patterns)
    {
        float time = StageManager.instance?.scoreManager?.TimeScore ?? 0f;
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
            _steps = _reader.Pick(patterns).PatternSteps;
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
            return _steps[_index++].Execute().Start(_reader);
        }
    }
}
