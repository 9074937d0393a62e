using System;
using System.Collections.Generic;

namespace Coreline.Platform.Scenes;

/// <summary>One planned object as the content checker sees it: its path, where it is written, its components and their written values.</summary>
internal sealed record PlanEntry(string Path, string File, int Line, List<(Type Type, IReadOnlyList<FieldValue> Fields)> Components);
