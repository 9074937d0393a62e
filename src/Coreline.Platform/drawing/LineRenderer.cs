using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>A thick line through a list of points (world coordinates unless told otherwise).</summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = new Vector3[2];
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    public bool useWorldSpace = true;

    /// <summary>A soft halo this many times the width drawn under the line (0: none).</summary>
    public float glow;

    /// <summary>The last point meets the first (an outline): the ends are joined, not capped.</summary>
    public bool loop;

    public int positionCount
    {
        get => positions.Length;
        set
        {
            if (value != positions.Length)
            {
                Array.Resize(ref positions, Math.Max(0, value));
            }
        }
    }

    public void SetPosition(int index, Vector3 position) => positions[index] = position;

    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>A point in world space, whatever <see cref="useWorldSpace"/> says.</summary>
    public Vector3 WorldPosition(int index) =>
        useWorldSpace ? positions[index] : Transform.TransformPoint(positions[index]);
}
