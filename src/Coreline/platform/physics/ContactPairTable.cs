using System;
using System.Numerics;

namespace Coreline.Platform.Physics;

/// <summary>
/// The pairs that overlapped at the last two contact detections, in one open-addressed table.
/// Each entry holds a pair's key and the number of the last detection that found it, so marking a
/// pair as overlapping now is a single probe that also tells whether the detection before found
/// it. A pair that no detection renews goes stale where it lies: a later pair on the same probe path
/// takes its place, and the table drops the stale ones when it is rebuilt, which it is once half its
/// entries are in use (and made larger when what is live would fill a quarter of it).
/// </summary>
internal sealed class ContactPairTable
{
    // Fibonacci hashing: the key times 2^64 over the golden ratio, top bits as the home entry.
    private const ulong Spread = 0x9E3779B97F4A7C15UL;
    private const int SmallestLength = 16;
    private const int MostLength = 1 << 30;

    private Entry[] _entries;
    private Entry[] _spare;
    private int _shift;
    private int _occupied;
    private int _detection;

    /// <param name="pairs">How many pairs to make room for at once.</param>
    /// <param name="detection">The number of the last detection (only a test starts anywhere but 0).</param>
    internal ContactPairTable(int pairs = 0, int detection = 0)
    {
        int length = LengthFor(pairs);
        _entries = new Entry[length];
        _spare = new Entry[length];
        _shift = 64 - BitOperations.Log2((uint)length);
        _detection = detection;
    }

    /// <summary>Pairs marked since the detection began.</summary>
    public int Count { get; private set; }

    /// <summary>Entries of the table (a power of two).</summary>
    public int Length => _entries.Length;

    /// <summary>Makes room for <paramref name="pairs"/> pairs now, so that a crowd gathering in play does not have to.</summary>
    public void EnsureRoom(int pairs)
    {
        int length = LengthFor(pairs);
        if (length > _entries.Length)
        {
            Rebuild(length, Math.Max(_detection - 1, 1), 0);
        }
    }

    /// <summary>Starts a detection: what was marked in the last one becomes what overlapped before.</summary>
    public void Begin()
    {
        if (_detection == int.MaxValue)
        {
            // Out of numbers: the last detection's pairs are renumbered 1 and all older ones dropped.
            Rebuild(_entries.Length, _detection, _detection - 1);
            _detection = 1;
        }
        _detection++;
        Count = 0;
    }

    /// <summary>
    /// Marks the pair as overlapping in this detection and tells whether it overlapped in the one
    /// before (false: the pair begins now). Marking a pair again in the same detection gives the
    /// same answer and counts it once.
    /// </summary>
    public bool Mark(long key)
    {
        var entries = _entries;
        int mask = entries.Length - 1;
        int slot = (int)(((ulong)key * Spread) >> _shift);
        int stale = -1;
        int previous = _detection - 1;
        while (true)
        {
            ref var entry = ref entries[slot];
            if (entry.Stamp == 0)
            {
                break;
            }
            if (entry.Key == key)
            {
                if (entry.Stamp != _detection)
                {
                    entry.Before = entry.Stamp == previous;
                    entry.Stamp = _detection;
                    Count++;
                }
                return entry.Before;
            }
            if (stale < 0 && entry.Stamp < previous)
            {
                stale = slot;
            }
            slot = (slot + 1) & mask;
        }
        // Not there: it takes the first stale entry on its path, or else the empty one that ended it.
        Count++;
        if (stale >= 0)
        {
            entries[stale] = new Entry(key, _detection);
            return false;
        }
        entries[slot] = new Entry(key, _detection);
        if (++_occupied * 2 > entries.Length)
        {
            int oldest = Math.Max(previous, 1);
            int length = CountLive(oldest) * 4 > entries.Length && entries.Length < MostLength ? entries.Length * 2 : entries.Length;
            Rebuild(length, oldest, 0);
        }
        return false;
    }

    private int CountLive(int oldest)
    {
        int live = 0;
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++)
        {
            live += entries[i].Stamp >= oldest ? 1 : 0;
        }
        return live;
    }

    /// <summary>
    /// Moves the entries stamped <paramref name="oldest"/> or later into a cleared table of
    /// <paramref name="length"/> entries, their stamps lowered by <paramref name="lower"/>.
    /// </summary>
    private void Rebuild(int length, int oldest, int lower)
    {
        var from = _entries;
        Entry[] to;
        if (length == from.Length)
        {
            to = _spare;
            Array.Clear(to);
        }
        else
        {
            to = new Entry[length];
            _spare = new Entry[length];
        }
        int shift = 64 - BitOperations.Log2((uint)length);
        int mask = length - 1;
        int occupied = 0;
        for (int i = 0; i < from.Length; i++)
        {
            var entry = from[i];
            if (entry.Stamp < oldest)
            {
                continue;
            }
            int slot = (int)(((ulong)entry.Key * Spread) >> shift);
            while (to[slot].Stamp != 0)
            {
                slot = (slot + 1) & mask;
            }
            entry.Stamp -= lower;
            to[slot] = entry;
            occupied++;
        }
        if (length == from.Length)
        {
            _spare = from;
        }
        _entries = to;
        _shift = shift;
        _occupied = occupied;
    }

    /// <summary>A power of two with room for <paramref name="pairs"/> pairs at most half full.</summary>
    private static int LengthFor(int pairs)
    {
        long wanted = Math.Max(2L * pairs, SmallestLength);
        return wanted >= MostLength ? MostLength : (int)BitOperations.RoundUpToPowerOf2((uint)wanted);
    }

    private struct Entry
    {
        public Entry(long key, int stamp)
        {
            Key = key;
            Stamp = stamp;
            Before = false;
        }

        public long Key;

        // The last detection that marked the pair; 0 for an entry never used.
        public int Stamp;

        // Whether that detection found the pair already overlapping.
        public bool Before;
    }
}
