using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>Contact delivery between trigger colliders and the point and ray queries.</summary>
public sealed class Physics2DTests : IDisposable
{
    private static readonly List<string> Contacts = new();
    private readonly TestHost _host = new(inMemorySettings: true);

    public Physics2DTests() => Contacts.Clear();

    public void Dispose() => _host.Dispose();

    private Physics2D Physics => _host.Engine.Physics;

    /// <summary>Writes "receiver&lt;-other" for every contact; an optional reaction runs after.</summary>
    private class Toucher : Behaviour
    {
        public Action<Collider2D>? React;

        protected override void OnTriggerContact(Collider2D other)
        {
            Contacts.Add($"{Object.Name}<-{other.Object.Name}");
            React?.Invoke(other);
        }
    }

    private sealed class SecondToucher : Toucher
    {
    }

    private sealed class Quiet : Behaviour
    {
    }

    /// <summary>Exactly one physics step.</summary>
    private void PhysicsStep() => _host.Step(GameTime.FixedStep);

    private BoxCollider2D Box(string name, float x, float y = 0f, bool listens = true, string layer = "Default", Transform? parent = null)
    {
        var obj = _host.Engine.CreateObject(name, parent);
        obj.Layer = layer;
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        var box = obj.AddComponent<BoxCollider2D>();
        if (listens)
        {
            obj.AddComponent<Toucher>();
        }
        return box;
    }

    private CircleCollider2D Circle(string name, float x, float y = 0f, bool listens = true, string layer = "Default")
    {
        var obj = _host.Engine.CreateObject(name);
        obj.Layer = layer;
        obj.Transform.LocalPosition = new Vector3(x, y, 0f);
        var circle = obj.AddComponent<CircleCollider2D>();
        if (listens)
        {
            obj.AddComponent<Toucher>();
        }
        return circle;
    }

    private static void MoveTo(Collider2D collider, float x, float y = 0f) =>
        collider.Transform.LocalPosition = new Vector3(x, y, 0f);

    [Fact]
    public void A_pair_is_reported_once_to_both_objects_while_it_overlaps_and_again_after_separating()
    {
        Box("a", 0f);
        var b = Circle("b", 3f);
        b.Object.AddComponent<SecondToucher>();
        PhysicsStep();
        Assert.Empty(Contacts);

        // A to the left of B in the sweep: A's object hears first, then each behaviour of B's object.
        MoveTo(b, 0.8f);
        PhysicsStep();
        Assert.Equal(new[] { "a<-b", "b<-a", "b<-a" }, Contacts);
        Assert.Equal(1, Physics.ContactPairCount);

        // Several frames and a frame of two physics steps while still overlapping: nothing more.
        _host.Run(10);
        _host.Step(2f * GameTime.FixedStep);
        MoveTo(b, 0.5f);
        PhysicsStep();
        Assert.Equal(3, Contacts.Count);

        MoveTo(b, 2f);
        PhysicsStep();
        Assert.Equal(0, Physics.ContactPairCount);
        MoveTo(b, 0.9f);
        PhysicsStep();
        Assert.Equal(new[] { "a<-b", "b<-a", "b<-a", "a<-b", "b<-a", "b<-a" }, Contacts);
    }

    [Fact]
    public void Only_physics_steps_detect_contacts()
    {
        Box("a", 0f);
        Box("b", 0.5f);
        _host.Step(GameTime.FixedStep * 0.5f);
        Assert.Empty(Contacts);
        _host.Step(GameTime.FixedStep * 0.5f);
        Assert.Equal(new[] { "a<-b", "b<-a" }, Contacts);
    }

    public static TheoryData<string, Action<BoxCollider2D>, Action<BoxCollider2D>> WaysToLeave => new()
    {
        { "collider disabled", static c => c.Enabled = false, static c => c.Enabled = true },
        { "object deactivated", static c => c.Object.SetActive(false), static c => c.Object.SetActive(true) },
        { "parent deactivated", static c => c.Transform.Parent!.Object.SetActive(false), static c => c.Transform.Parent!.Object.SetActive(true) },
    };

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_pair_whose_collider_leaves_is_forgotten_and_begins_again_when_it_is_back(
        string way, Action<BoxCollider2D> leave, Action<BoxCollider2D> comeBack)
    {
        var holder = _host.Engine.CreateObject("holder");
        Box("still", 0f);
        var moving = Box("moving", 0.5f, parent: holder.Transform);
        PhysicsStep();
        Assert.Equal(2, Contacts.Count);

        leave(moving);
        PhysicsStep();
        Assert.True(Physics.ContactPairCount == 0, $"{way}: the pair is still remembered");
        Assert.Equal(2, Contacts.Count);

        comeBack(moving);
        PhysicsStep();
        Assert.Equal(new[] { "still<-moving", "moving<-still", "still<-moving", "moving<-still" }, Contacts);
        Assert.Equal(1, Physics.ContactPairCount);

        // Away and back between two physics steps counts as leaving too (a pooled object reused in place).
        leave(moving);
        comeBack(moving);
        PhysicsStep();
        Assert.True(Contacts.Count == 6, string.Join(", ", Contacts));
        Assert.False(string.IsNullOrEmpty(way));
    }

    [Fact]
    public void A_destroyed_collider_leaves_the_physics_and_a_new_one_in_its_place_begins_a_pair()
    {
        Box("still", 0f);
        var doomed = Box("doomed", 0.5f);
        PhysicsStep();
        Assert.Equal(2, Physics.ColliderCount);

        _host.Engine.Destroy(doomed.Object);
        PhysicsStep();
        Assert.Equal(1, Physics.ColliderCount);
        Assert.Equal(0, Physics.ContactPairCount);
        Assert.Null(Physics.OverlapPoint(new Vector2(0.9f, 0f), "Default"));

        Box("newcomer", 0.5f);
        PhysicsStep();
        Assert.Equal(new[] { "still<-doomed", "doomed<-still", "still<-newcomer", "newcomer<-still" }, Contacts);
    }

    [Fact]
    public void Colliders_on_the_same_object_never_pair()
    {
        var box = Box("double", 0f);
        box.Object.AddComponent<CircleCollider2D>();
        PhysicsStep();
        Assert.Equal(2, Physics.ColliderCount);
        Assert.Equal(0, Physics.ContactPairCount);
        Assert.Empty(Contacts);
    }

    [Fact]
    public void Pairs_with_no_listener_on_either_side_are_neither_compared_nor_reported()
    {
        // A pile of after-images on one spot: 300 boxes, 44,850 overlapping pairs, nobody listening.
        var pile = new List<BoxCollider2D>();
        for (int i = 0; i < 300; i++)
        {
            var image = Box($"image{i}", 0.001f * i, listens: false);
            image.Object.AddComponent<Quiet>();
            pile.Add(image);
        }
        PhysicsStep();
        Assert.Equal(0, Physics.CandidatePairCount);
        Assert.Equal(0, Physics.ContactPairCount);

        // One listener in the pile meets each image once, and the images never meet each other.
        Box("player", 0.15f);
        PhysicsStep();
        Assert.Equal(300, Physics.CandidatePairCount);
        Assert.Equal(300, Physics.ContactPairCount);
        Assert.Equal(300, Contacts.Count);
        Assert.All(Contacts, line => Assert.StartsWith("player<-image", line, StringComparison.Ordinal));

        // A listener added later to an image that was quiet makes its pairs count from the next step.
        pile[10].Object.AddComponent<Toucher>();
        Contacts.Clear();
        PhysicsStep();
        // Its pair with the player had already begun, so only its pairs with the other images are new.
        Assert.Equal(300 + 299, Physics.ContactPairCount);
        Assert.Equal(299, Contacts.Count);
        Assert.All(Contacts, line => Assert.StartsWith("image10<-image", line, StringComparison.Ordinal));
    }

    [Fact]
    public void Pairs_are_delivered_in_sweep_order_whatever_the_creation_order()
    {
        // Created right to left; delivered left to right.
        Box("right", 1.6f);
        Box("middle", 0.8f);
        Box("left", 0f);
        PhysicsStep();
        Assert.Equal(new[] { "left<-middle", "middle<-left", "middle<-right", "right<-middle" }, Contacts);
    }

    [Fact]
    public void A_handler_that_turns_off_a_collider_stops_its_later_pairs_but_not_the_other_half_of_its_own()
    {
        // Sweep order: bullet (x -0.4), then target (0), then bystander (0.8).
        var bullet = Box("bullet", -0.4f);
        var target = Box("target", 0f);
        var bystander = Box("bystander", 0.8f);
        var bulletToucher = bullet.Object.GetComponent<Toucher>()!;
        var targetToucher = target.Object.GetComponent<Toucher>()!;
        // The bullet turns itself off on a hit: the target still hears of it.
        bulletToucher.React = _ => bullet.Object.SetActive(false);
        // The target, once hit, turns the bystander's collider off: their pair is not delivered.
        targetToucher.React = other =>
        {
            if (other == bullet)
            {
                bystander.Enabled = false;
            }
        };
        PhysicsStep();
        Assert.Equal(new[] { "bullet<-target", "target<-bullet" }, Contacts);

        // The dropped pair was never delivered, so it begins when the bystander is back.
        bystander.Enabled = true;
        PhysicsStep();
        Assert.Equal(new[] { "bullet<-target", "target<-bullet", "target<-bystander", "bystander<-target" }, Contacts);
    }

    [Fact]
    public void A_handler_may_move_objects_and_activate_colliders_that_count_from_the_next_step()
    {
        var spawned = Box("spawned", 0.3f);
        spawned.Object.SetActive(false);
        var player = Box("player", 0f);
        var node = Box("node", 0.6f);
        node.Object.GetComponent<Toucher>()!.React = _ =>
        {
            spawned.Object.SetActive(true);
            Box("created", 0.1f);
            MoveTo(node, 50f);
        };
        PhysicsStep();
        Assert.Equal(new[] { "player<-node", "node<-player" }, Contacts);

        // Sweep order now: player (x 0), created (0.1), spawned (0.3); the node is far away.
        PhysicsStep();
        Assert.Equal(new[]
        {
            "player<-node", "node<-player",
            "player<-created", "created<-player",
            "player<-spawned", "spawned<-player",
            "created<-spawned", "spawned<-created",
        }, Contacts);
        Assert.Equal(3, Physics.ContactPairCount);
    }

    [Fact]
    public void A_quiet_object_given_a_contact_handler_by_the_first_half_of_a_pair_hears_the_second()
    {
        // Sweep order: player (x 0), then the quiet crate (0.5), which has no handler when the step begins.
        var player = Box("player", 0f);
        var crate = Box("crate", 0.5f, listens: false);
        player.Object.GetComponent<Toucher>()!.React = other => other.Object.AddComponent<Toucher>();
        PhysicsStep();
        Assert.Equal(new[] { "player<-crate", "crate<-player" }, Contacts);
    }

    [Fact]
    public void A_collider_at_no_position_meets_nothing_and_the_others_it_keeps_out_of_order_still_meet()
    {
        // Nothing passes an edge that is not a number in the sort, so r stays behind it, after q,
        // though it starts left of q: the search from p must not stop at q, which starts right of p.
        var p = Box("p", 0.25f);
        p.size = new Vector2(1.5f, 1f);
        Box("q", 1.7f);
        Circle("lost", float.NaN);
        var r = Box("r", 1.05f);
        r.size = new Vector2(0.5f, 1f);
        PhysicsStep();
        Assert.Equal(new[] { "p<-r", "r<-p", "q<-r", "r<-q" }, Contacts);
        Assert.Equal(2, Physics.ContactPairCount);
    }

    [Fact]
    public void An_exception_in_a_handler_is_logged_and_the_other_deliveries_go_on()
    {
        Box("a", 0f).Object.GetComponent<Toucher>()!.React = _ => throw new InvalidOperationException("contact fault");
        Box("b", 0.5f);
        Box("c", 1.2f);
        PhysicsStep();
        Assert.Equal(new[] { "a<-b", "b<-a", "b<-c", "c<-b" }, Contacts);
        var error = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("contact fault", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Point_queries_see_only_enabled_colliders_of_the_layer_and_the_last_added_wins()
    {
        var back = Box("back", 0f, layer: "UI", listens: false);
        var front = Circle("front", 0.2f, layer: "UI", listens: false);
        var world = Box("world", 0f, listens: false);
        var point = new Vector2(0.1f, 0f);

        Assert.Same(front, Physics.OverlapPoint(point, "UI"));
        Assert.Same(front, Physics.Raycast(point, Vector2.Zero, 0f, "UI"));
        Assert.Same(world, Physics.OverlapPoint(point, "Default"));
        Assert.Null(Physics.OverlapPoint(point, "ui"));
        Assert.Null(Physics.OverlapPoint(new Vector2(0.75f, 0f), "UI"));

        var found = new List<Collider2D> { world };
        Assert.Equal(2, Physics.OverlapPointAll(point, found, "UI"));
        Assert.Equal(new Collider2D[] { back, front }, found);
        Assert.Equal(3, Physics.OverlapPointAll(point, found));
        Assert.Equal(new Collider2D[] { back, front, world }, found);

        front.Enabled = false;
        Assert.Same(back, Physics.Raycast(point, Vector2.Zero, 0f, "UI"));
        back.Object.SetActive(false);
        Assert.Null(Physics.OverlapPoint(point, "UI"));
        Assert.Equal(1, Physics.OverlapPointAll(point, found));

        // Queries read the placement now, before any physics step sees it.
        MoveTo(world, 5f);
        Assert.Null(Physics.OverlapPoint(point, "Default"));
        Assert.Same(world, Physics.OverlapPoint(new Vector2(5.4f, 0.4f), "Default"));
        _host.Engine.Destroy(world.Object);
        Assert.Null(Physics.OverlapPoint(new Vector2(5f, 0f), "Default"));
    }

    public static TheoryData<string, float, float, float, float, float, string?> Rays => new()
    {
        // Boxes "near" centred at x = 3 and "far" at x = 6 (unit size), circle "side" at (3, 3).
        { "hits the nearer", 0f, 0f, 1f, 0f, 10f, "near" },
        { "length ends at the near face", 0f, 0f, 1f, 0f, 2.5f, "near" },
        { "too short", 0f, 0f, 1f, 0f, 2.4f, null },
        { "direction need not be a unit", 0f, 0f, 0.01f, 0f, 2.5f, "near" },
        { "from inside", 3f, 0.2f, -1f, 0f, 0f, "near" },
        { "pointing away", 0f, 0f, -1f, 0f, 100f, null },
        { "from the far side", 9f, 0f, -1f, 0f, 100f, "far" },
        { "diagonal to the circle", 0f, 0f, 1f, 1f, 10f, "side" },
        { "passing over the boxes", 0f, 0.6f, 1f, 0f, 100f, null },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_meets_the_first_collider_of_the_layer_along_its_way(
        string name, float ox, float oy, float dx, float dy, float distance, string? expected)
    {
        Box("near", 3f, layer: "Hit", listens: false);
        Box("far", 6f, layer: "Hit", listens: false);
        Circle("side", 3f, 3f, layer: "Hit", listens: false);
        Box("other layer", 1f, layer: "Default", listens: false);
        var hit = Physics.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), distance, "Hit");
        Assert.True(expected == hit?.Object.Name, $"{name}: expected {expected ?? "nothing"}, got {hit?.Object.Name ?? "nothing"}");
    }
}
