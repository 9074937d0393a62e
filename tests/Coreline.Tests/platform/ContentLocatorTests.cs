using System;
using System.IO;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class ContentLocatorTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-locator", Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Where each kind of download or checkout keeps the content, seen from the program's folder: an
    /// unpacked archive beside it, a source checkout above the build output, a macOS bundle in
    /// Contents/Resources while the program is in Contents/MacOS; without any, the folder beside it.
    /// </summary>
    [Theory]
    [InlineData("game", "game/content", "game/content")]
    [InlineData("src/Host/bin/Release", "content", "content")]
    [InlineData("Coreline.app/Contents/MacOS", "Coreline.app/Contents/Resources/content", "Coreline.app/Contents/Resources/content")]
    [InlineData("Coreline.app/Contents/MacOS", "", "Coreline.app/Contents/MacOS/content")]
    public void The_content_is_found_where_each_layout_keeps_it(string program, string content, string expected)
    {
        string programFolder = Path.Combine(_root, program);
        Directory.CreateDirectory(programFolder);
        if (content.Length > 0)
        {
            Directory.CreateDirectory(Path.Combine(_root, content, "Scenes"));
        }
        Assert.Equal(Path.Combine(_root, expected), ContentLocator.FindFrom(programFolder));
    }
}
