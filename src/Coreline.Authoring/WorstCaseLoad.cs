using System;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// A measuring aid for the content author, never used by the game: holds a stage run in its most
/// expensive state. Every frame it asks the node creator for one hazard of each pool (so both pools
/// stay busy), holds the time scale at 0.1 (so the after-image keeps about 300 colliders alive), and
/// the core cannot die, not even by a laser's catch. Installed on a running stage by <see cref="Install"/> (the benchmark, and the
/// desktop host's scripted command "debug worst-case").
/// </summary>
public sealed class WorstCaseLoad : Behaviour
{
    public const float SlowMotion = 0.1f;

    /// <summary>Health the core is given, far beyond what the hazards can take in a measuring run.</summary>
    public const float Health = 1e9f;

    /// <summary>How many hazards of each pool are asked for every frame (more for pools made larger).</summary>
    public int requestsPerFrame = 1;

    private NodeCreator? _creator;
    private Action<Engine>? _holdSlowMotion;

    /// <summary>Adds the load to the running stage; false (and one log line) when no stage runs.</summary>
    public static bool Install(Engine engine, int requestsPerFrame = 1)
    {
        var stage = StageManager.instance;
        if (stage is null || stage.NodeCreator is null)
        {
            engine.Log.Warning("The worst-case load needs a running stage scene.");
            return false;
        }
        var load = stage.Object.GetComponent<WorstCaseLoad>() ?? stage.Object.AddComponent<WorstCaseLoad>();
        load.requestsPerFrame = Math.Max(1, requestsPerFrame);
        return true;
    }

    protected override void OnCreate()
    {
        _creator = GetComponent<NodeCreator>();
        if (GetComponent<ScoreManager>() is { } score)
        {
            score.defaultHp = Health;
            score.Hp = Health;
            // A laser's catch would end the run at any health: here it only costs a point.
            score.catchIsFatal = false;
        }
    }

    protected override void OnFrame()
    {
        if (_creator is null)
        {
            return;
        }
        for (int i = 0; i < requestsPerFrame; i++)
        {
            _creator.CreateNode(0, Engine.Random.Range(0, 4));
            _creator.CreateNode(1, Engine.Random.Range(0, 4));
        }
    }

    protected override void OnEnable()
    {
        // The last step of a frame: whatever a burst or a dash set during it, the next frame runs slowed.
        _holdSlowMotion ??= static engine => engine.Time.Scale = SlowMotion;
        Engine.FrameAdvanced += _holdSlowMotion;
    }

    protected override void OnDisable()
    {
        if (_holdSlowMotion is not null)
        {
            Engine.FrameAdvanced -= _holdSlowMotion;
        }
    }
}
