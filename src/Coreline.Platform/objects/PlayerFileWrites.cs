using System;
using System.Threading;
using System.Threading.Tasks;

namespace Coreline.Platform.Objects;

/// <summary>
/// The writes of the player's files that a run leaves when its stage ends (the highlight, run and
/// ghost files). In the window they go to a worker, one after another in the order given, so the
/// frame that leaves a stage does not wait for the disk; the engine waits for them before it is
/// done (<see cref="Engine.Dispose"/>), and whoever reads such a file first waits for them too
/// (<see cref="WaitForAll"/>). Elsewhere (headless runs, tests, tools) a write runs at once.
/// </summary>
public sealed class PlayerFileWrites
{
    private readonly EngineLog _log;
    private readonly object _gate = new();
    private Task _last = Task.CompletedTask;

    internal PlayerFileWrites(EngineLog log) => _log = log;

    /// <summary>True when the writes go to the worker (the window host sets it).</summary>
    public bool InBackground { get; set; }

    /// <summary>
    /// Runs <paramref name="write"/> now, or after the writes given before it on the worker. It
    /// reports its own faults; anything else it throws is logged.
    /// </summary>
    public void Write(Action write)
    {
        if (!InBackground)
        {
            write();
            return;
        }
        lock (_gate)
        {
            _last = _last.ContinueWith(_ => Run(write), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every write given so far is on the disk (or has failed and said so).</summary>
    public void WaitForAll()
    {
        Task last;
        lock (_gate)
        {
            last = _last;
        }
        last.Wait();
    }

    private void Run(Action write)
    {
        try
        {
            write();
        }
        catch (Exception exception)
        {
            _log.Exception("Writing a player's file", exception);
        }
    }
}
