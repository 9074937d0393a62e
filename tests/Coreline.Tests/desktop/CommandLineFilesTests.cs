/*
 * Checks how files and folders named on the command line are resolved, read or refused. Refusals
 * go through Program.Main with the error stream caught, or straight through Startup.LoadReplay;
 * the script tests parse text and ask for frames. Console.Error and the current directory belong
 * to the whole process, so a test that changes one puts it back in a finally block, and the class
 * joins a collection, whose tests xUnit does not run side by side. Files are made in a temporary
 * folder of each test's own.
 */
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
[Collection(ProcessCollection.Name)]
public sealed class CommandLineFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));

    public CommandLineFilesTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be deleted for an input/output error is left behind, so cleaning up
        // does not fail a test that passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Crosses three options with seven kinds of file and adds one case for patterns alone, 22 in
    /// all. The third text is what must follow the file's path in the message; where the rest
    /// varies, only its beginning is given.
    /// </summary>
    public static TheoryData<string, string, string> OddFileCases()
    {
        var cases = new TheoryData<string, string, string>();
        var kinds = new (string Kind, string Says)[]
        {
            ("missing", "does not exist."),
            ("directory", "cannot be read: it is a directory."),
            ("pipe", "cannot be read: it is not a regular file (a pipe, device or socket)."),
            ("device", "cannot be read: it is not a regular file (a pipe, device or socket)."),
            ("unreadable", "cannot be read: "),
            ("huge", "cannot be read: it is larger than "),
            ("not UTF-8", "cannot be read: it is not UTF-8 text."),
        };
        foreach (var option in new[] { "--input", "--replay", "--pattern" })
        {
            foreach (var (kind, says) in kinds)
            {
                cases.Add(option, kind, says);
            }
        }
        cases.Add("--pattern", "binary", "cannot be read: it is not a text file.");
        return cases;
    }

    /// <summary>
    /// A file of the command line that cannot be what it is named for is refused before anything
    /// opens, with what it is and exit code 2: no hang on a pipe, no endless read of a device.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddFileCases))]
    public void A_file_the_command_line_names_that_cannot_be_used_is_refused_with_what_it_is(string option, string kind, string says)
    {
        string path = Path.Combine(_root, "file.txt");
        // The kind "missing" has no branch here: nothing is created, so the path leads nowhere.
        switch (kind)
        {
            case "directory":
                Directory.CreateDirectory(path);
                break;
            case "pipe":
                OddFiles.Fifo(path);
                break;
            case "device":
                path = "/dev/zero";
                break;
            case "unreadable":
                // Reading a process's memory from its first byte fails with an input/output error.
                path = "/proc/self/mem";
                break;
            case "huge":
                using (var file = File.Create(path))
                {
                    // Sets a length of 80 MiB without writing any content, so the case stays
                    // quick.
                    file.SetLength(80L << 20);
                }
                break;
            case "not UTF-8":
                // Starts with readable characters; the byte 0xFF cannot occur anywhere in UTF-8,
                // so the text check must fail after them.
                File.WriteAllBytes(path, new byte[] { (byte)'1', (byte)' ', 0xFF, 0xFE, (byte)'\n' });
                break;
            case "binary":
                // These bytes are all below 0x80 and therefore valid UTF-8, so the refusal has to
                // come from something other than the encoding check.
                File.WriteAllBytes(path, new byte[] { 0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, 0, 0 });
                break;
        }
        string[] args = option switch
        {
            "--input" => ["--headless", "--input", path],
            "--replay" => ["--headless", "--replay", path],
            _ => ["--headless", "--frames", "2", "--scene", "Cyberpunk", "--pattern", path],
        };

        var (code, said) = OddFiles.Returns(() => MainSays(args));

        // Passes the caught text as the message, so a wrong exit code shows what the program said.
        Assert.True(code == 2, said);
        string what = option == "--input" ? "Input" : option == "--replay" ? "Replay" : "Pattern";
        Assert.StartsWith($"coreline: {what} file '{path}' {says}", said, StringComparison.Ordinal);
    }

    /// <summary>
    /// The last two cases lie close to 100000 on either side: 100000.1 is refused and 99999.98
    /// loads. The refused ones cover several forms of line.
    /// </summary>
    [Theory]
    [InlineData("PlayerInput:(0.0, 1.0)&1e30", true)]
    [InlineData("NodeCreate:0#(1.0, 2.0)&3000000", true)]
    [InlineData("PlayerInput[(0.0, 1.0)]&100000.1", true)]
    [InlineData("PlayerInput:(0.0, 1.0)&99999.98", false)]
    public void A_replay_with_a_time_longer_than_any_run_is_refused_with_its_line(string last, bool refused)
    {
        string path = Path.Combine(_root, "hl.txt");
        File.WriteAllText(path, "NodeCreate:0#(-0.2, 4.1)&0.01666667\n" + last + "\n");

        if (!refused)
        {
            Assert.Null(Startup.LoadReplay(path).BeyondLongestRun);
            return;
        }
        var error = Assert.Throws<OptionException>(() => Startup.LoadReplay(path));
        Assert.StartsWith($"Replay file '{path}' cannot be played: {path}:2: the time ", error.Message, StringComparison.Ordinal);
        Assert.Contains("longer than any run can last", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Runs the command line in this process; its exit code and what it wrote to the error stream.</summary>
    private static (int Code, string Said) MainSays(string[] args)
    {
        var said = new StringWriter();
        var stderr = Console.Error;
        try
        {
            Console.SetError(said);
            // The parts of a tuple are evaluated from left to right, so Main has finished before
            // the text is read.
            return (Program.Main(args), said.ToString());
        }
        finally
        {
            Console.SetError(stderr);
        }
    }

    [Fact]
    public void A_range_of_a_hundred_million_frames_is_kept_as_one_span()
    {
        // Counts only this thread's allocations. The limit is 1 MiB, while even one byte for each
        // of the 100,000,000 frames would take about 95 times that.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var script = ScriptedInput.Parse("1-100000000 640 360 1 W\n");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20, "the range was expanded frame by frame");

        Assert.Equal(100000000, script.LastFrame);
        // Asks for a frame in the middle with an empty previous state, so the button, pointer and
        // key can come only from the range.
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
            // One character a frame: 1 for the button down, x for a pointer right of 0 with the
            // button up, 0 for neither. The button is tested first and hides the pointer.
            played.Append(state.PrimaryDown ? '1' : state.Pointer.X > 0 ? 'x' : '0');
        }
        return played.ToString();
    }

    /// <summary>
    /// The first case, traced: frame 1 has no line (0), 2 and 3 are in the range (1), 4 belongs to
    /// the later line (x), 5 and 6 are in the range again (1), and 7 and 8 hold its last state (1).
    /// With the lines swapped, the range wins frame 4 as well.
    /// </summary>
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

    [Theory]
    [InlineData("--pattern")]
    [InlineData("--replay")]
    public void A_relative_file_is_fixed_to_the_folder_the_game_was_started_in(string option)
    {
        string started = Environment.CurrentDirectory;
        DesktopOptions options;
        try
        {
            Environment.CurrentDirectory = _root;
            // Parsed while the temporary folder is current; the folder is restored before the
            // comparison, so a path still relative by then would not match.
            options = DesktopOptions.Parse(new[] { "--scene", "Cyberpunk", option, "my.txt" });
        }
        finally
        {
            Environment.CurrentDirectory = started;
        }

        // The window host works from its screenshot folder once it runs.
        Assert.Equal(Path.Combine(_root, "my.txt"), option == "--pattern" ? options.PatternFile : options.ReplayFile);
    }

    [Fact]
    public void A_relative_pattern_file_is_found_from_the_folder_the_game_was_started_in()
    {
        // Copies a pattern that belongs to the stage being run, so a failure points to finding the
        // file and not to what is in it.
        string stageOwn = Path.Combine(Path.GetDirectoryName(Coreline.Platform.Content.ContentLocator.Find())!, "content", "Maps", "Patterns", "Cyberpunk.main.txt");
        File.Copy(stageOwn, Path.Combine(_root, "my.txt"));
        string started = Environment.CurrentDirectory;
        DesktopOptions options;
        try
        {
            Environment.CurrentDirectory = _root;
            // The data folder lies in the temporary folder too, so the run writes its data there
            // and Dispose removes it.
            options = DesktopOptions.Parse(new[] { "--headless", "--scene", "Cyberpunk", "--pattern", "my.txt", "--frames", "5", "--data-dir", Path.Combine(_root, "data") });
        }
        finally
        {
            // The window host moves to its screenshot folder before the scene starts.
            Environment.CurrentDirectory = started;
        }

        // Runs after the starting folder has been restored, so the file is found only if parsing
        // made its path absolute.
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
            // Adds the missing folder to each command line, so the content check and a headless
            // run must both refuse it with the same message and exit code 2.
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
