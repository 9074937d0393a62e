/*
 * Tests the tween shortcuts on sprites, images, text, transforms and materials, and the link that
 * ties a tween to a scene object. The value tests set a start state, begin a one-second tween, run
 * 30 frames to check the halfway value and 30 more to check the end, so a second is 60 frames of
 * the shared host. The link tests destroy objects while tweens run and look at the tween handle
 * afterwards. MakeLinked builds the tween for each link case by name.
 */
using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class TweenHelperTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    /// <summary>
    /// Halfway values below are plain averages only under a linear ease; the engine's own default
    /// would be 0.75 of the way at half time. xUnit makes a new instance per test, so this holds
    /// before any tween is created.
    /// </summary>
    public TweenHelperTests() => _host.Engine.Tweens.DefaultEase = Ease.Linear;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void An_alpha_tween_changes_only_the_alpha()
    {
        var sprite = _host.Make<SpriteRenderer>();
        sprite.color = new Color(1f, 0f, 0f, 0f);
        sprite.TweenAlpha(1f, 1f);
        _host.Run(30);
        Assert.Equal(0.5f, sprite.color.a, 4);
        sprite.color = new Color(0f, 0f, 1f, sprite.color.a); // someone else recolours it halfway
        _host.Run(30);
        // Passes only if each update takes the sprite's current colour and replaces its alpha;
        // writing back the red read at the start would undo the blue.
        Assert.Equal(new Color(0f, 0f, 1f, 1f), sprite.color);
    }

    [Fact]
    public void A_colour_tween_moves_all_four_channels()
    {
        var image = _host.Make<UiImage>();
        image.color = new Color(0f, 1f, 0f, 1f);
        image.TweenColor(new Color(1f, 0f, 0.5f, 0f), 1f);
        // At half time r is 0 to 1, g 1 to 0 and a 1 to 0, all 0.5, while b is halfway from 0 to
        // 0.5. The end check tells the rising channels from the falling ones.
        _host.Run(30);
        Assert.Equal(0.5f, image.color.r, 4);
        Assert.Equal(0.5f, image.color.g, 4);
        Assert.Equal(0.25f, image.color.b, 4);
        Assert.Equal(0.5f, image.color.a, 4);
        _host.Run(30);
        Assert.Equal(new Color(1f, 0f, 0.5f, 0f), image.color);
    }

    [Fact]
    public void A_scale_tween_brings_every_axis_to_the_uniform_value()
    {
        var transform = _host.Engine.CreateObject("grower").Transform;
        transform.LocalScale = new Vector3(1f, 2f, 3f);
        transform.TweenScale(2f, 1f);
        _host.Run(30);
        // X rises from 1, Y is already at 2 and Z falls from 3, which gives 1.5, 2 and 2.5.
        var half = transform.LocalScale;
        Assert.Equal(1.5f, half.X, 4);
        Assert.Equal(2f, half.Y, 4);
        Assert.Equal(2.5f, half.Z, 4);
        _host.Run(30);
        Assert.Equal(new Vector3(2f, 2f, 2f), transform.LocalScale);
    }

    [Theory]
    [InlineData(360f, 210f, 390f)] // a full turn goes the whole way round, not the zero-length shortest path
    [InlineData(-90f, -15f, -60f)]
    [InlineData(720f, 390f, 750f)]
    public void A_z_turn_is_relative_and_passes_through_the_whole_amount(float degrees, float halfway, float end)
    {
        // The turn is added to the start of 30 degrees: -90 passes 30 - 45 = -15 and ends at -60.
        // The stored angle is not wrapped, so 720 ends at 750 rather than 30.
        var transform = _host.Engine.CreateObject("turner").Transform;
        transform.LocalRotation = 30f;
        transform.TweenRotateZ(degrees, 1f);
        _host.Run(30);
        Assert.Equal(halfway, transform.LocalRotation, 3);
        _host.Run(30);
        Assert.Equal(end, transform.LocalRotation);
    }

    [Fact]
    public void A_material_float_tween_runs_from_the_current_value_or_from_a_given_one()
    {
        int arc = Material.PropertyToId("_Arc1");
        int glow = Material.PropertyToId("_Glow");
        var material = new Material("RadialArc");
        material.SetFloat(arc, 90f);
        // The 7 must not show up later, because the glow tween below is given its own start of 0.
        material.SetFloat(glow, 7f);
        material.TweenFloat(arc, 270f, 1f);
        material.TweenFloat(glow, 0f, 1f, 1f);
        Assert.Equal(0f, material.GetFloat(glow)); // the given start is set at once
        _host.Run(30);
        Assert.Equal(180f, material.GetFloat(arc), 3);
        Assert.Equal(0.5f, material.GetFloat(glow), 4);
        _host.Run(30);
        Assert.Equal(270f, material.GetFloat(arc));
        Assert.Equal(1f, material.GetFloat(glow));
    }

    /// <summary>
    /// Only the "explicit" case calls SetLink; the other tweens must be linked by the helper that
    /// makes them. In the sequence case the link sits on the inner scale tween, yet the returned
    /// handle is the sequence, so killing the inner one has to end the whole.
    /// </summary>
    private Tween MakeLinked(string helper, SceneObject target) => helper switch
    {
        "alpha" => target.AddComponent<SpriteRenderer>().TweenAlpha(0f, 1f),
        "colour" => target.AddComponent<UiText>().TweenColor(Color.Black, 1f),
        "scale" => target.Transform.TweenScale(3f, 1f),
        "rotate" => target.Transform.TweenRotateZ(90f, 1f),
        "explicit" => _host.Engine.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLink(target),
        "in a sequence" => _host.Engine.Tweens.Sequence().AppendInterval(0.2f).Append(target.Transform.TweenScale(3f, 1f)),
        _ => throw new ArgumentOutOfRangeException(nameof(helper)),
    };

    [Theory]
    [InlineData("alpha")]
    [InlineData("colour")]
    [InlineData("scale")]
    [InlineData("rotate")]
    [InlineData("explicit")]
    [InlineData("in a sequence")]
    public void A_linked_tween_survives_deactivation_and_is_killed_when_its_object_is_destroyed(string helper)
    {
        var target = _host.Engine.CreateObject("target");
        bool completed = false;
        var tween = MakeLinked(helper, target).OnComplete(() => completed = true);
        _host.Run(10);
        target.SetActive(false);
        _host.Run(10);
        Assert.True(tween.IsActive);

        _host.Engine.Destroy(target);
        Assert.True(tween.IsActive); // destruction takes effect at the end of the frame
        _host.Step();
        Assert.False(tween.IsActive);
        Assert.False(tween.IsComplete);
        // Runs past the natural end of every case, including the sequence of 1.2 seconds or 72
        // frames, so a completion that still came would be caught.
        _host.Run(60);
        Assert.False(completed);
        Assert.Equal(0, _host.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void Linking_to_an_object_that_is_already_destroyed_kills_at_once()
    {
        var gone = _host.Engine.CreateObject("gone");
        _host.Engine.Destroy(gone);
        // Destruction only takes effect at the end of a frame, so without this step the object
        // would not yet count as destroyed.
        _host.Step();
        var tween = _host.Engine.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetLink(gone);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Destroying_another_object_leaves_a_linked_tween_alone()
    {
        var target = _host.Engine.CreateObject("target");
        var bystander = _host.Engine.CreateObject("bystander");
        var tween = target.Transform.TweenScale(2f, 1f);
        _host.Engine.Destroy(bystander);
        _host.Run(60);
        Assert.True(tween.IsComplete);
    }
}
