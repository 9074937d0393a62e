/*
 * Plays the packaged scenes through the real engine and compares what the screen shows with the
 * state behind it. The long test is one continuous session: each step starts from the page,
 * colour, language and best time that the steps before it left, so its blocks cannot be reordered.
 * Input goes through the finger, which finds objects by their scene path, and the host then steps
 * the frames. The second test plays one stage to its end in a landscape and a portrait view and
 * measures the dimming sheet against the camera.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.EndToEnd;

/// <summary>
/// A whole session on the packaged scenes, driven only by touches (pointer and primary button,
/// frames of 1/60 s) at the places where the scene puts its buttons.
/// </summary>
public sealed class RealScenesTests : IDisposable
{
    /// <summary>
    /// The order is the page index: AssertPage compares each position here with the current canvas
    /// index.
    /// </summary>
    private static readonly string[] Pages = { "Pages/Map", "Pages/Character", "Pages/Settings", "Pages/Info" };

    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public RealScenesTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    private GameManager Manager => GameManager.instance;

    private string Text(string path) => _finger.Find(path).GetComponent<UiText>()!.text;

    /// <summary>
    /// Looks the text up in the language chosen at the moment of the call, so the same key gives
    /// another text after the language is switched.
    /// </summary>
    private string Table(string key) => Manager.currentLanguage.GetValue(key).description;

    private void AssertScene(string name) => Assert.Equal(name, _host.Engine.Scenes.ActiveSceneName);

    private void AssertPage(int index)
    {
        // Both the index and the visible objects are checked, so a page left active beside the
        // current one fails too.
        Assert.Equal(index, StageSelectSceneManager.instance!.CurrentCanvasIndex);
        for (int i = 0; i < Pages.Length; i++)
        {
            Assert.Equal(i == index, _finger.Find(Pages[i]).ActiveInHierarchy);
        }
    }

    /// <summary>
    /// A negative sign swipes left and leads to the next page, from 0 to 1; a positive one leads
    /// back.
    /// </summary>
    private void SwipePage(float sign)
    {
        _finger.Swipe(_finger.Centre, new Vector2(sign * _finger.Long, 0f), frames: 3);
        _host.RunSeconds(0.25f); // the page cool-down
    }

    /// <summary>Runs without input until the death screen has faded in; returns the run's time.</summary>
    private float RunUntilTheDeathScreen()
    {
        var stage = StageManager.instance!;
        var deathScreen = _finger.Find("DeathScreen");
        for (int frame = 0; !deathScreen.ActiveSelf; frame++)
        {
            // A limit of 18,000 frames of 1/60 s turns a core that never dies into a failure
            // instead of an endless loop.
            Assert.True(frame < 60 * 300, "the core was still alive after five minutes");
            _host.Step();
        }
        Assert.True(stage.IsDeath);
        _host.RunSeconds(0.5f);
        // Read after the extra half second, so callers comparing it with the text on the death
        // screen also show that the clock has stopped.
        return stage.scoreManager!.TimeScore;
    }

    /// <summary>
    /// The time is what follows the last '&amp;' of a replay line. It is parsed with the invariant
    /// culture, so a decimal comma on the machine changes nothing.
    /// </summary>
    private static float LastTime(string line) =>
        float.Parse(line[(line.LastIndexOf('&') + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture);

    [Fact]
    public void A_session_from_the_home_screen_through_two_runs_and_back()
    {
        // Home screen: the map page, in the launch language.
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        AssertScene("01.StageSelectScene");
        AssertPage(0);
        Assert.Equal("Korean", Manager.currentLanguage.fileKey);
        Assert.Equal(Table("Cyberpunk"), Text("Pages/Map/Name"));
        Assert.Equal(Table("Start"), Text("Pages/Map/Start/Label"));
        Assert.Equal("0.00", Text("Pages/Map/Best"));

        // The character page, a colour other than the launch one.
        SwipePage(-1f);
        AssertPage(1);
        var magenta = Manager.playerData.characterSetting.CharacterColors[0];
        // Makes sure the tap below has something to change; if this colour were already selected,
        // the test would pass without the button working.
        Assert.NotSame(magenta, Manager.playerData.characterSetting.selectColor);
        _finger.Tap("Pages/Character/Colors/Magenta");
        Assert.Same(magenta, Manager.playerData.characterSetting.selectColor);
        Assert.Equal(magenta.ColorValue, _finger.Find("Pages/Character/Preview").GetComponent<UiImage>()!.color);
        Assert.Equal(Manager.currentLanguage.GetValue("Color_Magenta").id, Text("Pages/Character/UnlockText"));

        // Back to the maps, and start the first one.
        SwipePage(1f);
        AssertPage(0);
        _finger.Tap("Pages/Map/Start");
        AssertScene("Cyberpunk");
        Assert.Equal("Cyberpunk", Manager.MapInformation!.mapName);
        Assert.Equal(SceneType.InGame, Manager.CurrentSceneType);
        // The colour picked on the character page has to survive the scene change and reach the
        // player.
        Assert.Equal(magenta.ColorValue, PlayerCharacterController.instance.SpriteRenderer!.color);
        _host.RunSeconds(1f);

        // Pause with the on-screen button, then resume.
        var score = StageManager.instance!.scoreManager!;
        _finger.Tap("Hud/PauseButton");
        Assert.True(PauseHandler.IsPaused);
        Assert.Equal(0f, _host.Engine.Time.Scale);
        Assert.True(_finger.Find("PausePanel").ActiveSelf);
        Assert.Equal(Table("Paused"), Text("PausePanel/Title"));
        float paused = score.TimeScore;
        _host.RunSeconds(1f);
        // Exact equality is meant: a whole second of frames at time scale zero may not add
        // anything to the score.
        Assert.Equal(paused, score.TimeScore);
        _finger.Tap("PausePanel/Resume");
        Assert.False(PauseHandler.IsPaused);
        Assert.False(_finger.Find("PausePanel").ActiveSelf);
        Assert.Equal(1f, _host.Engine.Time.Scale);

        // Hands off: the core dies and the death screen shows the time.
        float firstTime = RunUntilTheDeathScreen();
        // The stage ran for a second before the pause, so a shorter time would mean that the clock
        // was reset or lost on resuming.
        Assert.True(firstTime > 1f);
        Assert.Equal(firstTime.ToString("F2", CultureInfo.InvariantCulture), Text("DeathScreen/Score"));
        Assert.Equal(Table("Game_Over"), Text("DeathScreen/Title"));
        // The best time is taken at the death; the clock still adds the frame in which it saw the death.
        float firstBest = Manager.MapInformation.highScore;
        Assert.InRange(firstTime - firstBest, 0f, 1.01f / 60f);
        // Fetched before Retry, since the reloaded stage has a recorder of its own and this search
        // would then find that one.
        var firstRecorder = _host.Engine.FindFirst<ReplaySaver>()!;

        // Retry: the same stage again, and the first run's highlight file.
        _finger.Tap("DeathScreen/Retry");
        AssertScene("Cyberpunk");
        Assert.False(StageManager.instance!.IsDeath);
        string highlight = ReplaySaver.HighlightPath(_host.Engine.DataDirectory, 0);
        var written = File.ReadAllText(highlight).Split('\n');
        var firstLines = firstRecorder.replayInformation;
        // The file ends with a line break, so splitting it leaves an empty last element. The
        // appended empty string stands for it.
        Assert.Equal(firstLines.Append("").ToArray(), written);
        Assert.StartsWith(ReplayText.SpawnPrefix, written[0], StringComparison.Ordinal);
        // No recorded line may carry a time later than the death of the run it belongs to.
        Assert.All(firstLines, line => Assert.True(LastTime(line) <= firstTime, line));
        Assert.Equal(magenta.ColorValue, PlayerCharacterController.instance.SpriteRenderer!.color);

        // The second run ends on the death screen too; home from there.
        float secondTime = RunUntilTheDeathScreen();
        Assert.Equal(secondTime.ToString("F2", CultureInfo.InvariantCulture), Text("DeathScreen/Score"));
        // Held across the way home for the same reason as the first recorder: its lines are
        // compared with the file after the stage has gone.
        var secondRecorder = _host.Engine.FindFirst<ReplaySaver>()!;
        _finger.Tap("DeathScreen/Home");
        AssertScene("01.StageSelectScene");
        AssertPage(0);
        Assert.Equal(SceneType.NotInGame, Manager.CurrentSceneType);
        Assert.NotSame(firstRecorder, secondRecorder);
        // The path is the one the first run used, so the second run must have replaced that
        // content, not added to it.
        Assert.Equal(secondRecorder.replayInformation.Append("").ToArray(), File.ReadAllText(highlight).Split('\n'));
        float best = Manager.Maps[0].highScore;
        // A second run that is shorter than the first must not lower the best time.
        Assert.True(best >= firstBest);
        // Each run's best lies at most one frame below its final time, so the longer run's time is
        // at most one frame above the stored best. The factor 1.01 leaves room for rounding.
        Assert.InRange(Math.Max(firstTime, secondTime) - best, 0f, 1.01f / 60f);
        Assert.Equal(best.ToString("F2", CultureInfo.InvariantCulture), Text("Pages/Map/Best"));

        // English, chosen on the settings page, shows at once and on every page after.
        SwipePage(-1f);
        // Two swipes are needed, from the map page over the character page to the settings.
        SwipePage(-1f);
        AssertPage(2);
        _finger.Tap("Pages/Settings/Language");
        _finger.Tap("Pages/Settings/Language/English");
        Assert.Equal("English", Manager.currentLanguage.fileKey);
        // Taken from the dictionary by key, so the texts below are compared with the English table
        // itself and not with whatever language is current.
        var english = Manager.LanguageSettingDictionary["English"];
        Assert.Equal(english.GetValue("Settings_Title").description, Text("Pages/Settings/Title"));
        Assert.Equal(english.GetValue("Setting_Language").description, Text("Pages/Settings/Language/Label"));
        _finger.Tap("PageBar/MapTab");
        AssertPage(0);
        Assert.Equal(english.GetValue("Cyberpunk").description, Text("Pages/Map/Name"));
        Assert.Equal(english.GetValue("Start").description, Text("Pages/Map/Start/Label"));
        Assert.Equal(english.GetValue("Map_Hint").description, Text("Pages/Map/Hint"));

        // Checked last, so an error logged anywhere in the session fails the test even if the
        // screens looked right.
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_death_screen_dims_the_whole_view_behind_its_panel_as_the_pause_panel_does(int width, int height)
    {
        _host.Engine.Screen.Resize(width, height);
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        RunUntilTheDeathScreen();

        var dim = _finger.Find("DeathScreen/Dim").GetComponent<UiImage>()!;
        var pauseDim = _finger.Find("PausePanel/Dim").GetComponent<UiImage>()!;
        Assert.True(dim.Object.ActiveInHierarchy);
        // The lower sorting order is drawn first; a sheet with a higher one would dim the panel as
        // well.
        Assert.True(dim.sortingOrder < _finger.Find("DeathScreen/Panel").GetComponent<UiImage>()!.sortingOrder, "the sheet lies behind the panel");
        Assert.Equal(pauseDim.color.a, dim.color.a, 0.01f);

        var camera = _host.Engine.MainCamera!;
        var view = camera.Transform.Position;
        var centre = dim.Transform.Position;
        // The drawn size is the image size times its scale in the world, and half of it is the
        // reach from the centre to an edge.
        var half = new Vector2(dim.size.X * dim.Transform.LossyScale.X, dim.size.Y * dim.Transform.LossyScale.Y) * 0.5f;
        // The view is covered on an axis when the distance between the centres plus half the view
        // fits into half the sheet. With centres 1 apart and a half view of 9, the sheet must
        // reach at least 10.
        Assert.True(MathF.Abs(centre.X - view.X) + camera.HalfWidth <= half.X && MathF.Abs(centre.Y - view.Y) + camera.HalfHeight <= half.Y,
            $"the sheet ({half.X * 2f} x {half.Y * 2f} at {centre.X}, {centre.Y}) covers the view ({camera.HalfWidth * 2f} x {camera.HalfHeight * 2f} at {view.X}, {view.Y})");
    }
}
