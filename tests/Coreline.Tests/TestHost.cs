using System;
using System.IO;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Tests;

/// <summary>
/// A headless engine for one test: temporary config and data folders, settings kept on disk there,
/// log lines kept in memory, fixed 1/60 s frames.
/// </summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string? contentRoot = null, int seed = 1234, bool inMemorySettings = false, string? configDir = null, string? dataDir = null, bool noDataFiles = false)
    {
        Root = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var options = new EngineOptions
        {
            ConfigDir = configDir ?? Path.Combine(Root, "config"),
            DataDir = dataDir ?? Path.Combine(Root, "data"),
            Seed = seed,
            LogToConsole = false,
            InMemorySettings = inMemorySettings,
            NoDataFiles = noDataFiles,
        };
        if (contentRoot is not null)
        {
            options.ContentRoot = contentRoot;
        }
        Host = new HeadlessHost(options);
    }

    public string Root { get; }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public ref InputFrame Input => ref Host.Input;

    public void Step(float frameTime = HeadlessHost.FrameTime) => Host.Step(frameTime);

    public void Run(int frames, float frameTime = HeadlessHost.FrameTime) => Host.Run(frames, frameTime);

    public void RunSeconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Runs <paramref name="frames"/> frames whose input the script gives, frame by frame (as the host loop applies it).</summary>
    public void Play(ScriptedInput script, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Input = script.FrameAt(Engine.Time.FrameCount + 1, Input);
            Step();
        }
    }

    /// <summary>Makes an object with one component of type T and returns the component.</summary>
    public T Make<T>(string name = "Object", Transform? parent = null, bool active = true) where T : Component, new()
    {
        var obj = Engine.CreateObject(name, parent, active);
        return obj.AddComponent<T>();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
