using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

public sealed partial class SceneManager
{
    /// <summary>Scenes read, parsed and planned on a worker, by scene file; each is built at most once.</summary>
    private readonly Dictionary<string, PreparedScene> _prepared = new(StringComparer.Ordinal);

    /// <summary>
    /// Starts reading, parsing and planning the scene <paramref name="name"/> on a worker, so that a
    /// later load of it only checks the plan against the live scene and builds it: the frame that
    /// swaps the scene reads and parses no file. Call it when a scene is likely to come next (a stage
    /// select, a retry). A load that finds the preparation unfinished, failed, or its files changed
    /// since they were read does all the work itself as before, so a faulty scene reports its file
    /// and line exactly as an unprepared load does. Does nothing for a name that does not resolve, a
    /// scene already prepared, or content held in memory (tests).
    /// </summary>
    public void Prepare(string name)
    {
        if (_engine.Resources.HasMemoryFiles)
        {
            return;
        }
        string file;
        try
        {
            file = ResolveScene(name).File;
        }
        catch (ContentException)
        {
            return;
        }
        if (_prepared.ContainsKey(file))
        {
            return;
        }
        var prepared = new PreparedScene(_engine, file, new Dictionary<string, ObjectDescription>(_templates, StringComparer.Ordinal), PreparationGate);
        prepared.Start();
        _prepared.Add(file, prepared);
    }

    /// <summary>
    /// When true (the window host), a queued load whose scene is still being prepared, or was never
    /// prepared, does not do the work in the frame: its preparation is started if need be and the
    /// load waits (<see cref="LoadHeld"/>) while the host goes on presenting frames without stepping
    /// the engine, until <see cref="TryFinishHeldLoad"/> finds the preparation done. The engine sees
    /// the same frames as with a load at the end of the frame, so runs play and replay the same.
    /// Off (headless runs, tests), a load does the unfinished work itself.
    /// </summary>
    public bool LoadsWaitForPreparation { get; set; }

    /// <summary>True while a queued load waits for its scene's preparation (the host steps nothing meanwhile).</summary>
    public bool LoadHeld { get; private set; }

    /// <summary>A test's gate: while set and closed, preparations wait on their worker before they read anything.</summary>
    internal System.Threading.ManualResetEventSlim? PreparationGate { get; set; }

    /// <summary>
    /// Carries out a held load if its preparation has finished (however it ended; a fault is then
    /// reported as by any load). Returns false while it still waits. Call it before stepping the engine.
    /// </summary>
    public bool TryFinishHeldLoad()
    {
        if (!LoadHeld)
        {
            return true;
        }
        LoadHeld = false;
        ProcessPendingLoad();
        return !LoadHeld;
    }

    /// <summary>True if the load of <paramref name="name"/> is to wait for its preparation (which this starts if need be).</summary>
    private bool HoldFor(string name)
    {
        if (!LoadsWaitForPreparation || _engine.Resources.HasMemoryFiles)
        {
            return false;
        }
        string file;
        try
        {
            file = ResolveScene(name).File;
        }
        catch (ContentException)
        {
            // The load reports the name as it always has.
            return false;
        }
        if (!_prepared.ContainsKey(file))
        {
            Prepare(name);
        }
        return _prepared.TryGetValue(file, out var prepared) && !prepared.Finished;
    }

    /// <summary>True when a preparation of the scene file has finished and can serve its next load (tests, benches).</summary>
    internal bool IsPrepared(string file) => _prepared.TryGetValue(file, out var prepared) && prepared.Ready;

    /// <summary>Waits for every preparation under way (tests and benches, never the frame).</summary>
    internal void WaitForPreparations()
    {
        foreach (var prepared in _prepared.Values)
        {
            prepared.Wait();
        }
    }

    /// <summary>The prepared plan of a scene file, ready to be checked and built, or null to do the work here.</summary>
    private SceneBuilder? TakePrepared(string file)
    {
        if (!_prepared.Remove(file, out var prepared) || !prepared.Ready || prepared.Changed())
        {
            return null;
        }
        foreach (var (key, template) in prepared.Parsed)
        {
            _templates.TryAdd(key, template);
        }
        var builder = prepared.Builder!;
        builder.SeeLiveRoots(persistentRootsOnly: true);
        return builder;
    }

    /// <summary>
    /// One scene's reading, parsing and planning on a worker. Everything it reads is its own (the
    /// templates already parsed are copied in), so the worker shares nothing mutable with the frame.
    /// </summary>
    private sealed class PreparedScene
    {
        private readonly Engine _engine;
        private readonly string _file;
        private readonly Dictionary<string, ObjectDescription> _known;
        private readonly List<(string Full, long Length, DateTime Written)> _stamps = new();
        private readonly System.Threading.ManualResetEventSlim? _gate;
        private Task? _task;
        private bool _failed;

        public PreparedScene(Engine engine, string file, Dictionary<string, ObjectDescription> known, System.Threading.ManualResetEventSlim? gate)
        {
            _engine = engine;
            _file = file;
            _known = known;
            _gate = gate;
        }

        /// <summary>Templates this preparation parsed itself, in the order it met them.</summary>
        public List<(string Key, ObjectDescription Template)> Parsed { get; } = new();

        public SceneBuilder? Builder { get; private set; }

        public bool Ready => _task is { IsCompletedSuccessfully: true } && !_failed;

        /// <summary>True once the worker has ended, ready or failed.</summary>
        public bool Finished => _task is null || _task.IsCompleted;

        public void Start() => _task = Task.Run(Run);

        public void Wait() => _task?.Wait();

        /// <summary>True if a file the preparation read has changed (or gone) since.</summary>
        public bool Changed()
        {
            foreach (var (full, length, written) in _stamps)
            {
                var info = new FileInfo(full);
                if (!info.Exists || info.Length != length || info.LastWriteTimeUtc != written)
                {
                    return true;
                }
            }
            return false;
        }

        private void Run()
        {
            _gate?.Wait();
            try
            {
                var description = SceneDescription.Parse(Read(_file), _file);
                var builder = new SceneBuilder(_engine, _file, Template);
                builder.Plan(description.Objects);
                builder.CheckDetached();
                Builder = builder;
            }
            catch (Exception)
            {
                // The load does the work itself and reports the fault where it always has.
                _failed = true;
            }
        }

        private ObjectDescription Template(string key)
        {
            if (!_known.TryGetValue(key, out var description))
            {
                string file = key + JsonExtension;
                description = SceneDescription.ParseTemplate(Read(file), file);
                _known.Add(key, description);
                Parsed.Add((key, description));
            }
            return description;
        }

        /// <summary>Reads a content file, noting what it was before the read (a change during the read shows later).</summary>
        private string Read(string file)
        {
            var info = new FileInfo(ContentPaths.FullPath(_engine.Resources.ContentRoot, file));
            _stamps.Add((info.FullName, info.Exists ? info.Length : -1, info.Exists ? info.LastWriteTimeUtc : default));
            return _engine.Resources.ReadText(file);
        }
    }
}
