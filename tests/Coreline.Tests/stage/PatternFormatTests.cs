using System;
using System.Collections.Generic;
using System.Linq;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class PatternFormatTests
{
    /// <summary>Reads a file and writes each pattern as its steps: "p/s" spawns, "w1.5" waits, "-" one-frame pauses.</summary>
    private static (string[] Patterns, List<PatternIssue> Issues) Read(string text)
    {
        var patterns = new List<PatternData>();
        var issues = PatternFormat.Read(text, patterns, static (p, s) => () => { });
        var shown = patterns.Select(pattern => string.Join(" ", pattern.PatternSteps.Select(Describe))).ToArray();
        return (shown, issues);
    }

    private static string Describe(PatternStep step)
    {
        if (step.SpawnPosition is int p && step.SpawnStyle is int s)
        {
            Assert.NotNull(step.CurrentStepAction);
            Assert.Equal(0f, step.WaitingTime);
            return $"{p}/{s}";
        }
        Assert.Null(step.CurrentStepAction);
        return step.WaitingTime == 0f ? "-" : "w" + step.WaitingTime.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    // The example of the format: two patterns.
    [InlineData("0/0\n#1.5\n2/1,\n1/0", new[] { "0/0 w1.5 2/1", "1/0" })]
    // CRLF line ends read like LF; lines are not trimmed, so a blank-only line is a pause.
    [InlineData("0/0\r\n#2.5\r\n1/1", new[] { "0/0 w2.5 1/1" })]
    // An empty piece (comma at the start, the end, or two in a row) gives no pattern ...
    [InlineData(",0/0,,1/0,", new[] { "0/0", "1/0" })]
    [InlineData("", new string[0])]
    // ... but a piece of only a line break or comments gives a pattern without steps.
    [InlineData("0/0,\n,// note\n", new[] { "0/0", "", "" })]
    // A comma inside a comment splits the pattern: the rest starts the next one.
    [InlineData("0/0\n// left, then right\n1/0", new[] { "0/0", "- 1/0" })]
    // Unreadable spawn lines are one-frame pauses: no slash, not integers, out of range.
    [InlineData("3\na/b\n1/\n2147483648/0\n0/0", new[] { "- - - - 0/0" })]
    // A comment needs "//" at the very start; a blank before it makes a (failed) spawn line.
    [InlineData("  // not a comment\n0/0", new[] { "- 0/0" })]
    // Blanks and signs around the integers; text after a second slash is ignored.
    [InlineData(" 5 / 0 \n-2/1\n+1/0/anything", new[] { "5/0 -2/1 1/0" })]
    // A wait's number ends at a second '#'; #0 is a one-frame pause; exponents are numbers too.
    [InlineData("#0.5#half a second\n#0\n#2e-1", new[] { "w0.5 - w0.2" })]
    public void Lines_become_steps(string text, string[] expected)
    {
        var (patterns, _) = Read(text);
        Assert.Equal(expected, patterns);
    }

    [Theory]
    [InlineData("#abc")]
    [InlineData("#")]
    [InlineData("#NaN")]
    [InlineData("#Infinity")]
    [InlineData("#1e999")]
    [InlineData("#1,5")] // the comma ends the pattern first; "#1" is fine but "5" then spawns nothing
    public void An_unreadable_wait_stops_the_reading_and_drops_its_pattern(string wait)
    {
        var text = $"0/0,\n1/0\n{wait}\n2/0,\n3/0";
        var (patterns, issues) = Read(text);
        if (wait == "#1,5")
        {
            // "#1" reads, then "5\n2/0" is a pattern of its own: a pause and a spawn.
            Assert.Equal(new[] { "0/0", "1/0 w1", "- 2/0", "3/0" }, patterns);
            return;
        }
        Assert.Equal(new[] { "0/0" }, patterns);
        var stop = Assert.Single(issues);
        Assert.True(stop.StopsReading);
        Assert.Equal(3, stop.Line);
        Assert.Equal(wait, stop.Text);
    }

    [Fact]
    public void Issues_carry_the_file_line_across_commas()
    {
        var (_, issues) = Read("0/0\n1/0,bad\nx\n,\n#oops");
        Assert.Equal(new[] { 2, 3, 5 }, issues.Select(i => i.Line));
        Assert.Equal(new[] { false, false, true }, issues.Select(i => i.StopsReading));
        Assert.Contains("Maps/x.txt:5:", issues[^1].Describe("Maps/x.txt"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_from_comment_holds_a_pattern_back()
    {
        var patterns = new List<PatternData>();
        PatternFormat.Read("0/0,//@from 45\n1/0,//@from nothing\n2/0", patterns, static (p, s) => null);
        Assert.Equal(new[] { 0f, 45f, 0f }, patterns.Select(p => p.From));
    }
}
