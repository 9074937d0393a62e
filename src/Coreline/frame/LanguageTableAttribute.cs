using System;

namespace Coreline.Frame;

/// <summary>Marks a component's string field that names a language table by its fileKey.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LanguageTableAttribute : Attribute
{
}
