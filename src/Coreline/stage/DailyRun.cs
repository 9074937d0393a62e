using System;
using System.Globalization;
using System.Text;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The daily run: one seed a day and map, the same for every player, so everyone who plays that
/// day meets the same hazards at the same times. The seed is a stable hash (32-bit FNV-1a) of the
/// date (UTC, "yyyy-MM-dd") and the map; each attempt starts the patterns' stream from it afresh,
/// and the effects draw from a stream of their own (<see cref="Engine.SeparateEffects"/>), so
/// nothing the player sets off moves the hazards' draws. Kept by the engine while a daily run is
/// being played, and left when the stage select opens again.
/// </summary>
public sealed class DailyRun
{
    public const string DateFormat = "yyyy-MM-dd";

    private DailyRun(string date, string map)
    {
        Date = date;
        Map = map;
    }

    public string Date { get; }
    public string Map { get; }

    /// <summary>Where the best attempt of a day's daily run on a map is kept: "Resources/Daily_2027-01-05_Cyberpunk.txt".</summary>
    public static string RunPath(string dataDirectory, string date, string map) =>
        System.IO.Path.Combine(dataDirectory, "Resources", "Daily_" + date + "_" + map + ".txt");

    /// <summary>Today's date (UTC) as the engine's clock for the daily run gives it (<see cref="DailyClock"/>).</summary>
    public static string Today(Engine engine) => Today(engine.Services.Find<DailyClock>()?.UtcNow() ?? DateTime.UtcNow);

    /// <summary>The daily run being played, if any.</summary>
    public static DailyRun? Current(Engine engine) => engine.Services.Find<DailyRun>();

    /// <summary>Today's date in UTC, as the daily run names it.</summary>
    public static string Today(DateTime utcNow) => utcNow.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>True when <paramref name="text"/> is a date as the daily run names it.</summary>
    public static bool IsDate(string text) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The seed of the patterns' stream on <paramref name="date"/> and <paramref name="map"/>.</summary>
    public static int Seed(string date, string map) => Hash("coreline-daily|" + date + "|" + map);

    /// <summary>The seed of the effects' stream on <paramref name="date"/> and <paramref name="map"/>.</summary>
    public static int EffectsSeed(string date, string map) => Hash("coreline-daily-effects|" + date + "|" + map);

    /// <summary>32-bit FNV-1a of the text's UTF-8 bytes: the same on every machine and every run.</summary>
    public static int Hash(string text)
    {
        uint hash = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            hash ^= b;
            hash *= 16777619;
        }
        return unchecked((int)hash);
    }

    /// <summary>
    /// Makes the next scene load an attempt at the daily run of <paramref name="date"/> on
    /// <paramref name="map"/>: its streams start where every player's do. The caller loads the stage.
    /// </summary>
    public static void Prepare(Engine engine, string date, string map)
    {
        engine.Services.Set(new DailyRun(date, map));
        engine.Scenes.ReseedAtNextLoad(Seed(date, map));
        engine.SeparateEffects(EffectsSeed(date, map));
    }

    /// <summary>
    /// Puts a replay's engine in or out of the daily run as the recorded run was (the patterns' stream
    /// itself comes from the run file's start; the effects' stream starts afresh, as the attempt's did).
    /// </summary>
    public static void Follow(Engine engine, RunFile run)
    {
        if (run.Daily is { } date)
        {
            engine.Services.Set(new DailyRun(date, run.Map));
            engine.SeparateEffects(EffectsSeed(date, run.Map));
        }
        else
        {
            Leave(engine);
        }
    }

    /// <summary>
    /// Before <paramref name="sceneName"/> is loaded during a daily run: another attempt at the
    /// daily map starts its streams afresh; any other scene leaves the daily run.
    /// </summary>
    public static void BeforeLoad(Engine engine, string sceneName)
    {
        if (Current(engine) is not { } daily)
        {
            return;
        }
        if (sceneName == daily.Map || sceneName == ReplaySession.SceneOf(daily.Map))
        {
            Prepare(engine, daily.Date, daily.Map);
        }
        else
        {
            Leave(engine);
        }
    }

    /// <summary>Leaves the daily run: the effects share the engine's stream again.</summary>
    public static void Leave(Engine engine)
    {
        engine.Services.Set<DailyRun>(null);
        engine.SeparateEffects(null);
    }
}

/// <summary>Where the daily run reads today's date: the system clock unless a test or tool sets another.</summary>
public sealed class DailyClock
{
    public DailyClock(Func<DateTime> utcNow) => UtcNow = utcNow;

    public Func<DateTime> UtcNow { get; }
}
