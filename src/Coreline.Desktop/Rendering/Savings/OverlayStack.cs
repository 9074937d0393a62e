using System;
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// The soft overlays of one overlay map, the top one first, and what the map was last worked out from.
/// The map is composed again only when they change, and from the kept composition of the overlays under
/// the top one when only the top one changed (a flash fading over a held slow-motion tint).
/// </summary>
internal sealed class OverlayStack
{
    private readonly Layers _next = new();
    private readonly Layers _composed = new();
    private Vector4[] _under = Array.Empty<Vector4>();
    private bool _underKnown;

    /// <summary>Starts the list of the overlays anew (each frame).</summary>
    public void Clear() => _next.Clear();

    /// <summary>The next overlay down: its picture (read at the map's size) and its tint.</summary>
    public void Add(OverlayPicture picture, RlColor tint) => _next.Add(picture, tint);

    /// <summary>
    /// Writes the map of the overlays added since <see cref="Clear"/> into <paramref name="rgba"/>
    /// (four bytes for each of <paramref name="texels"/> texels), unless it is the map written last
    /// time; says whether it wrote.
    /// </summary>
    public bool ComposeInto(int texels, Span<byte> rgba)
    {
        if (_next.Count == 0)
        {
            throw new InvalidOperationException("An overlay map needs at least one overlay.");
        }
        if (_under.Length != texels)
        {
            _under = new Vector4[texels];
            _underKnown = false;
        }
        else if (_underKnown && _composed.SameAs(_next))
        {
            return false;
        }
        if (!_underKnown || !_composed.SameBelowTop(_next))
        {
            OverlayMap.Under(_next.Pictures[1..], _next.Tints[1..], _under);
            _underKnown = true;
        }
        OverlayMap.Over(_next.Pictures[0], _next.Tints[0], _under, rgba);
        _composed.CopyFrom(_next);
        return true;
    }

    /// <summary>The overlays of one map, top one first: what it was last composed of.</summary>
    private sealed class Layers
    {
        private OverlayPicture[] _pictures = new OverlayPicture[4];
        private Vector4[] _tints = new Vector4[4];
        private RlColor[] _colors = new RlColor[4];
        private int _count;

        public int Count => _count;

        public ReadOnlySpan<OverlayPicture> Pictures => _pictures.AsSpan(0, _count);

        public ReadOnlySpan<Vector4> Tints => _tints.AsSpan(0, _count);

        public void Clear() => _count = 0;

        public void Add(OverlayPicture picture, RlColor color)
        {
            if (_count == _pictures.Length)
            {
                Array.Resize(ref _pictures, _count * 2);
                Array.Resize(ref _tints, _count * 2);
                Array.Resize(ref _colors, _count * 2);
            }
            _pictures[_count] = picture;
            _colors[_count] = color;
            _tints[_count] = new Vector4(color.R, color.G, color.B, color.A) * (1f / 255f);
            _count++;
        }

        public bool SameAs(Layers other) => other._count == _count && Same(other, 0);

        /// <summary>The same overlays under the top one (the top one may differ).</summary>
        public bool SameBelowTop(Layers other) => other._count == _count && Same(other, 1);

        private bool Same(Layers other, int from)
        {
            for (int i = from; i < _count; i++)
            {
                var a = _colors[i];
                var b = other._colors[i];
                if (!ReferenceEquals(_pictures[i], other._pictures[i]) || a.R != b.R || a.G != b.G || a.B != b.B || a.A != b.A)
                {
                    return false;
                }
            }
            return true;
        }

        public void CopyFrom(Layers other)
        {
            Clear();
            for (int i = 0; i < other._count; i++)
            {
                Add(other._pictures[i], other._colors[i]);
            }
        }
    }
}
