using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>
/// A fading ribbon behind a moving object. The host draws <see cref="Points"/> from the oldest to the
/// newest. A point is left wherever the object has moved <see cref="minVertexDistance"/> from the last
/// one, and lives <see cref="time"/> seconds; the newest point always sits where the object is drawn. Width and
/// colour run from the start values at the newest point to the end values at an age of
/// <see cref="time"/>. The points live in one array of <see cref="capacity"/> made at creation; when it
/// is full the oldest point goes. The trail starts empty each time the object becomes active.
/// </summary>
public sealed class TrailRenderer : Renderer, IFrameAdvance
{
    public float time = 0.35f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.Clear;
    public float minVertexDistance = 0.05f;

    /// <summary>Leave new points; when off, the trail ages away.</summary>
    public bool emitting = true;

    public bool realTime;

    /// <summary>Most points kept, the one on the object included (read when the trail is created).</summary>
    public int capacity = 128;

    private TrailPoint[] _points = Array.Empty<TrailPoint>();
    private double[] _born = Array.Empty<double>();
    private int _start;
    private int _count;
    private bool _hasHead;
    private double _clock;

    /// <summary>The points, oldest first, in world coordinates.</summary>
    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(_start, _count);

    /// <summary>Forgets every point (a character that teleports, a new run).</summary>
    public void Clear()
    {
        _start = 0;
        _count = 0;
        _hasHead = false;
    }

    protected override void OnCreate() => EnsureBuffer();

    protected override void OnEnable() => Clear();

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
        _clock += realTime ? realDelta : scaledDelta;
        if (_hasHead)
        {
            // The point on the object is placed again below.
            _count--;
            _hasHead = false;
        }
        while (_count > 0 && _clock - _born[_start] >= time)
        {
            _start++;
            _count--;
        }
        if (_count == 0)
        {
            _start = 0;
        }

        if (emitting && _points.Length > 0)
        {
            var p = Transform.DrawnPosition;
            var position = new Vector2(p.X, p.Y);
            if (_count == 0 || Vector2.Distance(position, _points[_start + _count - 1].Position) >= minVertexDistance)
            {
                Append(position);
            }
            else if (position != _points[_start + _count - 1].Position)
            {
                Append(position);
                _hasHead = true;
            }
        }

        for (int i = _start; i < _start + _count; i++)
        {
            double age = _clock - _born[i];
            float t = time > 0f ? (float)Math.Clamp(age / time, 0.0, 1.0) : 1f;
            ref var point = ref _points[i];
            point.Width = startWidth + (endWidth - startWidth) * t;
            point.Color = Color.Lerp(startColor, endColor, t);
        }
    }

    private void Append(Vector2 position)
    {
        if (_count == _points.Length)
        {
            _start++;
            _count--;
        }
        if (_start + _count == _points.Length)
        {
            // Slide the live window back to the front, so the points stay in one span.
            Array.Copy(_points, _start, _points, 0, _count);
            Array.Copy(_born, _start, _born, 0, _count);
            _start = 0;
        }
        int index = _start + _count;
        _points[index].Position = position;
        _born[index] = _clock;
        _count++;
    }

    private void EnsureBuffer()
    {
        int size = Math.Max(2, capacity);
        if (_points.Length != size)
        {
            _points = new TrailPoint[size];
            _born = new double[size];
            Clear();
        }
    }
}
