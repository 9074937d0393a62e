using System;

namespace Coreline.Frame;

/// <summary>
/// Marks a component's string field that names a stage whose survival minutes are counted: the
/// player data needs that stage's counters (see <c>RequireCounters</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class StageNameAttribute : Attribute
{
}
