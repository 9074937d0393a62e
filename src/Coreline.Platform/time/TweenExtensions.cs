using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// Tweens of the values the game animates most: colour and alpha of sprites, images and texts,
/// uniform scale and z rotation of transforms, float properties of materials. The target is driven
/// directly by the tween state, with no delegate, so making one allocates nothing once the pool is
/// warm. A tween of a component's value is linked to the component's object: destroying the object
/// kills the tween. Each uses the default ease unless told otherwise.
/// </summary>
public static class TweenExtensions
{
    /// <summary>All four channels of the colour to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this IColored target, Color to, float duration)
    {
        var tween = EngineOf(target).Tweens.Drive(TweenCore.Target.Colour, TweenCore.Channel.Color, target, 0,
            TweenCore.FromColor(to), duration);
        return LinkToObject(tween, target);
    }

    /// <summary>The alpha only; the colour channels are left as they are at every step.</summary>
    public static Tween TweenAlpha(this IColored target, float to, float duration)
    {
        var tween = EngineOf(target).Tweens.Drive(TweenCore.Target.Alpha, TweenCore.Channel.Float, target, 0,
            new Vector4(to, 0f, 0f, 0f), duration);
        return LinkToObject(tween, target);
    }

    /// <summary>Local scale x, y and z to <paramref name="uniform"/>.</summary>
    public static Tween TweenScale(this Transform transform, float uniform, float duration)
    {
        var tween = transform.Engine.Tweens.Drive(TweenCore.Target.Scale, TweenCore.Channel.Vector3, transform, 0,
            new Vector4(uniform, uniform, uniform, 0f), duration);
        return tween.SetLink(transform.Object);
    }

    /// <summary>
    /// Turns the local rotation by <paramref name="degrees"/> (a relative turn), through the whole
    /// amount: 360 is one full visible turn, not the shortest way to the same orientation.
    /// </summary>
    public static Tween TweenRotateZ(this Transform transform, float degrees, float duration)
    {
        var tween = transform.Engine.Tweens.Drive(TweenCore.Target.RotateZ, TweenCore.Channel.Float, transform, 0,
            new Vector4(degrees, 0f, 0f, 0f), duration);
        return tween.SetRelative().SetLink(transform.Object);
    }

    /// <summary>A float property of the material, from its current value to <paramref name="to"/>.</summary>
    public static Tween TweenFloat(this Material material, int propertyId, float to, float duration) =>
        Engine.Current.Tweens.Drive(TweenCore.Target.MaterialFloat, TweenCore.Channel.Float, material, propertyId,
            new Vector4(to, 0f, 0f, 0f), duration);

    /// <summary>
    /// A float property of the material from <paramref name="from"/> to <paramref name="to"/>; the
    /// property is set to <paramref name="from"/> at once.
    /// </summary>
    public static Tween TweenFloat(this Material material, int propertyId, float from, float to, float duration) =>
        Engine.Current.Tweens.DriveFrom(TweenCore.Target.MaterialFloat, material, propertyId,
            new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f), duration);

    private static Engine EngineOf(IColored target) =>
        target is Component { IsAttached: true } component ? component.Engine : Engine.Current;

    private static Tween LinkToObject(Tween tween, IColored target) =>
        target is Component { IsAttached: true } component ? tween.SetLink(component.Object) : tween;
}
