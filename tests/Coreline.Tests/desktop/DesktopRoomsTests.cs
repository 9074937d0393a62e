using System;
using System.Collections.Generic;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The desktop host's rooms depend one way, as src/Coreline.Desktop/README.md draws them: the host
/// uses every room, the renderer its savings, pictures and text, and the device rooms nothing.
/// </summary>
public sealed class DesktopRoomsTests
{
    private static readonly RoomTable Table = new("src/Coreline.Desktop", "Coreline.Desktop", new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Host"] = new[] { "Rendering", "Rendering.Savings", "Pictures", "Text", "Audio", "Input", "Replay" },
        ["Rendering"] = new[] { "Rendering.Savings", "Pictures", "Text" },
        ["Rendering.Savings"] = new[] { "Rendering" },
        ["Pictures"] = Array.Empty<string>(),
        ["Text"] = new[] { "Pictures" },
        ["Audio"] = Array.Empty<string>(),
        ["Input"] = Array.Empty<string>(),
        ["Replay"] = new[] { "Rendering", "Text" },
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
