using System;
using System.Collections.Generic;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The desktop host's rooms depend one way, as src/Coreline.Desktop/README.md draws them: the host
/// uses every room, the renderer its savings, pictures and text, and the device rooms nothing.
/// </summary>
public sealed class DesktopRoomsTests : RoomsTests
{
    private static readonly RoomTable Rooms = new("src/Coreline.Desktop", "Coreline.Desktop", new Dictionary<string, string[]>(StringComparer.Ordinal)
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

    internal override RoomTable Table => Rooms;
}
