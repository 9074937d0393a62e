using System.Numerics;
using Coreline.Platform.Input;

namespace Coreline.Desktop.Input;

/// <summary>
/// Turns what the window reports into the held-keys mask the game sees, so that no press is lost:
/// a key pressed and released between two frames reads as held for one frame, and a key released and
/// pressed again between two frames reads as released for one frame, then held. A key pressed several
/// times between two frames passes the presses beyond the first on as extra presses of the frame whose
/// mask shows it going down.
/// </summary>
internal struct KeyLatch
{
    private ulong _reported;
    private ulong _carry;
    private KeyCounts _carriedExtra;

    /// <param name="held">Keys down at the end of the frame's events.</param>
    /// <param name="pressed">Keys that went down during the frame's events, even if released since.</param>
    public ulong Next(ulong held, ulong pressed) => Next(held, pressed, default, out _);

    /// <param name="held">Keys down at the end of the frame's events.</param>
    /// <param name="pressed">Keys that went down during the frame's events, even if released since.</param>
    /// <param name="presses">How many times each key went down during the frame's events (a key of
    /// <paramref name="pressed"/> with no count went down once).</param>
    /// <param name="extra">Presses the game sees in this frame beyond the one the mask shows.</param>
    public ulong Next(ulong held, ulong pressed, in KeyCounts presses, out KeyCounts extra)
    {
        extra = _carriedExtra;
        _carriedExtra = default;
        ulong carried = _carry;
        ulong reported = held | pressed | carried;
        _carry = 0;
        // Held last frame and pressed again: the game must see the release in between first.
        ulong again = pressed & _reported;
        if (again != 0)
        {
            reported &= ~again;
            _carry = again;
        }
        for (ulong rest = pressed; rest != 0; rest &= rest - 1)
        {
            int key = BitOperations.TrailingZeroCount(rest);
            ulong bit = 1UL << key;
            int count = presses[key] > 0 ? presses[key] : 1;
            if ((carried & bit) != 0)
            {
                // This frame's mask already goes down for last frame's press: every press of this frame is extra.
                Add(ref extra, key, count);
            }
            else if ((again & bit) != 0)
            {
                Add(ref _carriedExtra, key, count - 1);
            }
            else
            {
                Add(ref extra, key, count - 1);
            }
        }
        _reported = reported;
        return reported;
    }

    private static void Add(ref KeyCounts counts, int key, int count)
    {
        if (count > 0)
        {
            counts[key] = (byte)System.Math.Min(255, counts[key] + count);
        }
    }
}
