/*
 * Checks how BareLoopBench.Parse turns arguments into a Request and what its OptionException says
 * when it refuses them. One test compares the parsed requests, the other pairs bad arguments with
 * the start of the expected message.
 */
using Coreline.Bench;
using Coreline.Desktop.Host;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>The bench's bare loop reads its counts with bounds: a count beyond them once ran the machine out of memory.</summary>
public sealed class BareLoopBenchTests
{
    [Fact]
    public void Counts_frames_and_a_picture_are_read_with_lines_and_texts_a_share_of_the_sprites_unless_given()
    {
        // With 800 sprites alone, lines come to a quarter (200) and texts to an eighth (100).
        Assert.Equal(new BareLoopBench.Request(800, 200, 100, BareLoopBench.DefaultFrames, null), BareLoopBench.Parse(new[] { "800" }));
        Assert.Equal(new BareLoopBench.Request(120, 15, 2, 30, "a.png"),
            BareLoopBench.Parse(new[] { "120:15:2", "--frames", "30", "--screenshot", "a.png" }));
        // The upper bound itself is still accepted.
        Assert.Equal(BareLoopBench.MostSprites, BareLoopBench.Parse(new[] { "100000" }).Sprites);
    }

    /// <summary>
    /// Lines and texts are bounded by the sprites given: 100 sprites allow 100 lines, so 101 is
    /// refused. The 30-digit count overflows a 64-bit integer and must still get the range message.
    /// </summary>
    [Theory]
    [InlineData("--bare-loop needs 8 to 100000 sprites, not '4'", "4")]
    [InlineData("--bare-loop needs 8 to 100000 sprites, not '2000000000'", "2000000000")]
    [InlineData("--bare-loop needs 8 to 100000 sprites, not '123456789012345678901234567890'", "123456789012345678901234567890")]
    [InlineData("--bare-loop needs 0 to 100 lines, not '101'", "100:101:1")]
    [InlineData("--bare-loop needs 0 to 100 texts, not 'x'", "100:1:x")]
    [InlineData("--bare-loop needs N or N:L:T (whole numbers), not '100:1'", "100:1")]
    [InlineData("--bare-loop needs N or N:L:T (N sprites", "--frames", "5")]
    [InlineData("--frames needs a value", "100", "--frames")]
    [InlineData("--bare-loop needs 1 to 2147483647 frames, not '0'", "100", "--frames", "0")]
    [InlineData("--bare-loop takes only --frames and --screenshot, not '--headless'", "100", "--headless", "x")]
    public void Bad_counts_are_refused_with_the_reason(string message, params string[] args)
    {
        var error = Assert.Throws<OptionException>(() => BareLoopBench.Parse(args));
        // Compares only the beginning, since one case gives just the first part of its message.
        Assert.StartsWith(message, error.Message);
    }
}
