using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;

namespace Coreline.Menus;

/// <summary>
/// The game's version on the information page: the language's <see cref="key"/> entry with "{0}"
/// the version, or the <see cref="developmentKey"/> entry in a build that was not released.
/// </summary>
public sealed class VersionText : LanguageFollower
{
    [LanguageKey(Required = true)]
    public string key = "";

    [LanguageKey(Required = true)]
    public string developmentKey = "";

    private UiText? _text;

    public override void Refresh()
    {
        _text ??= GetComponent<UiText>();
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
