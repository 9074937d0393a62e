using System;
using System.Globalization;
using System.Numerics;

namespace Coreline.Stage;

/// <summary>
/// The texts of the highlight file, culture-independent: vectors as "(x, y)" with exactly one
/// decimal per component, times in the general form with at most seven significant digits
/// ("0", "12.5", "0.3333333"). Lines are built in a stack buffer, so a line costs its string only.
/// </summary>
public static class ReplayText
{
    public const string SpawnPrefix = "NodeCreate:";
    public const string JoystickPrefix = "PlayerInput[";
    public const string KeyboardPrefix = "PlayerInput:";

    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>"NodeCreate:1#(2.9, 0.4)&amp;15.25"</summary>
    public static string SpawnLine(int nodeStyle, Vector2 position, float time)
    {
        Span<char> buffer = stackalloc char[96];
        int n = Append(buffer, 0, SpawnPrefix);
        nodeStyle.TryFormat(buffer[n..], out int written, default, Invariant);
        n += written;
        buffer[n++] = '#';
        n = AppendVector(buffer, n, position);
        buffer[n++] = '&';
        n = AppendTime(buffer, n, time);
        return new string(buffer[..n]);
    }

    /// <summary>"PlayerInput[(0.7, -0.7)]&amp;15.26"</summary>
    public static string JoystickLine(Vector2 direction, float time)
    {
        Span<char> buffer = stackalloc char[96];
        int n = Append(buffer, 0, JoystickPrefix);
        n = AppendVector(buffer, n, direction);
        buffer[n++] = ']';
        buffer[n++] = '&';
        n = AppendTime(buffer, n, time);
        return new string(buffer[..n]);
    }

    /// <summary>"PlayerInput:(0.0, 1.0)&amp;15.28"</summary>
    public static string KeyboardLine(Vector2 direction, float time)
    {
        Span<char> buffer = stackalloc char[96];
        int n = Append(buffer, 0, KeyboardPrefix);
        n = AppendVector(buffer, n, direction);
        buffer[n++] = '&';
        n = AppendTime(buffer, n, time);
        return new string(buffer[..n]);
    }

    public static string Vector(Vector2 value)
    {
        Span<char> buffer = stackalloc char[64];
        int n = AppendVector(buffer, 0, value);
        return new string(buffer[..n]);
    }

    public static string Time(float value)
    {
        Span<char> buffer = stackalloc char[32];
        int n = AppendTime(buffer, 0, value);
        return new string(buffer[..n]);
    }

    /// <summary>Writes the time text of <paramref name="value"/> into <paramref name="buffer"/> (32 chars suffice) and returns its length.</summary>
    public static int FormatTime(float value, Span<char> buffer) => AppendTime(buffer, 0, value);

    /// <summary>Writes the vector text of <paramref name="value"/> into <paramref name="buffer"/> (64 chars suffice) and returns its length.</summary>
    public static int FormatVector(Vector2 value, Span<char> buffer) => AppendVector(buffer, 0, value);

    private static int Append(Span<char> buffer, int at, string text)
    {
        text.AsSpan().CopyTo(buffer[at..]);
        return at + text.Length;
    }

    private static int AppendVector(Span<char> buffer, int at, Vector2 value)
    {
        buffer[at++] = '(';
        at = AppendComponent(buffer, at, value.X);
        buffer[at++] = ',';
        buffer[at++] = ' ';
        at = AppendComponent(buffer, at, value.Y);
        buffer[at++] = ')';
        return at;
    }

    private static int AppendComponent(Span<char> buffer, int at, float value)
    {
        if (!float.IsFinite(value))
        {
            value = 0f;
        }
        // A value that rounds to zero is written "0.0", never "-0.0".
        if (MathF.Abs(value) < 0.05f)
        {
            value = 0f;
        }
        value.TryFormat(buffer[at..], out int written, "F1", Invariant);
        return at + written;
    }

    private static int AppendTime(Span<char> buffer, int at, float value)
    {
        value.TryFormat(buffer[at..], out int written, "G7", Invariant);
        return at + written;
    }
}
