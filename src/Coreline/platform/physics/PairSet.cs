using System;

namespace Coreline.Platform.Physics;

/// <summary>
/// The set of pair keys of one contact detection: open addressing in one array of keys (a look-up
/// reads one slot and its neighbours, not a bucket and then an entry), and a list of the slots in
/// use so that clearing costs the pairs held, not the room made for them. Key 0 marks a free slot:
/// pair keys are never 0, as pair ids start at 1.
/// </summary>
internal sealed class PairSet
{
    private long[] _slots = new long[16];
    private int[] _used = new int[8];
    private int _count;
    private int _shift = 64 - 4;

    public int Count => _count;

    /// <summary>Makes room for <paramref name="pairs"/> keys at most half full, so that adding up to them allocates nothing.</summary>
    public void EnsureCapacity(int pairs)
    {
        if (pairs > _used.Length)
        {
            Array.Resize(ref _used, pairs);
        }
        if ((long)pairs * 2 > _slots.Length)
        {
            Resize(pairs * 2);
        }
    }

    /// <summary>Adds the key; false if it was there already.</summary>
    public bool Add(long key)
    {
        if ((_count + 1) * 2 > _slots.Length)
        {
            Resize((_count + 1) * 2);
        }
        var slots = _slots;
        int mask = slots.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long held = slots[i];
            if (held == 0)
            {
                slots[i] = key;
                if (_count == _used.Length)
                {
                    Array.Resize(ref _used, _used.Length * 2);
                }
                _used[_count++] = i;
                return true;
            }
            if (held == key)
            {
                return false;
            }
        }
    }

    public bool Contains(long key)
    {
        var slots = _slots;
        int mask = slots.Length - 1;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            long held = slots[i];
            if (held == key)
            {
                return true;
            }
            if (held == 0)
            {
                return false;
            }
        }
    }

    public void Clear()
    {
        for (int k = 0; k < _count; k++)
        {
            _slots[_used[k]] = 0;
        }
        _count = 0;
    }

    /// <summary>The first slot to look at: the key's top bits after a multiply that spreads nearby keys apart.</summary>
    private int Home(long key) => (int)(((ulong)key * 0x9E3779B97F4A7C15UL) >> _shift);

    private void Resize(int atLeast)
    {
        int size = 16;
        int bits = 4;
        while (size < atLeast)
        {
            size <<= 1;
            bits++;
        }
        var old = _slots;
        var oldUsed = _used;
        int count = _count;
        _slots = new long[size];
        _shift = 64 - bits;
        _used = new int[Math.Max(oldUsed.Length, size / 2)];
        _count = 0;
        for (int k = 0; k < count; k++)
        {
            Add(old[oldUsed[k]]);
        }
    }
}
