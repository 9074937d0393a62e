using System.Numerics;

namespace Coreline.Platform.Input;

/// <summary>
/// Input as the game reads it, sampled at the start of each frame: the primary button pressed, held
/// and released this frame, the pointer, held keys, the first gamepad's buttons and left stick, and
/// touch 0 derived from the primary button (a desktop has no touch screen, so the mouse is the first
/// finger).
/// </summary>
public sealed class InputState
{
    private InputFrame _current;
    private InputFrame _previous;
    private Touch _touch;
    private bool _hasTouch;
    private int _samples;

    /// <summary>Pointer position in screen pixels, origin bottom left, y up.</summary>
    public Vector2 PointerPosition => _current.Pointer;

    public bool PrimaryPressed => _current.PrimaryDown && !_previous.PrimaryDown;
    public bool PrimaryHeld => _current.PrimaryDown;
    public bool PrimaryReleased => !_current.PrimaryDown && _previous.PrimaryDown;

    public bool IsKeyHeld(Key key) => _current.IsKeyDown(key);
    public bool WasKeyPressed(Key key) => _current.IsKeyDown(key) && !_previous.IsKeyDown(key);
    public bool WasKeyReleased(Key key) => !_current.IsKeyDown(key) && _previous.IsKeyDown(key);

    /// <summary>How many times <paramref name="key"/> went down this frame: its press, and any more that came within the frame.</summary>
    public int KeyPressCount(Key key) => (WasKeyPressed(key) ? 1 : 0) + _current.ExtraPresses(key);

    public bool IsPadButtonHeld(PadButton button) => _current.IsPadButtonDown(button);
    public bool WasPadButtonPressed(PadButton button) => _current.IsPadButtonDown(button) && !_previous.IsPadButtonDown(button);
    public bool WasPadButtonReleased(PadButton button) => !_current.IsPadButtonDown(button) && _previous.IsPadButtonDown(button);

    /// <summary>The gamepad's left stick as the pad reports it, each axis -1 to 1, y up; no dead zone applied.</summary>
    public Vector2 LeftStick => _current.LeftStick;

    /// <summary>
    /// True when the pointer moved since the last frame (the player is using the mouse). The first frame
    /// has nothing to compare with: wherever the pointer starts is not a move.
    /// </summary>
    public bool PointerMoved => _samples > 1 && _current.Pointer != _previous.Pointer;

    /// <summary>True while any key, pointer button or gamepad button is held.</summary>
    public bool AnyKeyHeld => _current.KeysDown != 0 || _current.PrimaryDown || _current.SecondaryDown || _current.PadButtonsDown != 0;

    public bool Focused => !_current.Unfocused;

    /// <summary>Number of touches this frame: 1 while the primary button is down or in its release frame.</summary>
    public int TouchCount => _hasTouch ? 1 : 0;

    public Touch GetTouch(int index)
    {
        if (index != 0 || !_hasTouch)
        {
            throw new System.ArgumentOutOfRangeException(nameof(index), "Only touch 0 exists, and only while it is down.");
        }
        return _touch;
    }

    internal void Sample(InputFrame frame)
    {
        _previous = _current;
        if (_samples < 2)
        {
            _samples++;
        }
        if (frame.Unfocused)
        {
            // A window that lost focus never sees the key-up events; nothing may read as held.
            frame.KeysDown = 0;
            frame.ClearExtraPresses();
            frame.PrimaryDown = false;
            frame.SecondaryDown = false;
            frame.PadButtonsDown = 0;
            frame.LeftStick = Vector2.Zero;
        }
        if (!float.IsFinite(frame.Pointer.X) || !float.IsFinite(frame.Pointer.Y))
        {
            frame.Pointer = _previous.Pointer;
        }
        if (!float.IsFinite(frame.LeftStick.X) || !float.IsFinite(frame.LeftStick.Y))
        {
            frame.LeftStick = Vector2.Zero;
        }
        frame.LeftStick = Vector2.Clamp(frame.LeftStick, -Vector2.One, Vector2.One);
        _current = frame;

        _hasTouch = _current.PrimaryDown || _previous.PrimaryDown;
        if (!_hasTouch)
        {
            return;
        }
        var delta = _current.Pointer - _previous.Pointer;
        TouchPhase phase;
        if (PrimaryPressed)
        {
            phase = TouchPhase.Began;
            delta = Vector2.Zero;
        }
        else if (PrimaryReleased)
        {
            phase = TouchPhase.Ended;
        }
        else
        {
            phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        _touch = new Touch(0, _current.Pointer, delta, phase);
    }

    /// <summary>
    /// Replaces this frame's touch 0 with one a touch screen would report, such as a cancelled touch,
    /// which the mouse never makes (tests of the touch handling).
    /// </summary>
    internal void SetTouch(Touch touch)
    {
        _touch = touch;
        _hasTouch = true;
    }

    /// <summary>Clears the state (scene tests start from nothing held).</summary>
    internal void Reset()
    {
        _current = default;
        _previous = default;
        _hasTouch = false;
        _samples = 0;
    }
}
