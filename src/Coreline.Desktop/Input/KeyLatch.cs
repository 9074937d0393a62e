namespace Coreline.Desktop.Input;

/// <summary>
/// Turns what the window reports into the held-keys mask the game sees, so that no press is lost:
/// a key pressed and released between two frames reads as held for one frame, and a key released and
/// pressed again between two frames reads as released for one frame, then held.
/// </summary>
internal struct KeyLatch
{
    private ulong _reported;
    private ulong _carry;

    /// <param name="held">Keys down at the end of the frame's events.</param>
    /// <param name="pressed">Keys that went down during the frame's events, even if released since.</param>
    public ulong Next(ulong held, ulong pressed)
    {
        ulong reported = held | pressed | _carry;
        _carry = 0;
        // Held last frame and pressed again: the game must see the release in between first.
        ulong again = pressed & _reported;
        if (again != 0)
        {
            reported &= ~again;
            _carry = again;
        }
        _reported = reported;
        return reported;
    }
}
