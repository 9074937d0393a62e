using System;

namespace Coreline.Platform.Animation;

/// <summary>
/// Marks a constant of seconds that code times by and that an animation's clip must last as long:
/// the state <see cref="State"/> of the animation <see cref="Animation"/> (a content path without
/// ".json"). The content checker compares the two, so neither is changed alone.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ClipLengthAttribute : Attribute
{
    public ClipLengthAttribute(string animation, string state)
    {
        Animation = animation;
        State = state;
    }

    public string Animation { get; }

    public string State { get; }
}
