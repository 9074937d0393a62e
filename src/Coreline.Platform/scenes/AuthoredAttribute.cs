using System;

namespace Coreline.Platform.Scenes;

/// <summary>
/// Lets a scene description set a non-public instance field of a component (public fields are
/// always settable). Properties are never set by descriptions, with or without this attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class AuthoredAttribute : Attribute
{
}
