using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The stage's spawner. Hazards are authored in advance under one container and sorted into two
/// pools at creation: the first holds the normal nodes (or, if there are none, the defence nodes),
/// the second the arrow nodes (or the laser nodes). A request takes the first free hazard of a pool
/// (its object inactive), places it within one unit of a spawn point (or gives a laser its area
/// index), starts it, and writes a spawn line to the replay log. Nothing is created during a run.
/// </summary>
public sealed class NodeCreator : Behaviour
{
    public SceneObject? nodesObject;
    public SceneObject[] generatePositions = Array.Empty<SceneObject>();

    public readonly List<Node> normalNodes = new();
    public readonly List<Node> arrowNodes = new();

    protected override void OnCreate()
    {
        if (nodesObject is null)
        {
            return;
        }
        Fill<NormalNode, DefenceNode>(normalNodes);
        Fill<ArrowNode, LaserNode>(arrowNodes);
    }

    protected override void OnStart()
    {
        if (GameManager.instance.CurrentSceneType == SceneType.NotInGame)
        {
            Enabled = false;
        }
    }

    /// <summary>A spawn request: pool <paramref name="index"/> (0 or 1) at spawn point (or laser index) <paramref name="position"/>.</summary>
    public void CreateNode(int index, int position) => Spawn(index, position, randomPoint: false);

    /// <summary>Spawns from a pool at a spawn point drawn at random (a debug command).</summary>
    public void CreateNode(int index) => Spawn(index, Engine.Random.Range(0, 4), randomPoint: true);

    /// <summary>
    /// A replayed spawn: the first free hazard of pool <paramref name="index"/> at
    /// <paramref name="position"/> as recorded, started and logged like any spawn. False when the pool
    /// has none free. <paramref name="exact"/> is false for a laser, whose area the record does not
    /// carry (it keeps its last area, or the first).
    /// </summary>
    public bool CreateNodeAt(int index, Vector2 position, out bool exact)
    {
        exact = true;
        var pool = index == 1 ? arrowNodes : index == 0 ? normalNodes : null;
        var node = pool is null ? null : GetAvailableNode(pool);
        if (node is null)
        {
            return false;
        }
        if (node is LaserNode laser)
        {
            exact = false;
            if (laser.Area is null)
            {
                laser.Index = 0;
            }
        }
        else
        {
            node.Transform.Position = new Vector3(position, 0f);
        }
        var placed = node.Transform.position();
        node.Execute();
        var stage = StageManager.instance;
        if (stage is not null)
        {
            stage.AddReplayData(ReplayText.SpawnLine(index, placed, stage.scoreManager?.TimeScore ?? 0f));
        }
        return true;
    }

    public void NormalNodeGenerate() => CreateNode(0);

    public void ArrowNodeGenerate() => CreateNode(1);

    /// <summary>The first hazard of the pool whose object is not active, or null.</summary>
    public Node? GetAvailableNode(List<Node> pool)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            if (!pool[i].Object.ActiveInHierarchy)
            {
                return pool[i];
            }
        }
        return null;
    }

    /// <summary>A point within one unit of spawn point <paramref name="i"/>, more often near that distance.</summary>
    public Vector2 GetRandomPosition(int i)
    {
        Engine.Log.Debug(i);
        var point = generatePositions[i].Transform.position();
        var u = Engine.Random.OnUnitSphere();
        return new Vector2(point.X + u.X, point.Y + u.Y);
    }

    /// <summary>
    /// The spawn position on the highlight file's grid of tenths, so that the spawn line carries it
    /// exactly and a replay puts the hazard where it was: each coordinate goes to its nearest tenth,
    /// or, where that would take it more than one unit from the spawn point, to the tenth towards the
    /// point; and it is the float nearest to that tenth, which is what reading the line back gives.
    /// </summary>
    public static Vector2 OnRecordGrid(Vector2 position, Vector2 spawnPoint)
    {
        float x = MathF.Round(position.X * 10f);
        float y = MathF.Round(position.Y * 10f);
        var near = new Vector2(x / 10f, y / 10f);
        if (Vector2.Distance(near, spawnPoint) <= 1f)
        {
            return near;
        }
        var offset = position - spawnPoint;
        x = MathF.Round(spawnPoint.X * 10f) + MathF.Truncate(offset.X * 10f);
        y = MathF.Round(spawnPoint.Y * 10f) + MathF.Truncate(offset.Y * 10f);
        return new Vector2(x / 10f, y / 10f);
    }

    private void Spawn(int index, int position, bool randomPoint)
    {
        List<Node> pool;
        if (index == 1)
        {
            pool = arrowNodes;
        }
        else if (index == 0)
        {
            pool = normalNodes;
        }
        else
        {
            return;
        }
        var node = GetAvailableNode(pool);
        if (node is null)
        {
            return;
        }
        if (node is LaserNode laser && !randomPoint)
        {
            // A laser is not moved: the pattern's number selects its area, unchecked.
            laser.Index = position;
        }
        else
        {
            int point = Math.Clamp(position, 0, 3);
            var p = OnRecordGrid(GetRandomPosition(point), generatePositions[point].Transform.position());
            node.Transform.Position = new Vector3(p, 0f);
        }
        var placed = node.Transform.position();
        node.Execute();
        var stage = StageManager.instance;
        if (stage is not null)
        {
            float time = stage.scoreManager?.TimeScore ?? 0f;
            stage.AddReplayData(ReplayText.SpawnLine(index, placed, time));
        }
    }

    private void Fill<TFirst, TSecond>(List<Node> pool) where TFirst : Node where TSecond : Node
    {
        var first = nodesObject!.GetComponentsInChildren<TFirst>(includeInactive: true);
        if (first.Count > 0)
        {
            pool.AddRange(first);
            return;
        }
        pool.AddRange(nodesObject.GetComponentsInChildren<TSecond>(includeInactive: true));
    }
}
