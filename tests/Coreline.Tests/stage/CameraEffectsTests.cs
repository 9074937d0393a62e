using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class CameraEffectsTests : IDisposable
{
    private static readonly Vector3 Rest = new(0f, 0f, -10f);

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    private UiImage Flash => TestStage.Find<UiImage>(_host, "Hud/Flash");

    private Vector3 CameraPosition => _host.Engine.MainCamera!.Transform.Position;

    private void Load(string? onFlash = null, string? onVibe = null)
    {
        if (onFlash is not null)
        {
            _host.Engine.Settings.SetString("OnFlash", onFlash);
        }
        if (onVibe is not null)
        {
            _host.Engine.Settings.SetString("OnVibe", onVibe);
        }
        TestStage.Load(_host);
        _host.Step();
    }

    /// <summary>Runs frames and tells whether the flash image left its resting colour in any of them.</summary>
    private bool Flashed(int frames)
    {
        bool shown = false;
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            shown |= Flash.color.a > 0f;
        }
        return shown;
    }

    private bool Shook(int frames)
    {
        bool moved = false;
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            moved |= CameraPosition != Rest;
        }
        return moved;
    }

    [Theory]
    [InlineData(null, null, true, true)]        // both absent: both on
    [InlineData("False", "False", false, false)]
    [InlineData("False", null, false, true)]
    [InlineData(null, "False", true, false)]
    [InlineData("false", "True", false, true)] // read without regard to case
    [InlineData("True", "true", true, true)]
    public void Stored_switches_turn_the_flash_and_the_shake_off(string? onFlash, string? onVibe, bool flash, bool shake)
    {
        Load(onFlash, onVibe);

        TestStage.Stage.CameraInteractionFlash();
        Assert.Equal(flash, Flashed(10));
        _host.Run(90); // the flash is over
        Assert.Equal(0f, Flash.color.a);
        TestStage.Score.Hp -= 1f;
        Assert.Equal(flash, Flashed(10));

        TestStage.Stage.CameraShake(0.5f, 0.5f);
        Assert.Equal(shake, Shook(10));
        _host.Run(40);
        Assert.Equal(Rest, CameraPosition);
    }

    [Fact]
    public void A_pause_stops_a_running_shake_at_its_next_step_and_puts_the_camera_back()
    {
        Load();
        TestStage.Stage.CameraShake(0.5f, 1f);
        Assert.True(Shook(3));

        _host.Engine.Time.Scale = 0f;
        _host.Step();
        Assert.Equal(Rest, CameraPosition);

        _host.Engine.Time.Scale = 1f;
        Assert.False(Shook(30), "the shake has ended for good");
    }

    [Fact]
    public void A_hit_flash_caught_by_the_pause_is_hidden_under_the_panel_and_ends_after_it()
    {
        using var stage = new TestStage("Cyberpunk");
        var flash = TestStage.Find<UiImage>(stage.Host, "Hud/Flash");
        TestStage.Stage.CameraDamagedFlash();
        stage.Host.Run(3);
        Assert.True(flash.color.a > 0f && flash.IsActiveAndEnabled);

        ScriptedFrames.Play(stage.Host.Host, "1 0 0 0 P");
        Assert.True(PauseHandler.IsPaused);
        float caught = flash.color.a;
        Assert.True(caught > 0f);
        ScriptedFrames.Play(stage.Host.Host, "1-60 0 0 0 -");
        // Still mid-flash (its tweens wait for the clock), but not drawn over the panel.
        Assert.Equal(caught, flash.color.a, 3);
        Assert.False(flash.IsActiveAndEnabled);

        ScriptedFrames.Play(stage.Host.Host, "1 0 0 0 P\n2 0 0 0 -");
        Assert.False(PauseHandler.IsPaused);
        Assert.True(flash.IsActiveAndEnabled);
        stage.Host.RunSeconds(1f);
        Assert.Equal(0f, flash.color.a, 3);
    }

    [Fact]
    public void In_slow_motion_a_half_second_shake_lasts_about_five_seconds()
    {
        Load();
        _host.Engine.Time.Scale = 0.1f;
        _host.Step(); // requests come inside a frame, whose scaled time is already slow
        TestStage.Stage.CameraShake(0.5f, 0.5f);
        int frames = 0;
        while (frames < 1000)
        {
            _host.Step();
            if (CameraPosition == Rest)
            {
                break;
            }
            frames++;
        }
        // 0.5 s of scaled time at a scale of 0.1: 5 s, 300 frames of 1/60 s.
        Assert.InRange(frames, 298, 302);
        Assert.False(Shook(30));
    }

    [Fact]
    public void A_damaged_flash_during_an_interaction_flash_starts_again_from_its_first_step()
    {
        Load();
        TestStage.Stage.CameraInteractionFlash();
        _host.Run(15); // half way up the interaction flash's 0.5 s rise

        TestStage.Stage.CameraDamagedFlash();
        var colors = new List<Color> { Flash.color };
        for (int i = 0; i < 60; i++)
        {
            _host.Step();
            colors.Add(Flash.color);
        }
        var alphas = colors.ConvertAll(c => c.a);

        // The damaged rise takes its full 0.5 s (30 frames). Had the interaction routine gone on, its
        // fall to 0.5 would have begun 15 frames in.
        for (int i = 1; i < 29; i++)
        {
            Assert.True(alphas[i] >= alphas[i - 1], $"alpha fell at frame {i}: {alphas[i - 1]} -> {alphas[i]}");
        }
        Assert.True(alphas[29] > 0.95f, $"alpha {alphas[29]}");
        Assert.Equal((1f, 0f, 0f), (colors[29].r, colors[29].g, colors[29].b)); // the damaged colour
        Assert.Equal(0.5f, alphas[45], 3); // then down to 0.5 over 0.25 s
        Assert.Equal(new Color(1f, 1f, 1f, 0f), Flash.color); // and back to rest after 0.2 s more
    }

    /// <summary>The camera's distance from rest in each frame of one strong shake, and the next random number after it.</summary>
    private static (List<float> Offsets, float Next) ShakeAt(int? step, string? onVibe)
    {
        using var host = new TestHost(inMemorySettings: true, seed: 77);
        if (step is int s)
        {
            host.Engine.Settings.SetInt(CameraShake.StrengthKey, s);
        }
        if (onVibe is not null)
        {
            host.Engine.Settings.SetString(CameraShake.SettingKey, onVibe);
        }
        TestStage.Load(host);
        host.Step();
        TestStage.Stage.CameraShake(1.5f, 0.3f);
        var offsets = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            offsets.Add(Vector3.Distance(host.Engine.MainCamera!.Transform.Position, Rest));
        }
        return (offsets, host.Engine.Random.Value);
    }

    [Fact]
    public void The_shake_strength_scales_the_view_and_at_zero_is_the_switch_off()
    {
        var full = ShakeAt(null, null);
        Assert.Contains(full.Offsets, o => o > 0.05f);
        Assert.Equal(full.Offsets, ShakeAt(4, null).Offsets); // absent reads as 100 %
        foreach (int step in new[] { 1, 2, 3 })
        {
            var part = ShakeAt(step, null);
            for (int i = 0; i < full.Offsets.Count; i++)
            {
                Assert.Equal(full.Offsets[i] * step / 4f, part.Offsets[i], 0.0001f);
            }
            Assert.Equal(full.Next, part.Next); // the same random numbers taken: the same play
        }

        var none = ShakeAt(0, null);
        var off = ShakeAt(null, "False");
        Assert.All(none.Offsets, o => Assert.Equal(0f, o));
        Assert.Equal(off.Next, none.Next);
        Assert.Equal(full.Offsets, ShakeAt(9, null).Offsets); // out of range reads as the nearest end
        Assert.Equal(none.Offsets, ShakeAt(-3, null).Offsets);
    }

    [Fact]
    public void Flashes_asked_for_ten_times_a_second_start_at_most_three_times_a_second_and_none_is_lost()
    {
        using var stage = new TestStage("Cyberpunk");
        var flash = TestStage.Find<UiImage>(stage.Host, "Hud/Flash");
        var starts = new List<int>();
        float last = 0f;
        bool rising = false;
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 6 == 0 && frame < 60)
            {
                TestStage.Stage.CameraDamagedFlash();
            }
            stage.Host.Step();
            float alpha = flash.color.a;
            // A start: the alpha turns from falling (or rest) to rising.
            if (alpha > last + 1e-4f && !rising)
            {
                starts.Add(frame);
            }
            rising = alpha > last + 1e-4f;
            last = alpha;
        }
        for (int i = 3; i < starts.Count; i++)
        {
            Assert.True(starts[i] - starts[i - 3] >= 60, $"four flashes within a second: frames {string.Join(", ", starts)}");
        }
        // The last request (frame 54) still flashed, after its wait.
        Assert.True(starts.Count >= 3 && starts[^1] >= 54, $"starts at {string.Join(", ", starts)}");
    }
}
