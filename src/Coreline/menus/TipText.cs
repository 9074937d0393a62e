using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>A localized tip: one or two language entries joined by a line break, read when shown.</summary>
public sealed class TipText : LanguageFollower
{
    private LanguageSetting? _joinedFor;
    private string _joined = "";

    public UiText? text;
    [LanguageKey(Required = true)]
    public string key = "";
    public bool key2Exists;
    [LanguageKey(Required = true, When = nameof(key2Exists))]
    public string key2 = "";

    public override void Refresh()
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
