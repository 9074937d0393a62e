using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>A localized tip: one or two language entries joined by a line break, read when shown.</summary>
public sealed class TipText : Behaviour
{
    // One delegate for the whole life of the behaviour: subscribing at every enable then allocates nothing.
    private Action? _onRefreshListener;
    private LanguageSetting? _joinedFor;
    private string _joined = "";

    public UiText? text;
    [LanguageKey(Required = true)]
    public string key = "";
    public bool key2Exists;
    [LanguageKey(Required = true, When = nameof(key2Exists))]
    public string key2 = "";

    protected override void OnEnable()
    {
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

    private void Refresh()
    {
        var target = text ?? GetComponent<UiText>();
        if (target is null)
        {
            return;
        }
        var manager = GameManager.instance;
        var language = manager.currentLanguage;
        if (!ReferenceEquals(language, _joinedFor))
        {
            // Joined once a language: a tip shown again at every page swipe makes no new string.
            _joined = key2Exists ? manager.Text(key) + "\n" + manager.Text(key2) : manager.Text(key);
            _joinedFor = language;
        }
        target.text = _joined;
    }
}
