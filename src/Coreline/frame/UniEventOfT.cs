using Coreline.Platform.Scenes;

namespace Coreline.Frame;

/// <summary>An event with one argument (float or string in this game) whose listeners are wired in the scene data.</summary>
public sealed class UniEvent<T> : SceneEvent<T>
{
}
