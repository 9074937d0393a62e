using System;
using System.Collections.Generic;

namespace Coreline.Platform.Objects;

/// <summary>
/// Static state that the game keeps for the whole process (singletons, streaks, the wait cache)
/// registers a reset here from its static constructor. Creating an engine runs every reset, so a
/// test's engine starts from what a fresh process would have.
/// </summary>
public static class ProcessWide
{
    private static readonly List<Action> Resets = new();
    private static readonly object Gate = new();

    public static void Register(Action reset)
    {
        lock (Gate)
        {
            Resets.Add(reset);
        }
    }

    internal static void ResetAll()
    {
        Action[] resets;
        lock (Gate)
        {
            resets = Resets.ToArray();
        }
        foreach (var reset in resets)
        {
            reset();
        }
    }
}
