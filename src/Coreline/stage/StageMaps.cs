using System;
using Coreline.Frame;
using Coreline.Progression;

namespace Coreline.Stage;

/// <summary>Finds the map of a stage scene started directly (a developer's --scene, a test) by the scene's name.</summary>
public static class StageMaps
{
    public static MapInformation? ForScene(GameManager manager, string? sceneName)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            return null;
        }
        int slash = sceneName.LastIndexOf('/');
        var name = slash < 0 ? sceneName : sceneName[(slash + 1)..];
        foreach (var map in manager.Maps)
        {
            if (string.Equals(map.mapName, name, StringComparison.Ordinal))
            {
                return map;
            }
        }
        return null;
    }
}
