using System;
using System.Text.Json.Serialization;

namespace Coreline.Platform.Animation;

/// <summary>
/// Keys of one property of one object. In JSON:
/// <code>{ "path": "Ring/Glow", "property": "alpha", "keys": [[0, 1], [0.25, 0]], "step": false }</code>
/// Each key is [time in seconds, value]; the value is a number for scale, scaleX, scaleY, rotation
/// (local z degrees), positionX, positionY, alpha and fillAmount; [x, y] for position (local); "#RRGGBB",
/// "#RRGGBBAA" or [r, g, b, a] for color; a sprite path for sprite; true or false for active and enabled.
/// Keys are in time order. Numbers, positions and colours are interpolated linearly unless
/// <see cref="step"/> is set; sprite, active and enabled always hold each key until the next.
/// </summary>
[JsonConverter(typeof(AnimationTrackConverter))]
public sealed class AnimationTrack
{
    public const string Scale = "scale";
    public const string ScaleX = "scaleX";
    public const string ScaleY = "scaleY";
    public const string Rotation = "rotation";
    public const string Position = "position";
    public const string PositionX = "positionX";
    public const string PositionY = "positionY";
    public const string Color = "color";
    public const string Alpha = "alpha";
    public const string Sprite = "sprite";
    public const string Active = "active";
    public const string FillAmount = "fillAmount";
    public const string Enabled = "enabled";

    /// <summary>Child path from the controller's object ("" = the object itself, "Ring/Glow" = a grandchild).</summary>
    public string path = "";

    public string property = "";

    public AnimationKey[] keys = Array.Empty<AnimationKey>();

    /// <summary>Hold each key's value until the next key instead of interpolating.</summary>
    public bool step;

    /// <summary>What the property's keys hold, or null for a property no track can drive.</summary>
    internal static AnimationValueKind? KindOf(string property) => property switch
    {
        Scale or ScaleX or ScaleY or Rotation or PositionX or PositionY or Alpha or FillAmount => AnimationValueKind.Number,
        Position => AnimationValueKind.Vector,
        Color => AnimationValueKind.Color,
        Sprite => AnimationValueKind.Sprite,
        Active or Enabled => AnimationValueKind.Flag,
        _ => null,
    };
}
