using Coreline.Frame;
using Coreline.Platform.Drawing;

namespace Coreline.Menus;

/// <summary>
/// The two text lines of the customization panel: a locked entry shows the "Unlock" title with its
/// condition below; an unlocked colour shows its name with an empty condition line. Until an entry is
/// tapped both lines are empty: the title appears only with a condition to go with it.
/// </summary>
public sealed class CharacterTextConverter : LanguageFollower
{
    public UiText? UnlockText;
    public UiText? UnlockCondition;

    private string? _lastKey;
    private bool _lastOpen;

    public void TextConvert(string key)
    {
        _lastKey = key;
        _lastOpen = false;
        if (UnlockText is not null)
        {
            UnlockText.text = GameManager.instance.Text(LanguageKeys.Unlock);
        }
        if (UnlockCondition is not null)
        {
            UnlockCondition.text = GameManager.instance.Text(key);
        }
    }

    public void OpenTextConvert(string key)
    {
        _lastKey = key;
        _lastOpen = true;
        if (UnlockText is not null)
        {
            UnlockText.text = GameManager.instance.currentLanguage.GetValue(key).id;
        }
        if (UnlockCondition is not null)
        {
            UnlockCondition.text = "";
        }
    }

    public override void Refresh()
    {
        if (_lastKey is null)
        {
            if (UnlockText is not null)
            {
                UnlockText.text = "";
            }
            if (UnlockCondition is not null)
            {
                UnlockCondition.text = "";
            }
            return;
        }
        if (_lastOpen)
        {
            OpenTextConvert(_lastKey);
        }
        else
        {
            TextConvert(_lastKey);
        }
    }
}
