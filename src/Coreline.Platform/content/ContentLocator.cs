using System;
using System.IO;

namespace Coreline.Platform.Content;

/// <summary>Finds the content folder: beside the program, or in a parent folder of it (a source checkout).</summary>
public static class ContentLocator
{
    public static string Find()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable("CORELINE_CONTENT");
        if (!string.IsNullOrEmpty(fromEnvironment) && Directory.Exists(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "Scenes")) || File.Exists(Path.Combine(candidate, ".content-root")))
            {
                return candidate;
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
