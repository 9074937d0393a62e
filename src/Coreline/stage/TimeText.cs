using System;
using System.Globalization;
using Coreline.Platform.Drawing;

namespace Coreline.Stage;

/// <summary>
/// The survival time as the stage shows it ("F2"), written every frame without a new string: the
/// digits are formatted on the stack and copied into the text's own character buffer.
/// </summary>
internal static class TimeText
{
    private const int MaxLength = 48;

    /// <summary>Shows <paramref name="seconds"/> on <paramref name="target"/>.</summary>
    public static void Show(UiText target, float seconds)
    {
        Span<char> digits = stackalloc char[MaxLength];
        if (seconds.TryFormat(digits, out int length, "F2", CultureInfo.InvariantCulture))
        {
            target.SetChars(digits[..length]);
        }
        else
        {
            // Longer than any time a run reaches.
            target.text = seconds.ToString("F2", CultureInfo.InvariantCulture);
        }
    }
}
