using System.Numerics;

namespace Coreline.Platform.Input;

/// <summary>
/// What a host samples once per frame: the pointer in screen pixels (origin bottom left, y up),
/// the primary button, the held keys as a bit mask over <see cref="Key"/>, the first gamepad (held
/// buttons as a bit mask over <see cref="PadButton"/>, the left stick from -1 to 1 with y up; all zero
/// when no gamepad is connected), and window focus. A key pressed several times within one frame
/// (a quick player, a slow frame) also counts the presses beyond the first, so none is lost.
/// </summary>
public struct InputFrame
{
    public Vector2 Pointer;
    public bool PrimaryDown;
    public bool SecondaryDown;
    public ulong KeysDown;
    public bool Unfocused;
    public uint PadButtonsDown;
    public Vector2 LeftStick;

    /// <summary>Presses of each key in this frame beyond the one that <see cref="KeysDown"/> going down shows.</summary>
    public KeyCounts ExtraKeyPresses;

    public readonly bool IsKeyDown(Key key) => (KeysDown & Bit(key)) != 0;

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            KeysDown |= Bit(key);
        }
        else
        {
            KeysDown &= ~Bit(key);
        }
    }

    public readonly int ExtraPresses(Key key) => key == Key.None ? 0 : ExtraKeyPresses[(int)key];

    /// <summary>Adds presses of <paramref name="key"/> beyond the first to this frame (at most 255 are kept).</summary>
    public void AddExtraPresses(Key key, int count)
    {
        if (key == Key.None || count <= 0)
        {
            return;
        }
        ExtraKeyPresses[(int)key] = (byte)System.Math.Min(255, ExtraKeyPresses[(int)key] + count);
    }

    public void ClearExtraPresses() => ExtraKeyPresses = default;

    public readonly bool IsPadButtonDown(PadButton button) => (PadButtonsDown & Bit(button)) != 0;

    public void SetPadButton(PadButton button, bool down)
    {
        if (down)
        {
            PadButtonsDown |= Bit(button);
        }
        else
        {
            PadButtonsDown &= ~Bit(button);
        }
    }

    public static uint Bit(PadButton button) => button == PadButton.None ? 0U : 1U << (int)button;

    public static ulong Bit(Key key) => key == Key.None ? 0UL : 1UL << (int)key;
}
