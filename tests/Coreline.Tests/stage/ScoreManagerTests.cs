/*
 * Tests what one assignment to ScoreManager.Hp sets off: the value is limited to 0 to 3, death is
 * called at zero, and then come the sound, the flash, the cleared untouched flag and the bar. The
 * constructor loads a stage, steps once to get full health and installs callbacks that record into
 * _events and _bars. A death therefore runs the recording callback and not the stage manager's
 * routine. xUnit builds a new instance for each test, so both lists start empty.
 */
using System;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Audio;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class ScoreManagerTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    /// <summary>
    /// Both callbacks write to this one list, which is what makes their order visible.
    /// </summary>
    private readonly List<string> _events = new();
    private readonly List<float> _bars = new();

    public ScoreManagerTests()
    {
        TestStage.Load(_host);
        _host.Step(); // the score manager's start: full health
        // Recording callbacks in place of the stage manager's, so the order inside one setting shows.
        Score.SetHpEditAction(fraction =>
        {
            _bars.Add(fraction);
            _events.Add("bar");
        });
        // The values are read inside the callback, so the entry holds the state at the moment of
        // death, before the rest of the setter has run.
        Score.SetDeathAction(() => _events.Add(
            $"death sounds={DamageSound.PlayCount} tweens={_host.Engine.Tweens.ActiveCount} untouched={HoldAchivement.IsMaxHp}"));
    }

    public void Dispose() => _host.Dispose();

    private static ScoreManager Score => TestStage.Score;

    private static AudioSource DamageSound => GameManager.instance.soundManager!.coreDamaged!;

    private UiImage Flash => TestStage.Find<UiImage>(_host, "Hud/Flash");

    [Fact]
    public void Three_hits_of_one_count_down_and_the_third_calls_death_before_its_sound_flash_and_bar()
    {
        Assert.Equal(3f, Score.Hp);
        Score.Hp -= 1f;
        Score.Hp -= 1f;
        _host.Run(120); // the flashes of the first two hits are over
        // The first two hits cleared the flag; set again, it can show that death is called before
        // the third hit clears it.
        HoldAchivement.IsMaxHp = true;
        int tweens = _host.Engine.Tweens.ActiveCount;

        Score.Hp -= 1f;

        Assert.Equal(new[] { 2f / 3f, 1f / 3f, 0f }, _bars);
        // The third hit's entry says sounds=2, so its own sound had not played yet when death was
        // called.
        Assert.Equal(new[] { "bar", "bar", $"death sounds=2 tweens={tweens} untouched=True", "bar" }, _events);
        Assert.Equal(3, DamageSound.PlayCount);
        Assert.True(_host.Engine.Tweens.ActiveCount > tweens);
        Assert.False(HoldAchivement.IsMaxHp);
    }

    [Theory]
    [InlineData(4f, 3f, 0)]            // above full health: cut to it, still counts as damage
    [InlineData(2.5f, 2.5f, 0)]
    [InlineData(3f - 5f, 0f, 1)]       // a hit of 5 on full health 3
    [InlineData(0f, 0f, 1)]
    [InlineData(float.NaN, 0f, 1)]
    public void Every_setting_sounds_flashes_and_clears_the_untouched_flag(float value, float stored, int deaths)
    {
        HoldAchivement.IsMaxHp = true;

        Score.Hp = value;

        Assert.Equal(stored, Score.Hp);
        Assert.Equal(new[] { stored / 3f }, _bars);
        Assert.Equal(deaths, _events.FindAll(e => e.StartsWith("death", StringComparison.Ordinal)).Count);
        Assert.Equal(1, DamageSound.PlayCount);
        Assert.True(DamageSound.IsPlaying);
        Assert.False(HoldAchivement.IsMaxHp);
        // Six frames are 0.1 s of a 0.5 s flash, enough for its alpha to leave the resting 0.
        _host.Run(6);
        Assert.True(Flash.color.a > 0f, "the damaged flash shows");
    }

    /// <summary>
    /// The score manager does not remember that it has already called death; ignoring a repeated
    /// one is up to the callback's owner.
    /// </summary>
    [Fact]
    public void Setting_zero_twice_calls_death_twice()
    {
        Score.Hp = 0f;
        Score.Hp = 0f;
        Assert.Equal(2, _events.FindAll(e => e.StartsWith("death", StringComparison.Ordinal)).Count);
        Assert.Equal(new[] { 0f, 0f }, _bars);
        Assert.Equal(2, DamageSound.PlayCount);
    }
}
