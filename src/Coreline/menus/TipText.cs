using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>A localized tip: one or two language entries joined by a line break, read when shown.</summary>
public sealed class TipText : Behaviour
{
    public UiText? text;
    [LanguageKey(Required = true)]
    public string key = "";
    public bool key2Exists;
    [LanguageKey(Required = true, When = nameof(key2Exists))]
    public string key2 = "";

    protected override void OnEnable()
    {
        Refresh();
        GameManager.instance.LanguageChanged += Refresh;
    }

    protected override void OnDisable()
    {
        if (GameManager.HasInstance)
        {
            GameManager.instance.LanguageChanged -= Refresh;
        }
    }

    private void Refresh()
    {
        var target = text ?? GetComponent<UiText>();
        if (target is null)
        {
            return;
        }
        var manager = GameManager.instance;
        var value = manager.Text(key);
        if (key2Exists)
        {
            value += "\n" + manager.Text(key2);
        }
        target.text = value;
    }
}
