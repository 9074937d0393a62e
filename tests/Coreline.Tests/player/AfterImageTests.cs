/*
 * Tests the trail of colliders that a moving character leaves behind, taken from a pool of fixed
 * size. Make builds the pool and the character, and Placements moves the character and counts the
 * frames in which a collider was put down. The expected numbers rest on a collider staying for
 * half a second of scaled time, 30 frames at full speed: 30 colliders can serve every frame, 10
 * only a third of them.
 */
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class AfterImageTests : System.IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    /// <summary>
    /// Kept in the hierarchy order of the pool, so an index here names the same collider as in the
    /// component.
    /// </summary>
    private readonly List<SceneObject> _pool = new();
    /// <summary>
    /// Set by Make, which has to be called before Placements or anything else that uses the
    /// character.
    /// </summary>
    private SceneObject _character = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>A character with an after-image pool of <paramref name="size"/> colliders, started.</summary>
    private PlayerCharacterAfterImage Make(int size)
    {
        var engine = _host.Engine;
        var poolObject = engine.CreateObject("AfterImages");
        // The last one a level deeper: the pool is every box collider below the pool object, in hierarchy order.
        var inner = engine.CreateObject("Inner");
        for (int i = 0; i < size; i++)
        {
            // Attached only now so that it comes after the direct children in hierarchy order.
            // With a size of zero the loop never runs and the pool object stays empty.
            if (i == size - 1)
            {
                inner.Transform.SetParent(poolObject.Transform);
            }
            // Inactive marks a collider as free to be used.
            var obj = engine.CreateObject("AfterImage", i == size - 1 ? inner.Transform : poolObject.Transform, active: false);
            obj.Tag = "AfterImage";
            obj.AddComponent<BoxCollider2D>().size = new Vector2(0.42f, 0.42f);
            _pool.Add(obj);
        }
        // Created inactive so that the pool is assigned before activation starts the component;
        // the size is checked right after that.
        _character = engine.CreateObject("Player", active: false);
        var afterImage = _character.AddComponent<PlayerCharacterAfterImage>();
        afterImage.trailCollisions = poolObject;
        _character.SetActive(true);
        Assert.Equal(size, afterImage.PoolSize);
        return afterImage;
    }

    /// <summary>
    /// Runs frames with the character one step further right in each; returns how many frames placed a
    /// collider (one that lies where the character is in that frame).
    /// </summary>
    private int Placements(int frames)
    {
        int placed = 0;
        for (int f = 0; f < frames; f++)
        {
            // Moving each frame keeps older colliders off the current position, so an exact match
            // can only be one placed in this frame.
            _character.Transform.Position += new Vector3(0.01f, 0f, 0f);
            _host.Step();
            int here = 0;
            foreach (var obj in _pool)
            {
                if (obj.ActiveSelf && obj.Transform.Position == _character.Transform.Position)
                {
                    here++;
                }
            }
            Assert.InRange(here, 0, 1);
            placed += here;
        }
        return placed;
    }

    [Fact]
    public void A_pool_of_thirty_at_sixty_frames_a_second_places_one_collider_every_frame()
    {
        var afterImage = Make(30);
        _host.Step();
        Assert.Equal(300, Placements(300));
        // Every collider is in use, yet no frame went without: the oldest comes free just in time
        // for the next.
        Assert.Equal(30, afterImage.ActiveCount);
    }

    [Fact]
    public void A_pool_of_ten_places_about_ten_of_every_thirty_frames()
    {
        Make(10);
        _host.Step();
        int placed = Placements(300);
        // 10 of every 30 frames make 100 in 300; the margin covers where in that cycle the count
        // starts and ends.
        Assert.InRange(placed, 97, 103);
    }

    [Fact]
    public void Standing_still_every_collider_lies_on_the_character()
    {
        var afterImage = Make(30);
        _character.Transform.Position = new Vector3(-2f, 1.5f, 0f);
        // Longer than the 30 frames it takes to use the whole pool once.
        _host.Run(40);
        Assert.Equal(30, afterImage.ActiveCount);
        foreach (var obj in _pool)
        {
            Assert.Equal(_character.Transform.Position, obj.Transform.Position);
        }
    }

    [Fact]
    public void Slow_motion_runs_a_pool_sized_for_full_speed_out()
    {
        var afterImage = Make(30);
        _host.Step();
        _host.Engine.Time.Scale = 0.1f;
        // Each collider now lives 300 frames: the pool fills in 30 and then leaves gaps.
        int placed = Placements(300);
        // One collider is used by the step before the slowdown and 29 fill the rest; the few above
        // that are early ones coming free near the end of the run.
        Assert.InRange(placed, 30, 32);
        Assert.Equal(30, afterImage.ActiveCount);
    }

    [Fact]
    public void An_empty_pool_places_nothing()
    {
        var afterImage = Make(0);
        _host.Run(60);
        // Null is the answer for no free collider, and the 60 frames before it must cope with that
        // without logging an error.
        Assert.Null(afterImage.GetAvailableCollisionObject());
        Assert.Equal(0, afterImage.ActiveCount);
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_first_free_collider_in_pool_order_is_used_first()
    {
        var afterImage = Make(4);
        Assert.Same(_pool[0], afterImage.GetAvailableCollisionObject());
        _host.Step();
        Assert.True(_pool[0].ActiveSelf);
        _pool[2].SetActive(true);
        // Asking does not reserve a collider: the first call returned index 0 and the step then
        // used that same one. With 0 and 2 active, 1 comes before 3.
        Assert.Same(_pool[1], afterImage.GetAvailableCollisionObject());
    }
}
