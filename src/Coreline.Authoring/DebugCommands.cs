using System;
using System.Globalization;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// Commands for the content author and for scripted play sessions (a "debug ..." line of an input
/// script): <c>counter NAME VALUE</c> sets a requirement counter (its unlock scan runs, so
/// <c>counter Hold_Cyberpunk 2</c> opens Flame); <c>unlock-all</c> unlocks every achievement with its
/// colour and sprite rewards and every map; <c>spawn-death [k]</c> starts a free death node at spawn point k;
/// <c>spawn STYLE POSITION</c> asks the node creator for a hazard; <c>hp VALUE</c> sets the core's health;
/// <c>fault</c> throws a fault nobody catches (<see cref="InjectedFaultException"/>), to try what
/// the game does when it meets one.
/// </summary>
public static class DebugCommands
{
    /// <summary>Runs one command; false (and one log line) when it cannot.</summary>
    public static bool Run(Engine engine, string command)
    {
        var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
        {
            return false;
        }
        try
        {
            switch (parts[0])
            {
                case "counter" when parts.Length == 3:
                    GameManager.instance.playerData.AchieveRequire.SetValueToRequire(parts[1], Int(parts[2]));
                    return true;
                case "unlock-all":
                    GameManager.instance.playerData.AchieveData.Unlock();
                    foreach (var map in GameManager.instance.Maps)
                    {
                        map.isUnlock = true;
                    }
                    return true;
                case "spawn-death":
                    var creator = StageManager.instance?.NodeCreator;
                    int k = parts.Length > 1 ? Math.Clamp(Int(parts[1]), 0, 3) : engine.Random.Range(0, 4);
                    var at = creator is not null && creator.generatePositions.Length > k ? creator.GetRandomPosition(k) : Vector2.Zero;
                    return DeathNodeDebug.Spawn(engine, at);
                case "spawn" when parts.Length == 3:
                    StageManager.instance?.NodeCreator?.CreateNode(Int(parts[1]), Int(parts[2]));
                    return true;
                case "fault":
                    throw new InjectedFaultException("A fault injected by the debug command 'fault'.");
                case "hp" when parts.Length == 2:
                    if (StageManager.instance?.scoreManager is { } score)
                    {
                        score.Hp = float.Parse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture);
                        return true;
                    }
                    break;
            }
        }
        catch (Exception exception) when (exception is FormatException or System.Collections.Generic.KeyNotFoundException or OverflowException)
        {
            engine.Log.Warning($"Debug command '{command}': {exception.Message}");
            return false;
        }
        engine.Log.Warning($"Debug command '{command}' is not known here (counter NAME VALUE, unlock-all, spawn-death [k], spawn STYLE POSITION, hp VALUE, fault).");
        return false;
    }

    private static int Int(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}

/// <summary>The fault the debug command <c>fault</c> throws: nothing in the game catches it.</summary>
public sealed class InjectedFaultException : Exception
{
    public InjectedFaultException()
    {
    }

    public InjectedFaultException(string message)
        : base(message)
    {
    }

    public InjectedFaultException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
