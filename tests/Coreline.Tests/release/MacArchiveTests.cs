using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.Versioning;
using System.Xml;
using System.Xml.Linq;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The macOS archive cannot run here; its structure is what a Mac needs to open it: one folder with
/// Coreline.app and the README, the bundle's Info.plist, program and native library for Apple
/// silicon (signed, as macOS on arm64 runs nothing unsigned), the icon and the content.
/// </summary>
public sealed class MacArchiveTests
{
    private const uint MachO64 = 0xFEEDFACF;
    private const int CpuArm64 = 0x0100000C;
    private const uint CodeSignature = 0x1D;

    private readonly ReleaseArchive _release = ReleaseArchive.For("osx-arm64");

    private string Contents => Path.Combine(_release.Game, "Coreline.app", "Contents");

    [SkippableFact]
    public void The_bundle_s_info_plist_names_the_program_the_icon_the_version_and_the_system_it_needs()
    {
        _release.Require();
        var plist = ReadPlist(Path.Combine(Contents, "Info.plist"));
        Assert.Equal("APPL", plist["CFBundlePackageType"]);
        Assert.Equal("org.coreline.coreline", plist["CFBundleIdentifier"]);
        Assert.Equal("Coreline", plist["CFBundleName"]);
        // macOS wants the version as numbers and dots: release.sh's 0.0.0-test gives 0.0.0.
        Assert.Equal("0.0.0", plist["CFBundleShortVersionString"]);
        Assert.Equal("0.0.0", plist["CFBundleVersion"]);
        Assert.Contains(ReleaseArchive.Version, plist["CFBundleGetInfoString"]);
        Assert.Matches(@"^\d+\.\d+$", plist["LSMinimumSystemVersion"]);
        Assert.Equal("true", plist["NSHighResolutionCapable"]);

        string program = Path.Combine(Contents, "MacOS", plist["CFBundleExecutable"]);
        Assert.True(File.Exists(program), $"CFBundleExecutable names {program}, which is not there.");
        byte[] icon = File.ReadAllBytes(Path.Combine(Contents, "Resources", plist["CFBundleIconFile"]));
        Assert.Equal("icns"u8.ToArray(), icon[..4]);
        Assert.Equal(icon.Length, BinaryPrimitives.ReadInt32BigEndian(icon.AsSpan(4)));
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void The_bundle_holds_an_arm64_program_and_raylib_signed_executable_and_its_content()
    {
        _release.Require();
        var top = Directory.GetFileSystemEntries(_release.Game).Select(Path.GetFileName).Order(StringComparer.Ordinal);
        Assert.Equal(new[] { "Coreline.app", "README.txt" }, top);
        foreach (string file in new[] { "Coreline.Desktop", "libraylib.dylib", "libcoreclr.dylib" })
        {
            string path = Path.Combine(Contents, "MacOS", file);
            var (cpu, commands) = MachO(path);
            Assert.True(cpu == CpuArm64, $"{file} is not for arm64 (CPU type 0x{cpu:X}).");
            Assert.True(commands.Contains(CodeSignature), $"{file} carries no code signature: Apple silicon would refuse to run it.");
        }
        var mode = File.GetUnixFileMode(Path.Combine(Contents, "MacOS", "Coreline.Desktop"));
        Assert.True((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute))
            == (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute), $"The program is not executable for everyone ({mode}).");
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(Contents, "MacOS", "Coreline.Desktop.runtimeconfig.json")));
        // The content is a resource of the bundle, where the game looks from Contents/MacOS.
        Assert.True(Directory.Exists(Path.Combine(Contents, "Resources", "content", "Scenes")), "The bundle has no content in Contents/Resources.");
        Assert.False(Directory.Exists(Path.Combine(Contents, "MacOS", "content")), "The content is in Contents/MacOS as well.");

        string readme = File.ReadAllText(Path.Combine(_release.Game, "README.txt"));
        Assert.StartsWith($"Coreline {ReleaseArchive.Version} (osx-arm64)", readme);
        Assert.Contains("choose Open", readme);
        Assert.Contains("xattr -dr com.apple.quarantine Coreline.app", readme);
    }

    /// <summary>A property list's top dictionary as key and value text (true and false as words), read with the framework's XML parser.</summary>
    private static Dictionary<string, string> ReadPlist(string path)
    {
        // The plist names Apple's DTD; it is not fetched.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null };
        using var reader = XmlReader.Create(path, settings);
        var root = XDocument.Load(reader).Root!;
        Assert.Equal("plist", root.Name.LocalName);
        var items = root.Element("dict")!.Elements().ToList();
        var values = new Dictionary<string, string>();
        for (int i = 0; i + 1 < items.Count; i += 2)
        {
            Assert.Equal("key", items[i].Name.LocalName);
            var value = items[i + 1];
            values.Add(items[i].Value, value.Name.LocalName is "true" or "false" ? value.Name.LocalName : value.Value);
        }
        return values;
    }

    /// <summary>A 64-bit Mach-O file's CPU type and the kinds of its load commands.</summary>
    private static (int Cpu, HashSet<uint> Commands) MachO(string path)
    {
        byte[] file = File.ReadAllBytes(path);
        Assert.True(BinaryPrimitives.ReadUInt32LittleEndian(file) == MachO64, $"{path} is not a 64-bit Mach-O file.");
        int cpu = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4));
        int count = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(16));
        var commands = new HashSet<uint>();
        int at = 32;
        for (int i = 0; i < count; i++)
        {
            commands.Add(BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(at)));
            at += BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
        }
        return (cpu, commands);
    }
}
