using Coreline.Desktop.Input;
using Coreline.Platform.Input;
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

    private static KeyCounts Presses(int key, int count)
    {
        var counts = default(KeyCounts);
        counts[key] = (byte)count;
        return counts;
    }

    [Theory]
    // held before, held at the end, presses in the frame: the masks and extra presses of this frame
    // and the next, and the presses the game counts in all (the mask's edges and the extras)
    [InlineData(false, false, 3, A, 2, 0UL, 0)]  // three quick taps: one edge and two extras
    [InlineData(false, true, 2, A, 1, A, 0)]     // two taps, still held: the same, then held
    [InlineData(true, true, 3, 0UL, 0, A, 2)]    // held, let go and tapped three times: the edge waits a frame, the extras with it
    [InlineData(true, false, 1, 0UL, 0, A, 0)]   // held, then one tap: up, then down for a frame
    public void Several_presses_within_one_frame_all_reach_the_game(bool heldBefore, bool heldAfter, int presses,
        ulong mask, int extra, ulong nextMask, int nextExtra)
    {
        var latch = new KeyLatch();
        if (heldBefore)
        {
            latch.Next(held: A, pressed: A);
        }
        Assert.Equal(mask, latch.Next(heldAfter ? A : 0, A, Presses(0, presses), out var counts));
        Assert.Equal(extra, counts[0]);
        Assert.Equal(nextMask, latch.Next(heldAfter ? A : 0, 0, default, out counts));
        Assert.Equal(nextExtra, counts[0]);
        int edges = (mask != 0 && !heldBefore ? 1 : 0) + (nextMask != 0 && mask == 0 ? 1 : 0);
        Assert.Equal(presses, edges + extra + nextExtra);
    }

    [Fact]
    public void Presses_in_the_frame_after_a_carried_press_are_all_extra()
    {
        var latch = new KeyLatch();
        latch.Next(held: A, pressed: A);
        Assert.Equal(0UL, latch.Next(A, A, Presses(0, 1), out _));
        // The carried press goes down now; the two presses of this frame come on top of it.
        Assert.Equal(A, latch.Next(A, A, Presses(0, 2), out var counts));
        Assert.Equal(2, counts[0]);
    }
}
