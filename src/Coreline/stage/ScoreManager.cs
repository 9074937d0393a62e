using System;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The two numbers of a stage run: the core's health and the survival time (the score). It shows
/// nothing itself; it reports every change through the callbacks the stage manager registers. Every
/// setting of the health counts as damage: the damage sound, the flash and the loss of the
/// no-damage flag happen whatever the new value is.
/// </summary>
public sealed class ScoreManager : Behaviour
{
    /// <summary>
    /// The longest run the game can tell, in seconds (a little under 28 hours): the highlight file
    /// writes times with seven significant digits, which from 100000 s on no longer tell one frame
    /// from the next. A recorded time or a kept best time beyond it is not a run's.
    /// </summary>
    public const float LongestRun = 100_000f;

    /// <summary>Full health: the upper bound of the health and the divisor of the health fraction.</summary>
    public float defaultHp = 3f;

    private float hp;
    private float timeScore;
    private Action<float>? hpEditFunction;
    private Action? deathFunction;
    private Action<float>? timeScoreFunction;

    /// <summary>Current health, 0 to full health. Writing it below or at 0 (or not a number) ends the run.</summary>
    public float Hp
    {
        get => hp;
        set
        {
            hp = value;
            if (value > 0f)
            {
                if (value > defaultHp)
                {
                    hp = defaultHp;
                }
            }
            else
            {
                // Zero, negative or not a number. The death callback runs before this write's sound and flash.
                hp = 0f;
                deathFunction?.Invoke();
            }
            HoldAchivement.IsMaxHp = false;
            Frame.GameManager.instance.soundManager?.PlaySFX(Frame.ClipTag.coreDamaged);
            StageManager.instance?.CameraDamagedFlash();
            hpEditFunction?.Invoke(hp / defaultHp);
        }
    }

    /// <summary>
    /// Whether a laser's catch ends the run at any health (it does in play). A measuring aid that
    /// holds the core alive turns it off; a catch then costs one point of health like a hit.
    /// </summary>
    public bool catchIsFatal = true;

    /// <summary>A laser caught the character: the run ends (see <see cref="catchIsFatal"/>).</summary>
    public void Catch() => Hp = catchIsFatal ? 0f : hp - 1f;

    /// <summary>Survival time in seconds of scaled time; every write calls the time callback.</summary>
    public float TimeScore
    {
        get => timeScore;
        set
        {
            timeScore = value;
            timeScoreFunction?.Invoke(timeScore);
        }
    }

    public void SetHpEditAction(Action<float> callback) => hpEditFunction = callback;

    public void SetDeathAction(Action callback) => deathFunction = callback;

    public void SetScoreAction(Action<float> callback) => timeScoreFunction = callback;

    protected override void OnStart()
    {
        hp = defaultHp;
    }
}
