using System;
using System.IO;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// The one probe behind content reads and the player's files: what a path itself is and what it
/// leads to, from the native call and from the managed fallback, which must agree wherever the
/// fallback can tell.
/// </summary>
public sealed class FileProbeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-probe", Guid.NewGuid().ToString("N"));

    public FileProbeTests()
    {
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        File.WriteAllText(Path.Combine(_root, "file.txt"), "x");
        OddFiles.Fifo(Path.Combine(_root, "pipe"));
        OddFiles.Link(Path.Combine(_root, "to-file"), "file.txt");
        OddFiles.Link(Path.Combine(_root, "to-folder"), "folder");
        OddFiles.Link(Path.Combine(_root, "to-link"), "to-file");
        OddFiles.Link(Path.Combine(_root, "to-nothing"), "gone.txt");
        OddFiles.Link(Path.Combine(_root, "loop"), "loop2");
        OddFiles.Link(Path.Combine(_root, "loop2"), "loop");
        OddFiles.Link(Path.Combine(_root, "to-pipe"), "pipe");
        OddFiles.Link(Path.Combine(_root, "to-device"), "/dev/null");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>A name (kinds by name: the enum is the engine's own) under the temporary folder (or an absolute path), what it is itself and what it leads to.</summary>
    public static TheoryData<string, string, string> Paths => new()
    {
        { "file.txt", "Regular", "Regular" },
        { "folder", "Directory", "Directory" },
        { "missing.txt", "Missing", "Missing" },
        { "folder/missing/deeper.txt", "Missing", "Missing" },
        { "to-file", "Link", "Regular" },
        { "to-folder", "Link", "Directory" },
        { "to-link", "Link", "Regular" },
        { "to-nothing", "Link", "Missing" },
        { "loop", "Link", "Missing" },
        { "pipe", "Fifo", "Fifo" },
        { "to-pipe", "Link", "Fifo" },
        { "to-device", "Link", "Device" },
        { "/dev/null", "Device", "Device" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_probe_tells_what_a_path_is_and_what_it_leads_to(string name, string itself, string target)
    {
        string path = Path.Combine(_root, name);

        Assert.Equal(Enum.Parse<FileKind>(itself), OddFiles.Returns(() => FileProbe.KindOf(path)));
        Assert.Equal(Enum.Parse<FileKind>(target), OddFiles.Returns(() => FileProbe.TargetKindOf(path)));
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_managed_fallback_agrees_on_files_folders_and_links_and_takes_the_rest_as_regular(string name, string itself, string target)
    {
        string path = Path.Combine(_root, name);

        Assert.Equal(Managed(itself), OddFiles.Returns(() => FileProbe.ProbeManaged(path, followLinks: false)));
        Assert.Equal(Managed(target), OddFiles.Returns(() => FileProbe.ProbeManaged(path, followLinks: true)));
    }

    // The managed file API cannot tell a pipe or a Unix device from a file.
    private static FileKind Managed(string name)
    {
        var kind = Enum.Parse<FileKind>(name);
        return kind is FileKind.Fifo or FileKind.Device ? FileKind.Regular : kind;
    }
}
