using Coreline.Frame;
using Coreline.Platform.Drawing;

namespace Coreline.Menus;

/// <summary>A label whose text is the current language's entry for <see cref="key"/>; it follows language changes and names the player's keys.</summary>
public sealed class LocalizedText : LanguageFollower
{
    [LanguageKey]
    public string key = "";

    /// <summary>Show the entry's short name (id) instead of its description.</summary>
    public bool useId;

    private UiText? _text;

    public override void Refresh()
    {
        _text ??= GetComponent<UiText>();
        if (_text is null || key.Length == 0)
        {
            return;
        }
        var entry = GameManager.instance.currentLanguage.GetValue(key);
        _text.text = WithKeys(useId ? entry.id : entry.description);
    }
}
