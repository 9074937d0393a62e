using System;
using System.Collections.Generic;
using Coreline.Platform.Content;

namespace Coreline.Progression;

/// <summary>
/// One map: its name (also its stage scene's name and its reward key), pictures, pattern files,
/// music, best time and unlock flag. Changes live in memory only.
/// </summary>
public sealed class MapInformation
{
    public string mapName = "";
    public Sprite? mapSprite;
    public Sprite? mapBackground;
    public Sprite? mapBackgroundAfterImage;
    public TextAsset? mainPatternFile;
    public TextAsset? subPatternFile;
    public int index;
    public float highScore;
    public bool isUnlock;
    public AudioClip? audioClip;

    /// <summary>
    /// The best times taken at a slower game speed, by speed in percent (80 to seconds); the best at
    /// full speed is <see cref="highScore"/>. Each speed keeps its own, so a slowed run never stands
    /// for a best at full speed.
    /// </summary>
    public readonly SortedDictionary<int, float> slowBests = new();

    /// <summary>Counts the changes of <see cref="slowBests"/>, so a keeper sees one without comparing them all.</summary>
    public int slowVersion;

    /// <summary>The best time at <paramref name="speed"/> percent (0 before any run at it).</summary>
    public float BestAt(int speed) =>
        speed == Stage.GameSpeed.Full ? highScore : slowBests.TryGetValue(speed, out float best) ? best : 0f;

    /// <summary>Takes <paramref name="time"/> as the best at <paramref name="speed"/> percent if it beats it; true when it did.</summary>
    public bool RaiseBest(int speed, float time)
    {
        if (!(time > BestAt(speed)))
        {
            return false;
        }
        if (speed == Stage.GameSpeed.Full)
        {
            highScore = time;
        }
        else
        {
            slowBests[speed] = time;
            slowVersion++;
        }
        return true;
    }

    /// <summary>The best time of the daily run on each day played ("yyyy-MM-dd" to seconds).</summary>
    public readonly SortedDictionary<string, float> dailyBests = new(StringComparer.Ordinal);

    /// <summary>Counts the changes of <see cref="dailyBests"/>, so a keeper sees one without comparing them all.</summary>
    public int dailyVersion;

    /// <summary>The best daily time of <paramref name="date"/>, or null when that day's daily run was not played.</summary>
    public float? DailyBest(string date) => dailyBests.TryGetValue(date, out float best) ? best : null;

    /// <summary>Takes <paramref name="time"/> as the best of <paramref name="date"/> if it beats it; true when it did.</summary>
    public bool RaiseDailyBest(string date, float time)
    {
        if (dailyBests.TryGetValue(date, out float best) && best >= time)
        {
            return false;
        }
        dailyBests[date] = time;
        dailyVersion++;
        return true;
    }

    /// <summary>Unlocks the map when <paramref name="key"/> equals its name (exact); never locks.</summary>
    public void Unlock(string key)
    {
        if (string.Equals(key, mapName, StringComparison.Ordinal))
        {
            isUnlock = true;
        }
    }
}
