using System.Numerics;
using Coreline.Nodes;
using Coreline.Platform.Objects;

namespace Coreline.Authoring;

/// <summary>The content author's debug command: starts a free death node of the loaded stage.</summary>
public static class DeathNodeDebug
{
    /// <summary>Starts the first free death node at <paramref name="position"/>; false when the stage has none free.</summary>
    public static bool Spawn(Engine engine, Vector2 position)
    {
        foreach (var node in engine.FindAll<DeathNode>(includeInactive: true))
        {
            if (node.Object.ActiveInHierarchy)
            {
                continue;
            }
            node.Transform.Position = new Vector3(position, 0f);
            node.Execute();
            return true;
        }
        engine.Log.Warning("No free death node in this stage.");
        return false;
    }
}
