using System;
using System.IO;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>release.sh refuses what it cannot build before building anything.</summary>
public sealed class ReleaseScriptTests : IDisposable
{
    private readonly string _dist = Path.Combine(Path.GetTempPath(), "coreline-release-args", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dist))
        {
            Directory.Delete(_dist, recursive: true);
        }
    }

    [Theory]
    // The version is part of the archive's file name: a slash would write outside dist/.
    [InlineData("../escape", "is not a version")]
    [InlineData("1.0/x", "is not a version")]
    [InlineData("", "is not a version")]
    [InlineData("1.0 --platform", "Usage:")]
    [InlineData("1.0 --platform linux-arm64", "unknown platform 'linux-arm64'")]
    [InlineData("1.0 --dist", "Usage:")]
    [InlineData("1.0 --fast", "Usage:")]
    public void Wrong_arguments_stop_it_with_a_message_and_exit_code_2(string arguments, string message)
    {
        string root = RepositoryRoot.Find();
        string[] words = arguments.Length == 0 ? [""] : arguments.Split(' ');
        // Every case but the one about --dist itself writes, if anything, into a temporary folder.
        string[] args = Array.IndexOf(words, "--dist") < 0
            ? [Path.Combine(root, "release.sh"), words[0], "--dist", _dist, .. words[1..]]
            : [Path.Combine(root, "release.sh"), .. words];
        var (code, output) = LinuxRelease.Run("bash", root, null, TimeSpan.FromMinutes(1), args);
        Assert.True(code == 2, $"release.sh {arguments} exited with {code}:\n{output}");
        Assert.Contains(message, output);
        Assert.False(Directory.Exists(_dist), "A refused release made its dist folder.");
    }
}
