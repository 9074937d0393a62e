using System.Collections.Generic;

namespace Coreline.Progression;

/// <summary>
/// The names of the requirement counters the game's code writes. The writers, the content checker
/// and the tools all take the names from here; the player data file must hold a counter of each name.
/// </summary>
public static class RequireCounters
{
    /// <summary>Written by the laser node each time it catches the character.</summary>
    public const string LaserCatches = "Razor_Death";

    /// <summary>Written by the normal node with its interception streak.</summary>
    public const string NormalStreak = "MaxDefence_Cyberpunk";

    /// <summary>Written by the defence node when its interception streak reaches its mark.</summary>
    public const string DefenceStreak = "MaxDefence_Flame";

    /// <summary>Whole minutes survived in a stage: this followed by the stage's name.</summary>
    public const string HoldPrefix = "Hold_";

    /// <summary>Whole minutes survived in a stage without a hit: this followed by the stage's name.</summary>
    public const string HoldUntouchedPrefix = "Hold_MaxHp_";

    /// <summary>The stages whose survival minutes are counted.</summary>
    public static readonly IReadOnlyList<string> Stages = new[] { "Cyberpunk", "Flame" };

    /// <summary>The counter of the whole minutes survived in <paramref name="stage"/>.</summary>
    public static string Hold(string stage) => HoldPrefix + stage;

    /// <summary>The counter of the whole minutes survived in <paramref name="stage"/> without a hit.</summary>
    public static string HoldUntouched(string stage) => HoldUntouchedPrefix + stage;

    /// <summary>Every counter the code writes, with what writes it, for the content checker's messages.</summary>
    public static IReadOnlyList<(string Name, string WrittenBy)> Written()
    {
        var written = new List<(string, string)>
        {
            (LaserCatches, "the laser node, when it catches the character"),
            (NormalStreak, "the normal node's interception streak"),
            (DefenceStreak, "the defence node's interception streak"),
        };
        for (int i = 0; i < Stages.Count; i++)
        {
            written.Add((Hold(Stages[i]), $"the survival minutes of the {Stages[i]} stage"));
        }
        for (int i = 0; i < Stages.Count; i++)
        {
            written.Add((HoldUntouched(Stages[i]), $"the survival minutes of the {Stages[i]} stage without a hit"));
        }
        return written;
    }
}
