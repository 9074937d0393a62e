using System.Numerics;
using Coreline.Platform.Input;
using Raylib_cs;

namespace Coreline.Desktop;

/// <summary>
/// Samples the window's input once a frame into an <see cref="InputFrame"/>: the pointer with y turned
/// to a bottom-left origin, the left button as the primary button (and touch 0), the keys the game
/// reads, and focus. Presses queued by the window between two frames still reach the game.
/// </summary>
internal sealed class RaylibInput
{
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
    };

    private KeyLatch _keys;
    private KeyLatch _buttons;

    public InputFrame Sample(int screenHeight)
    {
        ulong pressed = 0;
        // The window queues every key press of the frame, however short.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            pressed |= BitOf((KeyboardKey)code);
        }
        ulong held = 0;
        for (int i = 0; i < Map.Length; i++)
        {
            if (Raylib.IsKeyDown(Map[i].Raylib))
            {
                held |= InputFrame.Bit(Map[i].Key);
            }
        }
        var frame = new InputFrame
        {
            KeysDown = _keys.Next(held, pressed),
            Unfocused = !Raylib.IsWindowFocused(),
        };
        ulong buttonsHeld = (Raylib.IsMouseButtonDown(MouseButton.Left) ? 1UL : 0UL)
            | (Raylib.IsMouseButtonDown(MouseButton.Right) ? 2UL : 0UL);
        ulong buttonsPressed = (Raylib.IsMouseButtonPressed(MouseButton.Left) ? 1UL : 0UL)
            | (Raylib.IsMouseButtonPressed(MouseButton.Right) ? 2UL : 0UL);
        ulong buttons = _buttons.Next(buttonsHeld, buttonsPressed);
        frame.PrimaryDown = (buttons & 1UL) != 0;
        frame.SecondaryDown = (buttons & 2UL) != 0;
        var mouse = Raylib.GetMousePosition();
        frame.Pointer = new Vector2(mouse.X, screenHeight - mouse.Y);
        return frame;
    }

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
