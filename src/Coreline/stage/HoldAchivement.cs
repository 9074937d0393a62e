using System.Collections;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Stage;

/// <summary>
/// Turns time spent in a stage into achievement progress: every 60 s of stage time it sets the
/// counter <see cref="RequireCounters.Hold"/> of the stage to the whole minutes so far, and, while the
/// core is untouched in this run, <see cref="RequireCounters.HoldUntouched"/> too. Counting goes on on the death screen until the scene is left.
/// </summary>
public sealed class HoldAchivement : Behaviour
{
    /// <summary>The stage's name, used in the counter names (one of <see cref="RequireCounters.Stages"/>).</summary>
    [StageName]
    public string stage = "Cyberpunk";

    static HoldAchivement()
    {
        ProcessWide.Register(static () => IsMaxHp = false);
    }

    /// <summary>True while the core has taken no damage in the current run; every health change clears it.</summary>
    public static bool IsMaxHp { get; set; }

    protected override void OnStart() => StartRoutine(Count());

    private IEnumerator Count()
    {
        IsMaxHp = true;
        int minutes = 0;
        string hold = RequireCounters.Hold(stage);
        string holdMaxHp = RequireCounters.HoldUntouched(stage);
        while (true)
        {
            minutes++;
            yield return YieldInstructionCache.WaitingSeconds(60f);
            var requires = GameManager.instance.playerData.AchieveRequire;
            requires.SetValueToRequire(hold, minutes);
            if (IsMaxHp)
            {
                requires.SetValueToRequire(holdMaxHp, minutes);
            }
        }
    }
}
