using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// The real stage select scene and stage panels walked without a mouse. Every press goes through the
/// scripted input format (a key or a <c>pad=</c> column), held for one frame and let go.
/// </summary>
public sealed class MenuFocusTests : IDisposable
{
    /// <summary>
    /// The order matches CurrentCanvasIndex: AssertPage uses the position in this array as the page
    /// index.
    /// </summary>
    private static readonly string[] Pages = { "Pages/Map", "Pages/Character", "Pages/Settings", "Pages/Info" };

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use, because loading a scene replaces the objects in it.
    /// </summary>
    private MenuFocus Focus => _host.Engine.FindFirst<MenuFocus>()!;

    /// <summary>
    /// Throws with the path in the message, so a misspelt or renamed object fails here and not as a
    /// null reference later.
    /// </summary>
    private SceneObject Find(string path) =>
        _host.Engine.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    /// <summary>The three ways of driving the menus: what each action is called in a script line.</summary>
    public static TheoryData<string> Schemes => new() { "keyboard", "keyboard-alternates", "gamepad" };

    /// <summary>
    /// The arms are tried from top to bottom, so the specific schemes must stand before the
    /// wildcard ones. The alternates list only the keys that differ: ("keyboard-alternates",
    /// "press") gives Space, while ("keyboard-alternates", "left") falls through to Left. An
    /// unknown action throws, but an unknown scheme silently gets the keyboard's keys.
    /// </summary>
    private static string Column(string scheme, string action) => (scheme, action) switch
    {
        ("gamepad", "left") => "pad=DPadLeft",
        ("gamepad", "right") => "pad=DPadRight",
        ("gamepad", "up") => "pad=DPadUp",
        ("gamepad", "down") => "pad=DPadDown",
        ("gamepad", "press") => "pad=A",
        ("gamepad", "back") => "pad=B",
        ("gamepad", "previous-page") => "pad=LeftBumper",
        ("gamepad", "next-page") => "pad=RightBumper",
        ("keyboard-alternates", "press") => "Space",
        ("keyboard-alternates", "previous-page") => "PageUp",
        ("keyboard-alternates", "next-page") => "PageDown",
        (_, "left") => "Left",
        (_, "right") => "Right",
        (_, "up") => "Up",
        (_, "down") => "Down",
        (_, "press") => "Enter",
        (_, "back") => "Escape",
        (_, "previous-page") => "Q",
        (_, "next-page") => "E",
        _ => throw new ArgumentException(action),
    };

    /// <summary>One press of <paramref name="action"/>: held for a frame, then let go for a frame.</summary>
    private void Do(string scheme, string action, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // The second script line holds nothing, so each round of the loop begins with the key
            // released. Without it, times: 3 would be one long hold instead of three presses.
            ScriptedFrames.Play(_host.Host, $"1 0 0 0 {Column(scheme, action)}\n2 0 0 0 -");
        }
    }

    private void AssertFocus(string path)
    {
        Assert.True(Focus.RingShown, "the focus ring is hidden");
        Assert.Same(Find(path), Focus.Focused);
        AssertRingAround(ControlShape.Of(Find(path)));
    }

    /// <summary>
    /// Every point of the ring's line lies the ring's gap outside the control's own outline: the ring
    /// has the control's shape, a circle around a round one, a rounded box around the others.
    /// </summary>
    private void AssertRingAround(ControlShape control)
    {
        var ring = Focus.ring!;
        var line = ring.Line!;
        Assert.True(line.Enabled && line.loop);
        float gap = ring.padding + ring.thickness * 0.5f;
        for (int i = 0; i < line.positionCount; i++)
        {
            var p = line.GetPosition(i);
            Assert.Equal(gap, Distance(control, new Vector2(p.X, p.Y)), 3);
        }
    }

    /// <summary>Signed distance from a point to a rounded box (negative inside).</summary>
    private static float Distance(ControlShape shape, Vector2 point)
    {
        var q = Vector2.Abs(point - shape.Centre) - (shape.Half - new Vector2(shape.Corner));
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - shape.Corner;
    }

    private void AssertPage(int index)
    {
        Assert.Equal(index, StageSelectSceneManager.instance!.CurrentCanvasIndex);
        for (int i = 0; i < Pages.Length; i++)
        {
            // Checks all the pages, so a page left open behind the current one fails as well.
            Assert.Equal(i == index, Find(Pages[i]).ActiveInHierarchy);
        }
    }

    private void LoadStageSelect()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void Every_page_and_the_page_bar_of_the_stage_select_scene_work_without_a_mouse(string scheme)
    {
        LoadStageSelect();
        var manager = GameManager.instance;
        var maps = StageSelectSceneManager.instance!.mapController!;

        // Map page: the start button first; left of it, the arrow below the picture changes the stage.
        AssertPage(0);
        AssertFocus("Pages/Map/Start");
        Do(scheme, "left");
        AssertFocus("Pages/Map/Next");
        Do(scheme, "press");
        Assert.Equal("Flame", maps.CurrentMapInformation!.mapName);
        // The pressed arrow hid itself: the focus went to the nearest control still shown.
        Assert.False(Find("Pages/Map/Next").ActiveSelf);
        AssertFocus("Pages/Map/Previous");

        // Down past the hidden arrow to the page bar; a tab opens its page and keeps the focus.
        Do(scheme, "down");
        AssertFocus("PageBar/MapTab");
        Do(scheme, "right");
        AssertFocus("PageBar/CharacterTab");
        Do(scheme, "press");
        AssertPage(1);
        AssertFocus("PageBar/CharacterTab");
        // Paging by key gives the focus to the page's own control; back again, and the tab is left.
        Do(scheme, "next-page");
        AssertFocus("Pages/Settings/Music/Minus");
        Do(scheme, "previous-page");
        AssertPage(1);
        AssertFocus("Pages/Character/Shapes/Dart");
        Do(scheme, "down", times: 3);
        AssertFocus("PageBar/InfoTab");
        Do(scheme, "left", times: 2);
        AssertFocus("PageBar/CharacterTab");

        // Character page: up from the tab to the nearest colour, then across the rows by position.
        Do(scheme, "up");
        AssertFocus("Pages/Character/Colors/Gold");
        Do(scheme, "up");
        AssertFocus("Pages/Character/Colors/Magenta");
        var magenta = manager.playerData.characterSetting.CharacterColors[0];
        Do(scheme, "press");
        Assert.Same(magenta, manager.playerData.characterSetting.selectColor);
        Do(scheme, "right", times: 3);
        AssertFocus("Pages/Character/Colors/Ember");
        // Nothing lies straight below Ember: down goes to the nearest control down and to the side.
        Do(scheme, "down");
        AssertFocus("Pages/Character/Colors/Cyan");
        Do(scheme, "up", times: 2);
        AssertFocus("Pages/Character/Shapes/Drone");

        // Settings page: the value steps, keeping the progress, the hints, the language list.
        Do(scheme, "next-page");
        AssertPage(2);
        AssertFocus("Pages/Settings/Music/Minus");
        Do(scheme, "right");
        AssertFocus("Pages/Settings/Music/Plus");
        Do(scheme, "press");
        Assert.Equal(3, _host.Engine.Settings.GetInt("MusicSetting", -1));
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Effects/Plus");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Keep/Off");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Hints/Off");
        Do(scheme, "press");
        Assert.Equal("False", _host.Engine.Settings.GetString("Hints", ""));
        Do(scheme, "up", times: 3);
        AssertFocus("Pages/Settings/Music/Plus");
        // Right from the music to the accessibility panel: every control of it in turn, then back.
        Do(scheme, "right");
        AssertFocus("Pages/Settings/Access");
        Do(scheme, "press");
        Assert.True(Find("Pages/Settings/AccessPanel").ActiveInHierarchy);
        AssertFocus("Pages/Settings/AccessPanel/Flash/On");
        Do(scheme, "right");
        AssertFocus("Pages/Settings/AccessPanel/Flash/Off");
        Do(scheme, "press");
        Assert.Equal("False", _host.Engine.Settings.GetString("OnFlash", ""));
        Do(scheme, "down");
        AssertFocus("Pages/Settings/AccessPanel/Shake/Off");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/AccessPanel/ShakeStrength/Plus");
        Do(scheme, "left");
        AssertFocus("Pages/Settings/AccessPanel/ShakeStrength/Minus");
        Do(scheme, "press");
        Assert.Equal(3, _host.Engine.Settings.GetInt("ShakeSetting", -1));
        Do(scheme, "down");
        AssertFocus("Pages/Settings/AccessPanel/TextSize/Minus");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/AccessPanel/GameSpeed/Minus");
        Do(scheme, "press");
        Assert.Equal(90, _host.Engine.Settings.GetInt("GameSpeed", -1));
        Do(scheme, "right");
        AssertFocus("Pages/Settings/AccessPanel/GameSpeed/Plus");
        Do(scheme, "up");
        AssertFocus("Pages/Settings/AccessPanel/TextSize/Plus");
        Do(scheme, "press");
        Assert.Equal(125, _host.Engine.Settings.GetInt("TextSize", -1));
        Assert.Equal(1.25f, _host.Engine.Screen.TextScale);
        Do(scheme, "back");
        Assert.False(Find("Pages/Settings/AccessPanel").ActiveInHierarchy);
        AssertFocus("Pages/Settings/Access");

        // Down from the accessibility button to the language list.
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Language");
        Do(scheme, "press");
        Assert.True(Find("Pages/Settings/Language/Korean").ActiveSelf);
        AssertFocus("Pages/Settings/Language/Korean");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Language/English");
        Do(scheme, "press");
        Assert.Equal("English", manager.currentLanguage.fileKey);
        Do(scheme, "back");
        Assert.False(Find("Pages/Settings/Language/Korean").ActiveSelf);
        AssertFocus("Pages/Settings/Language");

        // Then the page bar's arrow, which pages on and then hides on the last page.
        Do(scheme, "down");
        AssertFocus("PageBar/NextPage");
        Do(scheme, "press");
        AssertPage(3);
        AssertFocus("PageBar/InfoTab");

        // Information page: the controls table and the credits open over it and close with back.
        Do(scheme, "up");
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "press");
        Assert.True(Find("Pages/Info/ControlsPanel").ActiveInHierarchy);
        Assert.Equal(TipText.OneLine(manager.Text("Controls_Pad"), 3), Find("Pages/Info/ControlsPanel/Row3/Pad").GetComponent<UiText>()!.text);
        Do(scheme, "right");
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "back");
        Assert.False(Find("Pages/Info/ControlsPanel").ActiveInHierarchy);
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "right");
        AssertFocus("Pages/Info/Credits");
        Do(scheme, "press");
        Assert.True(Find("Pages/Info/CreditsPanel").ActiveInHierarchy);
        Assert.Same(Find("Pages/Info/CreditsPanel").GetComponent<FocusGroup>(), Focus.Group);
        Do(scheme, "back");
        Assert.False(Find("Pages/Info/CreditsPanel").ActiveInHierarchy);
        AssertFocus("Pages/Info/Credits");
        Do(scheme, "next-page");
        AssertPage(3);

        // Back from a page goes home to the maps; each page kept its own focus.
        Do(scheme, "back");
        AssertPage(0);
        AssertFocus("Pages/Map/Previous");
        Do(scheme, "next-page", times: 2);
        AssertFocus("Pages/Settings/Language");
        Do(scheme, "next-page");
        AssertFocus("Pages/Info/Credits");
        Do(scheme, "previous-page", times: 3);
        AssertPage(0);

        // Back to the first stage with the arrow above the picture, and start it.
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", maps.CurrentMapInformation!.mapName);
        AssertFocus("Pages/Map/Next");
        Do(scheme, "right");
        AssertFocus("Pages/Map/Start");
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void Every_arrow_press_moves_the_focus_also_several_within_one_frame()
    {
        LoadStageSelect();
        Do("keyboard", "left");
        Do("keyboard", "down");
        AssertFocus("PageBar/MapTab");
        ScriptedFrames.Play(_host.Host, "1 0 0 0 Right*3\n2 0 0 0 -");
        AssertFocus("PageBar/InfoTab");
        // Two presses of one arrow and one of another in the same frame: all three count (left, left, up).
        ScriptedFrames.Play(_host.Host, "1 0 0 0 Left*2,Up\n2 0 0 0 -");
        AssertFocus("Pages/Map/Next");
        Assert.Equal(0, StageSelectSceneManager.instance!.CurrentCanvasIndex);
    }

    [Fact]
    public void The_ring_is_round_around_a_round_button_and_clears_the_start_buttons_glow()
    {
        LoadStageSelect();
        AssertFocus("Pages/Map/Start");
        var start = ControlShape.Of(Find("Pages/Map/Start"));
        Assert.True(start.Round);
        var glow = Find("Pages/Map/Start/Sweep").GetComponent<UiImage>()!.size.X * 0.5f;
        var line = Focus.ring!.Line!;
        for (int i = 0; i < line.positionCount; i++)
        {
            var p = line.GetPosition(i);
            float fromCentre = Vector2.Distance(start.Centre, new Vector2(p.X, p.Y));
            Assert.True(fromCentre - Focus.ring.thickness * 0.5f >= glow, $"the ring cuts the glow at {fromCentre}");
        }
        // A box-shaped button gets a box with rounded corners, as wide as the button.
        Do("keyboard", "next-page");
        Do("keyboard", "next-page");
        Do("keyboard", "down", times: 2);
        AssertFocus("Pages/Settings/Keep/On");
        Assert.False(ControlShape.Of(Find("Pages/Settings/Keep/On")).Round);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_arrow_or_press_only_shows_it_again()
    {
        LoadStageSelect();
        AssertFocus("Pages/Map/Start");
        _host.Input.Pointer = new Vector2(300f, 300f);
        _host.Step();
        Assert.False(Focus.RingShown);
        Assert.True(Focus.PointerMode);
        // Standing still keeps it hidden.
        _host.Run(5);
        Assert.False(Focus.RingShown);

        Do("keyboard", "left");
        AssertFocus("Pages/Map/Start");
        Do("keyboard", "left");
        AssertFocus("Pages/Map/Next");

        // After the mouse, a press only shows the ring: nothing hidden is pressed.
        _host.Input.Pointer = new Vector2(320f, 300f);
        _host.Step();
        Do("gamepad", "press");
        AssertFocus("Pages/Map/Next");
        Assert.Equal("Cyberpunk", StageSelectSceneManager.instance!.mapController!.CurrentMapInformation!.mapName);

        // A click hides it too, and touches still press buttons.
        var finger = new Finger(_host);
        finger.Tap("Pages/Map/Next");
        Assert.False(Focus.RingShown);
        Assert.Equal("Flame", StageSelectSceneManager.instance!.mapController!.CurrentMapInformation!.mapName);
    }

    /// <summary>
    /// Loads the Cyberpunk stage with its patterns switched off, so that a test can take its time
    /// without hazards interfering. The readers are disabled before the first frame runs, and
    /// inactive ones are included in case they wake later. The closing assertions fix the starting
    /// point: no focus group and no ring during play.
    /// </summary>
    private void EnterQuietStage()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        foreach (var reader in _host.Engine.FindAll<PatternReader>(includeInactive: true))
        {
            reader.Enabled = false;
        }
        _host.Run(2);
        Assert.Null(Focus.Group);
        Assert.False(Focus.RingShown);
    }

    [Theory]
    [InlineData("keyboard", "Escape")]
    [InlineData("keyboard", "P")]
    [InlineData("gamepad", "pad=Start")]
    public void The_pause_panel_opens_walks_and_closes_from_the_keys_and_the_pad(string scheme, string pause)
    {
        EnterQuietStage();
        var handler = Find("PausePanel").GetComponent<PauseHandler>()!;
        // Takes a raw script column instead of an action, because the pause keys have no entry in
        // Column.
        void Tap(string column)
        {
            ScriptedFrames.Play(_host.Host, $"1 0 0 0 {column}\n2 0 0 0 -");
        }

        Tap(pause);
        Assert.True(PauseHandler.IsPaused);
        AssertFocus("PausePanel/Resume");
        Do(scheme, "down", times: 3);
        AssertFocus("PausePanel/Music");
        Assert.True(handler.IsBgmOn);
        Do(scheme, "press");
        Assert.False(handler.IsBgmOn);
        // Switching the music must leave the panel open, so the walk back up to Resume can follow.
        Assert.True(PauseHandler.IsPaused);
        Do(scheme, "up", times: 3);
        AssertFocus("PausePanel/Resume");
        Do(scheme, "press");
        Assert.False(PauseHandler.IsPaused);
        Assert.Equal(1f, _host.Engine.Time.Scale);
        Assert.False(Focus.RingShown);

        // The pause key closes the panel again, and so does B.
        Tap(pause);
        Assert.True(PauseHandler.IsPaused);
        Tap(pause);
        Assert.False(PauseHandler.IsPaused);
        Tap(pause);
        // The pad's B is sent in the keyboard rows as well, so the panel can be closed from a
        // device other than the one that opened it.
        Tap("pad=B");
        Assert.False(PauseHandler.IsPaused);
        Assert.False(Find("PausePanel").ActiveSelf);
    }

    [Theory]
    [MemberData(nameof(Schemes))]
    public void The_death_screen_retries_and_replays_from_the_focus_and_back_goes_home(string scheme)
    {
        EnterQuietStage();
        StageManager.instance!.scoreManager!.Hp = 0f;
        _host.RunSeconds(2f);
        Assert.True(Find("DeathScreen").ActiveSelf);
        AssertFocus("DeathScreen/Retry");
        Do(scheme, "right");
        AssertFocus("DeathScreen/Replay");
        Do(scheme, "right");
        AssertFocus("DeathScreen/Home");
        Do(scheme, "left", times: 2);
        var firstStage = StageManager.instance;
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);
        Assert.NotSame(firstStage, StageManager.instance);
        Assert.Null(ReplaySession.Current);

        StageManager.instance!.scoreManager!.Hp = 0f;
        _host.RunSeconds(2f);
        AssertFocus("DeathScreen/Retry");
        Do(scheme, "right");
        Do(scheme, "press");
        Assert.NotNull(ReplaySession.Current);
        Assert.True(StageManager.instance!.IsReplay);

        StageManager.instance!.scoreManager!.Hp = 0f;
        _host.RunSeconds(2f);
        AssertFocus("DeathScreen/Retry");
        Do(scheme, "back");
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("Korean")]
    [InlineData("English")]
    public void Every_column_of_the_controls_table_has_a_line_for_every_action(string language)
    {
        LoadStageSelect();
        var table = GameManager.instance.LanguageSettingDictionary[language];
        // Each column is one text with a line per action, so the columns line up only if their
        // line counts agree.
        int actions = table.GetValue("Controls_Action").description.Split('\n').Length;
        // Without a lower limit, texts that are all empty would pass, as splitting an empty string
        // still gives one element.
        Assert.True(actions >= 8, "the table lost rows");
        foreach (var column in new[] { "Controls_Pointer", "Controls_Keys", "Controls_Pad" })
        {
            Assert.Equal(actions, table.GetValue(column).description.Split('\n').Length);
        }
    }
}
