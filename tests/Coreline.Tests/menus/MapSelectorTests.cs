/*
 * Loads the stage select scene in a test host and drives its map page with a scripted finger,
 * checking which map is selected and what the page shows for it. The constructor loads the scene
 * once, so each test starts on the first map. Tests that need a certain lock state or best time
 * write it into the manager's map records and then load again, because the page is expected to
 * pick the values up on a new visit. Expected texts come from the current language table rather
 * than from literals, except for the best time.
 */
using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>The map page of the real stage select scene: browsing with vertical swipes and what each map shows.</summary>
public sealed class MapSelectorTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public MapSelectorTests()
    {
        _finger = new Finger(_host);
        Load();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on every access, so after a second Load it gives the controller of the scene now
    /// loaded.
    /// </summary>
    private MapController Selector => _host.Engine.FindFirst<MapController>()!;

    private MapInformation[] Maps => GameManager.instance.Maps;

    private void Load()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
    }

    private string Text(string path) => _finger.Find(path).GetComponent<UiText>()!.text;

    /// <summary>
    /// Takes parents into account: an object that is itself active still counts as not shown under
    /// an inactive parent.
    /// </summary>
    private bool Shown(string path) => _finger.Find(path).ActiveInHierarchy;

    [Fact]
    public void Vertical_swipes_step_through_the_two_maps()
    {
        Assert.Same(Maps[0], Selector.CurrentMapInformation);
        Assert.Same(Selector.mapInformations[1], Maps[1]); // the scene names the very records the manager holds

        // The finger stays down after this drag, so the map has to change before the release.
        _finger.Drag(_finger.Centre, new Vector2(0f, _finger.Long * 0.6f), frames: 3);
        Assert.Same(Maps[1], Selector.CurrentMapInformation);
        // Moves on in the same touch, from 8 to 80 units past the end of the drag; one touch may
        // step only one map.
        for (int i = 1; i <= 10; i++)
        {
            _finger.MoveTo(_finger.Centre + new Vector2(0f, _finger.Long * 0.6f + 8f * i));
        }
        Assert.Equal(1, Selector.MapIndex);
        _finger.Up();

        _finger.Swipe(_finger.Centre, new Vector2(0f, -_finger.Long * 0.6f), frames: 3);
        Assert.Same(Maps[0], Selector.CurrentMapInformation);
        Assert.Equal(0, Selector.MapIndex);
        // The vertical swipes must not have turned the page either.
        Assert.Equal(0, StageSelectSceneManager.instance!.CurrentCanvasIndex);
    }

    [Fact]
    public void Away_from_the_map_page_a_vertical_swipe_keeps_the_map()
    {
        _finger.Tap("PageBar/CharacterTab");
        _finger.Swipe(_finger.Centre, new Vector2(0f, _finger.Long * 0.6f), frames: 3);
        // Checked before returning to the map page, so a change made while it was hidden would
        // show here.
        Assert.Equal(0, Selector.MapIndex);
        _finger.Tap("PageBar/MapTab");
        Assert.Same(Maps[0], Selector.CurrentMapInformation);
    }

    [Theory]
    // map shown, whether it is unlocked -> its picture (else the lock picture), the condition line,
    // which core preview shows, the padlock; the second map alone has the embers layer and its up arrow
    [InlineData(0, true, true, false, false)]
    [InlineData(0, false, true, false, true)]   // the cyberpunk core shows locked or not
    [InlineData(1, false, false, false, true)]
    [InlineData(1, true, false, true, false)]
    public void Each_map_shows_its_lock_state(int index, bool unlocked, bool cyberpunkCore, bool flameCore, bool padlock)
    {
        var map = Maps[index];
        // Must be set before Load, which is what makes the page show it.
        map.isUnlock = unlocked;
        Load(); // a new visit shows what an earlier run unlocked
        if (index == 1)
        {
            _finger.Tap("Pages/Map/Next");
        }
        Assert.Same(map, Selector.CurrentMapInformation);
        var language = GameManager.instance.currentLanguage;

        // Despite its name, unlockSprite is the picture expected while the map is locked.
        Assert.Same(unlocked ? map.mapSprite : Selector.unlockSprite, _finger.Find("Pages/Map/Picture").GetComponent<UiImage>()!.sprite);
        Assert.Equal(unlocked ? "" : language.GetValue("Flame_Require").description, Text("Pages/Map/Condition"));
        Assert.Equal(language.GetValue(map.mapName).description, Text("Pages/Map/Name"));
        Assert.Equal(cyberpunkCore, Shown("Pages/Map/CyberpunkCore"));
        Assert.Equal(flameCore, Shown("Pages/Map/FlameCore"));
        Assert.Equal(padlock, Shown("Pages/Map/Lock"));
        Assert.Same(map.mapBackground, _finger.Find("Pages/Map/Background").GetComponent<UiImage>()!.sprite);
        // Only the second map has this image, so it also tells which arrow to expect: Previous
        // there, Next on the first.
        bool embers = map.mapBackgroundAfterImage is not null;
        Assert.Equal(index == 1, embers);
        Assert.Equal(embers, Shown("Pages/Map/BackgroundLayer"));
        Assert.Equal(embers, Shown("Pages/Map/Previous"));
        Assert.Equal(!embers, Shown("Pages/Map/Next"));
    }

    [Theory]
    [InlineData(0f, "0.00")]
    [InlineData(12.5f, "12.50")]
    [InlineData(31.25f, "31.25")]
    [InlineData(7.456f, "7.46")]
    [InlineData(1234.5f, "1234.50")] // no thousands separator
    public void The_best_time_shows_with_two_decimals(float best, string shown)
    {
        // Rounded and padded to two decimals: 7.456 shows as 7.46 and 12.5 as 12.50.
        Maps[0].highScore = best;
        Load();
        Assert.Equal(shown, Text("Pages/Map/Best"));
    }
}
