using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Shows the stage select scene's page arrows only where they can do something: no left arrow on the
/// first page, no right arrow on the last.
/// </summary>
public sealed class PageArrows : Behaviour
{
    public SceneObject? previous;
    public SceneObject? next;

    protected override void OnFrame()
    {
        var pages = StageSelectSceneManager.instance;
        if (pages is null)
        {
            return;
        }
        int index = pages.CurrentCanvasIndex;
        Show(previous, index > 0);
        Show(next, index < pages.sceneCanvasArray.Length - 1);
    }

    private static void Show(SceneObject? arrow, bool shown)
    {
        if (arrow is not null && arrow.ActiveSelf != shown)
        {
            arrow.SetActive(shown);
        }
    }
}
