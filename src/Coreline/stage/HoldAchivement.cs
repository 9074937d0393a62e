using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Stage;

/// <summary>
/// Turns time spent in a stage into achievement progress: every minute of stage time it sets the
/// counter <see cref="RequireCounters.Hold"/> of the stage to the whole minutes so far, and, while the
/// core is untouched in this run, <see cref="RequireCounters.HoldUntouched"/> too. Counting goes on on the death screen until the scene is left.
/// Only minutes at full speed count: a run at a slower game speed (<see cref="GameSpeed"/>) writes no counter, neither up nor down.
/// </summary>
public sealed class HoldAchivement : Behaviour
{
    /// <summary>Seconds of stage time in a minute of the count.</summary>
    public const float MinuteTime = 60f;

    /// <summary>The stage's name, used in the counter names (one of <see cref="RequireCounters.Stages"/>).</summary>
    [StageName]
    public string stage = "Cyberpunk";

    /// <summary>
    /// True while the core has taken no damage in the current run; every health change clears it
    /// (kept in the engine's <see cref="GameState"/>).
    /// </summary>
    public static bool IsMaxHp
    {
        get => GameState.Current.IsMaxHp;
        set => GameState.Current.IsMaxHp = value;
    }

    private CountRoutine? _count;

    protected override void OnStart()
    {
        _count ??= new CountRoutine(this);
        _count.Restart(this);
    }

    /// <summary>The count: the run starts untouched; every minute the minutes so far go to the counters.</summary>
    private sealed class CountRoutine : ReusableRoutine
    {
        private const int Minute = 1;

        private readonly HoldAchivement _owner;
        private int _minutes;
        private string _hold = "";
        private string _holdMaxHp = "";

        public CountRoutine(HoldAchivement owner) => _owner = owner;

        protected override object? Next()
        {
            if (Step == 0)
            {
                IsMaxHp = true;
                _minutes = 0;
                _hold = RequireCounters.Hold(_owner.stage);
                _holdMaxHp = RequireCounters.HoldUntouched(_owner.stage);
            }
            else if (StageManager.instance is not { Speed: < GameSpeed.Full })
            {
                var requires = GameManager.instance.playerData.AchieveRequire;
                requires.SetValueToRequire(_hold, _minutes);
                if (IsMaxHp)
                {
                    requires.SetValueToRequire(_holdMaxHp, _minutes);
                }
            }
            _minutes++;
            GoTo(Minute);
            return YieldInstructionCache.WaitingSeconds(MinuteTime);
        }
    }
}
