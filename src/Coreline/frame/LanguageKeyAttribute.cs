using System;

namespace Coreline.Frame;

/// <summary>
/// Marks a component's string field whose value is a language key: every language table needs an
/// entry of that key. The content checker finds the keys scenes use through this mark.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LanguageKeyAttribute : Attribute
{
    /// <summary>True when the component looks the key up even when none is written (it looks up "" then).</summary>
    public bool Required { get; init; }

    /// <summary>A bool field of the same component that must be true for the key to be looked up; null when always.</summary>
    public string? When { get; init; }
}
