using System.Collections.Generic;
using System.Globalization;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Stage;

/// <summary>
/// The assist speed: a stage run played at 100, 90, 80 or 70 % of normal speed. The whole run slows
/// (hazards, the spawn schedule, the ship, slow motion, lasers: the engine's clocks run that much
/// slower, <see cref="Platform.Time.GameTime.Speed"/>), and the survival time counts the game's own,
/// slowed seconds, so a run that meets the same hazards scores the same at every speed. Times taken
/// below 100 % are bests of their own speed, and the survival minutes of the achievements count only
/// at 100 %.
/// <para>
/// The speed a stage plays at: a recorded run's own speed when it is played again; 100 % for the
/// daily run, which every player plays alike and whose best attempt flies along as a ghost frame by
/// frame; else the speed the command line asks for (<see cref="GameState.SpeedAsked"/>), else the
/// stored setting <see cref="SettingKey"/>.
/// </para>
/// </summary>
public static class GameSpeed
{
    /// <summary>The settings key: an integer percent, one of <see cref="Steps"/>.</summary>
    public const string SettingKey = "GameSpeed";

    /// <summary>Normal speed, in percent.</summary>
    public const int Full = 100;

    /// <summary>The speeds offered, fastest first, in percent.</summary>
    public static readonly IReadOnlyList<int> Steps = new[] { 100, 90, 80, 70 };

    /// <summary>"100, 90, 80, 70", for messages.</summary>
    public static string StepList => string.Join(", ", Steps);

    public static bool IsStep(int percent)
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            if (Steps[i] == percent)
            {
                return true;
            }
        }
        return false;
    }

    // The speeds rising, so that of two as near the faster is read, as the bar reads it.
    private static readonly int[] Rising = System.Linq.Enumerable.ToArray(System.Linq.Enumerable.Reverse(Steps));

    /// <summary>The offered speed nearest to <paramref name="percent"/> (between two, the faster).</summary>
    public static int Nearest(int percent) => Rising[SettingsStore.NearestChoice(Rising, percent)];

    /// <summary>The stored speed; a value that is not one of <see cref="Steps"/> reads as the nearest one.</summary>
    public static int Stored(SettingsStore settings) => Nearest(settings.GetInt(SettingKey, Full));

    /// <summary>The speed the player's next stage of their own plays at: the command line's, else the stored one.</summary>
    public static int Chosen(Engine engine) => engine.Services.Find<GameState>()?.SpeedAsked ?? Stored(engine.Settings);

    /// <summary>The speed of the stage being built on <paramref name="engine"/> (see the class).</summary>
    public static int ForStage(Engine engine)
    {
        if (engine.Services.Find<GameState>()?.PendingReplay is { } replay)
        {
            return replay.Run?.Speed ?? replay.Speed;
        }
        if (DailyRun.Current(engine) is not null)
        {
            return Full;
        }
        return Chosen(engine);
    }

    /// <summary>The mark shown beside a time taken at <paramref name="percent"/>: "80 %"; nothing at full speed.</summary>
    public static string Mark(int percent) =>
        percent == Full ? "" : percent.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>The engine's clock speed for <paramref name="percent"/>: 1 at full speed.</summary>
    public static float Factor(int percent) => percent == Full ? 1f : percent / 100f;
}
