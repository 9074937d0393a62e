using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The game's version on the information page: the language's <see cref="key"/> entry with "{0}"
/// the version, or the <see cref="developmentKey"/> entry in a build that was not released.
/// </summary>
public sealed class VersionText : Behaviour
{
    private Action? _onRefreshListener;

    [LanguageKey(Required = true)]
    public string key = "";

    [LanguageKey(Required = true)]
    public string developmentKey = "";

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

    private void Refresh()
    {
        if (_text is null)
        {
            return;
        }
        var manager = GameManager.instance;
        _text.text = GameVersion.Release is { } version
            ? manager.Text(key).Replace("{0}", version, StringComparison.Ordinal)
            : manager.Text(developmentKey);
    }
}
