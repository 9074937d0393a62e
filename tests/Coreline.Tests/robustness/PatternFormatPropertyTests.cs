/*
 * Checks PatternFormat.Read against a second, deliberately plain implementation of the same rules.
 * Generators build random text from lines and separators, and Mutate damages about half of those
 * texts. For each text the test works out an Expectation with Expected, then Compare runs the real
 * reader and returns the first difference as a message, or null. Differences are collected rather
 * than thrown at once, so one run reports several of them. The closing range checks prove that the
 * random texts really reached the hard cases.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Coreline.Stage;
using CsCheck;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// Pattern files written by a generator of spawn lines, waits, comments, junk and separators, half of
/// them then mutated token by token and character by character. Whatever the text, the reading never
/// throws and its result is what the format rules say, worked out here independently: the pieces
/// between commas, the lines of each piece, the kind of step each line gives, the waits' numbers, the
/// unreadable lines with their file lines, and a stop only at an unreadable wait.
/// <para>The cases come from one fixed seed, so a failure names its case and reproduces.</para>
/// </summary>
public sealed class PatternFormatPropertyTests
{
    /// <summary>
    /// The lower bounds at the end of the test are fractions of this count: 2000 cases demand at
    /// least 100 stops, 100 texts with unusual characters and 1000 unreadable lines.
    /// </summary>
    private const int Cases = 2000;
    /// <summary>
    /// Stream and Seed together start the random sequence. Changing either one gives different
    /// texts throughout, and the reach counts checked at the end change with them.
    /// </summary>
    private const uint Stream = 23;
    private const ulong Seed = 20240611;

    /// <summary>
    /// Mostly small numbers, so that many spawn lines are readable. The rare entries sit on the
    /// edges: 2147483647 still fits an int, 2147483648 and -2147483649 are one past it, and the
    /// last two use a minus sign and a digit outside ASCII, which the rules refuse.
    /// </summary>
    private static readonly Gen<string> Integer = Gen.Frequency(
        (8, Gen.Int[-5, 8].Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.Int.Select(i => i.ToString(CultureInfo.InvariantCulture))),
        (1, Gen.OneOf(Gen.Const("2147483647"), Gen.Const("2147483648"), Gen.Const("-2147483649"), Gen.Const(" 3 "), Gen.Const("+1"),
            Gen.Const("\t2"), Gen.Const(""), Gen.Const("x"), Gen.Const("1.0"), Gen.Const("\u22121"), Gen.Const("٣"))));

    /// <summary>
    /// The common branch gives 0 to 4 in hundredths, so 150 becomes "1.5". The odd entries mix
    /// forms the rules accept, such as ".5", "5." and "+.5e+2", with ones they refuse, such as
    /// "1e", "NaN" and "0x10", and ones that have a valid form but overflow, such as "1e999".
    /// </summary>
    private static readonly Gen<string> Number = Gen.Frequency(
        (6, Gen.Int[0, 400].Select(i => (i / 100f).ToString("0.##", CultureInfo.InvariantCulture))),
        (2, Gen.Float.Select(f => f.ToString("R", CultureInfo.InvariantCulture))),
        (2, Gen.OneOf(Gen.Const("1e999"), Gen.Const("1e-50"), Gen.Const(".5"), Gen.Const("5."), Gen.Const("-0"), Gen.Const("NaN"),
            Gen.Const("Infinity"), Gen.Const("1.5.5"), Gen.Const("e5"), Gen.Const("1e"), Gen.Const(" 2.5 "), Gen.Const(""),
            Gen.Const("+.5e+2"), Gen.Const("\u22121"), Gen.Const("3.4028236e38"), Gen.Const("0x10"), Gen.Const("1_000"))));

    private static readonly Gen<string> Line = Gen.Frequency(
        (6, Gen.Select(Integer, Integer, Gen.OneOf(Gen.Const(""), Gen.Const("/"), Gen.Const("/tail"), Gen.Const("/1/2")), (p, s, t) => p + "/" + s + t)),
        (4, Gen.Select(Number, Gen.OneOf(Gen.Const(""), Gen.Const("#"), Gen.Const("# half a second")), (n, c) => "#" + n + c)),
        (2, Gen.OneOf(Gen.Const("// a note"), Gen.Const("//"), Gen.Const(" // not a comment"), Number.Select(n => "//@from " + n))),
        (1, Gen.Const("")),
        (1, Gen.String[Gen.Char["0123456789/#,.-+e \t\r\nxé/"], 0, 8]),
        (1, Gen.Select(Integer, p => p)));

    /// <summary>
    /// A comma alone starts a new piece on the same file line, and two in a row leave an empty
    /// piece between them. A lone carriage return ends no line under these rules, so it glues its
    /// neighbours into one.
    /// </summary>
    private static readonly Gen<string> Separator = Gen.Frequency(
        (8, Gen.Const("\n")),
        (3, Gen.Const("\r\n")),
        (3, Gen.Const("\n,\n")),
        (1, Gen.Const(",")),
        (1, Gen.Const(",,")),
        (1, Gen.Const("\r")));

    /// <summary>
    /// Zero parts are allowed, so the empty text is among the possible cases.
    /// </summary>
    private static readonly Gen<string> File = Gen.Select(Line, Separator, (line, separator) => line + separator).Array[0, 24]
        .Select(parts => string.Concat(parts));

    /// <summary>One change to a text: 0 delete a character, 1 insert one, 2 repeat a stretch, 3 cut a stretch out, 4 insert a whole line.</summary>
    private static readonly Gen<(int Kind, double Where, double Length, char Char, string Line)> Mutation = Gen.Select(
        Gen.Int[0, 4], Gen.Double[0, 1], Gen.Double[0, 1], Gen.Char[",\n\r#/-.e 0123456789x\u00A0\u2212\t"], Line);

    private static readonly Gen<string> Case = Gen.Select(File, Gen.Bool, Mutation.Array[1, 6], (text, mutate, mutations) => mutate ? Mutate(text, mutations) : text);

    private static string Mutate(string text, (int Kind, double Where, double Length, char Char, string Line)[] mutations)
    {
        // The changes build on each other: each position is a fraction of the length the text has
        // by then, not of its first length.
        var builder = new StringBuilder(text);
        foreach (var (kind, where, length, c, line) in mutations)
        {
            int at = (int)(where * builder.Length);
            // A stretch is at most a dozen characters and is cut short at the end of the text.
            // With 10 characters and Where 0.8, at is 8 and span cannot exceed 2.
            int span = Math.Min(builder.Length - at, (int)(length * 12));
            switch (kind)
            {
                case 0 when at < builder.Length:
                    builder.Remove(at, 1);
                    break;
                case 2 when span > 0:
                    builder.Insert(at, builder.ToString(at, span));
                    break;
                case 3 when span > 0:
                    builder.Remove(at, span);
                    break;
                case 4:
                    builder.Insert(at, line + "\n");
                    break;
                // Also taken by kinds 0, 2 and 3 when their guard fails, for example on an empty
                // text, so a change still inserts a character instead of doing nothing.
                default:
                    builder.Insert(at, c);
                    break;
            }
        }
        return builder.ToString();
    }

    [Fact]
    public void Any_text_reads_without_throwing_into_what_the_rules_say()
    {
        // One generator serves all the cases and moves on with each draw, so case 57 is reached
        // only by generating the 57 before it. That is why a failure message gives the index
        // besides the seed.
        var random = new PCG(Stream, Seed);
        var failures = new List<string>();
        int unusual = 0;
        int stopped = 0;
        int unreadable = 0;
        for (int i = 0; i < Cases; i++)
        {
            string text = Case.Generate(random, null, out _);
            var expected = Expected(text);
            string? fault = Compare(text, expected);
            if (fault is not null)
            {
                failures.Add($"case {i} (seed {Stream}/{Seed}) \"{Escape(text)}\": {fault}");
            }
            unusual += text.Contains('\u2212') || text.Contains('\u00A0') ? 1 : 0;
            stopped += expected.Stop is null ? 0 : 1;
            unreadable += expected.Issues.Count;
        }
        Assert.True(failures.Count == 0, $"{failures.Count} of {Cases} cases break the rules:\n" + string.Join("\n", failures.GetRange(0, Math.Min(10, failures.Count))));
        // The generator reaches the paths that matter: stops, unreadable lines, characters a parser may take for signs or blanks.
        Assert.InRange(stopped, Cases / 20, Cases);
        // This counts lines, not cases, and one text can hold many, hence no upper limit.
        Assert.InRange(unreadable, Cases / 2, int.MaxValue);
        Assert.InRange(unusual, Cases / 20, Cases);
    }

    /// <summary>
    /// Kind is "wait", "spawn" or "pause", and the fields a kind does not use are zero. A pause is
    /// what an unreadable line leaves in the pattern, so the steps after it keep their place.
    /// </summary>
    private sealed record Step(string Kind, float Wait, int Position, int Style);

    /// <summary>
    /// Patterns and From run in parallel, one entry each per finished piece. Stop is null when the
    /// text was read to its end.
    /// </summary>
    private sealed record Expectation(List<List<Step>> Patterns, List<float> From, List<(int Line, string Text)> Issues, (int Line, string Text)? Stop);

    /// <summary>The rules of the format, read straight off: cut at commas, then at line feeds, then each line by its first characters.</summary>
    private static Expectation Expected(string text)
    {
        var patterns = new List<List<Step>>();
        var from = new List<float>();
        var issues = new List<(int, string)>();
        int lineOfPiece = 1;
        foreach (string piece in text.Split(','))
        {
            // An empty piece gives no pattern, so "1/2,,3/4" has two. A piece with only blank
            // lines or comments is not empty and gives a pattern without steps.
            if (piece.Length > 0)
            {
                var steps = new List<Step>();
                float pieceFrom = 0f;
                string[] lines = piece.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
                // Replacing "\r\n" removes no line feed, so line i of the piece is file line lineOfPiece + i.
                for (int i = 0; i < lines.Length; i++)
                {
                    string line = lines[i];
                    if (line.Length == 0)
                    {
                        continue;
                    }
                    // Must come before the split at slashes, which would report a comment as an
                    // unreadable line. The slashes have to be the first characters: " // not a
                    // comment" goes on to the split and becomes a pause with an issue.
                    if (line.StartsWith("//", StringComparison.Ordinal))
                    {
                        // The last readable value in a piece wins, wherever it stands among the
                        // steps. An unreadable one is passed over as an ordinary comment, with no
                        // issue.
                        if (line.StartsWith("//@from", StringComparison.Ordinal) && Seconds(line[7..]) is float f)
                        {
                            pieceFrom = f;
                        }
                        continue;
                    }
                    if (line[0] == '#')
                    {
                        // A second # ends the number and starts a remark: "#0.5# half a second"
                        // has it at index 4, so "0.5" is read. "##" leaves an empty number, which
                        // is a stop.
                        int next = line.IndexOf('#', 1);
                        if (Seconds(next < 0 ? line[1..] : line[1..next]) is not float wait)
                        {
                            // The piece being read is dropped along with the steps it has so far,
                            // while its earlier issues stay in the list.
                            return new Expectation(patterns, from, issues, (lineOfPiece + i, line));
                        }
                        steps.Add(new Step("wait", wait, 0, 0));
                        continue;
                    }
                    string[] parts = line.Split('/');
                    // Parts after the second are ignored, so "1/2/tail" spawns at position 1 with
                    // style 2, while "1/" fails on its empty style.
                    if (parts.Length >= 2 && Int(parts[0]) is int position && Int(parts[1]) is int style)
                    {
                        steps.Add(new Step("spawn", 0f, position, style));
                    }
                    else
                    {
                        steps.Add(new Step("pause", 0f, 0, 0));
                        issues.Add((lineOfPiece + i, line));
                    }
                }
                patterns.Add(steps);
                from.Add(pieceFrom);
            }
            lineOfPiece += piece.AsSpan().Count('\n');
        }
        return new Expectation(patterns, from, issues, null);
    }

    /// <summary>
    /// Blanks are listed one by one and digits are ASCII only, so a no-break space or a digit of
    /// another script makes the field unreadable.
    /// </summary>
    private static readonly Regex IntegerForm = new(@"^[ \t\n\v\f\r]*[+-]?[0-9]+[ \t\n\v\f\r]*$", RegexOptions.CultureInvariant);
    private static readonly Regex DecimalForm = new(@"^[+-]?([0-9]+\.?[0-9]*|\.[0-9]+)([eE][+-]?[0-9]+)?$", RegexOptions.CultureInvariant);

    /// <summary>
    /// Parsing as long lets the range test refuse 2147483648, and digits too many even for long
    /// fail in TryParse.
    /// </summary>
    private static int? Int(string text) =>
        IntegerForm.IsMatch(text) && long.TryParse(text.Trim(" \t\n\v\f\r".ToCharArray()), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value)
        && value is >= int.MinValue and <= int.MaxValue ? (int)value : null;

    private static float? Seconds(string text)
    {
        // Trim removes Unicode white space, so a no-break space around a wait is accepted although
        // Int refuses it around a position.
        string trimmed = text.Trim();
        if (!DecimalForm.IsMatch(trimmed))
        {
            return null;
        }
        // "1e-50" becomes 0 and is valid, while "1e999" and "3.4028236e38" become infinite as a
        // float and count as unreadable.
        float value = (float)double.Parse(trimmed, NumberStyles.Float, CultureInfo.InvariantCulture);
        return float.IsFinite(value) ? value : null;
    }

    /// <summary>What the reader gives for <paramref name="text"/> against the expectation; null when they agree.</summary>
    private static string? Compare(string text, Expectation expected)
    {
        // Put in the list beforehand to show that the reader appends its patterns and leaves
        // existing entries in place.
        var before = new PatternData();
        var patterns = new List<PatternData> { before };
        List<PatternIssue> issues;
        try
        {
            // The factory returns an empty action, which is enough to tell a spawn step from the
            // others by its action not being null.
            issues = PatternFormat.Read(text, patterns, static (p, s) => () => { });
        }
        catch (Exception exception)
        {
            return $"threw {exception.GetType().Name}: {exception.Message}";
        }
        if (!ReferenceEquals(patterns[0], before))
        {
            return "the patterns already in the list were replaced";
        }
        patterns.RemoveAt(0);
        if (patterns.Count != expected.Patterns.Count)
        {
            return $"{patterns.Count} patterns, expected {expected.Patterns.Count}";
        }
        for (int p = 0; p < patterns.Count; p++)
        {
            var steps = patterns[p].PatternSteps;
            var want = expected.Patterns[p];
            if (patterns[p].From != expected.From[p])
            {
                return $"pattern {p} is held back until {patterns[p].From} s, expected {expected.From[p]} s";
            }
            if (steps.Count != want.Count)
            {
                return $"pattern {p} has {steps.Count} steps, expected {want.Count}";
            }
            for (int s = 0; s < steps.Count; s++)
            {
                var step = steps[s];
                var w = want[s];
                // Waits are compared bit by bit, so "#-0" must keep its negative sign, which ==
                // would let through.
                bool ok = w.Kind switch
                {
                    "wait" => step.CurrentStepAction is null && step.SpawnPosition is null && float.IsFinite(step.WaitingTime)
                        && BitConverter.SingleToInt32Bits(step.WaitingTime) == BitConverter.SingleToInt32Bits(w.Wait),
                    "spawn" => step.CurrentStepAction is not null && step.WaitingTime == 0f && step.SpawnPosition == w.Position && step.SpawnStyle == w.Style,
                    _ => step.CurrentStepAction is null && step.WaitingTime == 0f && step.SpawnPosition is null && step.SpawnStyle is null,
                };
                if (!ok)
                {
                    return $"pattern {p} step {s} is {Show(step)}, expected {w}";
                }
            }
        }
        var wantIssues = new List<(int Line, string Text, bool Stops)>();
        foreach (var (line, lineText) in expected.Issues)
        {
            wantIssues.Add((line, lineText, false));
        }
        // Reading ends at the stop, so it belongs after the other issues and the list stays in
        // file order.
        if (expected.Stop is { } stop)
        {
            wantIssues.Add((stop.Line, stop.Text, true));
        }
        if (issues.Count != wantIssues.Count)
        {
            return $"{issues.Count} unreadable lines, expected {wantIssues.Count}";
        }
        for (int i = 0; i < issues.Count; i++)
        {
            if ((issues[i].Line, issues[i].Text, issues[i].StopsReading) != wantIssues[i])
            {
                return $"unreadable line {i} is {issues[i]}, expected {wantIssues[i]}";
            }
        }
        return null;
    }

    private static string Show(PatternStep step) =>
        $"(action {(step.CurrentStepAction is null ? "none" : "set")}, wait {step.WaitingTime}, spawn {step.SpawnPosition}/{step.SpawnStyle})";

    /// <summary>
    /// Backslashes are doubled first; done last, that step would also double the ones added for
    /// line feeds, carriage returns and tabs.
    /// </summary>
    private static string Escape(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal)
            .Replace("\r", "\\r", StringComparison.Ordinal).Replace("\t", "\\t", StringComparison.Ordinal);
}
