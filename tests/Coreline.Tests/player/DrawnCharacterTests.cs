/*
 * Checks that slow motion looks smooth although physics moves the character only now and then. The
 * test steers right at a tenth of normal speed and, frame by frame, compares the simulated
 * Position with the DrawnPosition that trails it. It collects the simulated X values along the way
 * and finally requires the after-image's colliders to sit on those values alone.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Physics;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class DrawnCharacterTests : IDisposable
{
    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    [Fact]
    public void In_slow_motion_the_character_is_drawn_further_every_frame_while_its_after_image_keeps_the_simulated_places()
    {
        var player = _stage.Player;
        float parked = player.Transform.Position.X;
        player.Transform.Position = new Vector3(-3f, 0f, 0f);
        _stage.Engine.Time.Scale = 0.1f;
        // The starting place is included because the after-image may have dropped a collider there
        // before the character was moved.
        var simulatedPlaces = new HashSet<float> { parked, -3f };
        // Placed by hand, it is drawn there until the first physics step moves it.
        while (player.Transform.Position.X == -3f)
        {
            Assert.Equal(player.Transform.Position, player.Transform.DrawnPosition);
            player.MoveVector = Vector2.UnitX;
            _stage.Host.Step();
        }
        simulatedPlaces.Add(player.Transform.Position.X);
        // NaN means that no frame has been drawn yet, so the first pass has nothing to compare
        // with.
        float previous = float.NaN;
        int simulatedMoves = 0;
        for (int frame = 0; frame < 36; frame++)
        {
            // Read before the step, so that a change afterwards shows that this frame included a
            // physics move; 36 frames at one move per twelve give about 3.
            float simulated = player.Transform.Position.X;
            player.MoveVector = Vector2.UnitX;
            _stage.Host.Step();
            float drawn = player.Transform.DrawnPosition.X;
            if (!float.IsNaN(previous))
            {
                Assert.True(drawn > previous, $"frame {frame}: drawn at {drawn}, the frame before at {previous}");
            }
            // Drawing may lag behind the simulated place or reach it, but must not run past it.
            Assert.True(drawn <= player.Transform.Position.X, "drawn ahead of the simulation");
            if (player.Transform.Position.X != simulated)
            {
                simulatedMoves++;
            }
            simulatedPlaces.Add(player.Transform.Position.X);
            previous = drawn;
        }
        // One physics step every twelve frames of slow motion.
        Assert.InRange(simulatedMoves, 2, 4);

        // The colliders the after-image drops sit where the simulation put the character, never between.
        var afterImage = player.GetComponent<PlayerCharacterAfterImage>()!;
        var colliders = new List<BoxCollider2D>();
        afterImage.trailCollisions!.GetComponentsInChildren(colliders, includeInactive: false);
        // Without a collider the loop below would pass without checking anything.
        Assert.NotEmpty(colliders);
        foreach (var collider in colliders)
        {
            // Compares floats exactly on purpose: a collider placed at a drawn, in-between X would
            // not be in the set.
            Assert.Contains(collider.Transform.Position.X, simulatedPlaces);
        }
    }
}
