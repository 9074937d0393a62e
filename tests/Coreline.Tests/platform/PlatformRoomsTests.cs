using System;
using System.Collections.Generic;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The engine layer's rooms depend one way, as src/Coreline.Platform/README.md draws them: every
/// file's using lines and fully qualified names may reach only its own room, the object model and
/// the rooms in its row. (That the engine never reaches the game, the compiler keeps: the engine's
/// assembly does not reference the game's.)
/// </summary>
public sealed class PlatformRoomsTests
{
    private static readonly RoomTable Table = new("src/Coreline.Platform", "Coreline.Platform", new Dictionary<string, string[]>(StringComparer.Ordinal)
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

    [Fact]
    public void Every_file_lies_in_a_room_of_the_table_and_its_namespace()
    {
        var faults = Table.LayoutFaults();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Rooms_use_only_the_rooms_their_row_allows()
    {
        var faults = Table.UseFaults();
        Assert.True(faults.Count == 0, "uses outside the table of rooms:\n" + string.Join("\n", faults));
    }
}
