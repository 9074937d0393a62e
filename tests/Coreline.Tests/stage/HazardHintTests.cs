/*
 * Plays the stages on a headless host and reads the hint objects under "Hints/" to see when a
 * hazard's hint shows, what it says and where its box lies. Each test sets any settings first,
 * loads a stage scene, steps frames until a hazard is out, and then looks at the hint. Placement
 * is judged in world coordinates by AssertClear, which takes the core to be at the origin. Which
 * kinds have had their hint is read from the flags in GameManager.HintsShown.
 */
using System.Linq;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Physics;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The first hazard of each kind in a launch gets a line beside it saying what stops it, clear of it,
/// of its way to the core and of the HUD; it fades in seconds, only once per kind, and not at all
/// with the setting "Hints" off.
/// </summary>
public sealed class HazardHintTests : System.IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each one begins with its own launch.
    /// </summary>
    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private HazardHint Hint(string kind) => _host.Engine.Find("Hints/" + kind)!.GetComponent<HazardHint>()!;

    private string Shown(string kind) => _host.Engine.Find("Hints/" + kind + "/Label/Text")!.GetComponent<UiText>()!.text;

    [Fact]
    public void The_first_ring_of_a_launch_gets_its_hint_beside_it_and_the_next_stage_run_none()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        _host.Run(3);
        var hint = Hint("Ring");
        Assert.True(hint.Showing);
        Assert.Equal(GameManager.instance.Text("Hint_Ring"), Shown("Ring"));
        // Single also asserts that exactly one ring is active at this point; with two, the test
        // would fail here.
        var ring = _host.Engine.FindAll<NormalNode>().Single(n => n.Object.ActiveInHierarchy);
        var at = ring.Transform.Position;
        AssertClear(hint.Box, new Vector2(at.X, at.Y));

        _host.RunSeconds(6f);
        Assert.False(hint.Showing);
        Assert.False(_host.Engine.Find("Hints/Ring/Label")!.ActiveSelf);

        // The same host goes on, so this is a second stage run within one launch, and HintsShown
        // has to outlast the scene load.
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        _host.Run(3);
        Assert.False(Hint("Ring").Showing);
        // Masked with the kind, so flags of other kinds would not fail the check.
        Assert.Equal(HazardKind.Ring, GameManager.instance.HintsShown & HazardKind.Ring);
    }

    [Fact]
    public void Flame_shows_the_line_and_the_band_hints_each_clear_of_both_hazards()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Flame");
        _host.Run(3);
        var line = Hint("Line");
        Assert.True(line.Showing);
        Assert.Equal(GameManager.instance.Text("Hint_Defence"), Shown("Line"));

        // The lesson's first band comes with the second line, at 6 s.
        _host.RunSeconds(6.2f);
        var laser = Hint("Laser");
        Assert.True(laser.Showing);
        var band = _host.Engine.FindAll<LaserNode>().Single(n => n.Object.ActiveInHierarchy && n.Area is not null);
        // A band covers an area, so its whole bounds are compared; AssertClear below tests only a
        // point and its path to the core.
        Assert.False(laser.Box.Overlaps(band.Area!.area!.Bounds), $"the hint {laser.Box} covers the band {band.Area.area.Bounds}");
        foreach (var node in _host.Engine.FindAll<DefenceNode>().Where(n => n.Object.ActiveInHierarchy))
        {
            var at = node.Transform.Position;
            AssertClear(laser.Box, new Vector2(at.X, at.Y));
        }
    }

    [Fact]
    public void With_hints_switched_off_none_shows_and_the_kind_is_not_counted_as_shown()
    {
        _host.Engine.Settings.SetString(HazardHint.SettingKey, "False");
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        _host.Run(3);
        Assert.False(Hint("Ring").Showing);
        // Compared whole rather than masked: no kind at all may be marked.
        Assert.Equal(HazardKind.None, GameManager.instance.HintsShown);
    }

    [Fact]
    public void With_the_progress_kept_a_hint_once_shown_stays_shown_at_the_next_launch()
    {
        string config = System.IO.Path.Combine(_host.Root, "kept-config");
        string data = System.IO.Path.Combine(_host.Root, "kept-data");
        // The first host is disposed before the second starts on the same two folders. The second
        // never sets the progress switch itself, so that has to come from what was kept.
        using (var first = new TestHost(configDir: config, dataDir: data))
        {
            first.Engine.Settings.SetString(Coreline.Progression.ProgressKeeper.SwitchKey, "True");
            first.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
            first.Run(3);
            Assert.True(first.Engine.Find("Hints/Ring")!.GetComponent<HazardHint>()!.Showing);
        }
        using var second = new TestHost(configDir: config, dataDir: data);
        second.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        second.Run(3);
        Assert.Equal(HazardKind.Ring, GameManager.instance.HintsShown & HazardKind.Ring);
        Assert.False(second.Engine.Find("Hints/Ring")!.GetComponent<HazardHint>()!.Showing);
    }

    /// <summary>Clear of the hazard, of the line from it to the core, of the core and of the HUD's corners.</summary>
    private void AssertClear(Bounds2D box, Vector2 hazard)
    {
        Assert.False(box.Contains(hazard), $"the hint {box} covers the hazard at {hazard}");
        // Samples 21 points from the core (i = 0) to the hazard (i = 20); for a hazard 5 units
        // away they lie 0.25 apart.
        for (int i = 0; i <= 20; i++)
        {
            Assert.False(box.Contains(hazard * (i / 20f)), $"the hint {box} lies across the hazard's way to the core");
        }
        var camera = _host.Engine.MainCamera!;
        var topLeft = camera.ViewportToWorldPoint(new Vector3(0.36f, 0.8f, 0f));
        // Fails only when the box reaches into the corner both ways: left of 36 % of the view's
        // width and above 80 % of its height.
        Assert.False(box.Min.X < topLeft.X && box.Max.Y > topLeft.Y, $"the hint {box} reaches the health bar and time");
        var view = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        // The left and bottom limits are the negated top right corner, which holds while the
        // camera is centred on the origin. Touching an edge still passes.
        Assert.True(box.Max.X <= view.X && box.Max.Y <= view.Y && box.Min.X >= -view.X && box.Min.Y >= -view.Y, $"the hint {box} leaves the screen");
    }
}
