using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>A localized tip: one or two language entries joined by a line break, read when shown, naming the player's keys.</summary>
public sealed class TipText : LanguageFollower
{
    private LanguageSetting? _joinedFor;
    private KeyBindings? _keysFor;
    private PadBindings? _padFor;
    private string _joined = "";

    public UiText? text;
    [LanguageKey(Required = true)]
    public string key = "";
    public bool key2Exists;
    [LanguageKey(Required = true, When = nameof(key2Exists))]
    public string key2 = "";

    /// <summary>With 0 or more, only that line of the entry (a table's cell: one line an action); -1 shows all of it.</summary>
    public int line = -1;

    public override void Refresh()
    {
        var target = text ?? GetComponent<UiText>();
        if (target is null)
        {
            return;
        }
        var manager = GameManager.instance;
        var language = manager.currentLanguage;
        var (keys, pad) = Bindings();
        if (!ReferenceEquals(language, _joinedFor) || !ReferenceEquals(keys, _keysFor) || !ReferenceEquals(pad, _padFor))
        {
            // Joined once a language and keys: a tip shown again at every page swipe makes no new string.
            string joined = key2Exists ? manager.Text(key) + "\n" + manager.Text(key2) : manager.Text(key);
            _joined = OneLine(KeyText.Fill(joined, language, keys, pad), line);
            _joinedFor = language;
            _keysFor = keys;
            _padFor = pad;
        }
        target.text = _joined;
    }

    /// <summary>Line <paramref name="index"/> of <paramref name="text"/> (all of it below 0; empty past its end).</summary>
    public static string OneLine(string text, int index)
    {
        if (index < 0)
        {
            return text;
        }
        string[] lines = text.Split('\n');
        return index < lines.Length ? lines[index] : "";
    }
}
