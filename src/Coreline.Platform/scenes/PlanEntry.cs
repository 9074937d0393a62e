using System;
using System.Collections.Generic;
using System.Numerics;

namespace Coreline.Platform.Scenes;

/// <summary>
/// One planned object as the content checker sees it: its path, where it is written, its components
/// and their written values, and its placement (local to <see cref="ParentPath"/>). For a template's
/// instance, <see cref="File"/> and <see cref="Line"/> are the template's, while
/// <see cref="PlacedFile"/> and <see cref="PlacedLine"/> are where the instance itself is written.
/// </summary>
internal sealed record PlanEntry(string Path, string File, int Line, List<(Type Type, IReadOnlyList<FieldValue> Fields)> Components)
{
    public string? ParentPath { get; init; }

    public string Layer { get; init; } = "Default";

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    public float Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public string PlacedFile { get; init; } = "";

    public int PlacedLine { get; init; }
}
