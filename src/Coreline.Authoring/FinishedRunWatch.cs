using System.Globalization;
using Coreline.Frame;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// Looks at the stage runs of the running game from outside, once a frame, and tells each finished
/// run once: a run is finished when its core has died and its survival clock has stopped, so the
/// time told is the one the death screen shows. A run left before its core dies (retry or home from
/// the pause menu) never finishes. Authors measure a stage's difficulty with it.
/// </summary>
public sealed class FinishedRunWatch
{
    private StageManager? _told;

    /// <summary>True in the first frame in which the current stage run is finished, with its map and time.</summary>
    public bool Poll(out string map, out float seconds)
    {
        var stage = StageManager.instance;
        if (stage is null || !stage.IsRunOver || ReferenceEquals(stage, _told))
        {
            map = string.Empty;
            seconds = 0f;
            return false;
        }
        _told = stage;
        var information = GameManager.HasInstance ? GameManager.instance.MapInformation : null;
        map = information?.mapName ?? stage.Engine.Scenes.ActiveSceneName ?? string.Empty;
        seconds = stage.scoreManager?.TimeScore ?? 0f;
        return true;
    }

    /// <summary>"run Cyberpunk 41.27": the map and the survival time with two decimals, in any culture.</summary>
    public static string Line(string map, float seconds) =>
        string.Create(CultureInfo.InvariantCulture, $"run {map} {seconds:F2}");
}
