using System;
using System.Buffers.Binary;
using System.Collections.Generic;
using System.IO;
using System.Reflection.PortableExecutable;

namespace Coreline.Tests.Release;

/// <summary>
/// The Win32 resources of a Windows executable, read from its resource directory: each resource
/// type's data (every name and language), by the type's number (3 an icon picture, 14 an icon's
/// directory, 16 the version, 24 the manifest).
/// </summary>
public static class WindowsResources
{
    public const int Icon = 3;
    public const int IconGroup = 14;
    public const int Version = 16;
    public const int Manifest = 24;

    public static (Subsystem Subsystem, Dictionary<int, List<byte[]>> Resources) Read(string exe)
    {
        using var stream = File.OpenRead(exe);
        using var pe = new PEReader(stream);
        var header = pe.PEHeaders.PEHeader ?? throw new InvalidDataException($"{exe} has no PE header.");
        var table = header.ResourceTableDirectory;
        var resources = new Dictionary<int, List<byte[]>>();
        if (table.Size == 0)
        {
            return (header.Subsystem, resources);
        }
        var section = pe.GetSectionData(table.RelativeVirtualAddress).GetContent().AsSpan().ToArray();
        foreach (var (type, typeDirectory) in Entries(section, 0))
        {
            var blobs = new List<byte[]>();
            foreach (var (_, nameDirectory) in Entries(section, typeDirectory))
            {
                foreach (var (_, leaf) in Entries(section, nameDirectory))
                {
                    int rva = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf));
                    int size = BinaryPrimitives.ReadInt32LittleEndian(section.AsSpan(leaf + 4));
                    blobs.Add(pe.GetSectionData(rva).GetContent(0, size).AsSpan().ToArray());
                }
            }
            resources[type] = blobs;
        }
        return (header.Subsystem, resources);
    }

    /// <summary>A directory's entries: each one's number (names count as -1) and where its subdirectory or data entry is.</summary>
    private static IEnumerable<(int Id, int Offset)> Entries(byte[] section, int directory)
    {
        int named = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(directory + 12));
        int numbered = BinaryPrimitives.ReadUInt16LittleEndian(section.AsSpan(directory + 14));
        var entries = new List<(int, int)>();
        for (int i = 0; i < named + numbered; i++)
        {
            int at = directory + 16 + (i * 8);
            uint name = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at));
            uint offset = BinaryPrimitives.ReadUInt32LittleEndian(section.AsSpan(at + 4));
            entries.Add(((name & 0x80000000) != 0 ? -1 : (int)name, (int)(offset & 0x7FFFFFFF)));
        }
        return entries;
    }
}
