/*
 * Runs PairSet beside a HashSet through six rounds of adds, look-ups and clears on the same
 * instance, so that growth and reuse after a clear are both covered.
 */
using System;
using System.Collections.Generic;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class PairSetTests
{
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 64)]
    [InlineData(3, 5000)]
    public void Adds_look_ups_and_clears_agree_with_a_plain_set_through_growth_and_reuse(int seed, int room)
    {
        var random = new Random(seed);
        var set = new PairSet();
        set.EnsureCapacity(room);
        var reference = new HashSet<long>();
        for (int round = 0; round < 6; round++)
        {
            // Keys as pair ids make them: two ids of at most a few thousand, often sharing one id.
            int adds = random.Next(1, 3000);
            for (int i = 0; i < adds; i++)
            {
                long a = random.Next(1, 400);
                // Half of the draws take b from 1 and 2 only, which makes repeated keys common, so
                // Add is also tested on keys it already holds.
                long b = random.Next(1, random.Next(2) == 0 ? 3 : 4000);
                // The first id fills the upper 32 bits and the second the lower: 2 and 3 give
                // 8589934595.
                long key = (a << 32) | b;
                Assert.Equal(reference.Add(key), set.Add(key));
                long probe = ((long)random.Next(1, 400) << 32) | (uint)random.Next(1, 4000);
                Assert.Equal(reference.Contains(probe), set.Contains(probe));
            }
            Assert.Equal(reference.Count, set.Count);
            foreach (long key in reference)
            {
                Assert.True(set.Contains(key));
            }
            set.Clear();
            Assert.Equal(0, set.Count);
            foreach (long key in reference)
            {
                Assert.False(set.Contains(key));
            }
            // Emptied only now, because the loop above needs the old keys to show that the cleared
            // set has forgotten them.
            reference.Clear();
        }
    }
}
