using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>A tab of the stage select scene's page bar: lit while its page is the one shown.</summary>
public sealed class PageTab : Behaviour
{
    public int index;
    public Color normalColor = new(0.106f, 0.165f, 0.290f, 1f);
    public Color activeColor = new(0f, 0.722f, 0.851f, 1f);

    private UiImage? _image;

    protected override void OnCreate() => _image = GetComponent<UiImage>();

    protected override void OnFrame()
    {
        if (_image is null)
        {
            return;
        }
        bool active = StageSelectSceneManager.instance?.CurrentCanvasIndex == index;
        _image.color = active ? activeColor : normalColor;
    }
}
