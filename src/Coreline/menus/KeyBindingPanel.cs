using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;

namespace Coreline.Menus;

/// <summary>
/// The Controls panel of the settings page: a button per <see cref="KeyAction"/> shows the action's
/// key, and for dash and pause a second one its gamepad button; pressing one waits for a key (or a
/// pad button), which the action takes unless another action has it or it is kept for the menus
/// (the message line says which). Escape, or any press on the other device, stops waiting; "Reset"
/// gives every action its default key and pad button back. Every choice is kept in the settings at
/// once. While the panel waits, the menus read no keys or pad buttons (<see cref="TakesKeys"/>), so
/// what is chosen is only chosen.
/// </summary>
public sealed class KeyBindingPanel : LanguageFollower
{
    /// <summary>One button per action, in the order of <see cref="KeyAction"/>.</summary>
    public KeyBindButton[] buttons = Array.Empty<KeyBindButton>();

    /// <summary>One button per action that has a pad button, in the order of <see cref="PadBindings.Actions"/>.</summary>
    public KeyBindButton[] padButtons = Array.Empty<KeyBindButton>();

    /// <summary>The line that asks for a key and says what became of it.</summary>
    public UiText? message;

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();
    private static readonly PadButton[] AllButtons = Enum.GetValues<PadButton>();

    private KeyAction? _waiting;
    private bool _waitingForPad;
    private long _waitFrom;
    private string _messageKey = "Keys_Hint";
    private object[] _messageArgs = Array.Empty<object>();

    // The engine and frame in which the last key was taken: the menus leave that frame's keys alone.
    private static WeakReference<Engine>? _takenIn;
    private static long _takenFrame = -1;

    /// <summary>The action waiting for its key or pad button, or null.</summary>
    public KeyAction? Waiting => _waiting;

    /// <summary>True while <see cref="Waiting"/> waits for a pad button rather than a key.</summary>
    public bool WaitingForPad => _waiting is not null && _waitingForPad;

    /// <summary>The message shown now.</summary>
    public string Message => message?.text ?? "";

    /// <summary>True while a panel of <paramref name="engine"/> waits for a key or pad button, and in the frame it took one.</summary>
    public static bool TakesKeys(Engine engine)
    {
        if (_takenIn is null || !_takenIn.TryGetTarget(out var taken) || taken != engine)
        {
            return false;
        }
        return _takenFrame < 0 || _takenFrame == engine.Time.FrameCount;
    }

    /// <summary>Waits for the key of <paramref name="action"/>, or with <paramref name="pad"/> its pad button (a button's press).</summary>
    public void Listen(KeyAction action, bool pad = false)
    {
        MenuSounds.Tap();
        _waiting = action;
        _waitingForPad = pad;
        // The press that began the wait (Enter, Space, A, a click) is not the one chosen.
        _waitFrom = Engine.Time.FrameCount + 1;
        _takenIn = new WeakReference<Engine>(Engine);
        _takenFrame = -1;
        Say(pad ? "Keys_PadPress" : "Keys_Press", action);
    }

    /// <summary>Gives every action its default key and pad button back.</summary>
    public void ResetKeys()
    {
        MenuSounds.Tap();
        StopWaiting();
        KeyBindings.Keep(Engine.Settings, KeyBindings.Defaults);
        PadBindings.Keep(Engine.Settings, PadBindings.Defaults);
        Say("Keys_ResetDone");
        GameManager.instance.KeysChanged();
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
        var key = FirstKeyPressed(input);
        var button = FirstButtonPressed(input);
        if (key == Key.Escape || (_waitingForPad ? key != Key.None : button != PadButton.None))
        {
            // Escape, or a press on the device not asked for: the player changed their mind.
            StopWaiting();
            Say("Keys_Hint");
        }
        else if (_waitingForPad && button != PadButton.None)
        {
            TakePad(action, button);
        }
        else if (!_waitingForPad && key != Key.None)
        {
            Take(action, key);
        }
    }

    private static Key FirstKeyPressed(InputState input)
    {
        foreach (var key in AllKeys)
        {
            if (key != Key.None && input.WasKeyPressed(key))
            {
                return key;
            }
        }
        return Key.None;
    }

    private static PadButton FirstButtonPressed(InputState input)
    {
        foreach (var button in AllButtons)
        {
            if (button != PadButton.None && input.WasPadButtonPressed(button))
            {
                return button;
            }
        }
        return PadButton.None;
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
        GameManager.instance.KeysChanged();
        return true;
    }

    /// <summary>Gives pad <paramref name="button"/> to <paramref name="action"/> unless the other action has it or it may not.</summary>
    public bool TakePad(KeyAction action, PadButton button)
    {
        StopWaiting();
        var bindings = PadBindings.Of(Engine.Settings, Engine.Log);
        var next = bindings.With(action, button, out var takenBy);
        if (next is null)
        {
            MenuSounds.Tap();
            if (takenBy is { } other)
            {
                Say("Keys_PadTaken", button, other);
            }
            else if (PadBindings.IsSteering(button))
            {
                Say("Keys_PadSteers", button);
            }
            else
            {
                Say("Keys_PadMenu", button, action);
            }
            return false;
        }
        PadBindings.Keep(Engine.Settings, next);
        Say("Keys_PadSet", action, button);
        GameManager.instance.KeysChanged();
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
                label.text = _waiting == action && !_waitingForPad ? "..." : KeyName(bindings[action]);
            }
        }
        var pad = PadBindings.Of(Engine.Settings, Engine.Log);
        for (int i = 0; i < padButtons.Length && i < PadBindings.Actions.Length; i++)
        {
            if (padButtons[i]?.label is { } label)
            {
                var action = PadBindings.Actions[i];
                label.text = _waiting == action && _waitingForPad ? "..." : PadName(pad[action]);
            }
        }
        if (message is not null)
        {
            string format = WithKeys(GameManager.instance.Text(_messageKey));
            // Names of actions and keys are looked up now, so a change of language renames them too.
            var args = new object[_messageArgs.Length];
            for (int i = 0; i < args.Length; i++)
            {
                args[i] = _messageArgs[i] switch
                {
                    KeyAction a => ActionText(a),
                    Key k => KeyName(k),
                    PadButton b => PadName(b),
                    var other => other,
                };
            }
            message.text = args.Length == 0 ? format : string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        }
    }

    private static string ActionText(KeyAction action) => GameManager.instance.Text("Keys_" + action);

    /// <summary>What the panel calls <paramref name="key"/> in the language shown (<see cref="KeyText.KeyName"/>).</summary>
    public static string KeyName(Key key) => KeyText.KeyName(key, GameManager.instance.currentLanguage);

    /// <summary>What the panel calls pad <paramref name="button"/> in the language shown (<see cref="KeyText.PadName"/>).</summary>
    public static string PadName(PadButton button) => KeyText.PadName(button, GameManager.instance.currentLanguage);
}
