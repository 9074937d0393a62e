using Coreline.Desktop.Input;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class KeyLatchTests
{
    private const ulong A = 1;
    private const ulong B = 2;

    [Fact]
    public void Held_keys_pass_through()
    {
        var latch = new KeyLatch();
        Assert.Equal(A, latch.Next(held: A, pressed: A));
        Assert.Equal(A | B, latch.Next(held: A | B, pressed: B));
        Assert.Equal(B, latch.Next(held: B, pressed: 0));
        Assert.Equal(0UL, latch.Next(held: 0, pressed: 0));
    }

    [Fact]
    public void A_press_released_within_one_frame_still_reads_as_held_for_that_frame()
    {
        var latch = new KeyLatch();
        Assert.Equal(A, latch.Next(held: 0, pressed: A));
        Assert.Equal(0UL, latch.Next(held: 0, pressed: 0));
    }

    [Fact]
    public void A_release_and_new_press_within_one_frame_reads_as_a_release_then_a_press()
    {
        var latch = new KeyLatch();
        Assert.Equal(A, latch.Next(held: A, pressed: A));
        // Let go and pressed again between two frames: the game must see the key go up, then down.
        Assert.Equal(0UL, latch.Next(held: A, pressed: A));
        Assert.Equal(A, latch.Next(held: A, pressed: 0));
        // The same when it was let go again before the second frame ends.
        Assert.Equal(0UL, latch.Next(held: 0, pressed: A));
        Assert.Equal(A, latch.Next(held: 0, pressed: 0));
        Assert.Equal(0UL, latch.Next(held: 0, pressed: 0));
    }
}
