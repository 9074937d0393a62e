using System.Numerics;

namespace Coreline.Platform.Input;

/// <summary>
/// What a host samples once per frame: the pointer in screen pixels (origin bottom left, y up),
/// the primary button, the held keys as a bit mask over <see cref="Key"/>, and window focus.
/// </summary>
public struct InputFrame
{
    public Vector2 Pointer;
    public bool PrimaryDown;
    public bool SecondaryDown;
    public ulong KeysDown;
    public bool Unfocused;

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

    internal static ulong Bit(Key key) => key == Key.None ? 0UL : 1UL << (int)key;
}
