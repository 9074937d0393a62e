using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

/// <summary>
/// Loads scenes: JSON descriptions under <c>content/Scenes/</c>, built into scene objects.
/// <para>
/// A load replaces the running scene: every root object that is not persistent is destroyed (its
/// destruction steps run), the new objects are made and every field is filled, then the creation
/// steps run in description order (depth first), and <see cref="SceneLoaded"/> is raised. The whole
/// description is checked first: a fault (an unknown type, field or path, a bad value, a missing
/// listener method) leaves the running scene as it was.
/// </para>
/// <para>Format (content/Scenes/README.md says the same at more length):</para>
/// <code>
/// { "objects": [
///     { "template": "Templates/GameManager" },
///     { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
///       "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
///     { "name": "Stage", "active": true, "layer": "Default", "rotation": 0, "scale": 1,
///       "components": [ { "type": "NodeCreator", "nodesObject": "@./Nodes", "generatePositions": ["@/Spawn0"] } ],
///       "children": [ { "name": "Nodes", "children": [ { "template": "Templates/NormalNode", "count": 12 } ] } ] },
///     { "name": "Button", "components": [ { "type": "SomeButton",
///       "onPress": [ { "target": "@/Stage:StageManager", "method": "Retry" },
///                    { "target": "@/Audio:SoundManager", "method": "SetVolume", "arg": 0.5 } ] } ] } ] }
/// </code>
/// <list type="bullet">
/// <item>Object keys: name ("Object"), tag, layer, active (true), position ([x, y] or [x, y, z]),
/// rotation (z degrees), scale (a number, [x, y] or [x, y, z]), components, children; or template
/// (a content path to one object description) with count (1): instances are named like the
/// template's root, then "Name (1)", "Name (2)"...; keys beside the template override the root's,
/// a component entry beside it merges its fields into the root's first component of that type
/// (or adds one), and children beside it are added after the template's.</item>
/// <item>Component entries: type (a short class name, or a full one when short names clash; only
/// the game's own non-abstract component types), enabled, and field values: public fields and
/// non-public ones marked <see cref="AuthoredAttribute"/>. Properties are never set.</item>
/// <item>Values: as records (<see cref="ResourceStore.JsonOptions"/>), plus references
/// "@/Root/Child", "@./Child", "@../Sibling", "@." with an optional ":Type" suffix, and event
/// listener lists for <see cref="SceneEvent"/> and <see cref="SceneEvent{T}"/> fields.</item>
/// </list>
/// </summary>
public sealed partial class SceneManager
{
    private const string ScenesFolder = "Scenes";
    private const string StageScenesFolder = "00.Scenes";
    private const string JsonExtension = ".json";

    private readonly Engine _engine;
    private readonly Dictionary<string, ObjectDescription> _templates = new(StringComparer.Ordinal);
    private string? _pendingLoad;
    private bool _pendingStops;
    private bool _building;

    internal SceneManager(Engine engine) => _engine = engine;

    /// <summary>Raised after a scene has been built (and its creation steps have run), with its name.</summary>
    public event Action<string>? SceneLoaded;

    private SceneLoadPoint? _resumeAt;

    /// <summary>True while a load waits for the end of the frame.</summary>
    public bool LoadPending => _pendingLoad is not null;

    /// <summary>
    /// The next scene built starts from <paramref name="point"/> (<see cref="Engine.Resume"/>), once the
    /// scene before it is gone: a recorded run's stage is built as it was.
    /// </summary>
    public void ResumeAtNextLoad(SceneLoadPoint point) => _resumeAt = point;

    private int? _reseedAt;

    /// <summary>Starts the random stream from <paramref name="seed"/> afresh as the next scene begins (before its objects are made).</summary>
    public void ReseedAtNextLoad(int seed) => _reseedAt = seed;

    /// <summary>Where the engine stood when the loaded scene's objects began to be made.</summary>
    public SceneLoadPoint LoadPoint { get; private set; }

    /// <summary>The file name of the loaded scene without folder or extension ("Cyberpunk", "01.StageSelectScene").</summary>
    public string? ActiveSceneName { get; private set; }

    /// <summary>
    /// Queues a load for the end of the frame; the last request of a frame wins. A refused name or a
    /// faulty description is logged as an error and the running scene stays.
    /// </summary>
    public void LoadScene(string name)
    {
        _pendingLoad = name ?? "";
        _pendingStops = false;
    }

    /// <summary>
    /// Queues a load as <see cref="LoadScene"/>, for the game's own way from one screen to the next:
    /// a scene that fails to load stops the game (<see cref="Engine.ReportFatal"/>), so the host shows
    /// why rather than leaving the player on a screen that has already said goodbye.
    /// </summary>
    public void LoadSceneOrStop(string name)
    {
        _pendingLoad = name ?? "";
        _pendingStops = true;
    }

    /// <summary>
    /// Loads a scene at once (start-up and tests; not from inside a frame step). A bare name
    /// ("Cyberpunk") is looked for as Scenes/Cyberpunk.json, then Scenes/00.Scenes/Cyberpunk.json;
    /// "00.Scenes/Cyberpunk" names the second directly. Throws a <see cref="ContentException"/> for a
    /// refused name or a faulty description, leaving the running scene as it was.
    /// </summary>
    public void LoadSceneNow(string name)
    {
        var (file, sceneName) = ResolveScene(name);
        Load(() => TakePrepared(file) ?? PlanNow(file), file, sceneName, additive: false);
    }

    /// <summary>Reads, parses and plans a scene file here and now.</summary>
    private SceneBuilder PlanNow(string file)
    {
        var description = SceneDescription.Parse(_engine.Resources.ReadText(file), file);
        var builder = new SceneBuilder(_engine, file, Template, liveParent: null, persistentRootsOnly: true);
        builder.Plan(description.Objects);
        return builder;
    }

    /// <summary>
    /// Builds a description given as text, named <paramref name="fileName"/> in errors (tests). It
    /// replaces the running scene like <see cref="LoadSceneNow"/> (the scene is named after the file),
    /// or, when <paramref name="additive"/>, adds its objects to the running scene.
    /// </summary>
    public void LoadFromJson(string json, string fileName, bool additive = false)
    {
        var description = SceneDescription.Parse(json, fileName);
        Load(() =>
        {
            var builder = new SceneBuilder(_engine, fileName, Template, liveParent: null, persistentRootsOnly: !additive);
            builder.Plan(description.Objects);
            return builder;
        }, fileName, additive ? null : Path.GetFileNameWithoutExtension(fileName), additive);
    }

    /// <summary>
    /// Builds the template at <paramref name="templatePath"/> ("Templates/NormalNode") under
    /// <paramref name="parent"/>, or at the root, and returns its root object. Its creation steps have
    /// run when this returns (if it is active). Throws a <see cref="ContentException"/> for a faulty template.
    /// </summary>
    public SceneObject Instantiate(string templatePath, Transform? parent = null)
    {
        string key = TemplateKey(templatePath);
        var builder = new SceneBuilder(_engine, key + JsonExtension, Template, parent?.Object, persistentRootsOnly: false);
        builder.Plan(new[] { Template(key) });
        builder.Check();
        return builder.Build()[0];
    }

    /// <summary>Carries out the load queued this frame (the engine calls this at the end of the frame).</summary>
    internal void ProcessPendingLoad()
    {
        if (_pendingLoad is null)
        {
            return;
        }
        if (HoldFor(_pendingLoad))
        {
            LoadHeld = true;
            return;
        }
        string name = _pendingLoad;
        bool stops = _pendingStops;
        _pendingLoad = null;
        try
        {
            LoadSceneNow(name);
        }
        catch (ContentException exception)
        {
            if (stops)
            {
                _engine.ReportFatal(exception.Located);
            }
            else
            {
                _engine.Log.Error(exception.Located);
            }
        }
        catch (Exception exception)
        {
            _engine.Log.Exception($"Loading scene '{name}'", exception);
            if (stops)
            {
                _engine.ReportFatal($"The scene '{name}' could not be loaded: {exception.Message}");
            }
        }
    }

    /// <param name="plan">Gives the planned builder (called once no other build is under way).</param>
    private void Load(Func<SceneBuilder> plan, string file, string? sceneName, bool additive)
    {
        if (_building)
        {
            throw new InvalidOperationException($"'{file}' cannot be loaded while a scene is being built; use LoadScene to load it at the end of the frame.");
        }
        _building = true;
        try
        {
            var builder = plan();
            builder.Check();
            if (!additive)
            {
                _engine.DestroySceneObjects();
                // Each scene's physics begins on a whole step, so a scene plays the same however the
                // one before it ended (a replayed run steps as its recording did).
                _engine.ResetPhysicsClock();
            }
            if (_resumeAt is { } resume)
            {
                _resumeAt = null;
                _engine.Resume(resume);
            }
            if (_reseedAt is { } seed)
            {
                _reseedAt = null;
                _engine.Random.Restore(seed, 0);
            }
            // Where the random stream and the input stood as the scene began: a run file starts its replay there.
            LoadPoint = new SceneLoadPoint(_engine.Random.Seed, _engine.Random.Samples, _engine.LastInput,
                _engine.Time.Scale, _engine.Time.ScaledClock, _engine.Time.RealClock);
            // The new scene's creation steps see its name (a stage started directly finds its map by it).
            if (sceneName is not null)
            {
                ActiveSceneName = sceneName;
            }
            builder.Build();
        }
        finally
        {
            _building = false;
        }
        if (sceneName is not null)
        {
            RaiseLoaded(sceneName);
        }
    }

    private void RaiseLoaded(string sceneName)
    {
        var handlers = SceneLoaded;
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<string>)handler)(sceneName);
            }
            catch (Exception exception)
            {
                _engine.Log.Exception($"Scene loaded handler for '{sceneName}'", exception);
            }
        }
    }

    /// <summary>The file of a scene name and the scene's own name, or a refusal.</summary>
    private (string File, string SceneName) ResolveScene(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            throw new ContentException(ScenesFolder + "/", "empty scene name");
        }
        if (name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal)
            || name[0] == '/' || Path.IsPathRooted(name) || name.Contains(':', StringComparison.Ordinal))
        {
            throw new ContentException(ScenesFolder + "/" + name, "refused: a scene name stays inside content/Scenes (no root, \"..\" or '\\')");
        }
        string bare = name.EndsWith(JsonExtension, StringComparison.OrdinalIgnoreCase) ? name[..^JsonExtension.Length] : name;
        string direct = ContentPaths.Normalize(ScenesFolder + "/" + bare) + JsonExtension;
        string scenesRoot = Path.Combine(_engine.Resources.ContentRoot, ScenesFolder);
        if (!ContentPaths.IsInside(scenesRoot, Path.GetFullPath(Path.Combine(_engine.Resources.ContentRoot, direct))))
        {
            throw new ContentException(direct, "refused: the scene resolves outside content/Scenes");
        }
        if (_engine.Resources.FileExists(direct))
        {
            return (direct, Path.GetFileNameWithoutExtension(direct));
        }
        string stage = ContentPaths.Normalize(ScenesFolder + "/" + StageScenesFolder + "/" + bare) + JsonExtension;
        if (!bare.StartsWith(StageScenesFolder + "/", StringComparison.Ordinal) && _engine.Resources.FileExists(stage))
        {
            return (stage, Path.GetFileNameWithoutExtension(stage));
        }
        throw new ContentException(direct, $"no scene '{name}' (looked for {direct} and {stage})");
    }

    private static string TemplateKey(string path)
    {
        string normalized = ContentPaths.Normalize(path);
        return normalized.EndsWith(JsonExtension, StringComparison.OrdinalIgnoreCase) ? normalized[..^JsonExtension.Length] : normalized;
    }

    /// <summary>The parsed template at a content path (without ".json"), parsed once per file.</summary>
    internal ObjectDescription Template(string key)
    {
        if (!_templates.TryGetValue(key, out var description))
        {
            string file = key + JsonExtension;
            description = SceneDescription.ParseTemplate(_engine.Resources.ReadText(file), file);
            _templates.Add(key, description);
        }
        return description;
    }
}
