using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;

namespace Coreline.Menus;

/// <summary>
/// The Controls panel of the settings page: a button per <see cref="KeyAction"/> shows the action's
/// key; pressing it waits for a key, which the action takes unless another action has it or it is
/// kept for the menus (the message line says which). Escape stops waiting; "Reset" gives every
/// action its default key back. Every choice is kept in the settings at once. While the panel waits
/// for a key, the menus read no keys (<see cref="TakesKeys"/>), so a key chosen is only chosen.
/// </summary>
public sealed class KeyBindingPanel : LanguageFollower
{
    /// <summary>One button per action, in the order of <see cref="KeyAction"/>.</summary>
    public KeyBindButton[] buttons = Array.Empty<KeyBindButton>();

    /// <summary>The line that asks for a key and says what became of it.</summary>
    public UiText? message;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    private KeyAction? _waiting;
    private long _waitFrom;
    private string _messageKey = "Keys_Hint";
    private object[] _messageArgs = Array.Empty<object>();

    // The engine and frame in which the last key was taken: the menus leave that frame's keys alone.
    private static WeakReference<Engine>? _takenIn;
    private static long _takenFrame = -1;

    /// <summary>The action waiting for its key, or null.</summary>
    public KeyAction? Waiting => _waiting;

    /// <summary>The message shown now.</summary>
    public string Message => message?.text ?? "";

    /// <summary>True while a panel of <paramref name="engine"/> waits for a key, and in the frame it took one.</summary>
    public static bool TakesKeys(Engine engine)
    {
        if (_takenIn is null || !_takenIn.TryGetTarget(out var taken) || taken != engine)
        {
            return false;
        }
        return _takenFrame < 0 || _takenFrame == engine.Time.FrameCount;
    }

    /// <summary>Waits for the key of <paramref name="action"/> (a button's press).</summary>
    public void Listen(KeyAction action)
    {
        MenuSounds.Tap();
        _waiting = action;
        // The press that began the wait (Enter, Space, a click) is not the key chosen.
        _waitFrom = Engine.Time.FrameCount + 1;
        _takenIn = new WeakReference<Engine>(Engine);
        _takenFrame = -1;
        Say("Keys_Press", action);
    }

    /// <summary>Gives every action its default key back.</summary>
    public void ResetKeys()
    {
        MenuSounds.Tap();
        StopWaiting();
        KeyBindings.Keep(Engine.Settings, KeyBindings.Defaults);
        Say("Keys_ResetDone");
    }

    protected override void OnDisable()
    {
        StopWaiting();
        _messageKey = "Keys_Hint";
        _messageArgs = Array.Empty<object>();
        base.OnDisable();
    }

    protected override void OnFrame()
    {
        if (_waiting is not { } action || Engine.Time.FrameCount < _waitFrom)
        {
            return;
        }
        var input = Engine.Input;
        if (input.WasKeyPressed(Key.Escape))
        {
            StopWaiting();
            Say("Keys_Hint");
            return;
        }
        foreach (var key in AllKeys)
        {
            if (key == Key.None || !input.WasKeyPressed(key))
            {
                continue;
            }
            Take(action, key);
            return;
        }
    }

    /// <summary>Gives <paramref name="key"/> to <paramref name="action"/> if no other action has it.</summary>
    public bool Take(KeyAction action, Key key)
    {
        StopWaiting();
        var bindings = KeyBindings.Of(Engine.Settings, Engine.Log);
        var next = bindings.With(action, key, out var takenBy);
        if (next is null)
        {
            MenuSounds.Tap();
            if (takenBy is { } other)
            {
                Say("Keys_Taken", key, other);
            }
            else
            {
                Say("Keys_Reserved", key);
            }
            return false;
        }
        KeyBindings.Keep(Engine.Settings, next);
        Say("Keys_Set", action, key);
        return true;
    }

    private void StopWaiting()
    {
        if (_waiting is not null && Engine is { } engine)
        {
            _takenFrame = engine.Time.FrameCount;
        }
        _waiting = null;
    }

    private void Say(string key, params object[] args)
    {
        _messageKey = key;
        _messageArgs = args;
        Refresh();
    }

    public override void Refresh()
    {
        if (!GameManager.HasInstance)
        {
            return;
        }
        var bindings = KeyBindings.Of(Engine.Settings, Engine.Log);
        for (int i = 0; i < buttons.Length && i < KeyBindings.ActionCount; i++)
        {
            if (buttons[i]?.label is { } label)
            {
                var action = (KeyAction)i;
                label.text = _waiting == action ? "..." : KeyName(bindings[action]);
            }
        }
        if (message is not null)
        {
            string format = GameManager.instance.Text(_messageKey);
            // Names of actions and keys are looked up now, so a change of language renames them too.
            var args = new object[_messageArgs.Length];
            for (int i = 0; i < args.Length; i++)
            {
                args[i] = _messageArgs[i] switch
                {
                    KeyAction a => ActionText(a),
                    Key k => KeyName(k),
                    var other => other,
                };
            }
            message.text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
    }

    private static string ActionText(KeyAction action) => GameManager.instance.Text("Keys_" + action);

    /// <summary>
    /// What the panel calls <paramref name="key"/> in the language shown: the table's name for keys
    /// that have one ("Key_Space"), else the letter or digit on the key.
    /// </summary>
    public static string KeyName(Key key)
    {
        string name = key.ToString();
        var language = GameManager.instance.currentLanguage;
        if (language.HasKey("Key_" + name))
        {
            return language.GetValue("Key_" + name).description;
        }
        return name.StartsWith("Digit", StringComparison.Ordinal) ? name["Digit".Length..] : name;
    }
}
