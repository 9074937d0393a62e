using System;
using System.Collections.Generic;
using Coreline.Menus;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// The global time scale after every way into and out of pause, slow motion and death, played on
/// the Cyberpunk stage with its pattern playback off. After each step the scale must be what the
/// player sees: 1 while play goes on, 0 while the pause panel is up, 0.1 in slow motion.
/// </summary>
public sealed class TimeScaleTests
{
    /// <summary>The steps a case is made of; each is followed by the scale expected after it.</summary>
    private static readonly Dictionary<string, Action<TestStage>> Steps = new(StringComparer.Ordinal)
    {
        ["pause"] = p => p.Key(Key.Escape),
        ["resume"] = p => p.Button("PausePanel/Resume"),
        ["escape"] = p => p.Key(Key.Escape),
        ["home"] = p => p.Button("PausePanel/Home"),
        ["retry"] = p => p.Button("PausePanel/Retry"),
        ["death retry"] = p => p.Button("DeathScreen/Retry"),
        ["death home"] = p => p.Button("DeathScreen/Home"),
        ["wait"] = p => p.Run(90),
        ["burst"] = p => p.Burst(),
        // The burst's slow motion lasts until its animation has passed a tenth of its cycle.
        ["burst tail"] = p => p.Until(() => BurstPhase(p) > NormalNode.SlowMotionEndPhase + 0.05f, "the burst's slow part"),
        ["burst end"] = p => p.Until(() => !Bursting(p), "the burst's end"),
        ["dash hold"] = p => p.HoldDash(),
        ["tap"] = p => { p.Press(); p.Release(); },
        ["release"] = p => p.Release(),
        ["die"] = p => p.Die(),
        ["death screen"] = p => p.Run(120),
        ["pause button"] = p => p.Touch("Hud/PauseButton"),
        ["resume button"] = p => p.Touch("PausePanel/Resume"),
    };

    private static NormalNode? BurstingNode(TestStage p) =>
        p.Engine.FindAll<NormalNode>(includeInactive: true).Find(n => n.Object.ActiveInHierarchy && n.IsInteraction);

    private static bool Bursting(TestStage p) => BurstingNode(p) is not null;

    private static float BurstPhase(TestStage p) => BurstingNode(p)?.childAniamtor?.Phase ?? 1f;

    public static TheoryData<string, string> Cases => new()
    {
        { "pause, resume", "pause 0, wait 0, resume 1, wait 1" },
        { "pause, resume with the key", "escape 0, wait 0, escape 1, wait 1" },
        { "pause, home", "pause 0, home 1, wait 1" },
        { "pause, retry", "pause 0, retry 1, wait 1" },
        { "burst, its end", "burst 0.1, burst tail 1, burst end 1, wait 1" },
        { "dash, release", "dash hold 0.1, wait 0.1, release 1, wait 1" },
        { "dash held, pause, resume", "dash hold 0.1, pause 0, wait 0, resume 1, release 1, wait 1" },
        { "dash held, pause, home", "dash hold 0.1, pause 0, home 1, wait 1" },
        { "dash held, pause, retry", "dash hold 0.1, pause 0, retry 1, wait 1" },
        { "pause in the burst's slow part", "burst 0.1, pause 0, wait 0, resume 1, burst end 1, wait 1" },
        { "pause in the burst's tail", "burst 0.1, burst tail 1, pause 0, wait 0, resume 1, burst end 1" },
        { "taps while paused", "pause 0, tap 0, tap 0, wait 0, resume 1, wait 1" },
        { "the pause button as the second tap", "tap 1, pause button 0, wait 0, resume button 1, wait 1" },
        { "death during burst", "burst 0.1, die 1, wait 1, burst end 1, death screen 1" },
        { "death during dash", "dash hold 0.1, die 1, release 1, wait 1" },
        { "death, retry", "die 1, death screen 1, death retry 1, wait 1" },
        { "death, home", "dash hold 0.1, die 1, death screen 1, death home 1" },
        { "pause key on the death screen", "die 1, death screen 1, escape 1, wait 1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_time_scale_is_what_the_player_sees_after_each_step(string name, string script)
    {
        using var host = new TestHost(seed: 11);
        var player = new TestStage(host);
        player.Play("Cyberpunk", quiet: true);
        Assert.Equal(1f, player.TimeScale);

        foreach (string item in script.Split(", "))
        {
            int cut = item.LastIndexOf(' ');
            string step = item[..cut];
            float expected = float.Parse(item[(cut + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Steps[step](player);
            Assert.True(expected == player.TimeScale, $"{name}: after '{step}' the time scale is {player.TimeScale}, expected {expected}.");
            Assert.Equal(expected == 0f, PauseHandler.IsPaused);
        }
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    [Theory]
    [InlineData("pause button", "resume button")] // a tap, then the pause button within the double-tap time
    [InlineData("pause", "resume button")] // the key pauses; the finger that resumes is a tap
    public void A_double_tap_that_ends_on_the_pause_panel_makes_no_dash(string pause, string resume)
    {
        using var host = new TestHost(seed: 11);
        var player = new TestStage(host);
        player.Play("Cyberpunk", quiet: true);

        Steps["tap"](player);
        Steps[pause](player);
        Steps["wait"](player);
        var before = Coreline.Player.PlayerCharacterController.instance.Transform.Position;
        Steps[resume](player);
        player.Run(30);

        Assert.Equal(0, player.Dashes);
        Assert.Equal(before, Coreline.Player.PlayerCharacterController.instance.Transform.Position);
        Assert.Equal(1f, player.TimeScale);
    }
}
