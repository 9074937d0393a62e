/*
 * Puts odd entries into a real temporary folder and checks what loading a text, walking the
 * folders and collecting font characters make of them. The constructor prepares a content folder
 * with one good text, a second folder outside it for links to escape to, and an engine host rooted
 * at the content. Make turns a short name into an entry on disk, so the names used in Refused and
 * in the tests must match its cases. Loading reports a bad entry by throwing, while the walk and
 * the collection go on and add it to a list the caller passes in.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// Content is read only as regular files inside the content folder: a named pipe, a folder, a link
/// out of the content or a loop of links is refused with the file and the reason, and a walk of the
/// folders meets a loop once.
/// </summary>
public sealed class ContentFileTests : IDisposable
{
    private readonly TempContent _content = new();
    /// <summary>
    /// Random name, because xUnit builds a new instance for each test case and each one deletes its
    /// folder at the end.
    /// </summary>
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "coreline-outside", Guid.NewGuid().ToString("N"));
    private readonly TestHost _host;

    public ContentFileTests()
    {
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "0/0\n");
        _content.Write("Maps/Patterns/main.txt", "0/0\n#1\n");
        // Made after the files are written, on the same root the tests later add their links and
        // pipes to.
        _host = new TestHost(_content.Root, inMemorySettings: true);
    }

    /// <summary>
    /// The host goes first, so the folders are removed only once the engine reading from them is
    /// shut down.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
        Directory.Delete(_outside, recursive: true);
    }

    /// <summary>What is put at a path under the content folder before it is read as a text.</summary>
    public static TheoryData<string, string, string> Refused => new()
    {
        { "fifo", "Maps/Patterns/pipe.txt", "is a named pipe (FIFO), not a regular file" },
        { "folder", "Maps/Patterns", "is a folder, not a file" },
        { "file link out", "Maps/Patterns/secret.txt", "is a link that resolves outside the content folder" },
        { "folder link out", "Maps/Out/secret.txt", "is a link that resolves outside the content folder" },
        { "device link", "Maps/Patterns/zero.txt", "is a link that resolves outside the content folder" },
        { "loop", "Maps/Patterns/loop.txt", "is behind a loop of symbolic links" },
    };

    /// <summary>
    /// The exception must carry the path exactly as it was asked for, relative and with forward
    /// slashes, not the place a link leads to. In the "folder link out" row the link is a folder in
    /// the middle of the path, so checking the last name alone would miss it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refused))]
    public void A_path_that_is_no_regular_file_inside_the_content_is_refused_with_the_reason(string what, string path, string reason)
    {
        Make(what);

        var exception = OddFiles.Returns(() => Assert.Throws<ContentException>(() => _host.Engine.Resources.LoadText(path)));

        Assert.Equal(path, exception.File);
        // Only a part is compared, since the message also holds the path and, for some reasons, a
        // closing explanation.
        Assert.Contains(reason, exception.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_stays_inside_the_content_is_read()
    {
        // Link targets are relative to the folder holding the link: "main.txt" leads to
        // Maps/Patterns/main.txt, and "Patterns" makes Maps/Same a second way into Maps/Patterns.
        OddFiles.Link(Path.Combine(_content.Root, "Maps/Patterns/again.txt"), "main.txt");
        OddFiles.Link(Path.Combine(_content.Root, "Maps/Same"), "Patterns");

        Assert.Equal("0/0\n#1\n", _host.Engine.Resources.LoadText("Maps/Patterns/again.txt").Text);
        Assert.Equal("0/0\n#1\n", _host.Engine.Resources.LoadText("Maps/Same/main.txt").Text);
    }

    [Fact]
    public void A_walk_lists_regular_files_once_and_names_each_entry_it_leaves_out()
    {
        foreach (var what in new[] { "fifo", "file link out", "folder link out", "loop" })
        {
            Make(what);
        }
        // A link to a folder above: without care every level repeats the whole tree.
        OddFiles.Link(Path.Combine(_content.Root, "Maps/Patterns/up"), "..");

        var skipped = new List<ContentException>();
        var files = OddFiles.Returns(() => ContentTree.Files(_content.Root, "", new[] { ".txt" }, skipped));

        // The link "up" leads back to Maps, so the same text could also be reached as
        // Maps/Patterns/up/Patterns/main.txt; it must appear only under its direct path.
        Assert.Equal(new[] { "Maps/Patterns/main.txt" }, files);
        var reasons = new List<string>();
        foreach (var exception in skipped)
        {
            reasons.Add(exception.Message);
        }
        // The order is part of the check. A folder link that leads out is named once as Maps/Out,
        // without the files behind it, and both halves of the loop are named separately.
        Assert.Equal(new[]
        {
            "Maps/Out: is a link that resolves outside the content folder; content is read only from inside it",
            "Maps/Patterns/loop.txt: is behind a loop of symbolic links",
            "Maps/Patterns/loop2.txt: is behind a loop of symbolic links",
            "Maps/Patterns/pipe.txt: is a named pipe (FIFO), not a regular file; only regular files are read",
            "Maps/Patterns/secret.txt: is a link that resolves outside the content folder; content is read only from inside it",
            "Maps/Patterns/up/: " + ContentTree.LoopDetail,
        }, reasons);
    }

    [Fact]
    public void The_font_characters_come_from_the_readable_texts_and_the_others_are_named()
    {
        // The other readable text, main.txt, is plain ASCII, so the Korean character can only come
        // from this file.
        _content.Write("PlayerSetting/Language/Korean.json", "{ \"a\": \"시작\" }");
        Make("fifo");
        Make("loop");
        OddFiles.Link(Path.Combine(_content.Root, "Maps/Patterns/up"), "..");

        var skipped = new List<string>();
        var codepoints = OddFiles.Returns(() => CodepointSet.Collect(_content.Root, null, skipped));

        Assert.Contains('시', codepoints);
        Assert.Equal(4, skipped.Count); // the pipe, the two links of the loop, the link above
        Assert.Contains(skipped, s => s.StartsWith("Maps/Patterns/pipe.txt: is a named pipe", StringComparison.Ordinal));
    }

    /// <summary>
    /// Creates the entry for one short name; an unknown name throws, so a misspelt row fails
    /// instead of testing nothing.
    /// </summary>
    private void Make(string what)
    {
        string root = _content.Root;
        switch (what)
        {
            case "fifo":
                OddFiles.Fifo(Path.Combine(root, "Maps/Patterns/pipe.txt"));
                break;
            // Nothing to create: Maps/Patterns exists since the constructor wrote main.txt into
            // it.
            case "folder":
                break;
            case "file link out":
                OddFiles.Link(Path.Combine(root, "Maps/Patterns/secret.txt"), Path.Combine(_outside, "secret.txt"));
                break;
            case "folder link out":
                OddFiles.Link(Path.Combine(root, "Maps/Out"), _outside);
                break;
            // Reading /dev/zero never reaches an end, so this link has to be refused before any
            // content is read.
            case "device link":
                OddFiles.Link(Path.Combine(root, "Maps/Patterns/zero.txt"), "/dev/zero");
                break;
            // loop.txt leads to loop2.txt and back, so neither name ever resolves to a file.
            case "loop":
                OddFiles.Link(Path.Combine(root, "Maps/Patterns/loop.txt"), "loop2.txt");
                OddFiles.Link(Path.Combine(root, "Maps/Patterns/loop2.txt"), "loop.txt");
                break;
            default:
                throw new ArgumentException(what);
        }
    }
}
