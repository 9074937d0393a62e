using System;
using System.IO;

namespace Coreline.Platform.Content;

/// <summary>
/// Finds the content folder: beside the program, in a parent folder of it (a source checkout), or
/// in a macOS application bundle's Contents/Resources while the program is in Contents/MacOS.
/// </summary>
public static class ContentLocator
{
    public static string Find()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("CORELINE_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        return FindFrom(AppContext.BaseDirectory);
    }

    /// <summary>The content folder for a program in <paramref name="programFolder"/> (without the environment's override).</summary>
    public static string FindFrom(string programFolder)
    {
        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            foreach (var candidate in new[] { Path.Combine(dir.FullName, "content"), Path.Combine(dir.FullName, "Resources", "content") })
            {
                if (Directory.Exists(Path.Combine(candidate, "Scenes")) || File.Exists(Path.Combine(candidate, ".content-root")))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(programFolder, "content");
    }
}
