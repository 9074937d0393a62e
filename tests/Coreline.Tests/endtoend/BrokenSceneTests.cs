/*
 * Runs the game on a private copy of the packaged content in which one scene file has been damaged
 * by a text replacement, and checks how the run stops. The first-scene tests go through a headless
 * run limited to 30 frames and read its exit code and log, while the stage test drives a live host
 * and reads its fatal error. The damage has to be on disk before the scene is loaded. The last
 * test needs no scene: it checks how the fatal text is cut into lines.
 */
using System;
using System.IO;
using Coreline.Desktop.Host;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.EndToEnd;

/// <summary>
/// A scene that cannot be built stops the game with its reason, whether it is the first scene or the
/// stage that Start leads to: the window host then shows the fatal screen and the run ends with 1.
/// </summary>
public sealed class BrokenSceneTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case damages its own copy and the
    /// packaged content stays whole.
    /// </summary>
    private readonly TempContent _copy = TempContent.CopyOf(ContentLocator.Find());
    private readonly string _data = Path.Combine(Path.GetTempPath(), "coreline-broken-data", Guid.NewGuid().ToString("N"));

    private string Content => _copy.Root;

    public void Dispose()
    {
        _copy.Dispose();
        // The field above holds just a path, and deleting a folder that was never created would
        // throw.
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    private void Break(string scene, string from = "\"Templates/GameManager\"", string to = "\"Templates/GameManagr\"")
    {
        string file = Path.Combine(Content, "Scenes", scene);
        string text = File.ReadAllText(file);
        // Replace does nothing when the text is missing, so without this check a renamed template
        // would leave the scene intact and the test would fail for a misleading reason.
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("01.StageSelectScene", "01.StageSelectScene.json")]
    [InlineData("Cyberpunk", "00.Scenes/Cyberpunk.json")]
    public void A_broken_first_scene_stops_the_run_with_its_file_and_exit_code_1(string scene, string file)
    {
        Break(file);

        var result = HeadlessRun.Execute(DesktopOptions.Parse(new[]
        {
            "--headless", "--frames", "30", "--content", Content, "--data-dir", _data, "--scene", scene,
        }), null);

        Assert.Equal(1, result.ExitCode);
        Assert.True(result.Frames < 30, $"the run went on for {result.Frames} frames");
        Assert.Contains(result.Log, e => e.Message.StartsWith("Scenes/" + file + ":", StringComparison.Ordinal) && e.Message.Contains("Templates/GameManagr", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("\"Templates/GameManager\"", "\"Templates/GameManagr\"")]
    [InlineData("\"count\": 14", "\"count\": \"many\"")]
    [InlineData("\"count\": 14", "\"count\": 14, \"colour\": 1")]
    public void The_game_names_a_broken_scene_as_the_checker_does_with_its_line(string from, string to)
    {
        Break("00.Scenes/Cyberpunk.json", from, to);
        var checker = Coreline.Authoring.ContentChecker.Check(Content);

        var result = HeadlessRun.Execute(DesktopOptions.Parse(new[]
        {
            "--headless", "--frames", "30", "--content", Content, "--data-dir", _data, "--scene", "Cyberpunk",
        }), null);

        // Single fails on two errors as well as on none, so the fault must be logged exactly once.
        var fatal = Assert.Single(result.Log, e => e.Level == Coreline.Platform.Objects.LogLevel.Error).Message;
        Assert.Matches(@"^Scenes/00\.Scenes/Cyberpunk\.json:[0-9]+: ", fatal);
        Assert.Contains(checker, problem => problem.ToString() == fatal);
    }

    [Fact]
    public void Start_on_a_broken_stage_stops_the_game_with_the_stage_file()
    {
        Break("00.Scenes/Cyberpunk.json");
        using var host = new TestHost(Content, inMemorySettings: true);
        var finger = new Finger(host);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        // The damaged stage must not matter until it is loaded, so the home screen has to come up
        // without an error first.
        Assert.Null(host.Engine.FatalError);

        finger.Tap("Pages/Map/Start");
        host.Run(2);

        Assert.Matches(@"^Scenes/00\.Scenes/Cyberpunk\.json:[0-9]+: ", host.Engine.FatalError);
        Assert.Contains("Templates/GameManagr", host.Engine.FatalError, StringComparison.Ordinal);
    }

    [Fact]
    public void The_fatal_message_is_cut_into_lines_at_spaces_and_long_words_where_they_must_be()
    {
        // Ten pixels a character, lines of at most 200 pixels.
        var lines = DesktopHost.FatalLines("Maps/Flame.json:3: no such file\nnext Templates/VeryLongTemplateName.json", 200, static t => t.Length * 10);

        // Twenty characters fit in a line. The first line has 18, and " no" would make it 21. The
        // long name does not fit behind "next", so it starts its own line and is cut after 20
        // characters.
        Assert.Equal(new[] { "Maps/Flame.json:3:", "no such file", "next", "Templates/VeryLongTe", "mplateName.json" }, lines);
    }
}
