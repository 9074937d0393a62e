using System;
using System.IO;
using System.Numerics;
using Coreline.Desktop.Host;
using Coreline.Platform.Input;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The files and folders a command line names: an input script of any kind of file, ranges of any
/// length, a pattern file given relative to where the game was started, a content folder that is not there.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class CommandLineFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));

    public CommandLineFilesTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Theory]
    [InlineData("missing", "does not exist.")]
    [InlineData("directory", "cannot be read: it is a directory.")]
    [InlineData("pipe", "cannot be read: it is not a regular file (a pipe, device or socket).")]
    [InlineData("unreadable", "cannot be read: ")]
    [InlineData("not UTF-8", "cannot be read: it is not UTF-8 text.")]
    public void An_input_file_that_cannot_be_a_script_is_refused_with_what_it_is(string kind, string says)
    {
        string path = Path.Combine(_root, "play.txt");
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                OddFiles.Fifo(path);
                break;
            case "unreadable":
                // Reading a process's memory from its first byte fails with an input/output error.
                path = "/proc/self/mem";
                break;
            case "not UTF-8":
                File.WriteAllBytes(path, new byte[] { (byte)'1', (byte)' ', 0xFF, 0xFE, (byte)'\n' });
                break;
        }
        var options = DesktopOptions.Parse(new[] { "--headless", "--input", path });

        var error = Assert.Throws<OptionException>(() => Startup.LoadScript(options));

        Assert.StartsWith($"Input file '{path}' {says}", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_range_of_a_hundred_million_frames_is_kept_as_one_span()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var script = ScriptedInput.Parse("1-100000000 640 360 1 W\n");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the range was expanded frame by frame");

        Assert.Equal(100000000, script.LastFrame);
        var frame = script.FrameAt(73000000, default);
        Assert.True(frame.PrimaryDown);
        Assert.Equal(new Vector2(640, 360), frame.Pointer);
        Assert.True(frame.IsKeyDown(Key.W));
    }

    /// <summary>Frame by frame from 1, each frame's state carried to the next, as the hosts read a script.</summary>
    private static string Play(ScriptedInput script, long last)
    {
        var played = new System.Text.StringBuilder();
        InputFrame state = default;
        for (long f = 1; f <= last; f++)
        {
            state = script.FrameAt(f, state);
            played.Append(state.PrimaryDown ? '1' : state.Pointer.X > 0 ? 'x' : '0');
        }
        return played.ToString();
    }

    [Theory]
    // a later line wins on the frames it shares with an earlier one; a state holds until the next line
    [InlineData("2-6 0 0 1 -\n4 5 0 0 -\n", "011x1111")]
    [InlineData("4 5 0 0 -\n2-6 0 0 1 -\n", "01111111")]
    [InlineData("1-8 5 0 0 -\n3-4 0 0 1 -\n6 0 0 1 -\n", "xx11x1xx")]
    [InlineData("3-6 0 0 1 -\n1-8 5 0 0 -\n4-5 0 0 1 -\n", "xxx11xxx")]
    [InlineData("2 0 0 1 -\n5-6 5 0 0 -\n", "0111xxxx")]
    public void Overlapping_lines_and_ranges_play_as_written(string text, string played)
    {
        Assert.Equal(played, Play(ScriptedInput.Parse(text), 8));
    }

    [Fact]
    public void A_relative_pattern_file_is_found_from_the_folder_the_game_was_started_in()
    {
        string stageOwn = Path.Combine(Path.GetDirectoryName(Coreline.Platform.Content.ContentLocator.Find())!, "content", "Maps", "Patterns", "Cyberpunk.main.txt");
        File.Copy(stageOwn, Path.Combine(_root, "my.txt"));
        string started = Environment.CurrentDirectory;
        DesktopOptions options;
        try
        {
            Environment.CurrentDirectory = _root;
            options = DesktopOptions.Parse(new[] { "--headless", "--scene", "Cyberpunk", "--pattern", "my.txt", "--frames", "5", "--data-dir", Path.Combine(_root, "data") });
        }
        finally
        {
            // The window host moves to its screenshot folder before the scene starts.
            Environment.CurrentDirectory = started;
        }

        var result = HeadlessRun.Execute(options, null);

        Assert.Equal(Path.Combine(_root, "my.txt"), options.PatternFile);
        Assert.True(result.ExitCode == 0, string.Join("\n", result.Log));
    }

    [Theory]
    [InlineData("--check-content")]
    [InlineData("--headless", "--frames", "2")]
    public void A_content_folder_that_is_not_there_is_refused_before_anything_runs(params string[] args)
    {
        string missing = Path.Combine(_root, "no-content");
        var said = new StringWriter();
        var stderr = Console.Error;
        int code;
        try
        {
            Console.SetError(said);
            code = Program.Main([.. args, "--content", missing]);
        }
        finally
        {
            Console.SetError(stderr);
        }

        Assert.Equal(2, code);
        Assert.StartsWith($"coreline: Content folder '{missing}' does not exist.", said.ToString(), StringComparison.Ordinal);
    }
}
