using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Marks the chosen ship shape and the chosen colour on the customization panel: each mark sits on
/// the button whose entry is the current choice, and hides while no button shows the choice.
/// </summary>
public sealed class CharacterChoiceMarker : Behaviour
{
    public CharacterViewController? panel;
    public SceneObject? spriteMark;
    public SceneObject? colorMark;

    protected override void OnFrame()
    {
        if (panel is null || !GameManager.HasInstance)
        {
            return;
        }
        var setting = GameManager.instance.playerData.characterSetting;
        Place(spriteMark, Find(panel.characterSpriteSetters, setting.selectSprite));
        Place(colorMark, Find(panel.characterColorSetters, setting.selectColor));
    }

    private static SceneObject? Find<TEntry>(CharacterEntrySetter<TEntry>[] setters, TEntry? chosen) where TEntry : class
    {
        if (chosen is null)
        {
            return null;
        }
        for (int i = 0; i < setters.Length; i++)
        {
            if (ReferenceEquals(setters[i].Entry, chosen))
            {
                return setters[i].Object;
            }
        }
        return null;
    }

    private static void Place(SceneObject? mark, SceneObject? button)
    {
        if (mark is null)
        {
            return;
        }
        bool shown = button is not null;
        if (mark.ActiveSelf != shown)
        {
            mark.SetActive(shown);
        }
        if (button is not null && mark.Transform.Position != button.Transform.Position)
        {
            mark.Transform.Position = button.Transform.Position;
        }
    }
}
