using System;
using Coreline.Platform.Drawing;
using Coreline.Player;

namespace Coreline.Menus;

/// <summary>
/// A button of the Controls panel: shows the key (or with <see cref="pad"/>, the gamepad button) of
/// its <see cref="action"/>; a press waits for a new one.
/// </summary>
public sealed class KeyBindButton : SettingUI
{
    /// <summary>The action's name ("Up", "Down", "Left", "Right", "Dash", "Pause").</summary>
    public string action = "";

    /// <summary>True for the gamepad's button of the action (only "Dash" and "Pause" have one).</summary>
    public bool pad;

    public KeyBindingPanel? panel;

    /// <summary>The text that shows the key.</summary>
    public UiText? label;

    public override void Execute()
    {
        if (panel is null)
        {
            return;
        }
        if (!Enum.TryParse(action, ignoreCase: false, out KeyAction parsed) || !Enum.IsDefined(parsed))
        {
            Engine.Log.Error($"KeyBindButton on {Name}: '{action}' is not an action (Up, Down, Left, Right, Dash, Pause).");
            return;
        }
        if (pad && !PadBindings.HasButton(parsed))
        {
            Engine.Log.Error($"KeyBindButton on {Name}: '{action}' has no gamepad button (only Dash and Pause have; the stick and D-pad steer).");
            return;
        }
        panel.Listen(parsed, pad);
    }
}
