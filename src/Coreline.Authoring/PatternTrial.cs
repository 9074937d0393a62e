using System;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Authoring;

/// <summary>
/// Lets a content author try a pattern file in a stage without editing the map: the stage's main and
/// sub pattern files are replaced, in memory only, by the text given.
/// </summary>
public static class PatternTrial
{
    /// <summary>Replaces the pattern files of the map named after <paramref name="sceneName"/>; false when no map has that name.</summary>
    public static bool Prepare(Engine engine, string sceneName, string text, string sourceName)
    {
        int slash = sceneName.LastIndexOf('/');
        string mapName = slash < 0 ? sceneName : sceneName[(slash + 1)..];
        foreach (var map in engine.Resources.LoadAll<MapInformation>("Maps"))
        {
            if (!string.Equals(map.mapName, mapName, StringComparison.Ordinal))
            {
                continue;
            }
            var trial = new TextAsset(sourceName, text);
            map.mainPatternFile = trial;
            map.subPatternFile = trial;
            return true;
        }
        engine.Log.Warning($"No map is named '{mapName}': the pattern file {sourceName} is not used.");
        return false;
    }
}
