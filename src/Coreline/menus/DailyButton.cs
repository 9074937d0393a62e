using Coreline.Frame;
using Coreline.Stage;

namespace Coreline.Menus;

/// <summary>
/// The daily button: starts today's daily run (UTC) of the map the selector shows, the same hazards
/// for every player of the day. A locked map answers with the locked sound and stays.
/// </summary>
public sealed class DailyButton : SettingUI
{
    public override void Execute()
    {
        var controller = StageSelectSceneManager.instance?.mapController;
        if (controller?.CurrentMapInformation is not { } map)
        {
            return;
        }
        if (!map.isUnlock)
        {
            MenuSounds.Locked();
            return;
        }
        GameManager.instance.MapInformation = map;
        MenuSounds.Tap();
        DailyRun.Prepare(Engine, DailyRun.Today(Engine), map.mapName);
        Engine.Scenes.LoadSceneOrStop(map.mapName);
    }
}
