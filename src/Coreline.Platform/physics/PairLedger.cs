using System;
using System.Numerics;

namespace Coreline.Platform.Physics;

/// <summary>
/// The pairs that overlapped at the last contact detection, and those of the detection under way.
/// A detection's pairs are noted as they are found, each with a tag of the caller's; at the end they
/// are put in order of their scrambled keys and merged with the last detection's, which are kept in
/// that order, in one pass that tells which pairs begin now. Every pass walks its arrays from front
/// to back, so a crowd of pairs costs what reading and writing them in a row costs, not a random
/// reach into a large table for each.
/// </summary>
internal sealed class PairLedger
{
    // Keys are scrambled by multiplying with 2^64 over the golden ratio: an odd number, so two keys
    // are equal exactly when their scrambled forms are, and the top bits spread evenly for buckets.
    private const ulong Spread = 0x9E3779B97F4A7C15UL;

    // The last detection's pairs, scrambled, ascending.
    private ulong[] _before;
    private int _beforeCount;

    // This detection's pairs as noted, then the same sorted.
    private ulong[] _noted;
    private long[] _tags;
    private ulong[] _sorted;
    private long[] _sortedTags;
    private int _notedCount;
    private int[] _buckets = new int[2];

    internal PairLedger(int pairs = 16)
    {
        int size = Math.Max(pairs, 16);
        _before = new ulong[size];
        _noted = new ulong[size];
        _tags = new long[size];
        _sorted = new ulong[size];
        _sortedTags = new long[size];
    }

    /// <summary>Distinct pairs of the last detection settled.</summary>
    public int Count => _beforeCount;

    /// <summary>Makes room for <paramref name="pairs"/> pairs in one detection now, rather than when a crowd gathers in play.</summary>
    public void EnsureRoom(int pairs)
    {
        if (pairs > _noted.Length)
        {
            Grow(pairs);
        }
        int buckets = BucketCount(pairs);
        if (_buckets.Length < buckets + 1)
        {
            _buckets = new int[buckets + 1];
        }
    }

    /// <summary>Starts a detection: nothing is noted yet.</summary>
    public void Begin() => _notedCount = 0;

    /// <summary>Notes a pair that overlaps now, with a tag that <see cref="Settle"/> gives back if the pair begins.</summary>
    public void Note(long key, long tag)
    {
        if (_notedCount == _noted.Length)
        {
            Grow(_notedCount + 1);
        }
        _noted[_notedCount] = (ulong)key * Spread;
        _tags[_notedCount] = tag;
        _notedCount++;
    }

    /// <summary>
    /// Ends the detection: writes the tags of the pairs noted now that did not overlap at the last
    /// detection into <paramref name="begun"/> (made larger if need be), in no particular order, and
    /// returns how many. A pair noted twice counts once. What was noted becomes the last detection's.
    /// </summary>
    public int Settle(ref long[] begun)
    {
        int count = _notedCount;
        SortNoted(count);
        var sorted = _sorted;
        var tags = _sortedTags;
        var before = _before;
        int beforeCount = _beforeCount;
        int b = 0;
        int begins = 0;
        int distinct = 0;
        for (int i = 0; i < count; i++)
        {
            ulong key = sorted[i];
            if (distinct > 0 && sorted[distinct - 1] == key)
            {
                continue;
            }
            while (b < beforeCount && before[b] < key)
            {
                b++;
            }
            if (b == beforeCount || before[b] != key)
            {
                if (begins == begun.Length)
                {
                    Array.Resize(ref begun, Math.Max(16, begins * 2));
                }
                begun[begins++] = tags[i];
            }
            sorted[distinct++] = key;
        }
        // The sorted pairs are the next detection's before; the old before takes their place.
        _sorted = before;
        _before = sorted;
        _beforeCount = distinct;
        _notedCount = 0;
        return begins;
    }

    /// <summary>
    /// Sorts the noted pairs into _sorted: by the top bits into buckets of about one pair each, in
    /// the order noted, then an insertion sort, which only has to order each bucket.
    /// </summary>
    private void SortNoted(int count)
    {
        int buckets = BucketCount(count);
        int bits = BitOperations.Log2((uint)buckets);
        if (_buckets.Length < buckets + 1)
        {
            _buckets = new int[buckets + 1];
        }
        var start = _buckets;
        Array.Clear(start, 0, buckets + 1);
        int shift = 64 - bits;
        var noted = _noted;
        for (int i = 0; i < count; i++)
        {
            start[(int)(noted[i] >> shift) + 1]++;
        }
        for (int k = 0; k < buckets; k++)
        {
            start[k + 1] += start[k];
        }
        var sorted = _sorted;
        var sortedTags = _sortedTags;
        var tags = _tags;
        for (int i = 0; i < count; i++)
        {
            int at = start[(int)(noted[i] >> shift)]++;
            sorted[at] = noted[i];
            sortedTags[at] = tags[i];
        }
        for (int i = 1; i < count; i++)
        {
            ulong key = sorted[i];
            if (sorted[i - 1] <= key)
            {
                continue;
            }
            long tag = sortedTags[i];
            int j = i - 1;
            while (j >= 0 && sorted[j] > key)
            {
                sorted[j + 1] = sorted[j];
                sortedTags[j + 1] = sortedTags[j];
                j--;
            }
            sorted[j + 1] = key;
            sortedTags[j + 1] = tag;
        }
    }

    /// <summary>About two buckets a pair, a power of two from 2 to 2^20.</summary>
    private static int BucketCount(int pairs) =>
        1 << (pairs < 2 ? 1 : Math.Min(BitOperations.Log2((uint)pairs) + 1, 20));

    private void Grow(int needed)
    {
        int size = Math.Max(needed, _noted.Length * 2);
        Array.Resize(ref _noted, size);
        Array.Resize(ref _tags, size);
        Array.Resize(ref _before, size);
        _sorted = new ulong[size];
        _sortedTags = new long[size];
    }
}
