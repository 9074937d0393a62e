using System;
using System.Collections.Generic;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The ledger of overlapping pairs against two plain sets (this detection's pairs and the last
/// one's), over detections in which pairs go on, end, come back after a gap and are new, while the
/// ledger outgrows the room it was made with.
/// </summary>
public sealed class PairLedgerTests
{
    [Theory]
    // Made for a handful, it must grow to hundreds of pairs a detection.
    [InlineData(1, 4, 300, 0)]
    // Made for the crowd.
    [InlineData(2, 400, 300, 0)]
    // A few keys coming back again and again after gaps of one detection or more, many in a bucket.
    [InlineData(3, 8, 40, 24)]
    // Keys that differ only in their low bits, as pair keys of nearby colliders do.
    [InlineData(4, 16, 200, 0, true)]
    public void Tells_which_pairs_did_not_overlap_at_the_detection_before(int seed, int room, int pairsAtMost, int distinctKeys, bool close = false)
    {
        var random = new Random(seed);
        var ledger = new PairLedger(room);
        var before = new HashSet<long>();
        long[] begun = new long[1];
        for (int detection = 0; detection < 200; detection++)
        {
            ledger.Begin();
            var now = new HashSet<long>();
            var expected = new HashSet<long>();
            int notes = random.Next(pairsAtMost);
            for (int n = 0; n < notes; n++)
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
                else if (close)
                {
                    key = (7L << 32) | (uint)random.Next(1000);
                }
                else
                {
                    key = ((long)random.Next(1, int.MaxValue) << 32) | (uint)random.Next(1, int.MaxValue);
                }
                // The tag names the key, so a pair noted twice gives the same tag back either way.
                ledger.Note(key, key);
                if (now.Add(key) && !before.Contains(key))
                {
                    expected.Add(key);
                }
            }
            int count = ledger.Settle(ref begun);
            var reported = new HashSet<long>();
            for (int i = 0; i < count; i++)
            {
                Assert.True(reported.Add(begun[i]), $"detection {detection}: {begun[i]} begun twice");
            }
            Assert.Equal(expected, reported);
            Assert.Equal(now.Count, ledger.Count);
            before = now;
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
