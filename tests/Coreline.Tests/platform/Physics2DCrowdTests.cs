using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// Contact detection among many colliders: every overlapping pair found, in the order a sweep along
/// x meets them, the layer matrix, and crowds that gather on one spot.
/// </summary>
public sealed class Physics2DCrowdTests : IDisposable
{
    private static readonly List<string> Contacts = new();
    private readonly TestHost _host = new(inMemorySettings: true);

    public Physics2DCrowdTests() => Contacts.Clear();

    public void Dispose() => _host.Dispose();

    private Physics2D Physics => _host.Engine.Physics;

    private sealed class Toucher : Behaviour
    {
        protected override void OnTriggerContact(Collider2D other) => Contacts.Add($"{Object.Name}<-{other.Object.Name}");
    }

    private void PhysicsStep() => _host.Step(GameTime.FixedStep);

    private Collider2D Make(string name, Vector2 at, bool circle, float size, float turn, bool listens, string layer)
    {
        var obj = _host.Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = new Vector3(at, 0f);
        obj.Transform.LocalRotation = turn;
        Collider2D collider;
        if (circle)
        {
            var c = obj.AddComponent<CircleCollider2D>();
            c.radius = size * 0.5f;
            collider = c;
        }
        else
        {
            var b = obj.AddComponent<BoxCollider2D>();
            b.size = new Vector2(size, size * 0.6f);
            collider = b;
        }
        if (listens)
        {
            obj.AddComponent<Toucher>();
        }
        return collider;
    }

    /// <summary>
    /// What the contacts of one detection must be: a plain sort and sweep along x (ties in the given
    /// order), with the open colliders kept in a listening and a quiet list, and each new pair
    /// delivered to the earlier collider's object, then to the later one's.
    /// </summary>
    private static List<string> SweepReference(List<Collider2D> order, Func<Collider2D, bool> listens,
        Func<Collider2D, Collider2D, bool> layersMeet, HashSet<(Collider2D, Collider2D)> touching, HashSet<(Collider2D, Collider2D)> before)
    {
        var expected = new List<string>();
        var openListening = new List<Collider2D>();
        var openQuiet = new List<Collider2D>();
        foreach (var collider in order)
        {
            float left = collider.Bounds.Min.X;
            openListening.RemoveAll(open => open.Bounds.Max.X < left);
            openQuiet.RemoveAll(open => open.Bounds.Max.X < left);
            var against = new List<Collider2D>(openListening);
            if (listens(collider))
            {
                against.AddRange(openQuiet);
            }
            foreach (var open in against)
            {
                if (open.Object == collider.Object || !layersMeet(open, collider) || !Collider2D.Overlap(open, collider))
                {
                    continue;
                }
                touching.Add((open, collider));
                if (!before.Contains((open, collider)) && !before.Contains((collider, open)))
                {
                    // Only an object that handles contacts hears of them.
                    if (listens(open))
                    {
                        expected.Add($"{open.Object.Name}<-{collider.Object.Name}");
                    }
                    if (listens(collider))
                    {
                        expected.Add($"{collider.Object.Name}<-{open.Object.Name}");
                    }
                }
            }
            (listens(collider) ? openListening : openQuiet).Add(collider);
        }
        return expected;
    }

    [Theory]
    [InlineData(1, 200, 4f)]
    [InlineData(2, 200, 40f)]
    [InlineData(3, 300, 1.5f)]
    [InlineData(4, 60, 400f)]
    // Upright boxes of one size on a grid of half units: hundreds of equal left edges, created in a
    // shuffled order, so the sort must keep ties in their previous order when it sorts in n log n.
    [InlineData(5, 300, 6f, true)]
    public void Every_overlapping_pair_is_delivered_once_in_the_order_of_a_sweep_along_x(int seed, int count, float spread, bool ties = false)
    {
        var random = new Random(seed);
        Physics.IgnoreLayerCollision("Hazard", "Hazard");
        var colliders = new List<Collider2D>();
        var listening = new HashSet<Collider2D>();
        for (int i = 0; i < count; i++)
        {
            var at = new Vector2((float)(random.NextDouble() - 0.5) * spread, (float)(random.NextDouble() - 0.5) * spread * 0.6f);
            // Mostly the game's sizes, a few spanning many grid cells, one in forty larger than the grid takes.
            float size = random.Next(40) == 0 ? 90f : random.Next(8) == 0 ? 6f : 0.2f + (float)random.NextDouble();
            bool circle = random.Next(2) == 0;
            float angle = (float)random.NextDouble() * 360f;
            if (ties)
            {
                at = new Vector2(MathF.Round(at.X * 2f) / 2f, at.Y);
                (size, circle, angle) = (0.5f, false, 0f);
            }
            bool listens = random.Next(5) < 3;
            string layer = random.Next(3) == 0 ? "Hazard" : "Default";
            var collider = Make($"c{i}", at, circle, size, angle, listens, layer);
            colliders.Add(collider);
            if (listens)
            {
                listening.Add(collider);
            }
        }
        bool LayersMeet(Collider2D a, Collider2D b) => !(a.Object.Layer == "Hazard" && b.Object.Layer == "Hazard");

        var before = new HashSet<(Collider2D, Collider2D)>();
        for (int step = 0; step < 3; step++)
        {
            // Ties of the left edge keep the previous order, which is the order of creation: the first
            // step takes the colliders in that order, and every later step starts from the last one's.
            var order = new List<Collider2D>(colliders);
            order.Sort((p, q) => p.Bounds.Min.X != q.Bounds.Min.X ? p.Bounds.Min.X.CompareTo(q.Bounds.Min.X) : colliders.IndexOf(p).CompareTo(colliders.IndexOf(q)));
            var touching = new HashSet<(Collider2D, Collider2D)>();
            var expected = SweepReference(order, listening.Contains, LayersMeet, touching, before);
            Contacts.Clear();
            PhysicsStep();
            Assert.Equal(expected, Contacts);
            Assert.Equal(touching.Count, Physics.ContactPairCount);
            if (step == 0)
            {
                Assert.NotEmpty(expected);
            }
            before = touching;
            // Half of them move a little, so that some pairs end, some begin and some go on.
            foreach (var collider in colliders)
            {
                if (random.Next(2) == 0)
                {
                    collider.Transform.LocalPosition += new Vector3((float)(random.NextDouble() - 0.5) * 0.8f, (float)(random.NextDouble() - 0.5) * 0.8f, 0f);
                }
            }
        }
    }

    [Fact]
    public void A_crowd_on_one_spot_whose_layer_does_not_meet_itself_costs_nothing_until_someone_it_meets_arrives()
    {
        Physics.IgnoreLayerCollision("Hazard", "Hazard");
        for (int i = 0; i < 400; i++)
        {
            Make($"hazard{i}", new Vector2(0.001f * i, 0f), circle: true, 0.8f, 0f, listens: true, "Hazard");
        }
        PhysicsStep();
        Assert.Equal(0, Physics.CandidatePairCount);
        Assert.Equal(0, Physics.ContactPairCount);
        Assert.Empty(Contacts);

        Make("player", new Vector2(0.2f, 0f), circle: true, 0.9f, 0f, listens: true, "Default");
        PhysicsStep();
        Assert.Equal(400, Physics.CandidatePairCount);
        Assert.Equal(400, Physics.ContactPairCount);
        Assert.Equal(800, Contacts.Count);
    }

    [Fact]
    public void The_layer_matrix_is_symmetric_and_a_pair_it_lets_meet_again_begins_anew()
    {
        Assert.False(Physics.GetIgnoreLayerCollision("A", "B"));
        Make("a", Vector2.Zero, circle: true, 1f, 0f, listens: true, "A");
        Make("b", new Vector2(0.3f, 0f), circle: false, 1f, 30f, listens: false, "B");
        Make("a2", new Vector2(-0.3f, 0f), circle: false, 1f, 0f, listens: true, "A");
        PhysicsStep();
        Assert.Equal(new[] { "a2<-a", "a<-a2", "a2<-b", "a<-b" }, Contacts);

        Physics.IgnoreLayerCollision("B", "A");
        Assert.True(Physics.GetIgnoreLayerCollision("A", "B"));
        Contacts.Clear();
        PhysicsStep();
        Assert.Empty(Contacts);
        Assert.Equal(1, Physics.ContactPairCount);

        Physics.IgnoreLayerCollision("A", "B", ignore: false);
        PhysicsStep();
        Assert.Equal(new[] { "a2<-b", "a<-b" }, Contacts);
    }
}
