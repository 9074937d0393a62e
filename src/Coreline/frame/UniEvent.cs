using Coreline.Platform.Scenes;

namespace Coreline.Frame;

/// <summary>An event without argument whose listeners are wired in the scene data.</summary>
public sealed class UniEvent : SceneEvent
{
}
