using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Frame;

/// <summary>
/// The game's state beside its scene objects, one per engine (kept in its entries, so two engines
/// side by side share nothing): the interception streaks and the no-damage flag, which outlive a
/// stage run; the pause; the hold on progress while a recorded run is watched; and the recorded run
/// waiting for its stage and the one playing. The static accessors that the game's code reads
/// (<c>NormalNode.DefenseStreak</c>, <c>PauseHandler.IsPaused</c> and the like) are views of the
/// current engine's state.
/// </summary>
public sealed class GameState
{
    /// <summary>Consecutive interceptions of normal and arrow nodes.</summary>
    public int NormalStreak;

    /// <summary>Consecutive interceptions of defence nodes.</summary>
    public int DefenceStreak;

    /// <summary>True while the core has taken no damage in the current run.</summary>
    public bool IsMaxHp;

    /// <summary>True while the pause panel is open.</summary>
    public bool IsPaused;

    /// <summary>True while a recorded run is watched: counters and best times stand still.</summary>
    public bool ProgressFrozen;

    /// <summary>A recorded run waiting for its stage to be built.</summary>
    public ReplayLog? PendingReplay;

    /// <summary>The recorded run playing in the current stage.</summary>
    public ReplayPlayer? Replay;

    /// <summary>
    /// A game speed in percent that stands over the stored setting for the life of the engine: the
    /// command line's, or the recorded speed of a run played again headless (<see cref="GameSpeed"/>).
    /// </summary>
    public int? SpeedAsked;

    /// <summary>The state of the current engine (made on first use).</summary>
    public static GameState Current => Engine.Current.Services.Get<GameState>();
}
