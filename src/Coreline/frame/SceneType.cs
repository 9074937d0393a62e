namespace Coreline.Frame;

/// <summary>The kind of scene that is loaded.</summary>
public enum SceneType
{
    /// <summary>A menu scene (set by the stage select scene).</summary>
    NotInGame = 0,

    /// <summary>A stage scene (set by the stage manager).</summary>
    InGame = 1,
}
