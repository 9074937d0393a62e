using System;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// A behaviour whose texts follow the language: <see cref="Refresh"/> runs when it is enabled and
/// at every change of language while it is.
/// </summary>
public abstract class LanguageFollower : Behaviour
{
    // One delegate for the whole life of the behaviour: subscribing at every enable then allocates nothing.
    private Action? _onRefreshListener;

    /// <summary>Writes the texts again in the current language.</summary>
    public abstract void Refresh();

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
}
