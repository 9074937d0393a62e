/*
 * Tests how a stage run's replay lines are formatted, when they reach the highlight file and what
 * a failed write leaves behind. The file tests load a stage through TestStage, add lines, and
 * leave it by Retry or by loading an empty scene; leaving is what writes the file, so its content
 * is read only afterwards. TestStage.Stage is static and resolves to the stage loaded last, so
 * anything needed from the earlier run has to be fetched before Retry. The culture tests wrap
 * their body in InCulture, which switches the thread's culture and puts it back.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class ReplayRecorderTests : IDisposable
{
    /// <summary>
    /// "minus" is no real culture name; Culture turns it into an altered German one.
    /// </summary>
    private static readonly string[] Cultures = { "", "de-DE", "minus" };

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Index 0 gives the name Highlight_00.txt. The path is worked out from the data directory and
    /// needs no file to exist.
    /// </summary>
    private string HighlightFile => ReplaySaver.HighlightPath(_host.Engine.DataDirectory, 0);

    /// <summary>
    /// Looked up at each use, so after a Retry and a step it is the new stage's recorder, without
    /// the earlier lines.
    /// </summary>
    private static ReplaySaver Recorder => TestStage.Stage.GetComponent<ReplaySaver>()!;

    /// <summary>Invariant, German (decimal comma) or German with U+2212 as its minus sign.</summary>
    private static CultureInfo Culture(string name)
    {
        if (name != "minus")
        {
            return CultureInfo.GetCultureInfo(name);
        }
        // GetCultureInfo returns a shared read-only instance, and setting its NegativeSign would
        // throw; the clone can be changed.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("de-DE").Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        return culture;
    }

    private static void InCulture(string name, Action body)
    {
        // Restored in the finally block, so a failed assertion in the body cannot carry its
        // culture into later work on this thread.
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = Culture(name);
        try
        {
            body();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Takes effect within the call: callers read the finished file on the next line without a
    /// step, whereas Retry needs one before the new stage exists.
    /// </summary>
    private void LeaveTheStage() => _host.Engine.Scenes.LoadFromJson("""{ "objects": [] }""", "Scenes/Empty.json");

    [Theory]
    [InlineData("spawn 1", 2.9f, 0.4f, 15.25f, "NodeCreate:1#(2.9, 0.4)&15.25")]
    [InlineData("joystick", 0.7f, -0.7f, 15.26f, "PlayerInput[(0.7, -0.7)]&15.26")]
    [InlineData("keyboard", 0f, 1f, 15.28f, "PlayerInput:(0.0, 1.0)&15.28")]
    [InlineData("spawn 0", 2f, -0.5f, 12.5f, "NodeCreate:0#(2.0, -0.5)&12.5")] // always one decimal
    [InlineData("spawn 0", -6.04f, 3.26f, 20f, "NodeCreate:0#(-6.0, 3.3)&20")] // no trailing zeros in times
    [InlineData("keyboard", -0.04f, 0.04f, 0f, "PlayerInput:(0.0, 0.0)&0")]    // a component that rounds to zero has no sign
    [InlineData("keyboard", 1f, 0f, 1f / 3f, "PlayerInput:(1.0, 0.0)&0.3333333")] // seven significant digits
    public void Lines_read_the_same_in_every_culture(string kind, float x, float y, float time, string expected)
    {
        var v = new Vector2(x, y);
        foreach (var culture in Cultures)
        {
            InCulture(culture, () =>
            {
                string line = kind switch
                {
                    "spawn 0" => ReplayText.SpawnLine(0, v, time),
                    "spawn 1" => ReplayText.SpawnLine(1, v, time),
                    "joystick" => ReplayText.JoystickLine(v, time),
                    _ => ReplayText.KeyboardLine(v, time),
                };
                // A culture-bound format would give 15,25 under de-DE, and U+2212 before the 0.7
                // of the joystick line under "minus"; both differ from the expected text.
                Assert.Equal(expected, line);
            });
        }
    }

    [Fact]
    public void A_run_without_lines_leaves_an_empty_file_in_a_new_resources_folder()
    {
        // Checked before loading, so that the folder found at the end must have been made by the
        // run.
        Assert.False(Directory.Exists(_host.Engine.DataDirectory));
        TestStage.Load(_host);
        _host.Run(5);
        LeaveTheStage();
        // Bytes rather than text, because a lone byte order mark would read back as an empty
        // string. A missing file would throw here.
        Assert.Empty(File.ReadAllBytes(HighlightFile));
        // The run file is written beside it, and the run's game speed, which its lines do not hold.
        Assert.Equal(new[] { "Highlight_00.speed.txt", "Highlight_00.txt", "Run_00.txt" }, Directory.GetFiles(Path.GetDirectoryName(HighlightFile)!).Select(Path.GetFileName).Order());
        Assert.Equal("coreline-speed 1\nspeed 100\nlines 0\n", File.ReadAllText(HighlightSpeed.PathOf(HighlightFile)));
    }

    [Fact]
    public void Retrying_replaces_the_file_of_the_run_before()
    {
        // The hazard container gets one node for CreateNode below to use.
        TestStage.Load(_host, """{ "template": "Templates/Nodes/NormalNode", "count": 1 }""");
        _host.Step();
        TestStage.Score.TimeScore = 15.25f;
        TestStage.Stage.NodeCreator!.CreateNode(0, 1);
        TestStage.Stage.AddReplayData("first run");
        var spawn = Recorder.replayInformation[0];
        TestStage.Stage.Retry();
        _host.Step();
        var bytes = File.ReadAllBytes(HighlightFile);
        Assert.NotEqual(0xEF, bytes[0]); // no byte order mark
        Assert.Equal(spawn + "\nfirst run\n", File.ReadAllText(HighlightFile));

        TestStage.Stage.AddReplayData("second run");
        LeaveTheStage();
        // Comparing the whole content shows that the second run overwrote the file and did not
        // append to it.
        Assert.Equal("second run\n", File.ReadAllText(HighlightFile));
    }

    [Fact]
    public void In_the_window_a_run_s_files_are_written_off_the_frame_in_order_and_all_there_when_the_engine_ends()
    {
        // The folder lies under the root of _host, which outlives the second host, so the files
        // can be read after that one is disposed.
        string data = Path.Combine(_host.Root, "kept-data");
        var writes = new TestHost(inMemorySettings: true, dataDir: data);
        using var gate = new System.Threading.ManualResetEventSlim(false);
        // Set before the first write is queued; on the frame's own thread, gate.Wait would block
        // the test for good.
        writes.Engine.PlayerWrites.InBackground = true;
        // A write ahead of the run's holds the worker until the test lets it go.
        writes.Engine.PlayerWrites.Write(gate.Wait);
        TestStage.Load(writes, """{ "template": "Templates/Nodes/NormalNode", "count": 1 }""");
        writes.Step();
        TestStage.Stage.AddReplayData("first run");
        TestStage.Stage.Retry();
        writes.Step();
        TestStage.Stage.AddReplayData("second run");
        writes.Engine.Scenes.LoadFromJson("""{ "objects": [] }""", "Scenes/Empty.json");

        // Both stages have been left and the frames went on; nothing is on the disk yet.
        string highlight = ReplaySaver.HighlightPath(data, 0);
        Assert.False(File.Exists(highlight));
        // The gate has to open before Dispose, which waits for the queued writes and would
        // otherwise wait on the held one.
        gate.Set();
        writes.Dispose();

        // Both runs write to this path, so "second run" shows that the writes kept their order;
        // reversed, "first run" would remain.
        Assert.Equal("second run\n", File.ReadAllText(highlight));
        Assert.True(File.Exists(RunRecorder.RunPath(data, 0)));
    }

    [Theory]
    [InlineData("highlight name is a folder")]
    [InlineData("data directory is a file")]
    public void A_failed_write_keeps_what_was_there_logs_one_warning_and_the_game_goes_on(string fault)
    {
        string data = _host.Engine.DataDirectory;
        bool folderAtName = fault == "highlight name is a folder";
        if (folderAtName)
        {
            // A folder cannot be replaced by a file of the same name, and the old file inside
            // shows afterwards whether the failed write removed anything.
            Directory.CreateDirectory(HighlightFile);
            File.WriteAllText(Path.Combine(HighlightFile, "old run.txt"), "old run\n");
        }
        else
        {
            // No folder can be created below a file, so here even the highlight file's parent
            // folder cannot be made.
            File.WriteAllText(data, "not a folder");
        }
        TestStage.Load(_host);
        _host.Step();
        TestStage.Stage.AddReplayData("lost line");

        TestStage.Stage.Retry();
        _host.Run(10);

        // Filtered by text, so a message about another file of the run does not count towards the
        // single warning.
        var warning = Assert.Single(_host.Engine.Log.Entries, e => e.Message.Contains("highlight file", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(HighlightFile, warning.Message, StringComparison.Ordinal);
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
        Assert.NotNull(StageManager.instance);
        Assert.True(TestStage.Score.TimeScore > 0f, "the retried run is under way");
        if (folderAtName)
        {
            Assert.Equal("old run\n", File.ReadAllText(Path.Combine(HighlightFile, "old run.txt")));
            // The write's temporary file is gone with the failure; the run file beside it was written.
            Assert.Equal(new[] { "Highlight_00.txt", "Run_00.txt" }, Directory.GetFileSystemEntries(Path.GetDirectoryName(HighlightFile)!).Select(Path.GetFileName).Order());
        }
        else
        {
            Assert.Equal("not a folder", File.ReadAllText(data));
        }
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("minus")]
    public void The_file_and_the_time_texts_ignore_the_players_culture(string culture)
    {
        InCulture(culture, () =>
        {
            TestStage.Load(_host, """{ "template": "Templates/Nodes/NormalNode", "count": 1 }""");
            _host.Step();
            TestStage.Score.TimeScore = 12.5f;
            Assert.Equal("12.50", TestStage.Find<UiText>(_host, "Hud/Time").ShownText);
            TestStage.Stage.NodeCreator!.CreateNode(0, 3); // spawn point 3 is at x = -6
            TestStage.Score.Hp = 0f;
            // The death screen appears 1.25 s after the death, which is 75 frames of 1/60 s; 80
            // frames go just past that.
            _host.Run(80);
            // Only the 12 is fixed, because the clock still adds a frame after Hp reaches 0.
            Assert.Matches(@"^12\.\d\d$", TestStage.Find<UiText>(_host, "DeathScreen/Score").text);
            LeaveTheStage();
        });
        string line = File.ReadAllText(HighlightFile);
        // The digits leave room for a position near the spawn point (-6, 0) and not exactly on it.
        // The anchors allow one line only, so the death adds none.
        Assert.Matches(new Regex(@"^NodeCreate:0#\(-[5-7]\.\d, -?[01]\.\d\)&12\.5\n$"), line);
    }
}
