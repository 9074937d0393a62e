using Coreline.Frame;

namespace Coreline.Menus;

/// <summary>
/// The start button: records the map the selector shows as the next run's map and, if it is
/// unlocked, loads its stage. A locked map changes the chosen map all the same, without loading.
/// </summary>
public sealed class StageSelectButton : SettingUI
{
    public override void Execute()
    {
        var controller = StageSelectSceneManager.instance?.mapController;
        if (controller?.CurrentMapInformation is not { } map)
        {
            return;
        }
        GameManager.instance.MapInformation = map;
        if (map.isUnlock)
        {
            MenuSounds.Tap();
            Engine.Scenes.LoadSceneOrStop(map.mapName);
        }
        else
        {
            MenuSounds.Locked();
        }
    }
}
