using System;

namespace Coreline.Platform.Content;

/// <summary>
/// Marks a class (and every class deriving from it) that is never read as a shared record, although
/// it is a plain class of our own: event fields of components, for example, are wired by the scene
/// loader, not loaded from JSON.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class NotRecordAttribute : Attribute
{
}
