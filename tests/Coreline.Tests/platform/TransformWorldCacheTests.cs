/*
 * Compares what Transform reports for world position, rotation and scale with values worked out
 * independently. The first test follows one chain of three objects through hand-computed steps.
 * The second makes random changes to a small forest and compares through AssertMatches, where
 * Reference climbs to the root and comes back down using only local values. Place has to do the
 * same float operations in the same order as Transform, because the comparison is by bits and not
 * within a tolerance.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The world placement a transform keeps between changes: whatever moved, turned, scaled or re-parented
/// it or any of its parents since it was last read, it must read exactly what working it out from
/// the root again gives.
/// </summary>
public sealed class TransformWorldCacheTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_child_read_before_follows_every_later_change_of_its_parents()
    {
        var root = _host.Engine.CreateObject("root").Transform;
        var middle = _host.Engine.CreateObject("middle", root).Transform;
        var leaf = _host.Engine.CreateObject("leaf", middle).Transform;
        leaf.LocalPosition = new Vector3(1f, 0f, 0f);
        // This read matters: it gives the leaf a world placement to keep, which the changes below
        // must then make stale.
        Assert.Equal(new Vector3(1f, 0f, 0f), leaf.Position);

        root.LocalPosition = new Vector3(5f, 0f, 0f);
        Assert.Equal(new Vector3(6f, 0f, 0f), leaf.Position);

        // The leaf's local offset of 1 is tripled by its parent: 5 + 3 = 8.
        middle.LocalScale = new Vector3(3f, 3f, 1f);
        Assert.Equal(new Vector3(8f, 0f, 0f), leaf.Position);
        Assert.Equal(new Vector3(3f, 3f, 1f), leaf.LossyScale);

        // Turns the leaf's offset (3, 0) from the root into (0, 3), so it lands on (5, 3).
        // Compared to 5 digits because the cosine of 90 degrees is not exactly 0 in floats.
        root.LocalRotation = 90f;
        Assert.Equal(90f, leaf.Rotation);
        Assert.Equal(5f, leaf.Position.X, 5);
        Assert.Equal(3f, leaf.Position.Y, 5);

        // A new parent places it anew; keeping the world placement keeps what it read.
        var other = _host.Engine.CreateObject("other").Transform;
        other.LocalPosition = new Vector3(-2f, 0f, 0f);
        // Without keepWorld the local position (1, 0, 0) stays, so the leaf reads -2 + 1 = -1.
        leaf.SetParent(other);
        Assert.Equal(new Vector3(-1f, 0f, 0f), leaf.Position);
        leaf.SetParent(middle, keepWorld: true);
        Assert.Equal(new Vector3(-1f, 0f, 0f).X, leaf.Position.X, 4);
        Assert.Equal(0f, leaf.Position.Y, 4);
        // The leaf has left this parent, so moving it must no longer reach the leaf.
        other.LocalPosition = Vector3.Zero;
        Assert.Equal(-1f, leaf.Position.X, 4);
    }

    /// <summary>
    /// The seed fixes the whole sequence, so a failing case can be run again exactly.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Reads_between_random_changes_match_a_walk_from_the_root_to_the_bit(int seed)
    {
        var random = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 9; i++)
        {
            // Parents come from the nodes made so far, so no loop can arise. The first node must
            // be a root, and testing i first keeps the empty list from being indexed.
            var parent = i == 0 || random.Next(5) == 0 ? null : nodes[random.Next(nodes.Count)];
            nodes.Add(_host.Engine.CreateObject("n" + i, parent).Transform);
        }
        for (int step = 0; step < 2000; step++)
        {
            var t = nodes[random.Next(nodes.Count)];
            // Six of the nine outcomes change something and three only compare, so several changes
            // often pile up between two reads of a node.
            switch (random.Next(9))
            {
                case 0:
                    t.LocalPosition = new Vector3(Value(random, 6f), Value(random, 6f), Value(random, 1f));
                    break;
                case 1:
                    // Whole quarter turns, no turn and a negative zero as well as any angle.
                    t.LocalRotation = random.Next(4) switch { 0 => 0f, 1 => -0f, 2 => 90f * random.Next(-4, 5), _ => Value(random, 360f) };
                    break;
                case 2:
                    // A scale of -1 mirrors the children, which a third of these steps ask for.
                    t.LocalScale = new Vector3(Value(random, 2f), random.Next(3) == 0 ? -1f : Value(random, 2f), 1f);
                    break;
                case 3:
                    t.Position = new Vector3(Value(random, 6f), Value(random, 6f), 0f);
                    break;
                case 4:
                    t.Rotation = Value(random, 360f);
                    break;
                case 5:
                    var parent = random.Next(4) == 0 ? null : nodes[random.Next(nodes.Count)];
                    // A node placed under itself or a descendant would have no root, and Reference
                    // would recurse without end.
                    if (!WouldLoop(t, parent))
                    {
                        t.SetParent(parent, keepWorld: random.Next(2) == 0);
                    }
                    break;
                default:
                    AssertMatches(t);
                    break;
            }
        }
        // Covers the nodes whose last change was not followed by a read.
        foreach (var t in nodes)
        {
            AssertMatches(t);
        }
    }

    /// <summary>
    /// NextDouble lies in [0, 1), so the result spans -range to range: 0.25 with range 6 gives -3.
    /// </summary>
    private static float Value(Random random, float range) => (float)(random.NextDouble() * 2.0 - 1.0) * range;

    private static bool WouldLoop(Transform child, Transform? parent)
    {
        // Starts at the new parent itself, so child == parent is caught as well. A null parent
        // skips the loop and gives false.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == child)
            {
                return true;
            }
        }
        return false;
    }

    private static void AssertMatches(Transform t)
    {
        Reference(t, out var position, out float rotation, out var scale);
        AssertBits(position, t.Position);
        Assert.Equal(BitConverter.SingleToInt32Bits(rotation), BitConverter.SingleToInt32Bits(t.Rotation));
        AssertBits(scale, t.LossyScale);
        // Three different non-zero components, one negative, so a swapped axis or lost sign shows.
        var local = new Vector3(0.25f, -1.5f, 0.5f);
        AssertBits(Place(local, position, rotation, scale), t.TransformPoint(local));
    }

    /// <summary>
    /// Bits tell -0 from 0, which Assert.Equal on the floats' values need not do, and let a NaN
    /// match itself.
    /// </summary>
    private static void AssertBits(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.X), BitConverter.SingleToInt32Bits(actual.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Y), BitConverter.SingleToInt32Bits(actual.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(expected.Z), BitConverter.SingleToInt32Bits(actual.Z));
    }

    /// <summary>The world placement worked out from the root, level by level, with nothing kept.</summary>
    private static void Reference(Transform t, out Vector3 position, out float rotation, out Vector3 scale)
    {
        // A root's local values are taken unchanged. Adding them to zero would turn a -0 into 0
        // and break the comparison by bits.
        if (t.Parent is null)
        {
            position = t.LocalPosition;
            rotation = t.LocalRotation;
            scale = t.LocalScale;
            return;
        }
        Reference(t.Parent, out var parentPosition, out float parentRotation, out var parentScale);
        position = Place(t.LocalPosition, parentPosition, parentRotation, parentScale);
        // Angles are summed in degrees without wrapping, so 270 under 180 gives 450.
        rotation = parentRotation + t.LocalRotation;
        scale = parentScale * t.LocalScale;
    }

    /// <summary>
    /// Scales, then turns, then shifts. Local (1, 0, 0) with scale 3, rotation 90 and position (5,
    /// 0, 0) becomes (3, 0), then about (0, 3), then (5, 3). Z is scaled and shifted but not
    /// turned.
    /// </summary>
    private static Vector3 Place(Vector3 local, Vector3 position, float rotation, Vector3 scale)
    {
        float radians = rotation * (MathF.PI / 180f);
        // Without a turn the cosine is exactly 1 and the sine is the angle itself, which keeps the
        // sign of a negative zero.
        float cos = radians == 0f ? 1f : MathF.Cos(radians);
        float sin = radians == 0f ? radians : MathF.Sin(radians);
        float x = local.X * scale.X;
        float y = local.Y * scale.Y;
        return new Vector3(position.X + x * cos - y * sin, position.Y + x * sin + y * cos, position.Z + local.Z * scale.Z);
    }
}
