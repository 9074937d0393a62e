using System;
using System.Collections.Generic;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The table of overlapping pairs against two plain sets (this detection's pairs and the last
/// one's), over detections in which pairs go on, end, come back after a gap and are new, while the
/// table fills, rebuilds, grows and runs out of detection numbers.
/// </summary>
public sealed class ContactPairTableTests
{
    [Theory]
    // A table made for a handful that must grow to hundreds, and rebuild along the way.
    [InlineData(1, 4, 0, 300)]
    // Made for the crowd: it only rebuilds, to drop the pairs that went stale.
    [InlineData(2, 400, 0, 300)]
    // Detection numbers run out in the middle: pairs of the last detection still count as before.
    [InlineData(3, 64, int.MaxValue - 20, 120)]
    // A few keys coming back again and again after gaps of one detection or more.
    [InlineData(4, 8, 0, 40, 24)]
    public void Tells_whether_each_pair_overlapped_at_the_detection_before(int seed, int room, int startAt, int pairsAtMost, int distinctKeys = 0)
    {
        var random = new Random(seed);
        var table = new ContactPairTable(room, startAt);
        var before = new HashSet<long>();
        int longest = table.Length;
        for (int detection = 0; detection < 200; detection++)
        {
            table.Begin();
            var now = new HashSet<long>();
            int marks = random.Next(pairsAtMost);
            for (int m = 0; m < marks; m++)
            {
                long key;
                if (before.Count > 0 && random.Next(3) > 0)
                {
                    // Mostly pairs that go on.
                    key = Nth(before, random.Next(before.Count));
                }
                else if (distinctKeys > 0)
                {
                    key = random.Next(distinctKeys);
                }
                else
                {
                    key = ((long)random.Next(1, int.MaxValue) << 32) | (uint)random.Next(1, int.MaxValue);
                }
                Assert.Equal(before.Contains(key), table.Mark(key));
                now.Add(key);
                if (random.Next(10) == 0)
                {
                    // Marked again in the same detection: the same answer, counted once.
                    Assert.Equal(before.Contains(key), table.Mark(key));
                }
            }
            Assert.Equal(now.Count, table.Count);
            longest = Math.Max(longest, table.Length);
            before = now;
        }
        if (room < pairsAtMost && distinctKeys == 0)
        {
            Assert.True(longest > new ContactPairTable(room).Length, "the table never grew");
        }
    }

    private static long Nth(HashSet<long> set, int n)
    {
        foreach (long key in set)
        {
            if (n-- == 0)
            {
                return key;
            }
        }
        throw new ArgumentOutOfRangeException(nameof(n));
    }
}
