using System.Reflection;

namespace Coreline.Frame;

/// <summary>
/// The game's version as release.sh stamped it into the build (the assembly metadata
/// "CorelineVersion"); a build that was not stamped is a development build and says so.
/// </summary>
public static class GameVersion
{
    public const string MetadataKey = "CorelineVersion";

    /// <summary>The stamped version ("1.2.0"), or null in a development build.</summary>
    public static string? Release { get; } = Read(typeof(GameVersion).Assembly);

    /// <summary>What --version prints: "Coreline 1.2.0", or "Coreline development build".</summary>
    public static string Line => Release is { } version ? $"Coreline {version}" : "Coreline development build";

    /// <summary>The stamped version in an assembly's metadata, or null where it has none.</summary>
    public static string? Read(Assembly assembly)
    {
        foreach (var attribute in assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (attribute.Key == MetadataKey && !string.IsNullOrWhiteSpace(attribute.Value))
            {
                return attribute.Value.Trim();
            }
        }
        return null;
    }
}
