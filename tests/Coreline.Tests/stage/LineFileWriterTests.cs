/*
 * Writes lines of different kinds through LineFileWriter into memory and compares the bytes with
 * the same text encoded in one go.
 */
using System.Collections.Generic;
using System.IO;
using System.Text;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class LineFileWriterTests
{
    [Fact]
    public void Lines_come_out_as_the_utf8_text_of_each_line_and_a_newline()
    {
        var lines = new List<string>
        {
            "NodeCreate:0,(1.5, -2.0),12.34",
            "",
            "바람 and ümlauts, then ASCII again",
            new string('x', 70_000), // longer than the writer's buffer
            "KeyboardInput:(0.7, 0.7),0.0166667",
        };
        using var stream = new MemoryStream();
        LineFileWriter.Write(stream, lines);
        // Join puts newlines only between lines, so the last one is added; a byte order mark would
        // fail the comparison.
        var expected = new UTF8Encoding(false).GetBytes(string.Join("\n", lines) + "\n");
        Assert.Equal(expected, stream.ToArray());
    }
}
