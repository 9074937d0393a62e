using System;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Player;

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

    /// <summary>The player's keys and pad buttons, which texts name (<see cref="KeyText"/>).</summary>
    protected (KeyBindings Keys, PadBindings Pad) Bindings() =>
        (KeyBindings.Of(Engine.Settings, Engine.Log), PadBindings.Of(Engine.Settings, Engine.Log));

    /// <summary><paramref name="text"/> naming the player's keys where it has a place for them.</summary>
    protected string WithKeys(string text)
    {
        if (text.IndexOf('{') < 0)
        {
            return text;
        }
        var (keys, pad) = Bindings();
        return KeyText.Fill(text, GameManager.instance.currentLanguage, keys, pad);
    }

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
