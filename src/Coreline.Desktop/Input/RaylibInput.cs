/*
 * Turns raylib's polled window state into one InputFrame per call of Sample. For the keys, the
 * mouse buttons and the pad it gathers two masks, what is down now and what went down since the
 * last poll, and a KeyLatch merges them into the mask the frame reports. The latches carry state
 * from call to call and Sample empties raylib's key queue, so it has to run once per frame, and
 * another reader of that queue would take presses away from it.
 */
using System;
using System.Numerics;
using Coreline.Platform.Input;
using Raylib_cs;

namespace Coreline.Desktop.Input;

/// <summary>
/// Samples the window's input once a frame into an <see cref="InputFrame"/>: the pointer with y turned
/// to a bottom-left origin, the left button as the primary button (and touch 0), the keys the game
/// reads, the first gamepad (buttons, and the left stick with y turned up), and focus. Presses queued
/// by the window between two frames still reach the game.
/// </summary>
internal sealed class RaylibInput
{
    /// <summary>
    /// Read in both directions: Sample walks it to ask which keys are down, and BitOf searches it
    /// to translate a queued key code. A key without a row here never reaches the game. The order
    /// of the rows does not affect the masks.
    /// </summary>
    private static readonly (Key Key, KeyboardKey Raylib)[] Map =
    {
        (Key.W, KeyboardKey.W),
        (Key.A, KeyboardKey.A),
        (Key.S, KeyboardKey.S),
        (Key.D, KeyboardKey.D),
        (Key.Up, KeyboardKey.Up),
        (Key.Down, KeyboardKey.Down),
        (Key.Left, KeyboardKey.Left),
        (Key.Right, KeyboardKey.Right),
        (Key.Space, KeyboardKey.Space),
        (Key.Enter, KeyboardKey.Enter),
        (Key.Escape, KeyboardKey.Escape),
        (Key.Backspace, KeyboardKey.Backspace),
        (Key.Tab, KeyboardKey.Tab),
        (Key.P, KeyboardKey.P),
        (Key.R, KeyboardKey.R),
        (Key.Q, KeyboardKey.Q),
        (Key.E, KeyboardKey.E),
        (Key.F11, KeyboardKey.F11),
        (Key.F12, KeyboardKey.F12),
        (Key.LeftShift, KeyboardKey.LeftShift),
        (Key.RightShift, KeyboardKey.RightShift),
        (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl),
        (Key.Digit1, KeyboardKey.One),
        (Key.Digit2, KeyboardKey.Two),
        (Key.Digit3, KeyboardKey.Three),
        (Key.Digit4, KeyboardKey.Four),
        (Key.Digit5, KeyboardKey.Five),
        (Key.PageUp, KeyboardKey.PageUp),
        (Key.PageDown, KeyboardKey.PageDown),
        (Key.B, KeyboardKey.B),
        (Key.C, KeyboardKey.C),
        (Key.F, KeyboardKey.F),
        (Key.G, KeyboardKey.G),
        (Key.H, KeyboardKey.H),
        (Key.I, KeyboardKey.I),
        (Key.J, KeyboardKey.J),
        (Key.K, KeyboardKey.K),
        (Key.L, KeyboardKey.L),
        (Key.M, KeyboardKey.M),
        (Key.N, KeyboardKey.N),
        (Key.O, KeyboardKey.O),
        (Key.T, KeyboardKey.T),
        (Key.U, KeyboardKey.U),
        (Key.V, KeyboardKey.V),
        (Key.X, KeyboardKey.X),
        (Key.Y, KeyboardKey.Y),
        (Key.Z, KeyboardKey.Z),
        (Key.Digit6, KeyboardKey.Six),
        (Key.Digit7, KeyboardKey.Seven),
        (Key.Digit8, KeyboardKey.Eight),
        (Key.Digit9, KeyboardKey.Nine),
        (Key.Digit0, KeyboardKey.Zero),
        (Key.Comma, KeyboardKey.Comma),
        (Key.Period, KeyboardKey.Period),
        (Key.Slash, KeyboardKey.Slash),
        (Key.Semicolon, KeyboardKey.Semicolon),
        (Key.Minus, KeyboardKey.Minus),
        (Key.Equal, KeyboardKey.Equal),
        (Key.LeftAlt, KeyboardKey.LeftAlt),
        (Key.RightAlt, KeyboardKey.RightAlt),
    };

    private const int Pad = 0;

    /// <summary>
    /// raylib names the face buttons by position, so the bottom one of the right cluster is A and
    /// the left one is X.
    /// </summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadMap =
    {
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft),
        (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp),
        (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DPadRight, GamepadButton.LeftFaceRight),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Back, GamepadButton.MiddleLeft),
    };

    /// <summary>
    /// Each device needs its own latch because the bits overlap: bit 0 of the mouse mask is not bit
    /// 0 of the key mask. KeyLatch is a struct that changes itself in Next, so making these fields
    /// readonly would run Next on a copy and lose the carried presses.
    /// </summary>
    private KeyLatch _keys;
    private KeyLatch _buttons;
    private KeyLatch _pad;

    public InputFrame Sample(int screenHeight)
    {
        ulong pressed = 0;
        var presses = default(KeyCounts);
        // The window queues every key press of the frame, however short, and each of several.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // A key outside Map gives 0 and is skipped, but the loop goes on, so it does not block
            // the presses queued behind it.
            ulong bit = BitOf((KeyboardKey)code);
            if (bit != 0)
            {
                pressed |= bit;
                // The bit's position is the key's index in KeyCounts, the same index KeyLatch.Next
                // works out from the pressed mask.
                int key = System.Numerics.BitOperations.TrailingZeroCount(bit);
                // Stops at 255 because the count is a byte: a 256th press would wrap to 0, which
                // the latch takes for a single press.
                presses[key] = (byte)Math.Min(255, presses[key] + 1);
            }
        }
        // A quick tap of W is in pressed but no longer in held; the latch still reports it down
        // for this frame, and up in the next if nothing new arrives.
        ulong held = 0;
        for (int i = 0; i < Map.Length; i++)
        {
            if (Raylib.IsKeyDown(Map[i].Raylib))
            {
                held |= InputFrame.Bit(Map[i].Key);
            }
        }
        // KeysDown must stay ahead of ExtraKeyPresses, since the call to Next is what fills extra.
        var frame = new InputFrame
        {
            KeysDown = _keys.Next(held, pressed, presses, out var extra),
            ExtraKeyPresses = extra,
            // A minimised window may still hold the focus on some window managers; it is away all the same.
            Unfocused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized(),
        };
        // Bit 0 is the left button and bit 1 the right, a numbering used only within this method.
        ulong buttonsHeld = (Raylib.IsMouseButtonDown(MouseButton.Left) ? 1UL : 0UL)
            | (Raylib.IsMouseButtonDown(MouseButton.Right) ? 2UL : 0UL);
        ulong buttonsPressed = (Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1UL : 0UL)
            | (Raylib.IsMouseButtonPressed(MouseButton.Right) ? 2UL : 0UL);
        ulong buttons = _buttons.Next(buttonsHeld, buttonsPressed);
        frame.PrimaryDown = (buttons & 1UL) != 0;
        frame.SecondaryDown = (buttons & 2UL) != 0;
        var mouse = Raylib.GetMousePosition();
        // With a screenHeight of 720, a mouse y of 700 becomes 20. The height must be in the same
        // units as raylib's mouse position.
        frame.Pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        SamplePad(ref frame);
        return frame;
    }

    /// <summary>
    /// Fills the pad's part of the caller's frame through the ref; with no pad it returns early and
    /// leaves those fields as Sample created them.
    /// </summary>
    private void SamplePad(ref InputFrame frame)
    {
        if (!Raylib.IsGamepadAvailable(Pad))
        {
            // Unplugged: nothing reads as held, and a pad plugged in later starts clean.
            _pad = default;
            return;
        }
        ulong held = 0;
        ulong pressed = 0;
        for (int i = 0; i < PadMap.Length; i++)
        {
            ulong bit = InputFrame.Bit(PadMap[i].Button);
            if (Raylib.IsGamepadButtonDown(Pad, PadMap[i].Raylib))
            {
                held |= bit;
            }
            if (Raylib.IsGamepadButtonPressed(Pad, PadMap[i].Raylib))
            {
                pressed |= bit;
            }
        }
        // The cast keeps only the low 32 bits, so the bit of each button in PadMap has to lie
        // below bit 32.
        frame.PadButtonsDown = (uint)_pad.Next(held, pressed);
        // The pad reports y down; the game's y is up.
        frame.LeftStick = new Vector2(
            Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX),
            -Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY));
    }

    /// <summary>
    /// Finds the game's bit for a raylib key by a linear search, returning 0 when Map has no row
    /// for it.
    /// </summary>
    private static ulong BitOf(KeyboardKey key)
    {
        for (int i = 0; i < Map.Length; i++)
        {
            if (Map[i].Raylib == key)
            {
                return InputFrame.Bit(Map[i].Key);
            }
        }
        return 0;
    }
}
