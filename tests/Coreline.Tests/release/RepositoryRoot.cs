using System;
using System.IO;

namespace Coreline.Tests.Release;

/// <summary>The checkout these tests were built from: the folder above the test output that holds release.sh.</summary>
public static class RepositoryRoot
{
    public static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "release.sh")) && File.Exists(Path.Combine(dir.FullName, "Coreline.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException($"No checkout with release.sh above {AppContext.BaseDirectory}: the release tests run from the repository's own build.");
    }
}
