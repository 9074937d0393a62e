using System;
using System.Collections.Generic;
using System.Text;
using Coreline.Platform.Input;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// Texts that name the player's keys: a language entry writes a placeholder where a key of the
/// player's choosing goes ("{Dash} twice, hold, release"), and the text shown names the key the
/// action has now, as the Controls panel calls it ("Space", or "X" after a rebind). The names are
/// those of <see cref="KeyAction"/> for the keyboard and "Pad" before them for the gamepad's two
/// buttons ("{PadDash}", "{PadPause}"). Numbered places ("{0}") belong to messages the code fills and
/// are left alone; any other name in braces is a content error the checker reports.
/// </summary>
public static class KeyText
{
    private const string PadPrefix = "Pad";

    /// <summary>Every placeholder a text may hold, without its braces.</summary>
    public static readonly IReadOnlyList<string> Names = MakeNames();

    private static string[] MakeNames()
    {
        var names = new List<string>();
        foreach (var action in Enum.GetValues<KeyAction>())
        {
            names.Add(action.ToString());
        }
        foreach (var action in PadBindings.Actions)
        {
            names.Add(PadPrefix + action);
        }
        return names.ToArray();
    }

    /// <summary>
    /// The named places in <paramref name="text"/>, in order: the name without braces and the index
    /// of its opening brace. Numbered places are not among them.
    /// </summary>
    public static IEnumerable<(string Name, int Index)> Placeholders(string text)
    {
        int at = 0;
        while (Next(text, ref at, out int start, out int length))
        {
            yield return (text.Substring(start + 1, length - 2), start);
        }
    }

    /// <summary>True when <paramref name="name"/> (without braces) is a placeholder this game fills.</summary>
    public static bool IsKnown(string name)
    {
        foreach (string known in Names)
        {
            if (known == name)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// <paramref name="text"/> with each known placeholder replaced by the name of the key or pad button
    /// it stands for in <paramref name="language"/>; the same string when it holds none.
    /// </summary>
    public static string Fill(string text, LanguageSetting language, KeyBindings keys, PadBindings pad) =>
        Fill(text, name => NameOf(name, language, keys, pad));

    /// <summary><paramref name="text"/> with each known placeholder replaced by what <paramref name="nameOf"/> gives for it.</summary>
    public static string Fill(string text, Func<string, string> nameOf)
    {
        if (text.IndexOf('{') < 0)
        {
            return text;
        }
        StringBuilder? filled = null;
        int copied = 0;
        int at = 0;
        while (Next(text, ref at, out int start, out int length))
        {
            string name = text.Substring(start + 1, length - 2);
            if (!IsKnown(name))
            {
                continue;
            }
            filled ??= new StringBuilder(text.Length + 16);
            filled.Append(text, copied, start - copied).Append(nameOf(name));
            copied = start + length;
        }
        if (filled is null)
        {
            return text;
        }
        return filled.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>The action and device a known placeholder stands for.</summary>
    public static (KeyAction Action, bool Pad) Meaning(string name)
    {
        bool pad = name.StartsWith(PadPrefix, StringComparison.Ordinal) && name.Length > PadPrefix.Length;
        string action = pad ? name[PadPrefix.Length..] : name;
        return Enum.TryParse(action, ignoreCase: false, out KeyAction parsed) && Enum.IsDefined(parsed)
            ? (parsed, pad)
            : throw new ArgumentException($"'{name}' is not a key placeholder", nameof(name));
    }

    private static string NameOf(string name, LanguageSetting language, KeyBindings keys, PadBindings pad)
    {
        var (action, isPad) = Meaning(name);
        return isPad ? PadName(pad[action], language) : KeyName(keys[action], language);
    }

    /// <summary>
    /// What <paramref name="language"/> calls <paramref name="key"/>: the table's name for keys that
    /// have one ("Key_Space"), else the letter or digit on the key.
    /// </summary>
    public static string KeyName(Key key, LanguageSetting language)
    {
        string name = key.ToString();
        if (language.HasKey("Key_" + name))
        {
            return language.GetValue("Key_" + name).description;
        }
        return name.StartsWith("Digit", StringComparison.Ordinal) ? name["Digit".Length..] : name;
    }

    /// <summary>
    /// What <paramref name="language"/> calls pad <paramref name="button"/>: the table's name where it
    /// has one ("Pad_LeftBumper" is LB), else the name printed on the button (A, B, X, Y, Start, Back).
    /// </summary>
    public static string PadName(PadButton button, LanguageSetting language)
    {
        string name = button.ToString();
        return language.HasKey("Pad_" + name) ? language.GetValue("Pad_" + name).description : name;
    }

    /// <summary>
    /// Finds the next place in braces from <paramref name="at"/> whose name starts with a letter and
    /// holds only letters and digits: <paramref name="start"/> is its opening brace, <paramref name="length"/>
    /// takes in both braces.
    /// </summary>
    private static bool Next(string text, ref int at, out int start, out int length)
    {
        while (at < text.Length)
        {
            int open = text.IndexOf('{', at);
            if (open < 0)
            {
                break;
            }
            int close = text.IndexOf('}', open + 1);
            if (close < 0)
            {
                break;
            }
            at = open + 1;
            if (close > open + 1 && char.IsAsciiLetter(text[open + 1]) && IsName(text, open + 1, close))
            {
                start = open;
                length = close - open + 1;
                at = close + 1;
                return true;
            }
        }
        at = text.Length;
        start = 0;
        length = 0;
        return false;
    }

    private static bool IsName(string text, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            if (!char.IsAsciiLetterOrDigit(text[i]))
            {
                return false;
            }
        }
        return true;
    }
}
