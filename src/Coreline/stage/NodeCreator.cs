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
/// The pools' hazards are on the hazard layer, which the physics never pairs with itself.
/// </summary>
public sealed class NodeCreator : Behaviour
{
    public SceneObject? nodesObject;
    public SceneObject[] generatePositions = Array.Empty<SceneObject>();

    /// <summary>The layer of the pools' hazards. Hazards never react to one another, so the physics never pairs two of them.</summary>
    public const string HazardLayer = "Hazard";

    public readonly List<Node> normalNodes = new();
    public readonly List<Node> arrowNodes = new();

    // Per pool, one bit per hazard that may be free: set when a hazard goes back to the pool (its
    // object is switched off), cleared when a search finds it in use. A spawn takes the lowest
    // set bit whose hazard is free, which is the first free hazard in pool order.
    private ulong[] _mayBeFree0 = Array.Empty<ulong>();
    private ulong[] _mayBeFree1 = Array.Empty<ulong>();
    private int _indexed0 = -1;
    private int _indexed1 = -1;

    /// <summary>Raised after a hazard of a pool has been placed and started (the hints listen).</summary>
    public event Action<Node>? Spawned;

    protected override void OnCreate()
    {
        Engine.Physics.IgnoreLayerCollision(HazardLayer, HazardLayer);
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
        Spawned?.Invoke(node);
        return true;
    }

    public void NormalNodeGenerate() => CreateNode(0);

    public void ArrowNodeGenerate() => CreateNode(1);

    /// <summary>The first hazard of the pool whose object is not active, or null.</summary>
    public Node? GetAvailableNode(List<Node> pool)
    {
        ulong[]? free = null;
        if (pool == normalNodes)
        {
            free = Indexed(pool, 0, ref _mayBeFree0, ref _indexed0);
        }
        else if (pool == arrowNodes)
        {
            free = Indexed(pool, 1, ref _mayBeFree1, ref _indexed1);
        }
        if (free is null)
        {
            return FirstFree(pool);
        }
        for (int word = 0; word < free.Length; word++)
        {
            while (free[word] != 0)
            {
                int i = word * 64 + System.Numerics.BitOperations.TrailingZeroCount(free[word]);
                if (i < pool.Count && !pool[i].Object.ActiveInHierarchy)
                {
                    return pool[i];
                }
                free[word] &= free[word] - 1;
            }
        }
        return null;
    }

    /// <summary>A hazard of one of the pools went back to it.</summary>
    internal void Released(Node node)
    {
        var free = node.PoolNumber == 0 ? _mayBeFree0 : _mayBeFree1;
        int word = node.PoolIndex >> 6;
        if (word < free.Length)
        {
            free[word] |= 1UL << (node.PoolIndex & 63);
        }
    }

    private static Node? FirstFree(List<Node> pool)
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

    /// <summary>
    /// The free bits of a pool, made again whenever the pool's size has changed since (the lists are
    /// open to tools and tests): every hazard learns its place, and the inactive ones are free.
    /// </summary>
    private ulong[] Indexed(List<Node> pool, int number, ref ulong[] free, ref int indexed)
    {
        if (indexed == pool.Count)
        {
            return free;
        }
        indexed = pool.Count;
        free = new ulong[(pool.Count + 63) / 64];
        for (int i = 0; i < pool.Count; i++)
        {
            var node = pool[i];
            node.PoolOwner = this;
            node.PoolNumber = number;
            node.PoolIndex = i;
            if (!node.Object.ActiveInHierarchy)
            {
                free[i >> 6] |= 1UL << (i & 63);
            }
        }
        return free;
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
        if (node is LaserNode { Area: null })
        {
            // A laser whose number names none of its areas does nothing (it says so once): no spawn to record.
            return;
        }
        var stage = StageManager.instance;
        if (stage is not null)
        {
            float time = stage.scoreManager?.TimeScore ?? 0f;
            stage.AddReplayData(ReplayText.SpawnLine(index, placed, time));
        }
        Spawned?.Invoke(node);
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
