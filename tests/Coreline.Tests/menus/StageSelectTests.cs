/*
 * Checks how swipes, tabs and arrows move between the four pages of the stage select scene, and
 * what the start button does with a locked and an unlocked map. The constructor loads the scene
 * and subscribes _changes to the selector's PageChanged event, so a test can compare both the page
 * shown and the history of changes. Shown also verifies that the pages, the selector's index and
 * the tab colours agree. Swipes are subject to a cool-down, so tests call WaitCoolDown where the
 * next one has to count.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>Paging and the start button of the real stage select scene, with swipes and taps.</summary>
public sealed class StageSelectTests : IDisposable
{
    /// <summary>
    /// The order must match the selector's page index, because Shown compares a position in this
    /// array with CurrentCanvasIndex.
    /// </summary>
    private static readonly string[] Pages = { "Pages/Map", "Pages/Character", "Pages/Settings", "Pages/Info" };

    private readonly TestHost _host = new();
    private readonly Finger _finger;
    /// <summary>
    /// Holds the index from each PageChanged event, including one that sets the same page again.
    /// </summary>
    private readonly List<int> _changes = new();

    public StageSelectTests()
    {
        _finger = new Finger(_host);
        Load();
    }

    public void Dispose() => _host.Dispose();

    private StageSelectSceneManager Manager => StageSelectSceneManager.instance!;

    /// <summary>
    /// The selector exists only once the scene has loaded, so the subscription comes after that. It
    /// belongs to this one selector; a scene loaded later by the game has a new one that does not
    /// report here.
    /// </summary>
    private void Load()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        Manager.PageChanged += _changes.Add;
        _host.Run(2);
    }

    /// <summary>Index of the one page shown; fails when none or several are.</summary>
    private int Shown()
    {
        var shown = Enumerable.Range(0, Pages.Length).Where(i => _finger.Find(Pages[i]).ActiveSelf).ToArray();
        Assert.Single(shown);
        Assert.Equal(shown[0], Manager.CurrentCanvasIndex);
        // The page bar lights the tab of the page shown.
        foreach (var tab in _host.Engine.FindAll<PageTab>())
        {
            Assert.Equal(tab.index == shown[0] ? tab.activeColor : tab.normalColor, tab.GetComponent<UiImage>()!.color);
        }
        return shown[0];
    }

    // Quick swipes: past the swipe distance in the first move, lifted two frames later.
    private void SwipeLeft() => _finger.Swipe(_finger.Centre, new Vector2(-_finger.Long, 0f), frames: 2);

    private void SwipeRight() => _finger.Swipe(_finger.Centre, new Vector2(_finger.Long, 0f), frames: 2);

    /// <summary>
    /// The extra 0.05 s keeps the next swipe clear of the exact end of the cool-down.
    /// </summary>
    private void WaitCoolDown() => _host.RunSeconds(StageSelectSceneManager.CoolDownTime + 0.05f);

    [Fact]
    public void A_swipe_moves_one_page_and_a_second_swipe_in_the_cool_down_is_ignored()
    {
        Assert.Equal(0, Shown());
        Assert.Equal(4, Manager.sceneCanvasArray.Length);

        SwipeLeft();
        Assert.Equal(1, Shown());
        SwipeLeft(); // 4 frames after the change, inside 0.2 s
        Assert.Equal(1, Shown());

        WaitCoolDown();
        SwipeLeft();
        Assert.Equal(2, Shown());
        WaitCoolDown();
        SwipeRight();
        Assert.Equal(1, Shown());
        // Four swipes but three entries: the one ignored during the cool-down raised no event.
        Assert.Equal(new[] { 1, 2, 1 }, _changes);
    }

    [Fact]
    public void On_the_last_page_a_left_swipe_keeps_the_page_and_still_cools_down()
    {
        _finger.Tap("PageBar/InfoTab");
        Assert.Equal(3, Shown());
        _changes.Clear();

        SwipeLeft();
        Assert.Equal(3, Shown());
        Assert.Equal(new[] { 3 }, _changes); // the page was set again, clamped
        SwipeRight();
        // This swipe is ignored because the clamped one before it started a cool-down, although
        // the page did not change.
        Assert.Equal(3, Shown());

        WaitCoolDown();
        SwipeRight();
        Assert.Equal(2, Shown());
    }

    [Fact]
    public void The_page_arrows_show_only_where_they_lead_somewhere_and_each_press_moves_one_page()
    {
        var previous = _finger.Find("PageBar/PreviousPage");
        var next = _finger.Find("PageBar/NextPage");
        Assert.Equal(0, Shown());
        Assert.False(previous.ActiveSelf);
        Assert.True(next.ActiveSelf);

        _finger.Tap("PageBar/NextPage");
        _host.Run(1);
        Assert.Equal(1, Shown());
        Assert.True(previous.ActiveSelf && next.ActiveSelf);

        // The two taps follow each other without a wait and both count, taking page 1 to page 3,
        // so the arrows are not held back by the swipe cool-down.
        _finger.Tap("PageBar/NextPage");
        _finger.Tap("PageBar/NextPage");
        _host.Run(1);
        Assert.Equal(3, Shown());
        Assert.True(previous.ActiveSelf);
        Assert.False(next.ActiveSelf);

        _finger.Tap("PageBar/PreviousPage");
        _host.Run(1);
        Assert.Equal(2, Shown());
        Assert.True(next.ActiveSelf);
    }

    [Theory]
    [InlineData(0.4f, 1f)]   // x of the direction 0.37: not past 0.5
    [InlineData(-0.5f, 1f)]  // x -0.45
    [InlineData(0f, -1f)]
    public void A_mostly_vertical_swipe_changes_no_page(float x, float y)
    {
        // Starts on page 1, which has a neighbour on both sides, so a wrong move in either
        // direction would show.
        _finger.Tap("PageBar/CharacterTab");
        _changes.Clear();
        // Scaling makes the swipe long enough to matter but leaves its direction as it was: (0.4,
        // 1) has length 1.077, and 0.4 / 1.077 is 0.37.
        _finger.Swipe(_finger.Centre, new Vector2(x, y) * (_host.Engine.Screen.UsableHeight * 0.45f), frames: 4);
        WaitCoolDown();
        Assert.Equal(1, Shown());
        Assert.Empty(_changes);
    }

    [Fact]
    public void A_left_drag_held_for_half_a_second_moves_three_pages_one_per_cool_down()
    {
        var from = _finger.Centre + new Vector2(_finger.Long * 0.5f, 0f);
        // Unlike a swipe, the drag leaves the finger down until Up is called below.
        _finger.Drag(from, new Vector2(-_finger.Long, 0f), frames: 2);
        long first = _host.Engine.Time.FrameCount;
        var frames = new List<long>();
        // Added after the drag has already caused the first change, so it records only the second
        // and third, counted in frames from the end of the drag.
        Manager.PageChanged += _ => frames.Add(_host.Engine.Time.FrameCount - first);
        // This leaves 0.45 s, or 27 frames: room for changes about 12 and 24 frames on, but not
        // for another at 36, which would add a second 3 to the list.
        _host.RunSeconds(0.5f - 3f / 60f);
        _finger.Up();
        Assert.Equal(new[] { 1, 2, 3 }, _changes);
        Assert.Equal(3, Shown());
        // After the first change each further page waits out a cool-down of 0.2 s (12 frames).
        Assert.Equal(2, frames.Count);
        Assert.InRange(frames[0], 12, 14);
        Assert.InRange(frames[1] - frames[0], 12, 14);
    }

    [Fact]
    public void Start_on_a_locked_map_loads_nothing_but_makes_it_the_chosen_map()
    {
        var flame = GameManager.instance.Maps[1];
        Assert.False(flame.isUnlock);
        // A vertical swipe browses the maps within the page, from the first to the locked second
        // one.
        _finger.Swipe(_finger.Centre, new Vector2(0f, _finger.Long * 0.6f), frames: 3);
        Assert.Same(flame, Manager.mapController!.CurrentMapInformation);
        Assert.NotSame(flame, GameManager.instance.MapInformation); // browsing alone does not choose

        var start = _finger.Find("Pages/Map/Start");
        var rest = start.Transform.LocalPosition;
        var condition = _finger.Find("Pages/Map/Condition").GetComponent<UiText>()!;
        float fontSize = condition.fontSize;
        Assert.NotEqual("", condition.text);

        _finger.Tap("Pages/Map/Start");
        // The button shakes sideways and the requirement line swells, then both come to rest.
        float widest = 0f;
        float largest = 0f;
        // The largest values over 12 frames are kept, because a shake passes through its rest
        // position and a single frame could miss it.
        for (int i = 0; i < 12; i++)
        {
            _host.Step();
            Assert.Equal(rest.Y, start.Transform.LocalPosition.Y);
            widest = MathF.Max(widest, MathF.Abs(start.Transform.LocalPosition.X - rest.X));
            largest = MathF.Max(largest, condition.fontSize);
        }
        Assert.True(widest > 0.05f, $"the button moved only {widest}");
        Assert.True(largest > fontSize * 1.1f, $"the requirement line grew only to {largest}");
        // A full answer time is waited on top of those 12 frames, so the animation must be over
        // and both values exactly restored.
        _host.RunSeconds(StageSelectButton.LockedAnswerTime);
        Assert.Equal(rest, start.Transform.LocalPosition);
        Assert.Equal(fontSize, condition.fontSize);
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        Assert.Same(flame, GameManager.instance.MapInformation);
    }

    [Fact]
    public void Back_from_a_stage_the_new_selector_decides_what_start_starts()
    {
        var first = Manager;
        _finger.Tap("Pages/Map/Start");
        _host.Step();
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);

        // Unlocked while the stage is running, so that Start on the second map is not refused
        // after the return.
        GameManager.instance.Maps[1].isUnlock = true;
        Coreline.Stage.StageManager.instance!.ReturnHome();
        _host.Step();
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        // Returning builds a new selector. Start must ask this one and its map controller, since
        // the old one still stands for the first map.
        Assert.NotSame(first, StageSelectSceneManager.instance);
        Assert.Same(_host.Engine.FindFirst<MapController>(), Manager.mapController);
        _host.Run(2);

        _finger.Tap("Pages/Map/Next");
        _finger.Tap("Pages/Map/Start");
        _host.Step();
        Assert.Equal("Flame", _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal("Flame", GameManager.instance.MapInformation!.mapName);
    }
}
