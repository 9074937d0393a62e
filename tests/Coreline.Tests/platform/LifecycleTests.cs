/*
 * Checks the order in which the engine calls a component's steps, and how objects are looked up
 * and placed in the hierarchy. Recorder writes each call as "label.step" into the shared Calls
 * list, which the tests compare after activating, stepping or destroying objects. The transform
 * tests do not use that list; they compare computed world values instead.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class LifecycleTests : IDisposable
{
    /// <summary>
    /// Static, so the nested Recorder can reach it. The constructor empties it for each test, which
    /// is enough because xUnit runs the tests of one class one after another.
    /// </summary>
    private static readonly List<string> Calls = new();
    private readonly TestHost _host = new(inMemorySettings: true);

    public LifecycleTests() => Calls.Clear();

    public void Dispose() => _host.Dispose();

    private class Recorder : Behaviour
    {
        public string Label = "";
        public bool ThrowInFrame;

        protected override void OnCreate() => Calls.Add($"{Label}.create");
        protected override void OnEnable() => Calls.Add($"{Label}.enable");
        protected override void OnDisable() => Calls.Add($"{Label}.disable");
        protected override void OnStart() => Calls.Add($"{Label}.start");

        /// <summary>
        /// The entry is written before the throw, so a failing frame still shows up in Calls.
        /// </summary>
        protected override void OnFrame()
        {
            Calls.Add($"{Label}.frame");
            if (ThrowInFrame)
            {
                throw new InvalidOperationException("frame fault");
            }
        }

        protected override void OnDestroyed() => Calls.Add($"{Label}.destroyed");
    }

    /// <summary>
    /// A distinct type that is still a Recorder: a lookup for Recorder finds it too, while a lookup
    /// for Other finds nothing else.
    /// </summary>
    private sealed class Other : Recorder
    {
    }

    /// <summary>
    /// Label is set only after the host has made the component, so anything logged during the
    /// making has an empty label. Tests that compare whole entries therefore make the object
    /// inactive, clear Calls or filter it.
    /// </summary>
    private Recorder Make(string label, Transform? parent = null, bool active = true)
    {
        var recorder = _host.Make<Recorder>(label, parent, active);
        recorder.Label = label;
        return recorder;
    }

    [Fact]
    public void Creation_runs_inside_the_first_activation_and_start_before_the_first_frame()
    {
        var node = Make("node", active: false);
        Assert.Equal(LifeStage.Added, node.LifeStage);
        Assert.Empty(Calls);

        node.Object.SetActive(true);
        Assert.Equal(new[] { "node.create", "node.enable" }, Calls);

        _host.Step();
        Assert.Equal(new[] { "node.create", "node.enable", "node.start", "node.frame" }, Calls);

        node.Object.SetActive(false);
        node.Object.SetActive(true);
        // Skips the four entries checked above. Switching off and on again runs only disable and
        // enable; create is not repeated.
        Assert.Equal(new[] { "node.disable", "node.enable" }, Calls.Skip(4));
    }

    [Fact]
    public void Frame_steps_run_in_creation_order_and_a_fault_abandons_only_its_own_step()
    {
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // The middle one fails, so c shows that the components after it still get their frame.
        b.ThrowInFrame = true;
        _host.Step();
        Assert.Equal(new[] { "a.frame", "b.frame", "c.frame" }, Calls.Where(x => x.EndsWith(".frame", StringComparison.Ordinal)));
        var error = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        // The log entry names the object and the component type, followed by the exception's own
        // message.
        Assert.Contains("b (Recorder)", error.Message, StringComparison.Ordinal);
        Assert.Contains("frame fault", error.Message, StringComparison.Ordinal);
        _ = a;
        _ = c;
    }

    [Fact]
    public void Destruction_takes_effect_at_the_end_of_the_frame()
    {
        var parent = Make("parent");
        var child = Make("child", parent.Transform);
        // Gets create, enable and start out of the way, so that Calls holds only what follows the
        // destruction.
        _host.Step();
        Calls.Clear();

        _host.Engine.Destroy(parent.Object);
        Assert.True(parent.Object.IsDestroyed);
        Assert.True(parent.Object.ActiveInHierarchy); // still in play until the end of the frame
        Assert.Empty(Calls);
        _host.Step();
        // Both still get their last frame. Then the whole subtree is disabled before any of it is
        // destroyed, parent before child in each pass.
        Assert.Equal(new[] { "parent.frame", "child.frame", "parent.disable", "child.disable", "parent.destroyed", "child.destroyed" }, Calls);
        Assert.Equal(LifeStage.Destroyed, child.LifeStage);
        Assert.DoesNotContain(parent.Object, _host.Engine.Roots);
    }

    /// <summary>
    /// OnDestroyed is the counterpart of OnCreate: without an activation neither runs, and there is
    /// no disable either.
    /// </summary>
    [Fact]
    public void Behaviours_that_never_became_active_get_no_destruction_step()
    {
        var sleeper = Make("sleeper", active: false);
        _host.Engine.Destroy(sleeper.Object);
        _host.Step();
        Assert.Empty(Calls);
    }

    [Fact]
    public void Component_lookup_covers_inactive_descendants_in_hierarchy_order()
    {
        var root = Make("root");
        var first = Make("first", root.Transform, active: false);
        // Active itself but below an inactive parent, so it counts as inactive for the lookup.
        // Made without Make, it keeps an empty label.
        var deep = _host.Engine.CreateObject("deep", first.Transform).AddComponent<Other>();
        var second = Make("second", root.Transform);

        var all = root.Object.GetComponentsInChildren<Recorder>(includeInactive: true);
        // Depth first: deep, below first, comes before first's sibling second.
        Assert.Equal(new Recorder[] { root, first, deep, second }, all);
        Assert.Equal(new Recorder[] { root, second }, root.Object.GetComponentsInChildren<Recorder>());
        Assert.Same(deep, root.Object.GetComponentInChildren<Other>(includeInactive: true));
        Assert.Null(root.Object.GetComponentInChildren<Other>());
        Assert.False(deep.Object.ActiveInHierarchy);
        Assert.True(deep.Object.ActiveSelf);
    }

    /// <summary>
    /// GetWorld must give exactly what the single properties give, so callers can swap one for the
    /// other. The fixed seed makes a failure repeatable.
    /// </summary>
    [Fact]
    public void The_world_placement_read_in_one_walk_is_the_same_to_the_bit_as_each_property_alone()
    {
        var random = new System.Random(3);
        Transform? parent = null;
        for (int depth = 0; depth < 5; depth++)
        {
            var t = _host.Engine.CreateObject("level" + depth, parent).Transform;
            t.LocalPosition = new Vector3((float)random.NextDouble() * 7f - 3f, (float)random.NextDouble() * 5f - 2f, (float)random.NextDouble());
            // Unturned levels too, and a negative zero, which the shortcut for unturned parents must keep.
            t.LocalRotation = depth switch { 1 => 0f, 3 => -0f, _ => (float)random.NextDouble() * 720f - 360f };
            // The negative y scale mirrors each level, so the sign of the world scale changes with
            // the depth.
            t.LocalScale = new Vector3(0.5f + (float)random.NextDouble(), -0.7f, 1.3f);
            t.GetWorld(out var position, out float rotation, out var scale);
            Assert.Equal(t.Position, position);
            // Compared as bits because 0 and -0 count as equal when compared as floats.
            Assert.Equal(System.BitConverter.SingleToInt32Bits(t.Rotation), System.BitConverter.SingleToInt32Bits(rotation));
            Assert.Equal(t.LossyScale, scale);
            // Each level becomes the parent of the next, so the last one is placed through four
            // others.
            parent = t;
        }
    }

    [Fact]
    public void Transforms_compose_position_rotation_and_scale_through_parents()
    {
        var parent = _host.Engine.CreateObject("parent");
        parent.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        var child = _host.Engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        child.Transform.LocalRotation = 45f;

        // The child's (1, 0) is scaled by 2 to (2, 0), turned by 90 degrees to (0, 2) and moved by
        // (1, 2), which gives (1, 4). The rotations add up: 90 + 45 = 135.
        var world = child.Transform.Position;
        Assert.Equal(1f, world.X, 5);
        Assert.Equal(4f, world.Y, 5);
        Assert.Equal(135f, child.Transform.Rotation, 5);
        Assert.Equal(new Vector3(2f, 2f, 1f), child.Transform.LossyScale);

        // The reverse direction: setting the world position to the parent's own place must come
        // back as a local position of zero.
        child.Transform.Position = new Vector3(1f, 2f, 0f);
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
    }
}
