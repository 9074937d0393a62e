/*
 * Walks the menus with scripted key and gamepad presses and checks after each step which control
 * has the focus and which page or panel is open. A test names an action, Column turns it into the
 * script column of the chosen scheme, and Do plays it as a press and a release. AssertFocus and
 * AssertPage then compare the scene with the expected path or page index. The long walks are
 * sequences: each step starts from the focus the previous one left, so inserting or removing a
 * press shifts all that follows. Stage tests enter through EnterQuietStage, which keeps the
 * pattern readers from running.
 */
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
[Collection(EngineCollection.Name)]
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
        // Checked before the control, since the focus can sit on a control while the ring is
        // hidden.
        Assert.True(Focus.RingShown, "the focus ring is hidden");
        Assert.Same(Find(path), Focus.Focused);
        // The ring is drawn around the control.
        var ring = Focus.ring!;
        // Child 0 is the ring's upper part and child 1 its lower one. Their midpoint has to match
        // the control's centre to three decimals, and the two must lie on either side of it.
        var top = ring.Transform.GetChild(0).Position;
        var bottom = ring.Transform.GetChild(1).Position;
        var centre = Find(path).Transform.Position;
        Assert.Equal(centre.X, top.X, 3);
        Assert.Equal(centre.Y, (top.Y + bottom.Y) * 0.5f, 3);
        Assert.True(top.Y > centre.Y && bottom.Y < centre.Y);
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
    public void Every_page_of_the_stage_select_scene_works_without_a_mouse(string scheme)
    {
        LoadStageSelect();
        var manager = GameManager.instance;
        var maps = StageSelectSceneManager.instance!.mapController!;

        // Map page: the start button first; the arrow below the picture changes the stage.
        AssertPage(0);
        AssertFocus("Pages/Map/Start");
        // Nothing lies below the start button, so the focus stays where it is instead of wrapping
        // to the top.
        Do(scheme, "down");
        AssertFocus("Pages/Map/Start");
        Do(scheme, "up");
        AssertFocus("Pages/Map/Next");
        Do(scheme, "press");
        Assert.Equal("Flame", maps.CurrentMapInformation!.mapName);
        // The pressed arrow hid itself: the focus moved on to a control still shown.
        Assert.False(Find("Pages/Map/Next").ActiveSelf);
        Assert.True(Focus.Focused!.ActiveInHierarchy);
        // The first page has none before it, so the index stays at 0.
        Do(scheme, "previous-page");
        AssertPage(0);

        // Character page: shapes in the first row, colours below.
        Do(scheme, "next-page");
        AssertPage(1);
        AssertFocus("Pages/Character/Shapes/Dart");
        Do(scheme, "right");
        AssertFocus("Pages/Character/Shapes/Spark");
        Do(scheme, "down");
        AssertFocus("Pages/Character/Colors/Mint");
        Do(scheme, "left");
        AssertFocus("Pages/Character/Colors/Magenta");
        // The expected colour is taken from the player data before the press and compared by
        // reference, so the selection has to be this very entry and not an equal copy.
        var magenta = manager.playerData.characterSetting.CharacterColors[0];
        Do(scheme, "press");
        Assert.Same(magenta, manager.playerData.characterSetting.selectColor);
        Do(scheme, "right", times: 3);
        Do(scheme, "down");
        // Down into the shorter last row lands on its last control.
        Do(scheme, "down");
        AssertFocus("Pages/Character/Colors/Cyan");

        // Settings page: on/off pairs, the value steps, keeping the progress, the language list.
        Do(scheme, "next-page");
        AssertPage(2);
        AssertFocus("Pages/Settings/Flash/On");
        Do(scheme, "right");
        AssertFocus("Pages/Settings/Flash/Off");
        Do(scheme, "press");
        Assert.Equal("False", _host.Engine.Settings.GetString("OnFlash", ""));
        // The walk starts on the right-hand control of the Flash row, and moving down keeps to
        // that side: two rows lower it is on Plus, and after two more on Keep/Off.
        Do(scheme, "down", times: 2);
        AssertFocus("Pages/Settings/Music/Plus");
        Do(scheme, "down", times: 2);
        AssertFocus("Pages/Settings/Keep/Off");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Language");
        Do(scheme, "press");
        Assert.True(Find("Pages/Settings/Language/Korean").ActiveSelf);
        AssertFocus("Pages/Settings/Language/Korean");
        Do(scheme, "down");
        AssertFocus("Pages/Settings/Language/English");
        Do(scheme, "press");
        Assert.Equal("English", manager.currentLanguage.fileKey);
        // Back closes only the list here and does not leave the page: the next-page press below
        // goes from page 2 to page 3.
        Do(scheme, "back");
        Assert.False(Find("Pages/Settings/Language/Korean").ActiveSelf);
        AssertFocus("Pages/Settings/Language");

        // Information page: the controls table and the credits open over it and close with back.
        Do(scheme, "next-page");
        AssertPage(3);
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "press");
        Assert.True(Find("Pages/Info/ControlsPanel").ActiveInHierarchy);
        Assert.Equal(manager.Text("Controls_Pad"), Find("Pages/Info/ControlsPanel/Pad").GetComponent<UiText>()!.text);
        // While the panel is open, the arrow must not move the focus to the Credits button beside
        // Controls.
        Do(scheme, "right");
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "back");
        Assert.False(Find("Pages/Info/ControlsPanel").ActiveInHierarchy);
        AssertFocus("Pages/Info/Controls");
        Do(scheme, "right");
        AssertFocus("Pages/Info/Credits");
        Do(scheme, "press");
        Assert.True(Find("Pages/Info/CreditsPanel").ActiveInHierarchy);
        // An open panel brings its own focus group, which replaces the page's group until it
        // closes.
        Assert.Same(Find("Pages/Info/CreditsPanel").GetComponent<FocusGroup>(), Focus.Group);
        Do(scheme, "back");
        Assert.False(Find("Pages/Info/CreditsPanel").ActiveInHierarchy);
        AssertFocus("Pages/Info/Credits");
        // The last page has none after it, so the index stays at 3.
        Do(scheme, "next-page");
        AssertPage(3);

        // Back from a page goes home to the maps; each page kept its own focus.
        Do(scheme, "back");
        AssertPage(0);
        // From page 0, two presses lead to the settings, where the focus is still on the language
        // button last used there.
        Do(scheme, "next-page", times: 2);
        AssertFocus("Pages/Settings/Language");
        Do(scheme, "next-page");
        AssertFocus("Pages/Info/Credits");
        // One step from page 3 to 2, then two more to reach page 0.
        Do(scheme, "previous-page");
        Do(scheme, "previous-page", times: 2);
        AssertPage(0);

        // Back to the first stage with the arrow above the picture, and start it.
        AssertFocus("Pages/Map/Start");
        Do(scheme, "up");
        AssertFocus("Pages/Map/Previous");
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", maps.CurrentMapInformation!.mapName);
        Do(scheme, "down");
        AssertFocus("Pages/Map/Start");
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);
        // Covers the whole walk, including the start of the stage: errors that were only logged
        // also fail the test.
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void The_mouse_hides_the_ring_and_the_next_arrow_or_press_only_shows_it_again()
    {
        LoadStageSelect();
        AssertFocus("Pages/Map/Start");
        // The pointer only moves, with no press, and that alone switches to pointer mode.
        _host.Input.Pointer = new Vector2(300f, 300f);
        _host.Step();
        Assert.False(Focus.RingShown);
        Assert.True(Focus.PointerMode);
        // Standing still keeps it hidden.
        _host.Run(5);
        Assert.False(Focus.RingShown);

        // The first arrow only brings the ring back at Start; the second one moves it. That is why
        // the same action gives two different results.
        Do("keyboard", "up");
        AssertFocus("Pages/Map/Start");
        Do("keyboard", "up");
        AssertFocus("Pages/Map/Next");

        // After the mouse, a press only shows the ring: nothing hidden is pressed.
        _host.Input.Pointer = new Vector2(320f, 300f);
        _host.Step();
        Do("gamepad", "press");
        AssertFocus("Pages/Map/Next");
        // Next has the focus, so a press that went through would have changed the map to Flame.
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
    public void The_death_screen_retries_from_the_focus_and_back_goes_home(string scheme)
    {
        EnterQuietStage();
        // Setting the health to zero is enough to start the death sequence. The screen is checked
        // two seconds later, since it need not be there in the same frame.
        StageManager.instance!.scoreManager!.Hp = 0f;
        _host.RunSeconds(2f);
        Assert.True(Find("DeathScreen").ActiveSelf);
        AssertFocus("DeathScreen/Retry");
        Do(scheme, "right");
        AssertFocus("DeathScreen/Home");
        Do(scheme, "left");
        // Kept because the scene name is the same after a retry: only a different StageManager
        // instance proves that the stage was loaded again.
        var firstStage = StageManager.instance;
        Do(scheme, "press");
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);
        Assert.NotSame(firstStage, StageManager.instance);

        // This is the reloaded stage, so the instance must be read anew. Its pattern readers were
        // not switched off.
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
