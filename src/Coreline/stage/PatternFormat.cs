using System;
using System.Collections.Generic;
using System.Globalization;

namespace Coreline.Stage;

/// <summary>
/// The pattern text format, shared by the stage and the content checker.
/// <list type="number">
/// <item>The whole text is cut at every comma into pieces; each piece is one pattern. A comma always
/// ends a pattern, also inside a comment line.</item>
/// <item>An exactly empty piece gives no pattern; any other piece gives one, even without steps.</item>
/// <item>In a piece, "\r\n" becomes "\n"; the piece is cut into lines at "\n"; lines are not trimmed.</item>
/// <item>An empty line or one that begins with "//" gives nothing. A line that begins with "#" is a
/// wait: the text up to the next '#' (or the end) is a decimal number of seconds. Any other line is a
/// spawn: the integer before the first '/' is the position, the integer after it (up to a second '/')
/// the node style.</item>
/// </list>
/// A comment "//@from t" keeps the pattern out of the draw until the run has lasted t seconds, so a
/// stage can ramp up; a file without such comments plays every pattern from the start.
/// A spawn line that cannot be read becomes a step without action that waits 0 s (a one-frame pause).
/// A wait that cannot be read stops the reading: the pattern holding it is dropped, and so is the
/// rest of the file.
/// </summary>
public static class PatternFormat
{
    /// <summary>A comment line "//@from 60" holds its pattern back until the run has lasted 60 seconds.</summary>
    public const string FromDirective = "//@from";

    /// <summary>
    /// Reads <paramref name="text"/> into <paramref name="into"/> (appending). <paramref name="spawn"/>
    /// makes the action of a spawn step from (position, node style). Returns the unreadable lines; the
    /// reading stopped when the last one has <see cref="PatternIssue.StopsReading"/>.
    /// </summary>
    public static List<PatternIssue> Read(string text, List<PatternData> into, Func<int, int, Action?> spawn)
    {
        var issues = new List<PatternIssue>();
        int line = 1;
        int start = 0;
        while (start <= text.Length)
        {
            int comma = text.IndexOf(',', start);
            int end = comma < 0 ? text.Length : comma;
            int pieceLine = line;
            if (end > start)
            {
                var piece = text.Substring(start, end - start);
                if (!MakePattern(piece, pieceLine, into, spawn, issues))
                {
                    return issues;
                }
            }
            for (int i = start; i < end; i++)
            {
                if (text[i] == '\n')
                {
                    line++;
                }
            }
            if (comma < 0)
            {
                break;
            }
            start = comma + 1;
        }
        return issues;
    }

    /// <summary>Turns one piece into a pattern; false when an unreadable wait stopped the reading.</summary>
    public static bool MakePattern(string piece, int firstLine, List<PatternData> into, Func<int, int, Action?> spawn, List<PatternIssue> issues)
    {
        var pattern = new PatternData();
        var lines = piece.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var text = lines[i];
            int lineNumber = firstLine + i;
            if (text.Length == 0)
            {
                continue;
            }
            if (text.StartsWith("//", StringComparison.Ordinal))
            {
                if (text.StartsWith(FromDirective, StringComparison.Ordinal) && TryReadSeconds(text[FromDirective.Length..], out float from))
                {
                    pattern.From = from;
                }
                continue;
            }
            if (text[0] == '#')
            {
                int next = text.IndexOf('#', 1);
                var number = next < 0 ? text[1..] : text[1..next];
                if (!TryReadSeconds(number, out float seconds))
                {
                    issues.Add(new PatternIssue(lineNumber, text, StopsReading: true));
                    return false;
                }
                pattern.PatternSteps.Add(new PatternStep { WaitingTime = seconds });
                continue;
            }
            var step = new PatternStep();
            if (TryReadSpawn(text, out int position, out int style))
            {
                step.CurrentStepAction = spawn(position, style);
                step.SpawnPosition = position;
                step.SpawnStyle = style;
            }
            else
            {
                issues.Add(new PatternIssue(lineNumber, text, StopsReading: false));
            }
            pattern.PatternSteps.Add(step);
        }
        into.Add(pattern);
        return true;
    }

    /// <summary>"position/style[/anything]" with optional blanks and signs around each integer.</summary>
    public static bool TryReadSpawn(string line, out int position, out int style)
    {
        position = 0;
        style = 0;
        int slash = line.IndexOf('/');
        if (slash < 0)
        {
            return false;
        }
        int second = line.IndexOf('/', slash + 1);
        var first = line.AsSpan(0, slash);
        var rest = second < 0 ? line.AsSpan(slash + 1) : line.AsSpan(slash + 1, second - slash - 1);
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out position)
            && int.TryParse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture, out style);
    }

    /// <summary>A decimal number of seconds: optional blanks, sign, digits with an optional fraction and exponent.</summary>
    public static bool TryReadSeconds(string text, out float seconds)
    {
        seconds = 0f;
        var span = text.AsSpan().Trim();
        if (!IsDecimal(span))
        {
            return false;
        }
        return float.TryParse(span, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && float.IsFinite(seconds);
    }

    // float.TryParse also takes "NaN", "Infinity" and the like; a wait must be written with digits.
    private static bool IsDecimal(ReadOnlySpan<char> s)
    {
        int i = 0;
        if (i < s.Length && (s[i] == '+' || s[i] == '-'))
        {
            i++;
        }
        int digits = 0;
        while (i < s.Length && char.IsAsciiDigit(s[i]))
        {
            i++;
            digits++;
        }
        if (i < s.Length && s[i] == '.')
        {
            i++;
            while (i < s.Length && char.IsAsciiDigit(s[i]))
            {
                i++;
                digits++;
            }
        }
        if (digits == 0)
        {
            return false;
        }
        if (i < s.Length && (s[i] == 'e' || s[i] == 'E'))
        {
            i++;
            if (i < s.Length && (s[i] == '+' || s[i] == '-'))
            {
                i++;
            }
            int exponent = 0;
            while (i < s.Length && char.IsAsciiDigit(s[i]))
            {
                i++;
                exponent++;
            }
            if (exponent == 0)
            {
                return false;
            }
        }
        return i == s.Length;
    }
}
