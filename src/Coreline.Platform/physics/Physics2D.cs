using System;
using System.Collections.Generic;
using System.Numerics;
using System.Runtime.CompilerServices;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Physics;

/// <summary>
/// 2D trigger physics: contact detection after every physics step, and point and ray queries.
/// <para>
/// Contacts: after each physics step, every pair of colliders that takes part (enabled, on objects
/// active in the hierarchy and not being destroyed, on two different objects, at least one of which
/// has a behaviour that handles contacts) and overlaps now but did not at the previous detection is
/// delivered once: first to the behaviours of A's object (with B's collider), then to B's object
/// (with A's collider). Pairs are delivered in the order of a sweep along x, which is the same for
/// the same history. A pair that stops overlapping, or one of whose colliders is disabled,
/// deactivated or destroyed, is forgotten and may begin again later. Handlers may move, disable,
/// deactivate or add colliders: a pair still waiting in this step whose collider has gone is not
/// delivered, while both halves of a pair already begun are (a bullet that turns itself off on a
/// hit still hits). Moves and new colliders count from the next step.
/// </para>
/// <para>
/// Queries read the current placement of every collider, not the last step's.
/// </para>
/// </summary>
public sealed class Physics2D
{
    private readonly Engine _engine;

    // Every registered collider in the order it was added; queries walk it backwards.
    private readonly List<Collider2D> _colliders = new();
    private readonly List<Collider2D> _added = new();

    // Sweep order: the colliders that took part last step sorted by the left edge of their bounds,
    // then the others. It stays nearly sorted from step to step, which suits an insertion sort.
    private Collider2D[] _order = new Collider2D[64];
    private Collider2D[] _resting = new Collider2D[64];
    // The sort works on the left edges and the places they came from, not on the boxes: it moves
    // eight bytes per step instead of a box, and puts boxes and colliders in their new places once.
    private float[] _edges = new float[64];
    private int[] _places = new int[64];
    private ulong[] _sortKeys = new ulong[64];
    private ulong[] _sortSpare = new ulong[64];
    private readonly int[] _digitCounts = new int[3 * RadixSize];
    private int _orderCount;

    // What the passes of a detection need of the collider at each place of the sweep order, taken
    // when its shape is refreshed and moved along with it by the sort, so that the passes after it
    // walk arrays instead of reaching into every collider again: its bounds, its group, the grid
    // cells its bounds cover, and its shape and identity for the exact test of a pair.
    private Box[] _boxes = new Box[64];
    private Box[] _boxScratch = new Box[64];
    private Collider2D[] _orderScratch = new Collider2D[64];

    /// <summary>The smallest side of a grid cell, in world units: about the size of the game's shapes.</summary>
    private const float CellSize = 1f;

    /// <summary>Layers that can be told apart by the layer matrix; further layers share the last one.</summary>
    public const int MaxLayers = 32;

    private const int MaxGridSide = 128;
    private const int MaxCellsPerCollider = 64;
    private const int RadixBits = 11;
    private const int RadixSize = 1 << RadixBits;

    // The grid of the last detection: its origin, cells per world unit and extent. Per group and cell
    // a list of the colliders whose bounds cover the cell, in x order, each with its bounds: the lists
    // lie one after another in _cellEntries, list h from _listStart[h] to _listStart[h + 1], and
    // _listNext[h] is where the search for pairs goes on in list h, past the colliders it has left.
    private float _gridX;
    private float _gridY;
    private float _inverseCell = 1f / CellSize;
    private int _gridWidth;
    private int _gridHeight;
    private int _gridCells;
    private int[] _listStart = new int[257];
    private int[] _listNext = new int[256];
    private CellEntry[] _cellEntries = new CellEntry[256];
    private int _candidates;

    // No left edge is not a number, so the sweep order is sorted by left edge throughout.
    private bool _edgesInOrder;

    // The layer matrix: layer names by index, and for each layer the layers it meets. A group is a
    // layer and whether the collider listens (layer * 2 + 1 when it does).
    private readonly List<string> _layerNames = new();
    private readonly uint[] _layerMeets = CreateLayerMeets();
    private readonly ulong[] _groupMeets = new ulong[2 * MaxLayers];
    private readonly int[] _groupSlot = new int[2 * MaxLayers];
    private ulong _groupsPresent;
    private int _matrixVersion = 1;
    private int _groupsVersion;

    private readonly PairLedger _pairs = new();

    // The pairs that begin in this detection, as the two places in the sweep order, and then as
    // keys in the order of delivery.
    private long[] _begun = new long[64];

    private int _nextPairId;
    private int _liveCount;
    private bool _removals;

    internal Physics2D(Engine engine) => _engine = engine;

    /// <summary>Colliders attached to live objects, whether enabled or not.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Pairs that overlapped at the last detection (pairs with no listener on either side are not counted).</summary>
    public int ContactPairCount => _pairs.Count;

    /// <summary>Pairs the last detection looked at because their bounds meet (at least one side listening, layers that meet).</summary>
    internal int CandidatePairCount { get; private set; }

    internal int NextPairId()
    {
        if (++_nextPairId <= 0)
        {
            _nextPairId = 1;
        }
        return _nextPairId;
    }

    /// <summary>
    /// Sets whether colliders on objects of layer <paramref name="a"/> and layer
    /// <paramref name="b"/> (the same or two) meet. By default every layer meets every layer; a pair
    /// that the matrix keeps apart is never compared, never reported and costs nothing.
    /// </summary>
    public void IgnoreLayerCollision(string a, string b, bool ignore = true)
    {
        int ia = LayerIndex(a);
        int ib = LayerIndex(b);
        if (ignore)
        {
            _layerMeets[ia] &= ~(1u << ib);
            _layerMeets[ib] &= ~(1u << ia);
        }
        else
        {
            _layerMeets[ia] |= 1u << ib;
            _layerMeets[ib] |= 1u << ia;
        }
        _matrixVersion++;
    }

    /// <summary>True if the layer matrix keeps colliders of the two layers apart.</summary>
    public bool GetIgnoreLayerCollision(string a, string b) => (_layerMeets[LayerIndex(a)] & (1u << LayerIndex(b))) == 0;

    private static uint[] CreateLayerMeets()
    {
        var meets = new uint[MaxLayers];
        Array.Fill(meets, uint.MaxValue);
        return meets;
    }

    private int LayerIndex(string name)
    {
        for (int i = 0; i < _layerNames.Count; i++)
        {
            if (string.Equals(_layerNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        if (_layerNames.Count == MaxLayers)
        {
            _engine.Log.WarningOnce("physics-layers", $"More than {MaxLayers} layers: '{name}' shares the layer matrix of '{_layerNames[MaxLayers - 1]}'.");
            return MaxLayers - 1;
        }
        _layerNames.Add(name);
        return _layerNames.Count - 1;
    }

    internal void Register(Collider2D collider)
    {
        collider.Registered = true;
        _colliders.Add(collider);
        _added.Add(collider);
        _liveCount++;
    }

    internal void Unregister(Collider2D collider)
    {
        if (!collider.Registered)
        {
            return;
        }
        collider.Registered = false;
        collider.PairId = 0;
        _liveCount--;
        _removals = true;
    }

    /// <summary>
    /// The enabled collider on an active object of <paramref name="layer"/> (compared ordinally) that
    /// contains the point, or null. When several contain it, the one added last wins, as the topmost
    /// of stacked menu buttons is the one added last.
    /// </summary>
    public Collider2D? OverlapPoint(Vector2 point, string layer)
    {
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var collider = _colliders[i];
            if (Queryable(collider, layer) && collider.OverlapPoint(point))
            {
                return collider;
            }
        }
        return null;
    }

    /// <summary>
    /// Clears <paramref name="results"/>, then adds every enabled collider on an active object that
    /// contains the point, in the order they were added; with a layer, only colliders on objects of
    /// that layer. Returns how many were found.
    /// </summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results, string? layer = null)
    {
        results.Clear();
        int count = _colliders.Count;
        for (int i = 0; i < count; i++)
        {
            var collider = _colliders[i];
            if (Queryable(collider, layer) && collider.OverlapPoint(point))
            {
                results.Add(collider);
            }
        }
        return results.Count;
    }

    /// <summary>
    /// The first collider of <paramref name="layer"/> that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="distance"/>, or null. A collider that
    /// contains the origin is met at distance 0. A zero direction asks for the collider containing the
    /// origin (as <see cref="OverlapPoint(Vector2, string)"/>). Equal distances go to the one added last.
    /// </summary>
    public Collider2D? Raycast(Vector2 origin, Vector2 direction, float distance, string layer)
    {
        float length = direction.Length();
        if (length == 0f || !float.IsFinite(length))
        {
            return OverlapPoint(origin, layer);
        }
        var unit = direction / length;
        float reach = distance >= 0f ? distance : 0f;
        Collider2D? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            var collider = _colliders[i];
            if (!Queryable(collider, layer))
            {
                continue;
            }
            collider.RefreshShape();
            if (collider.RayEntry(origin, unit, reach, out float at) && at < bestDistance)
            {
                best = collider;
                bestDistance = at;
            }
        }
        return best;
    }

    private static bool Queryable(Collider2D collider, string? layer) =>
        collider.Registered
        && collider.IsActiveAndEnabled
        && !collider.Object.IsDestroyed
        && (layer is null || string.Equals(collider.Object.Layer, layer, StringComparison.Ordinal));

    /// <summary>Finds the pairs that began to overlap since the last detection and delivers them.</summary>
    internal void DetectContacts()
    {
        TakeInAddedAndRemoved();
        int taking = GatherAndSort();
        _pairs.Begin();
        Sweep(taking);
        Deliver(_pairs.Settle(ref _begun));
    }

    private void TakeInAddedAndRemoved()
    {
        if (_removals)
        {
            _removals = false;
            int write = 0;
            for (int i = 0; i < _colliders.Count; i++)
            {
                if (_colliders[i].Registered)
                {
                    _colliders[write++] = _colliders[i];
                }
            }
            _colliders.RemoveRange(write, _colliders.Count - write);
            write = 0;
            for (int i = 0; i < _orderCount; i++)
            {
                if (_order[i].Registered)
                {
                    _order[write++] = _order[i];
                }
            }
            Array.Clear(_order, write, _orderCount - write);
            _orderCount = write;
        }
        if (_added.Count > 0)
        {
            EnsureCapacity(_orderCount + _added.Count);
            for (int i = 0; i < _added.Count; i++)
            {
                if (_added[i].Registered)
                {
                    _order[_orderCount++] = _added[i];
                }
            }
            _added.Clear();
            // Room made while a scene loads rather than when a crowd first gathers in play: eight
            // pairs per collider (the busiest stage, with every pool a hundred times its size and its
            // hazards flying through a slow-motion after-image, peaks at about six).
            _pairs.EnsureRoom(8 * _liveCount);
            if (_begun.Length < 2 * _liveCount)
            {
                _begun = new long[2 * _liveCount];
            }
            EnsureEntries(4 * _liveCount);
        }
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _order.Length)
        {
            return;
        }
        int size = Math.Max(needed, _order.Length * 2);
        Array.Resize(ref _order, size);
        _resting = new Collider2D[size];
        _edges = new float[size];
        _places = new int[size];
        _sortKeys = new ulong[size];
        _sortSpare = new ulong[size];
        _boxes = new Box[size];
        _boxScratch = new Box[size];
        _orderScratch = new Collider2D[size];
    }

    /// <summary>
    /// Refreshes the shape of every collider that takes part, moves them to the front in their
    /// previous order and sorts them by left edge. Returns how many take part.
    /// </summary>
    private int GatherAndSort()
    {
        int taking = 0;
        int resting = 0;
        bool edgeNotANumber = false;
        for (int i = 0; i < _orderCount; i++)
        {
            var collider = _order[i];
            if (collider.Participates)
            {
                collider.RefreshShape();
                var obj = collider.Object;
                int components = obj.ComponentCount;
                if (collider.ListenCheckedAt != components)
                {
                    collider.ListenCheckedAt = components;
                    collider.Listens = Engine.ListensForContacts(obj);
                }
                string layer = obj.Layer;
                if (!ReferenceEquals(layer, collider.LayerName))
                {
                    collider.LayerName = layer;
                    collider.LayerIndex = LayerIndex(layer);
                }
                ref var box = ref _boxes[taking];
                box.MinX = collider.MinX;
                box.MinY = collider.MinY;
                box.MaxX = collider.MaxX;
                box.MaxY = collider.MaxY;
                edgeNotANumber |= float.IsNaN(box.MinX);
                box.Group = collider.LayerIndex * 2 + (collider.Listens ? 1 : 0);
                box.PairId = collider.PairId;
                box.ObjectIndex = obj.CreationIndex;
                box.Centre = collider.WorldCentre;
                if (collider is CircleCollider2D circle)
                {
                    box.Circle = true;
                    box.Half = new Vector2(circle.WorldRadiusCached, 0f);
                    box.Axis = Vector2.UnitX;
                }
                else
                {
                    var rectangle = (BoxCollider2D)collider;
                    box.Circle = false;
                    box.Half = rectangle.Half;
                    box.Axis = rectangle.AxisX;
                }
                _order[taking++] = collider;
            }
            else
            {
                _resting[resting++] = collider;
            }
        }
        Array.Copy(_resting, 0, _order, taking, resting);
        Array.Clear(_resting, 0, resting);
        _edgesInOrder = !edgeNotANumber;

        SortByLeftEdge(taking);
        return taking;
    }

    /// <summary>
    /// Sorts the first <paramref name="taking"/> colliders by the left edge of their bounds.
    /// Stable: ties keep last step's order, so the sweep order is reproducible. An insertion sort
    /// costs next to nothing when the order barely changed since the last step, which is the rule;
    /// when many colliders jumped (pools reusing hazards, a long slow-motion step) it would cost the
    /// square of the crowd, so past a budget of moves the rest is sorted by radix instead, which is
    /// stable too and so reaches the same order. Edges that are not numbers have no place in such
    /// an order: with one among them the insertion sort goes on to the end.
    /// </summary>
    private void SortByLeftEdge(int taking)
    {
        var edges = _edges;
        var places = _places;
        var boxes = _boxes;
        for (int i = 0; i < taking; i++)
        {
            edges[i] = boxes[i].MinX;
            places[i] = i;
        }
        long budget = 8L * taking + 64;
        bool moved = false;
        for (int i = 1; i < taking; i++)
        {
            float key = edges[i];
            int j = i - 1;
            if (!(edges[j] > key))
            {
                continue;
            }
            int place = places[i];
            moved = true;
            do
            {
                edges[j + 1] = edges[j];
                places[j + 1] = places[j];
                j--;
                budget--;
            }
            while (j >= 0 && edges[j] > key);
            edges[j + 1] = key;
            places[j + 1] = place;
            if (budget < 0 && _edgesInOrder)
            {
                RadixSortEdges(taking);
                break;
            }
        }
        if (!moved)
        {
            return;
        }
        var boxesAfter = _boxScratch;
        var orderAfter = _orderScratch;
        for (int i = 0; i < taking; i++)
        {
            boxesAfter[i] = boxes[places[i]];
            orderAfter[i] = _order[places[i]];
        }
        // The colliders that do not take part stay behind the others.
        Array.Copy(_order, taking, orderAfter, taking, _orderCount - taking);
        (_boxes, _boxScratch) = (boxesAfter, boxes);
        (_order, _orderScratch) = (orderAfter, _order);
        Array.Clear(_orderScratch, 0, _orderCount);
    }

    /// <summary>
    /// Sorts the edges and places, ties in their present order, by least significant digit first:
    /// each key holds the edge, made to sort as an unsigned integer, above the place it came from.
    /// Three passes of eleven bits; a pass in which every key has the same digit is skipped. It may
    /// run only now and then (a burst of teleports), too rarely for the runtime to optimise it on
    /// its own, so it is compiled optimised from its first call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void RadixSortEdges(int taking)
    {
        var keys = _sortKeys;
        var spare = _sortSpare;
        var counts = _digitCounts;
        Array.Clear(counts);
        for (int i = 0; i < taking; i++)
        {
            float x = _edges[i];
            // -0 and +0 are equal edges: one key.
            uint bits = (uint)BitConverter.SingleToInt32Bits(x == 0f ? 0f : x);
            bits = (bits & 0x80000000u) != 0 ? ~bits : bits | 0x80000000u;
            keys[i] = ((ulong)bits << 32) | (uint)_places[i];
            counts[(int)(bits & (RadixSize - 1))]++;
            counts[RadixSize + (int)((bits >> RadixBits) & (RadixSize - 1))]++;
            counts[2 * RadixSize + (int)(bits >> (2 * RadixBits))]++;
        }
        for (int pass = 0; pass < 3; pass++)
        {
            int shift = 32 + pass * RadixBits;
            int from = pass * RadixSize;
            int first = (int)((keys[0] >> shift) & (RadixSize - 1));
            if (counts[from + first] == taking)
            {
                continue;
            }
            int sum = 0;
            for (int d = 0; d < RadixSize; d++)
            {
                int count = counts[from + d];
                counts[from + d] = sum;
                sum += count;
            }
            for (int i = 0; i < taking; i++)
            {
                ulong key = keys[i];
                spare[counts[from + (int)((key >> shift) & (RadixSize - 1))]++] = key;
            }
            (keys, spare) = (spare, keys);
        }
        _sortKeys = keys;
        _sortSpare = spare;
        for (int i = 0; i < taking; i++)
        {
            _places[i] = (int)(uint)keys[i];
        }
    }

    /// <summary>
    /// Finds every pair that may overlap with a uniform grid over the colliders that take part, so
    /// that a crowd converging on one spot costs what its neighbours cost, not the square of the
    /// crowd. A pair is looked at only if one side listens for contacts and the layer matrix lets
    /// the two layers meet: a pile of quiet after-images, or hazards passing through hazards, costs
    /// nothing. Each pair is found once, from its collider earlier in the x order, in the grid cell
    /// that holds the lower left corner of the overlap of their bounds: the cell's lists are walked
    /// from the colliders after it in x order up to the first that starts right of its right edge.
    /// Colliders too large for the grid (or with bounds that are not finite) are compared with every
    /// other one instead.
    /// </summary>
    private void Sweep(int taking)
    {
        _candidates = 0;
        PrepareGroups(taking);
        int large = BuildGrid(taking);
        var boxes = _boxes;
        var entries = _cellEntries;
        bool inOrder = _edgesInOrder;
        for (int i = 0; i < taking; i++)
        {
            ref readonly var a = ref boxes[i];
            if (a.GridLarge)
            {
                continue;
            }
            ulong allowed = _groupMeets[a.Group] & _groupsPresent;
            if (allowed == 0)
            {
                continue;
            }
            for (int cy = a.CellY0; cy <= a.CellY1; cy++)
            {
                for (int cx = a.CellX0; cx <= a.CellX1; cx++)
                {
                    int cell = cy * _gridWidth + cx;
                    ulong groups = allowed;
                    while (groups != 0)
                    {
                        int group = System.Numerics.BitOperations.TrailingZeroCount(groups);
                        groups &= groups - 1;
                        int list = _groupSlot[group] * _gridCells + cell;
                        int end = _listStart[list + 1];
                        // Colliders up to this one in x order found their pairs with it themselves.
                        int e = _listNext[list];
                        while (e < end && entries[e].Rank <= i)
                        {
                            e++;
                        }
                        _listNext[list] = e;
                        for (; e < end; e++)
                        {
                            ref readonly var b = ref entries[e];
                            if (a.MaxX < b.MinX)
                            {
                                // All that follow start further right still.
                                if (inOrder)
                                {
                                    break;
                                }
                                continue;
                            }
                            // Counted in one cell only: the one with the overlap's lower left corner.
                            // The cell of the larger of two edges is the larger of their cells.
                            if (Math.Max(a.CellX0, b.CellX0) != cx || Math.Max(a.CellY0, b.CellY0) != cy)
                            {
                                continue;
                            }
                            if (b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY)
                            {
                                continue;
                            }
                            _candidates++;
                            int j = b.Rank;
                            Compare(in a, in boxes[j], i, j);
                        }
                    }
                }
            }
        }
        if (large > 0)
        {
            SweepLarge(taking);
        }
        CandidatePairCount = _candidates;
    }

    /// <summary>Pairs with a collider too large for the grid: it is compared with every collider that takes part.</summary>
    private void SweepLarge(int taking)
    {
        var boxes = _boxes;
        for (int i = 0; i < taking; i++)
        {
            ref readonly var a = ref boxes[i];
            if (!a.GridLarge)
            {
                continue;
            }
            ulong allowed = _groupMeets[a.Group];
            for (int j = 0; j < taking; j++)
            {
                if (j == i)
                {
                    continue;
                }
                ref readonly var b = ref boxes[j];
                if ((allowed & (1UL << b.Group)) == 0 || (b.GridLarge && j < i))
                {
                    continue;
                }
                // Not-a-number bounds meet nothing here; the exact test decides the rest.
                if (a.MaxX < b.MinX || b.MaxX < a.MinX || a.MaxY < b.MinY || b.MaxY < a.MinY)
                {
                    continue;
                }
                _candidates++;
                if (i < j)
                {
                    Compare(in a, in b, i, j);
                }
                else
                {
                    Compare(in b, in a, j, i);
                }
            }
        }
    }

    /// <summary>
    /// Notes which groups (a layer and whether the collider listens, found when the shapes were
    /// refreshed) take part and works out which groups meet which: at least one side listening, and
    /// layers the matrix lets meet.
    /// </summary>
    private void PrepareGroups(int taking)
    {
        ulong present = 0;
        var boxes = _boxes;
        for (int i = 0; i < taking; i++)
        {
            present |= 1UL << boxes[i].Group;
        }
        _groupsPresent = present;
        if (_matrixVersion == _groupsVersion)
        {
            return;
        }
        _groupsVersion = _matrixVersion;
        for (int g = 0; g < 2 * MaxLayers; g++)
        {
            ulong meets = 0;
            uint layers = _layerMeets[g >> 1];
            bool listens = (g & 1) != 0;
            for (int h = 0; h < 2 * MaxLayers; h++)
            {
                if ((listens || (h & 1) != 0) && (layers & (1u << (h >> 1))) != 0)
                {
                    meets |= 1UL << h;
                }
            }
            _groupMeets[g] = meets;
        }
    }

    /// <summary>
    /// Lays a grid over the bounds of the colliders that take part (cells of at least
    /// one world unit, at most <see cref="MaxGridSide"/> a side) and enters each collider in the
    /// cells its bounds cover, in x order, in one list per cell and group (counted first, then laid
    /// out one after another). Returns how many colliders are too large for it.
    /// </summary>
    private int BuildGrid(int taking)
    {
        float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
        float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
        var boxes = _boxes;
        for (int i = 0; i < taking; i++)
        {
            ref readonly var c = ref boxes[i];
            if (float.IsFinite(c.MinX) && float.IsFinite(c.MinY) && float.IsFinite(c.MaxX) && float.IsFinite(c.MaxY))
            {
                minX = MathF.Min(minX, c.MinX);
                minY = MathF.Min(minY, c.MinY);
                maxX = MathF.Max(maxX, c.MaxX);
                maxY = MathF.Max(maxY, c.MaxY);
            }
        }
        if (minX > maxX)
        {
            minX = minY = maxX = maxY = 0f;
        }
        _gridX = minX;
        _gridY = minY;
        float cellSize = MathF.Max(CellSize, MathF.Max(maxX - minX, maxY - minY) / MaxGridSide);
        _inverseCell = 1f / cellSize;
        _gridWidth = Math.Clamp((int)((maxX - minX) * _inverseCell) + 1, 1, MaxGridSide + 1);
        _gridHeight = Math.Clamp((int)((maxY - minY) * _inverseCell) + 1, 1, MaxGridSide + 1);
        _gridCells = _gridWidth * _gridHeight;

        int slots = 0;
        for (ulong groups = _groupsPresent; groups != 0; groups &= groups - 1)
        {
            _groupSlot[System.Numerics.BitOperations.TrailingZeroCount(groups)] = slots++;
        }
        int heads = slots * _gridCells;
        if (_listNext.Length < heads)
        {
            int size = Math.Max(heads, _listNext.Length * 2);
            _listStart = new int[size + 1];
            _listNext = new int[size];
        }
        var start = _listStart;
        Array.Clear(start, 0, heads + 1);

        int large = 0;
        int entries = 0;
        for (int i = 0; i < taking; i++)
        {
            ref var c = ref boxes[i];
            c.CellX0 = CellX(c.MinX);
            c.CellX1 = CellX(c.MaxX);
            c.CellY0 = CellY(c.MinY);
            c.CellY1 = CellY(c.MaxY);
            long cells = (long)(c.CellX1 - c.CellX0 + 1) * (c.CellY1 - c.CellY0 + 1);
            c.GridLarge = cells > MaxCellsPerCollider
                || !(float.IsFinite(c.MinX) && float.IsFinite(c.MinY) && float.IsFinite(c.MaxX) && float.IsFinite(c.MaxY));
            if (c.GridLarge)
            {
                large++;
                continue;
            }
            entries += (int)cells;
            int slot = _groupSlot[c.Group] * _gridCells;
            for (int cy = c.CellY0; cy <= c.CellY1; cy++)
            {
                for (int cx = c.CellX0; cx <= c.CellX1; cx++)
                {
                    start[slot + cy * _gridWidth + cx + 1]++;
                }
            }
        }
        for (int h = 0; h < heads; h++)
        {
            start[h + 1] += start[h];
        }
        EnsureEntries(entries);

        var next = _listNext;
        var cellEntries = _cellEntries;
        Array.Copy(start, next, heads);
        for (int i = 0; i < taking; i++)
        {
            ref readonly var c = ref boxes[i];
            if (c.GridLarge)
            {
                continue;
            }
            int slot = _groupSlot[c.Group] * _gridCells;
            for (int cy = c.CellY0; cy <= c.CellY1; cy++)
            {
                for (int cx = c.CellX0; cx <= c.CellX1; cx++)
                {
                    ref var entry = ref cellEntries[next[slot + cy * _gridWidth + cx]++];
                    entry.Rank = i;
                    entry.CellX0 = (short)c.CellX0;
                    entry.CellY0 = (short)c.CellY0;
                    entry.MinX = c.MinX;
                    entry.MinY = c.MinY;
                    entry.MaxX = c.MaxX;
                    entry.MaxY = c.MaxY;
                }
            }
        }
        Array.Copy(start, next, heads);
        return large;
    }

    private void EnsureEntries(int needed)
    {
        if (needed > _cellEntries.Length)
        {
            _cellEntries = new CellEntry[Math.Max(needed, _cellEntries.Length * 2)];
        }
    }

    private int CellX(float x) => x >= _gridX ? Math.Min((int)((x - _gridX) * _inverseCell), _gridWidth - 1) : 0;

    private int CellY(float y) => y >= _gridY ? Math.Min((int)((y - _gridY) * _inverseCell), _gridHeight - 1) : 0;

    /// <summary>
    /// The exact test of a pair whose bounds meet, on the copies of the two shapes, and its entry in
    /// the ledger of overlapping pairs, with the two places in the sweep order.
    /// </summary>
    private void Compare(in Box a, in Box b, int rankA, int rankB)
    {
        if ((a.ObjectIndex == b.ObjectIndex && ReferenceEquals(_order[rankA].Object, _order[rankB].Object)) || !ShapesOverlap(in a, in b))
        {
            return;
        }
        _pairs.Note(PairKey(a.PairId, b.PairId), ((long)rankA << 32) | (uint)rankB);
    }

    private static bool ShapesOverlap(in Box a, in Box b)
    {
        if (a.Circle)
        {
            return b.Circle
                ? Collider2D.CircleCircle(a.Centre, a.Half.X, b.Centre, b.Half.X)
                : Collider2D.CircleBox(a.Centre, a.Half.X, b.Centre, b.Axis, b.Half);
        }
        return b.Circle
            ? Collider2D.CircleBox(b.Centre, b.Half.X, a.Centre, a.Axis, a.Half)
            : Collider2D.BoxBox(a.Centre, a.Axis, a.Half, b.Centre, b.Axis, b.Half);
    }

    /// <summary>
    /// The order of delivery, as a sweep along x meets the pairs: by the later collider in x order;
    /// for the same one, first its pairs with listening colliders, then with quiet ones, each in x
    /// order. As one key: the later place, then a bit that is clear when the earlier side listens,
    /// then the earlier place (no two pairs share both places).
    /// </summary>
    private static long SweepOrderKey(int rankA, int rankB, bool listensA) =>
        ((long)rankB << 32) | (listensA ? 0L : 1L << 31) | (uint)rankA;

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    /// <summary>Delivers the pairs that begin (the first <paramref name="count"/> of _begun) in the order of the sweep.</summary>
    private void Deliver(int count)
    {
        var begun = _begun;
        for (int i = 0; i < count; i++)
        {
            int rankA = (int)(begun[i] >> 32);
            int rankB = (int)begun[i];
            begun[i] = SweepOrderKey(rankA, rankB, (_boxes[rankA].Group & 1) != 0);
        }
        if (count > 1)
        {
            Array.Sort(begun, 0, count);
        }
        // Handlers may add colliders or begin pairs of their own; only the pairs found above are
        // walked, and the sweep order stays as it is until the next detection.
        for (int i = 0; i < count; i++)
        {
            int rankA = (int)(begun[i] & int.MaxValue);
            int rankB = (int)(begun[i] >> 32);
            var a = _order[rankA];
            var b = _order[rankB];
            if (!StillTakesPart(a, _boxes[rankA].PairId) || !StillTakesPart(b, _boxes[rankB].PairId))
            {
                continue;
            }
            if (Hears(a))
            {
                _engine.DeliverContact(a.Object, b);
            }
            if (Hears(b))
            {
                _engine.DeliverContact(b.Object, a);
            }
        }
    }

    // Whether the collider's object may have a behaviour that handles contacts: it had one when the
    // shapes were refreshed, or has had components added since (a handler may add one).
    private static bool Hears(Collider2D collider) =>
        collider.Listens || collider.ListenCheckedAt != collider.Object.ComponentCount;

    // Disabled, deactivated or destroyed since the sweep, or disabled and enabled again (a new span).
    private static bool StillTakesPart(Collider2D collider, int pairId) =>
        collider.PairId == pairId && collider.Participates;

    /// <summary>The bounds, group, grid cells and shape of the collider at one place of the sweep order.</summary>
    private struct Box
    {
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
        public int Group;
        public int CellX0;
        public int CellX1;
        public int CellY0;
        public int CellY1;
        public int PairId;

        // The object's creation index: two colliders on one object are never a pair.
        public int ObjectIndex;

        // The shape: its centre, and for a box the unit direction of its x edge and its half
        // extents; for a circle its radius as Half.X.
        public Vector2 Centre;
        public Vector2 Axis;
        public Vector2 Half;
        public bool Circle;
        public bool GridLarge;
    }

    /// <summary>A collider in a grid cell's list: its place in the sweep order, its bounds and the cell of their lower left corner.</summary>
    private struct CellEntry
    {
        public int Rank;
        public short CellX0;
        public short CellY0;
        public float MinX;
        public float MinY;
        public float MaxX;
        public float MaxY;
    }
}
