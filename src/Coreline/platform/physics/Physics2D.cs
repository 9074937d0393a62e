using System;
using System.Collections.Generic;
using System.Numerics;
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
    private Collider2D[] _openListening = new Collider2D[64];
    private Collider2D[] _openQuiet = new Collider2D[64];
    private int _orderCount;

    private HashSet<long> _current = new();
    private HashSet<long> _previous = new();
    private readonly List<BegunPair> _begun = new();

    private int _nextPairId;
    private int _liveCount;
    private bool _removals;

    internal Physics2D(Engine engine) => _engine = engine;

    /// <summary>Colliders attached to live objects, whether enabled or not.</summary>
    public int ColliderCount => _liveCount;

    /// <summary>Pairs that overlapped at the last detection (pairs with no listener on either side are not counted).</summary>
    public int ContactPairCount => _current.Count;

    /// <summary>Pairs the last detection looked at because their bounds meet along x (at least one side listening).</summary>
    internal int CandidatePairCount { get; private set; }

    internal int NextPairId()
    {
        if (++_nextPairId <= 0)
        {
            _nextPairId = 1;
        }
        return _nextPairId;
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
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        try
        {
            Sweep(taking);
            Deliver();
        }
        finally
        {
            _begun.Clear();
        }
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
            // Room for a few pairs per collider, made while a scene loads rather than when a crowd
            // first gathers in play.
            int room = 4 * _liveCount;
            _current.EnsureCapacity(room);
            _previous.EnsureCapacity(room);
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
        _openListening = new Collider2D[size];
        _openQuiet = new Collider2D[size];
    }

    /// <summary>
    /// Refreshes the shape of every collider that takes part, moves them to the front in their
    /// previous order and sorts them by left edge. Returns how many take part.
    /// </summary>
    private int GatherAndSort()
    {
        int taking = 0;
        int resting = 0;
        for (int i = 0; i < _orderCount; i++)
        {
            var collider = _order[i];
            if (collider.Participates)
            {
                collider.RefreshShape();
                int components = collider.Object.Components.Count;
                if (collider.ListenCheckedAt != components)
                {
                    collider.ListenCheckedAt = components;
                    collider.Listens = Engine.ListensForContacts(collider.Object);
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

        // Insertion sort, stable: ties keep last step's order, so the sweep order is reproducible.
        for (int i = 1; i < taking; i++)
        {
            var item = _order[i];
            float key = item.MinX;
            int j = i - 1;
            while (j >= 0 && _order[j].MinX > key)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = item;
        }
        return taking;
    }

    /// <summary>
    /// Sort and sweep along x. Colliders whose bounds are still open at the current left edge are kept
    /// in two lists, those whose object listens for contacts and those whose object does not, so that
    /// two quiet colliders are never compared: a pile of quiet after-images costs nothing.
    /// </summary>
    private void Sweep(int taking)
    {
        int listening = 0;
        int quiet = 0;
        int candidates = 0;
        for (int i = 0; i < taking; i++)
        {
            var collider = _order[i];
            float left = collider.MinX;
            int write = 0;
            for (int k = 0; k < listening; k++)
            {
                var open = _openListening[k];
                if (open.MaxX < left)
                {
                    continue;
                }
                _openListening[write++] = open;
                candidates++;
                Compare(open, collider);
            }
            Array.Clear(_openListening, write, listening - write);
            listening = write;

            if (collider.Listens)
            {
                write = 0;
                for (int k = 0; k < quiet; k++)
                {
                    var open = _openQuiet[k];
                    if (open.MaxX < left)
                    {
                        continue;
                    }
                    _openQuiet[write++] = open;
                    candidates++;
                    Compare(open, collider);
                }
                Array.Clear(_openQuiet, write, quiet - write);
                quiet = write;
                _openListening[listening++] = collider;
            }
            else
            {
                _openQuiet[quiet++] = collider;
            }
        }
        Array.Clear(_openListening, 0, listening);
        Array.Clear(_openQuiet, 0, quiet);
        CandidatePairCount = candidates;
    }

    private void Compare(Collider2D a, Collider2D b)
    {
        if (a.Object == b.Object || a.MinY > b.MaxY || b.MinY > a.MaxY || !Collider2D.Overlap(a, b))
        {
            return;
        }
        long key = PairKey(a.PairId, b.PairId);
        _current.Add(key);
        if (!_previous.Contains(key))
        {
            _begun.Add(new BegunPair(a, b, a.PairId, b.PairId));
        }
    }

    private static long PairKey(int a, int b) =>
        a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void Deliver()
    {
        // Handlers may add colliders or begin pairs of their own; only the pairs found above are walked.
        int count = _begun.Count;
        for (int i = 0; i < count; i++)
        {
            var pair = _begun[i];
            if (!StillTakesPart(pair.A, pair.IdA) || !StillTakesPart(pair.B, pair.IdB))
            {
                continue;
            }
            _engine.DeliverContact(pair.A.Object, pair.B);
            _engine.DeliverContact(pair.B.Object, pair.A);
        }
    }

    // Disabled, deactivated or destroyed since the sweep, or disabled and enabled again (a new span).
    private static bool StillTakesPart(Collider2D collider, int pairId) =>
        collider.PairId == pairId && collider.Participates;

    private readonly struct BegunPair
    {
        public BegunPair(Collider2D a, Collider2D b, int idA, int idB)
        {
            A = a;
            B = b;
            IdA = idA;
            IdB = idB;
        }

        public Collider2D A { get; }
        public Collider2D B { get; }
        public int IdA { get; }
        public int IdB { get; }
    }
}
