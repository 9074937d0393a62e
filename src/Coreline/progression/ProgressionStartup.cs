using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Content;

namespace Coreline.Progression;

/// <summary>
/// Run once by the game manager before its first frame: files the requirement counters by name,
/// then opens the second map exactly when the achievement named "Flame" is unlocked, whatever the
/// map's own authored flag says.
/// </summary>
public static class ProgressionStartup
{
    public const string SecondMapAchievement = "Flame";

    public static void Run(GameManager manager)
    {
        var data = manager.playerData;
        data.AchieveRequire.Initialize();
        bool flame;
        try
        {
            flame = data.AchieveData.GetAchieve(SecondMapAchievement);
        }
        catch (KeyNotFoundException)
        {
            throw new ContentException(GameManager.PlayerDataPath + ".json", $"AchieveData has no achievement named \"{SecondMapAchievement}\"; it decides whether the second map is open.");
        }
        manager.Maps[1].isUnlock = flame;
    }
}
