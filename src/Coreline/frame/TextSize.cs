using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Frame;

/// <summary>
/// The player's text size: every text of the game (menus, tips, hints, the stage's time, the death
/// screen, the pause menu, the replay's bar) draws this much larger than written. Stored in percent
/// under "TextSize" (100, 125 or 150; 100 where none is stored), kept whether or not progress is kept,
/// and read at start-up and whenever the bar on the settings changes it.
/// </summary>
public static class TextSize
{
    public const string SettingKey = "TextSize";

    public const int Default = 100;

    /// <summary>The sizes a player can choose, in percent; the content check measures every text at each.</summary>
    public static readonly int[] Percents = { 100, 125, 150 };

    /// <summary>The stored size; a number that is none of <see cref="Percents"/> reads as the nearest of them.</summary>
    public static int Stored(SettingsStore settings) => Percents[SettingsStore.NearestChoice(Percents, settings.GetInt(SettingKey, Default))];

    /// <summary>Makes every text draw at <paramref name="percent"/> (the nearest of <see cref="Percents"/>).</summary>
    public static void Apply(Engine engine, float percent) =>
        engine.Screen.TextScale = Percents[SettingsStore.NearestChoice(Percents, (int)System.MathF.Round(percent))] / 100f;

    /// <summary>Makes every text draw at the stored size.</summary>
    public static void ApplyStored(Engine engine) => Apply(engine, Stored(engine.Settings));
}
