/*
 * Follows a laser through its charge, its shot and the fade of its area until it is free again.
 * The area objects are shared by the lasers of the pool, so two lasers can work on the same one,
 * and several tests are about what happens then. A laser's own object is active for as long as it
 * is busy, while the area's object and colour show the charge and the fade. The shot is recognised
 * by the count of the laser clip going up, so tests read that count beforehand and compare.
 */
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Xunit;

namespace Coreline.Tests.Nodes;

public sealed class LaserNodeTests : System.IDisposable
{
    // Area 0 of the Flame stage is the band along the top of the view.
    private static readonly Vector2 InTopBand = new(2f, 3.1f);
    private static readonly Vector2 BelowTopBand = new(2f, -0.5f);

    // The charge and the fade at 60 frames a second, with a frame to spare.
    private const int ChargeFrames = 157;
    /// <summary>
    /// Without the spare frame the charge is 156 frames, or 2.6 s, and the fade 30 frames, or 0.5
    /// s.
    /// </summary>
    private const int FadeFrames = 31;

    private readonly TestStage _stage = new("Flame");

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Reads the areas through the first laser of the pool, which serves for the others too because
    /// they share them.
    /// </summary>
    private LaserArea Area(int index) => _stage.Pool<LaserNode>()[0].areas[index];

    /// <summary>Spawns a laser through the node creator, as a pattern line does.</summary>
    private LaserNode Spawn(int index)
    {
        // The laser is chosen before CreateNode runs, since that call hands nothing back here. The
        // result is right only as long as the creator also takes the first inactive laser in pool
        // order.
        foreach (var laser in _stage.Pool<LaserNode>())
        {
            if (!laser.Object.ActiveInHierarchy)
            {
                _stage.Creator.CreateNode(1, index);
                return laser;
            }
        }
        throw new Xunit.Sdk.XunitException("no free laser");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_charge_ends_the_run_only_with_the_character_inside_the_area(bool inside)
    {
        _stage.Place(inside ? InTopBand : BelowTopBand);
        var laser = Spawn(0);
        var area = Area(0);
        Assert.True(area.Object.ActiveSelf);
        Assert.Equal(LaserArea.HalfColor, area.Renderer!.color);
        int shots = _stage.Plays(ClipTag.laser);

        // After 155 frames there must be no shot yet; the wait below then allows four more, so
        // both an early and a late shot fail.
        _stage.Run(ChargeFrames - 2);
        Assert.Equal(shots, _stage.Plays(ClipTag.laser));
        Assert.Equal(3f, TestStage.Score.Hp);
        Assert.True(_stage.RunUntil(() => _stage.Plays(ClipTag.laser) > shots, 4));

        Assert.Equal(shots + 1, _stage.Plays(ClipTag.laser));
        Assert.Equal(inside ? 0f : 3f, TestStage.Score.Hp);
        Assert.Equal(inside, TestStage.Stage.IsDeath);
        Assert.Equal(inside ? 1 : 0, _stage.Requirement("Razor_Death"));
        // The area's own alpha is put into the expected colour because the fade is already
        // changing it. Only red, green and blue are really compared.
        Assert.Equal(LaserArea.FullColor.WithAlpha(area.Renderer.color.a), area.Renderer.color);
        Assert.False(laser.node!.ActiveSelf);
        // Busy while its area fades, free once it has.
        Assert.True(laser.Object.ActiveSelf);
        // The fade began in the frame of the shot.
        _stage.Run(FadeFrames - 4);
        // Still visible after 27 frames of the fade, and gone within the next four.
        Assert.True(area.Renderer.color.a > 0f);
        Assert.True(_stage.RunUntil(() => !laser.Object.ActiveSelf, 4));
        Assert.False(area.Object.ActiveSelf);
        Assert.Equal(0f, area.Renderer.color.a);
    }

    [Fact]
    public void Under_the_worst_case_load_a_catch_costs_a_point_and_the_run_goes_on()
    {
        // The load sends lasers at every area itself, in slow motion.
        Assert.True(Coreline.Authoring.WorstCaseLoad.Install(_stage.Engine));
        _stage.Step();
        _stage.Place(InTopBand);
        int catches = _stage.Requirement("Razor_Death");
        // The limit is 20 charges, 3140 frames, because slow motion stretches each charge.
        Assert.True(_stage.RunUntil(() => _stage.Requirement("Razor_Death") > catches, 20 * ChargeFrames));
        // Two more frames, so that a death following the catch would have time to show.
        _stage.Run(2);
        Assert.False(TestStage.Stage.IsDeath);
        Assert.InRange(TestStage.Score.Hp, 1f, Coreline.Authoring.WorstCaseLoad.Health - 1f);
    }

    [Fact]
    public void A_fade_ending_switches_off_an_area_that_a_second_laser_still_charges()
    {
        _stage.Place(BelowTopBand);
        var first = Spawn(0);
        // 162 frames: the shot comes at about 156, which leaves the first laser some six frames
        // into its 30-frame fade.
        _stage.Run(ChargeFrames + 5);
        Assert.True(first.Object.ActiveSelf, "the first laser should be fading");

        var second = Spawn(0);
        Assert.NotSame(first, second);
        var area = Area(0);
        // The second laser's start has put the shared area back to its charging colour, although
        // the first one's fade is still running.
        Assert.Equal(LaserArea.HalfColor, area.Renderer!.color);
        Assert.True(_stage.RunUntil(() => !first.Object.ActiveSelf, FadeFrames));
        Assert.False(area.Object.ActiveSelf);
        // The area has one active state for both lasers, so the first one's end hides it. The
        // second laser's own object and its node are not touched by that, and its charge
        // continues.
        Assert.True(second.Object.ActiveSelf);
        Assert.True(second.node!.ActiveSelf);

        // The second laser still fires on time and comes back to its pool.
        int shots = _stage.Plays(ClipTag.laser);
        Assert.True(_stage.RunUntil(() => _stage.Plays(ClipTag.laser) > shots, ChargeFrames));
        Assert.True(_stage.RunUntil(() => !second.Object.ActiveSelf, FadeFrames + 2));
        Assert.Equal(3f, TestStage.Score.Hp);
    }

    [Fact]
    public void Execute_while_the_fade_runs_completes_the_fade_first()
    {
        _stage.Place(BelowTopBand);
        var laser = Spawn(0);
        _stage.Run(ChargeFrames + 5);
        Assert.True(laser.Object.ActiveSelf);
        Assert.True(Area(0).Object.ActiveSelf);

        // Execute takes its area from Index, so Index has to be set first. Calling it directly
        // reaches a busy laser, which the creator would pass over for a free one.
        laser.Index = 1;
        laser.Execute();
        // No frame is stepped after Execute, so the old fade must have been completed inside the
        // call itself.
        Assert.False(Area(0).Object.ActiveSelf);
        Assert.Equal(0f, Area(0).Renderer!.color.a);
        Assert.True(laser.Object.ActiveSelf);
        Assert.True(laser.node!.ActiveSelf);
        Assert.True(Area(1).Object.ActiveSelf);
        Assert.Equal(LaserArea.HalfColor, Area(1).Renderer!.color);
        Assert.Equal(Area(1).Transform.LocalPosition, laser.node.Transform.LocalPosition);

        int shots = _stage.Plays(ClipTag.laser);
        Assert.True(_stage.RunUntil(() => _stage.Plays(ClipTag.laser) > shots, ChargeFrames));
        Assert.True(_stage.RunUntil(() => !laser.Object.ActiveSelf, FadeFrames + 2));
    }

    /// <summary>
    /// One value below the first index and two past the end of the areas.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(6)]
    [InlineData(40)]
    public void A_pattern_value_that_names_no_area_does_nothing_and_leaves_the_laser_free(int index)
    {
        _stage.Place(InTopBand);
        int shots = _stage.Plays(ClipTag.laser);
        var lasers = _stage.Pool<LaserNode>();
        for (int i = 0; i < 2; i++)
        {
            _stage.Creator.CreateNode(1, index);
            // Longer than a charge and a fade together (157 + 31 = 188). A laser started by
            // mistake could be inactive again by then, but its shot would show in the clip count
            // and in the health of the character standing in the top band.
            _stage.Run(200);
        }
        foreach (var laser in lasers)
        {
            Assert.False(laser.Object.ActiveSelf);
        }
        foreach (var area in lasers[0].areas)
        {
            Assert.False(area.Object.ActiveSelf);
        }
        Assert.Equal(shots, _stage.Plays(ClipTag.laser));
        Assert.Equal(3f, TestStage.Score.Hp);
        int lines = 0;
        foreach (var entry in _stage.Engine.Log.Entries)
        {
            // The comma ends the number, so a search for area 4 would not match a message about
            // area 40.
            if (entry.Message.Contains($"laser area {index},", System.StringComparison.Ordinal))
            {
                lines++;
            }
        }
        // The value was sent twice, so this also requires that the message is logged once and not
        // for each attempt.
        Assert.Equal(1, lines);

        // The same laser serves the next valid value at once.
        var next = Spawn(2);
        Assert.Same(lasers[0], next);
        Assert.True(next.Object.ActiveSelf);
        Assert.True(next.areas[2].Object.ActiveSelf);
    }
}
