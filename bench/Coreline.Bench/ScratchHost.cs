using System;
using System.IO;
using Coreline.Platform.Objects;

namespace Coreline.Bench;

/// <summary>
/// A quiet, seeded headless game whose settings and data live in a temporary folder of its own
/// (never the player's), removed again when it is disposed.
/// </summary>
internal sealed class ScratchHost : IDisposable
{
    private readonly string _root;

    /// <summary>A game seeded with <paramref name="seed"/>, its files under the temporary folder's <paramref name="folderName"/>.</summary>
    public ScratchHost(string folderName, int seed)
    {
        _root = Path.Combine(Path.GetTempPath(), folderName);
        try
        {
            Host = new HeadlessHost(new EngineOptions
            {
                ConfigDir = Path.Combine(_root, "config"),
                DataDir = Path.Combine(_root, "data"),
                LogToConsole = false,
                Seed = seed,
            });
        }
        catch
        {
            RemoveFolder();
            throw;
        }
    }

    public HeadlessHost Host { get; }

    public void Dispose()
    {
        try
        {
            Host.Dispose();
        }
        finally
        {
            RemoveFolder();
        }
    }

    private void RemoveFolder()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }
}
