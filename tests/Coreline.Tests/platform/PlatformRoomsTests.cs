using System;
using System.Collections.Generic;

namespace Coreline.Tests.Platform;

/// <summary>
/// The engine layer's rooms depend one way, as src/Coreline.Platform/README.md draws them: every
/// file's using lines and fully qualified names may reach only its own room, the object model and
/// the rooms in its row. (That the engine never reaches the game, the compiler keeps: the engine's
/// assembly does not reference the game's.)
/// </summary>
public sealed class PlatformRoomsTests : RoomsTests
{
    private static readonly RoomTable Rooms = new("src/Coreline.Platform", "Coreline.Platform", new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Objects"] = new[] { "Time", "Physics", "Scenes", "Content", "Drawing", "Animation", "Input", "Audio", "Settings" },
        ["Time"] = new[] { "Objects", "Drawing" },
        ["Physics"] = new[] { "Objects" },
        ["Input"] = new[] { "Objects" },
        ["Settings"] = new[] { "Objects" },
        ["Content"] = new[] { "Objects" },
        ["Audio"] = new[] { "Objects", "Content" },
        ["Drawing"] = new[] { "Objects", "Content" },
        ["Scenes"] = new[] { "Objects", "Content" },
        ["Animation"] = new[] { "Objects", "Content", "Drawing", "Physics" },
    });

    internal override RoomTable Table => Rooms;
}
