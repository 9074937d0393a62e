using System;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Coreline.Stage;

/// <summary>
/// The survival time as the stage shows it ("F2"), written every frame without a new string per frame:
/// the digits go into strings this class owns, three per length, used in turn, so that each change
/// hands the display a different string (the renderer notices a change by the reference, and a string
/// it still holds is not rewritten until two more changes have passed). Whoever reads the text must
/// copy it to keep it: the string is rewritten as the time moves on.
/// </summary>
internal sealed class TimeText
{
    private const int Turns = 3;
    private const int MaxLength = 48;

    private readonly string?[] _owned = new string?[(MaxLength + 1) * Turns];
    private readonly int[] _turn = new int[MaxLength + 1];
    private string _shown = "";

    /// <summary>The text of <paramref name="seconds"/>; the same string while the text stays the same.</summary>
    public string Format(float seconds)
    {
        Span<char> digits = stackalloc char[MaxLength];
        if (!seconds.TryFormat(digits, out int length, "F2", CultureInfo.InvariantCulture))
        {
            // Longer than any time a run reaches.
            return _shown = seconds.ToString("F2", CultureInfo.InvariantCulture);
        }
        var text = digits[..length];
        if (text.SequenceEqual(_shown))
        {
            return _shown;
        }
        int turn = _turn[length];
        _turn[length] = (turn + 1) % Turns;
        ref string? slot = ref _owned[length * Turns + turn];
        slot ??= new string('\0', length);
        // The string is ours alone (made above, never interned), so writing into it is safe.
        text.CopyTo(MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(slot.AsSpan()), length));
        return _shown = slot;
    }
}
