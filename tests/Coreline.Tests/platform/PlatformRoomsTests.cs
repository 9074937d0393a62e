using System;
using System.Collections.Generic;
using System.IO;
using System.Text.RegularExpressions;
using Coreline.Platform.Content;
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
    private static readonly Dictionary<string, string[]> Allowed = new(StringComparer.Ordinal)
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
    };

    private static readonly Regex Reference = new(@"\bCoreline\.(?<name>[A-Z]\w*(?:\.[A-Z]\w*)?)", RegexOptions.Compiled);

    private static string PlatformFolder => Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, "src", "Coreline.Platform");

    /// <summary>The rooms: every folder of the engine's project but the build's own.</summary>
    private static IEnumerable<string> Rooms()
    {
        foreach (var folder in Directory.GetDirectories(PlatformFolder))
        {
            string name = Path.GetFileName(folder);
            if (name is not ("bin" or "obj"))
            {
                yield return folder;
            }
        }
    }

    [Fact]
    public void Every_room_is_one_namespace_and_has_a_row_in_the_table()
    {
        foreach (var folder in Rooms())
        {
            string room = RoomOf(folder);
            Assert.True(Allowed.ContainsKey(room), $"platform/{Path.GetFileName(folder)} has no row in the table of rooms");
            foreach (var file in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                Assert.Contains($"namespace Coreline.Platform.{room};", File.ReadAllText(file), StringComparison.Ordinal);
            }
        }
        Assert.Empty(Directory.GetFiles(PlatformFolder, "*.cs"));
    }

    [Fact]
    public void Rooms_use_only_the_rooms_their_row_allows()
    {
        var faults = new List<string>();
        foreach (var folder in Rooms())
        {
            string room = RoomOf(folder);
            foreach (var file in Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                int number = 0;
                foreach (var line in File.ReadLines(file))
                {
                    number++;
                    if (line.TrimStart().StartsWith("namespace ", StringComparison.Ordinal) || line.TrimStart().StartsWith("///", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    foreach (Match match in Reference.Matches(line))
                    {
                        string name = match.Groups["name"].Value;
                        string? target = name.StartsWith("Platform.", StringComparison.Ordinal) ? name["Platform.".Length..] : null;
                        bool ok = target is not null && (target == room || Array.IndexOf(Allowed[room], target) >= 0);
                        if (!ok)
                        {
                            faults.Add($"platform/{Path.GetFileName(folder)}/{Path.GetFileName(file)}:{number}: Coreline.{name}");
                        }
                    }
                }
            }
        }
        Assert.True(faults.Count == 0, "uses outside the table of rooms:\n" + string.Join("\n", faults));
    }

    private static string RoomOf(string folder)
    {
        string name = Path.GetFileName(folder);
        return char.ToUpperInvariant(name[0]) + name[1..];
    }
}
