using System;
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

    /// <summary>Unlocks the map when <paramref name="key"/> equals its name (exact); never locks.</summary>
    public void Unlock(string key)
    {
        if (string.Equals(key, mapName, StringComparison.Ordinal))
        {
            isUnlock = true;
        }
    }
}
