using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>A label whose text is the current language's entry for <see cref="key"/>; it follows language changes.</summary>
public sealed class LocalizedText : Behaviour
{
    // One delegate for the whole life of the behaviour: subscribing at every enable then allocates nothing.
    private Action? _onRefreshListener;

    [LanguageKey]
    public string key = "";

    /// <summary>Show the entry's short name (id) instead of its description.</summary>
    public bool useId;

    private UiText? _text;

    protected override void OnEnable()
    {
        _text ??= GetComponent<UiText>();
        Refresh();
        _onRefreshListener ??= Refresh;
        GameManager.instance.LanguageChanged += _onRefreshListener;
    }

    protected override void OnDisable()
    {
        if (GameManager.HasInstance)
        {
            GameManager.instance.LanguageChanged -= _onRefreshListener;
        }
    }

    public void Refresh()
    {
        if (_text is null || key.Length == 0)
        {
            return;
        }
        var entry = GameManager.instance.currentLanguage.GetValue(key);
        _text.text = useId ? entry.id : entry.description;
    }
}
