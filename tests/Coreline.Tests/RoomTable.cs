using System;
using System.Collections.Generic;
using System.IO;
using System.Text.RegularExpressions;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests;

/// <summary>
/// A project split into rooms, one folder and one namespace each (a folder inside a room is a room of
/// its own, "Rendering/Savings" being <c>Prefix.Rendering.Savings</c>), and the table of which room
/// may use which. Reads every file's using lines and fully qualified names of the project's own
/// namespace and names each use outside the table.
/// </summary>
internal sealed class RoomTable
{
    private static readonly Regex Reference = new(@"\bCoreline\.(?<name>[A-Z]\w*(?:\.[A-Z]\w*)*)", RegexOptions.Compiled);

    private readonly string _folder;
    private readonly string _prefix;
    private readonly IReadOnlyDictionary<string, string[]> _allowed;

    /// <param name="project">The project's folder, relative to the repository.</param>
    /// <param name="prefix">The project's namespace ("Coreline.Platform").</param>
    /// <param name="allowed">Each room and the other rooms it may use.</param>
    public RoomTable(string project, string prefix, IReadOnlyDictionary<string, string[]> allowed)
    {
        _folder = Path.Combine(Path.GetDirectoryName(ContentLocator.Find())!, project);
        _prefix = prefix;
        _allowed = allowed;
    }

    /// <summary>Each source file with the room it lies in (its folder's path as a namespace).</summary>
    public IEnumerable<(string File, string Room)> Files()
    {
        foreach (var file in Directory.GetFiles(_folder, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(_folder, Path.GetDirectoryName(file)!);
            string first = relative.Split(Path.DirectorySeparatorChar)[0];
            if (first is "bin" or "obj")
            {
                continue;
            }
            yield return (file, relative == "." ? "" : RoomName(relative));
        }
    }

    /// <summary>Files outside any room, rooms without a row, and files whose namespace is not their room's.</summary>
    public List<string> LayoutFaults()
    {
        var faults = new List<string>();
        foreach (var (file, room) in Files())
        {
            string name = Path.GetRelativePath(_folder, file);
            if (room.Length == 0)
            {
                faults.Add($"{name}: lies outside every room");
            }
            else if (!_allowed.ContainsKey(room))
            {
                faults.Add($"{name}: its room {room} has no row in the table");
            }
            else if (!File.ReadAllText(file).Contains($"namespace {_prefix}.{room};", StringComparison.Ordinal))
            {
                faults.Add($"{name}: is not in namespace {_prefix}.{room}");
            }
        }
        return faults;
    }

    /// <summary>Every use of another room of the project that the table does not allow, as "file:line: name".</summary>
    public List<string> UseFaults()
    {
        var faults = new List<string>();
        string own = _prefix["Coreline.".Length..] + ".";
        foreach (var (file, room) in Files())
        {
            if (!_allowed.TryGetValue(room, out var allowed))
            {
                continue;
            }
            int number = 0;
            foreach (var line in File.ReadLines(file))
            {
                number++;
                string trimmed = line.TrimStart();
                if (trimmed.StartsWith("namespace ", StringComparison.Ordinal) || trimmed.StartsWith("///", StringComparison.Ordinal))
                {
                    continue;
                }
                foreach (Match match in Reference.Matches(line))
                {
                    string name = match.Groups["name"].Value;
                    if (!name.StartsWith(own, StringComparison.Ordinal))
                    {
                        continue;
                    }
                    string target = TargetRoom(name[own.Length..]);
                    if (target != room && Array.IndexOf(allowed, target) < 0)
                    {
                        faults.Add($"{Path.GetRelativePath(_folder, file)}:{number}: Coreline.{name}");
                    }
                }
            }
        }
        return faults;
    }

    /// <summary>The room a name reaches: the longest room of the table that it starts with.</summary>
    private string TargetRoom(string name)
    {
        string best = name;
        int bestLength = -1;
        foreach (var room in _allowed.Keys)
        {
            if ((name == room || name.StartsWith(room + ".", StringComparison.Ordinal)) && room.Length > bestLength)
            {
                best = room;
                bestLength = room.Length;
            }
        }
        return best;
    }

    private static string RoomName(string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar);
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = char.ToUpperInvariant(parts[i][0]) + parts[i][1..];
        }
        return string.Join('.', parts);
    }
}

/// <summary>The two checks of a project's table of rooms; each project's rooms test gives its table.</summary>
public abstract class RoomsTests
{
    internal abstract RoomTable Table { get; }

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
