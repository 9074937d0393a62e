using System;
using System.Text;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Player;

/// <summary>
/// Which gamepad button does what in a stage: the pad's own actions, dash and pause (A and Start
/// unless changed), each take one button of the player's choosing. Steering stays with the left stick
/// and the D-pad, which no action may take; B always resumes a paused run, as it always closed menus.
/// A is refused for pause: in the pause panel A presses the focused button, and a pause on A would
/// close the panel instead, so no button of it could be reached with the pad.
/// No button does two things: one that the other action has is refused.
/// <para>
/// Kept as the setting "PadButtons", one text such as "Dash=A Pause=Start" (names of
/// <see cref="PadButton"/>), and recorded with a run so a replay dashes and pauses as the run did.
/// A text that does not read gives the defaults and one warning naming the settings file.
/// </para>
/// </summary>
public sealed class PadBindings
{
    public const string SettingKey = "PadButtons";

    /// <summary>The actions a pad button is chosen for, in the order of the panel and the text.</summary>
    public static readonly KeyAction[] Actions = { KeyAction.Dash, KeyAction.Pause };

    private static readonly PadButton[] DefaultButtons = { PadButton.A, PadButton.Start };

    private static readonly PadButton[] SteeringButtons = { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };

    private readonly PadButton[] _buttons;

    private PadBindings(PadButton[] buttons) => _buttons = buttons;

    public static PadBindings Defaults => new((PadButton[])DefaultButtons.Clone());

    /// <summary>True when <paramref name="action"/> has a pad button of the player's choosing.</summary>
    public static bool HasButton(KeyAction action) => Array.IndexOf(Actions, action) >= 0;

    /// <summary>The button of <paramref name="action"/>; <see cref="PadButton.None"/> for the steering, which the stick and D-pad do.</summary>
    public PadButton this[KeyAction action] => HasButton(action) ? _buttons[Array.IndexOf(Actions, action)] : PadButton.None;

    public bool IsDefault => Text() == Defaults.Text();

    public bool WasPressed(InputState input, KeyAction action) => this[action] != PadButton.None && input.WasPadButtonPressed(this[action]);

    public bool WasReleased(InputState input, KeyAction action) => this[action] != PadButton.None && input.WasPadButtonReleased(this[action]);

    /// <summary>True for the D-pad, which always steers (and moves the focus in menus).</summary>
    public static bool IsSteering(PadButton button) => Array.IndexOf(SteeringButtons, button) >= 0;

    /// <summary>
    /// Gives <paramref name="button"/> to <paramref name="action"/>. Refused (null back) when the other
    /// action has it (named in <paramref name="takenBy"/>), when it steers, or when it is A for pause.
    /// </summary>
    public PadBindings? With(KeyAction action, PadButton button, out KeyAction? takenBy)
    {
        takenBy = null;
        if (!HasButton(action) || !MayTake(action, button))
        {
            return null;
        }
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (Actions[i] != action && _buttons[i] == button)
            {
                takenBy = Actions[i];
                return null;
            }
        }
        var buttons = (PadButton[])_buttons.Clone();
        buttons[Array.IndexOf(Actions, action)] = button;
        return new PadBindings(buttons);
    }

    /// <summary>True when <paramref name="action"/> may have <paramref name="button"/> at all (not the D-pad, not A for pause).</summary>
    public static bool MayTake(KeyAction action, PadButton button) =>
        button != PadButton.None && Enum.IsDefined(button) && !IsSteering(button) && !(action == KeyAction.Pause && button == PadButton.A);

    public string Text()
    {
        var text = new StringBuilder();
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (i > 0)
            {
                text.Append(' ');
            }
            text.Append(Actions[i]).Append('=').Append(_buttons[i]);
        }
        return text.ToString();
    }

    /// <summary>Reads <paramref name="text"/>; null (and why in <paramref name="problem"/>) when it does not read.</summary>
    public static PadBindings? Parse(string text, out string? problem)
    {
        problem = null;
        var buttons = (PadButton[])DefaultButtons.Clone();
        var seen = new bool[Actions.Length];
        foreach (string part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = part.IndexOf('=');
            if (equals <= 0 || equals == part.Length - 1 || char.IsDigit(part[0]) || char.IsDigit(part[equals + 1])
                || !Enum.TryParse(part[..equals], ignoreCase: false, out KeyAction action) || !Enum.IsDefined(action)
                || !Enum.TryParse(part[(equals + 1)..], ignoreCase: false, out PadButton button) || !Enum.IsDefined(button))
            {
                problem = $"'{part}' is not an action and a pad button";
                return null;
            }
            if (!HasButton(action))
            {
                problem = $"{action} is the stick's and the D-pad's, not a button's";
                return null;
            }
            int index = Array.IndexOf(Actions, action);
            if (seen[index])
            {
                problem = $"{action} is given twice";
                return null;
            }
            seen[index] = true;
            buttons[index] = button;
        }
        // Checked whole: read one by one, "Dash=Start Pause=X" would find Start still pause's default.
        for (int i = 0; i < buttons.Length; i++)
        {
            if (!MayTake(Actions[i], buttons[i]))
            {
                problem = $"{buttons[i]} cannot be given to {Actions[i]}";
                return null;
            }
            int other = Array.IndexOf(buttons, buttons[i], i + 1);
            if (other >= 0)
            {
                problem = $"{buttons[i]} is given to {Actions[i]} and {Actions[other]}";
                return null;
            }
        }
        return new PadBindings(buttons);
    }

    private static readonly StoredBindings<PadBindings> Stored = new(SettingKey, Defaults, "the default pad buttons", Parse);

    /// <summary>The buttons kept in <paramref name="settings"/> (the defaults when none are kept or they do not read).</summary>
    public static PadBindings Of(SettingsStore settings, EngineLog? log = null) => Stored.Of(settings, log);

    /// <summary>
    /// The buttons a stage reads: the player's, or while a run file plays, those its run was played with
    /// (the defaults where it kept none), so a replay in the window plays as the run did.
    /// </summary>
    public static PadBindings InStage(Engine engine) => Stored.InStage(engine);

    /// <summary>Keeps <paramref name="bindings"/> in <paramref name="settings"/>.</summary>
    public static void Keep(SettingsStore settings, PadBindings bindings) => settings.SetString(SettingKey, bindings.Text());
}
