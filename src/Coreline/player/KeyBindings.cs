using System;
using System.Text;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Player;

/// <summary>The keyboard actions of a stage that the player can give keys of their own.</summary>
public enum KeyAction
{
    Up,
    Down,
    Left,
    Right,
    Dash,
    Pause,
}

/// <summary>
/// Which key does what in a stage: one key of the player's choosing per <see cref="KeyAction"/>
/// (W S A D, Space and P unless changed), and beside them keys that always stay: the arrow keys
/// steer and Escape pauses (the arrows also move the focus in menus, Escape goes back). Keys are
/// read by their place on the keyboard, so W A S D lie under the same fingers on every layout.
/// No key does two things: a key that another action has, or one that always stays, is refused.
/// <para>
/// Kept as the setting "Keys", one text such as "Up=W Down=S Left=A Right=D Dash=Space Pause=P", and
/// recorded with a run so a replay steers as the run did. A text that does not read (an unknown
/// action or key, a key twice) gives the defaults and one warning naming the settings file.
/// </para>
/// </summary>
public sealed class KeyBindings
{
    public const string SettingKey = "Keys";

    public static readonly int ActionCount = Enum.GetValues<KeyAction>().Length;

    private static readonly Key[] DefaultKeys = { Key.W, Key.S, Key.A, Key.D, Key.Space, Key.P };

    // The keys that always stay with their action, and those no action may take (menus, window).
    private static readonly Key[] FixedKeys = { Key.Up, Key.Down, Key.Left, Key.Right, Key.None, Key.Escape };
    private static readonly Key[] ReservedKeys = { Key.Escape, Key.Enter, Key.F11, Key.F12, Key.Up, Key.Down, Key.Left, Key.Right };

    private readonly Key[] _keys;

    private KeyBindings(Key[] keys) => _keys = keys;

    public static KeyBindings Defaults => new((Key[])DefaultKeys.Clone());

    /// <summary>The key of the player's choosing for <paramref name="action"/>.</summary>
    public Key this[KeyAction action] => _keys[(int)action];

    /// <summary>The key that always does <paramref name="action"/> as well (an arrow, Escape), or <see cref="Key.None"/>.</summary>
    public static Key FixedKey(KeyAction action) => FixedKeys[(int)action];

    public bool IsDefault => Text() == Defaults.Text();

    /// <summary>
    /// True while either key of <paramref name="action"/> is held; with <paramref name="withFixed"/>
    /// false, only the chosen one (the arrows move the focus while a menu is open over the stage).
    /// </summary>
    public bool IsHeld(InputState input, KeyAction action, bool withFixed = true) =>
        input.IsKeyHeld(this[action]) || (withFixed && FixedKey(action) != Key.None && input.IsKeyHeld(FixedKey(action)));

    /// <summary>True when either key of <paramref name="action"/> went down this frame.</summary>
    public bool WasPressed(InputState input, KeyAction action) =>
        input.WasKeyPressed(this[action]) || (FixedKey(action) != Key.None && input.WasKeyPressed(FixedKey(action)));

    /// <summary>True when either key of <paramref name="action"/> came up this frame.</summary>
    public bool WasReleased(InputState input, KeyAction action) =>
        input.WasKeyReleased(this[action]) || (FixedKey(action) != Key.None && input.WasKeyReleased(FixedKey(action)));

    /// <summary>
    /// Gives <paramref name="key"/> to <paramref name="action"/>. Refused (null back, the reason in
    /// <paramref name="takenBy"/>) when another action has it, or it always stays with one or with the menus.
    /// </summary>
    public KeyBindings? With(KeyAction action, Key key, out KeyAction? takenBy)
    {
        takenBy = null;
        if (key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0)
        {
            int fixedFor = Array.IndexOf(FixedKeys, key);
            takenBy = fixedFor >= 0 && key != Key.None ? (KeyAction)fixedFor : null;
            return null;
        }
        for (int i = 0; i < _keys.Length; i++)
        {
            if (i != (int)action && _keys[i] == key)
            {
                takenBy = (KeyAction)i;
                return null;
            }
        }
        var keys = (Key[])_keys.Clone();
        keys[(int)action] = key;
        return new KeyBindings(keys);
    }

    /// <summary>True when no action may take <paramref name="key"/> (menu and window keys, the arrows).</summary>
    public static bool IsReserved(Key key) => key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0;

    public string Text()
    {
        var text = new StringBuilder();
        for (int i = 0; i < _keys.Length; i++)
        {
            if (i > 0)
            {
                text.Append(' ');
            }
            text.Append((KeyAction)i).Append('=').Append(_keys[i]);
        }
        return text.ToString();
    }

    /// <summary>Reads <paramref name="text"/>; null (and why in <paramref name="problem"/>) when it does not read.</summary>
    public static KeyBindings? Parse(string text, out string? problem)
    {
        problem = null;
        var keys = (Key[])DefaultKeys.Clone();
        var seen = new bool[ActionCount];
        foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = part.IndexOf('=');
            if (equals <= 0
                || !Enum.TryParse(part[..equals], ignoreCase: false, out KeyAction action) || !Enum.IsDefined(action)
                || !Enum.TryParse(part[(equals + 1)..], ignoreCase: false, out Key key) || !Enum.IsDefined(key)
                || char.IsDigit(part[0]) || char.IsDigit(part[equals + 1]))
            {
                problem = $"'{part}' is not an action and a key";
                return null;
            }
            if (seen[(int)action])
            {
                problem = $"{action} is given twice";
                return null;
            }
            seen[(int)action] = true;
            keys[(int)action] = key;
        }
        // Checked whole: read one by one, "Up=S Down=W" would find S still the default of Down.
        for (int i = 0; i < keys.Length; i++)
        {
            if (IsReserved(keys[i]))
            {
                int fixedFor = Array.IndexOf(FixedKeys, keys[i]);
                problem = fixedFor >= 0 && keys[i] != Key.None ? $"{keys[i]} is already {(KeyAction)fixedFor}" : $"{keys[i]} cannot be given to an action";
                return null;
            }
            int other = Array.IndexOf(keys, keys[i], i + 1);
            if (other >= 0)
            {
                problem = $"{keys[i]} is already {(KeyAction)i}";
                return null;
            }
        }
        return new KeyBindings(keys);
    }

    private static readonly StoredBindings<KeyBindings> Stored = new(SettingKey, Defaults, "the default keys", Parse);

    /// <summary>The keys kept in <paramref name="settings"/> (the defaults when none are kept or they do not read).</summary>
    public static KeyBindings Of(SettingsStore settings, EngineLog? log = null) => Stored.Of(settings, log);

    /// <summary>
    /// The keys a stage reads: the player's, or while a run file plays, those its run was played with
    /// (the defaults where it kept none), so a replay in the window plays as the run did.
    /// </summary>
    public static KeyBindings InStage(Engine engine) => Stored.InStage(engine);

    /// <summary>Keeps <paramref name="bindings"/> in <paramref name="settings"/>.</summary>
    public static void Keep(SettingsStore settings, KeyBindings bindings) => settings.SetString(SettingKey, bindings.Text());
}
