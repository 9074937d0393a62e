/*
 * Checks how stored volumes, authored source levels and pitch slides combine in the sound manager.
 * Each test builds a manager with its own audio sources through one helper, which can fill the
 * settings first, and then reads volume, pitch and play state straight from the sources. Effect
 * volumes are relative to the level a source was given, while the music takes its setting
 * directly. The pitch tests depend on exact frame counts, because a slide takes one step a frame.
 */
using System;
using Coreline.Frame;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Frame;

public sealed class SoundManagerTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a ready manager; the optional action writes settings that it should find when it
    /// starts.
    /// </summary>
    private SoundManager Make(Action<SettingsStore>? stored = null)
    {
        stored?.Invoke(_host.Engine.Settings);
        // The object stays inactive until its sources are assigned, so the manager does not start
        // with empty fields. Activating it earlier would break the tests of stored volumes.
        var obj = _host.Engine.CreateObject("Sound", active: false);
        var sound = obj.AddComponent<SoundManager>();
        AudioSource Source(string name, float volume = 0.8f)
        {
            var source = _host.Engine.CreateObject(name, obj.Transform).AddComponent<AudioSource>();
            source.clip = new AudioClip($"Audio/{name}.wav", 0.5f, isStream: false);
            source.volume = volume;
            return source;
        }
        sound.bgmSource = Source("bgm");
        // Music replaces the short effect clip that the helper gave this source: a long stream,
        // set to loop.
        sound.bgmSource.clip = new AudioClip("Audio/Music/theme.qoa", 30f, isStream: true);
        sound.bgmSource.loop = true;
        sound.sfxSource = Source("sfx");
        sound.arrowDefence = Source("arrowDefence");
        sound.nodeExplosion = Source("nodeExplosion");
        sound.coreDamaged = Source("coreDamaged");
        // Half the level of the other effects, so the tests can tell scaling from setting one
        // volume for all.
        sound.laser = Source("laser", 0.4f);
        obj.SetActive(true);
        return sound;
    }

    [Fact]
    public void First_start_stores_both_volumes_as_one_half()
    {
        var sound = Make();
        var settings = _host.Engine.Settings;
        // The fallback of -1 below would show a missing key too, but this states that both values
        // were really written.
        Assert.True(settings.HasKey("BGM") && settings.HasKey("SFX"));
        Assert.Equal(0.5f, settings.GetFloat("BGM", -1f));
        Assert.Equal(0.5f, settings.GetFloat("SFX", -1f));
        Assert.Equal(0.5f, sound.BGMSource!.volume);
        // At the default effect volume every effect source keeps the level the scene gave it.
        Assert.Equal(0.8f, sound.SFXSource!.volume);
        Assert.Equal(0.8f, sound.coreDamaged!.volume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void The_effect_volume_scales_every_effect_source_and_leaves_the_music(float volume)
    {
        var fresh = Make();
        fresh.SFXVolume = volume;
        // The authored level times the setting over the default. With 0.25 this is 0.8 x 0.25 /
        // 0.5 = 0.4, and with 1 it is 1.6, so the result is not held at 1.
        float expected = 0.8f * volume / SoundManager.DefaultVolume;
        Assert.Equal(expected, fresh.SFXSource!.volume, 5);
        Assert.Equal(expected, fresh.arrowDefence!.volume, 5);
        Assert.Equal(expected, fresh.nodeExplosion!.volume, 5);
        Assert.Equal(expected, fresh.coreDamaged!.volume, 5);
        // The laser was authored at half the level and must keep that ratio.
        Assert.Equal(expected / 2f, fresh.laser!.volume, 5);
        Assert.Equal(0.5f, fresh.BGMSource!.volume);
        Assert.Equal(volume, _host.Engine.Settings.GetFloat("SFX", -1f));
    }

    [Fact]
    public void A_stored_effect_volume_keeps_the_authored_balance_between_effects()
    {
        var sound = Make(settings => settings.SetFloat("SFX", 0.25f));
        Assert.Equal(0.4f, sound.coreDamaged!.volume, 5);
        Assert.Equal(0.2f, sound.laser!.volume, 5);
        // Going back to the default restores 0.8 and 0.4, which shows that scaling starts from the
        // authored level and not from the lowered one.
        sound.SFXVolume = 0.5f;
        Assert.Equal(0.8f, sound.coreDamaged.volume, 5);
        Assert.Equal(0.4f, sound.laser.volume, 5);
        sound.SFXVolume = 0f;
        Assert.Equal(0f, sound.laser.volume);
        Assert.Equal(0f, sound.SFXSource!.volume);
    }

    [Fact]
    public void A_stored_music_volume_of_zero_starts_the_music_silent()
    {
        var sound = Make(settings => settings.SetFloat("BGM", 0f));
        // Silent music still has to play, so that raising the volume later would have something to
        // make audible.
        sound.PlayBGM();
        Assert.True(sound.BGMSource!.IsPlaying);
        Assert.Equal(0f, sound.BGMSource.volume);
    }

    [Fact]
    public void A_tagged_effect_played_twice_restarts_while_two_tags_play_together()
    {
        var sound = Make();
        sound.PlaySFX(ClipTag.coreDamaged);
        // Moves the playback position off zero; without it the restart below could not be seen.
        _host.Run(10);
        float before = sound.coreDamaged!.Time;
        int plays = sound.coreDamaged.PlayCount;
        sound.PlaySFX(ClipTag.coreDamaged);
        sound.PlaySFX(ClipTag.laser);
        Assert.True(before > 0f);
        Assert.Equal(0f, sound.coreDamaged.Time);
        Assert.Equal(plays + 1, sound.coreDamaged.PlayCount);
        Assert.True(sound.coreDamaged.IsPlaying && sound.laser!.IsPlaying);
    }

    [Fact]
    public void Pitch_slides_count_frames_and_land_on_the_float_values()
    {
        var sound = Make();
        var music = sound.BGMSource!;
        _host.Engine.Time.Scale = 0f; // frames, not seconds: the time scale changes nothing
        sound.PlayBGM();
        Assert.Equal(1f - 0.015f, music.pitch); // the first step happens at once
        _host.Run(59);
        // In 32-bit floats the pull ends a hair above 0.1, which seven significant digits show.
        Assert.Equal("0.1000007", G7(music.pitch));
        // The way back up also takes 60 steps and has to end at exactly 1, with no rounding error
        // left over.
        _host.Run(60);
        Assert.Equal(1f, music.pitch);
        Assert.True(music.IsPlaying);

        sound.PushSound(music);
        // A push raises the pitch by 60 steps of 0.015, from 1 to about 1.9.
        _host.Run(60);
        Assert.Equal("1.899999", G7(music.pitch));
    }

    private static string G7(float value) => value.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void A_pull_still_running_deepens_the_dip_of_new_music()
    {
        var sound = Make();
        var music = sound.BGMSource!;
        sound.PullSound(music);
        // One step at once and 30 in these frames make 31 of 60, so 29 are left when the music
        // starts.
        _host.Run(30);
        sound.PlayBGM();
        _host.Run(59);
        // The old slide's last 29 steps add to the new one's 60: 1 - 89 x 0.015, far below the usual 0.1.
        Assert.True(music.pitch < 0.1f - 0.4f, $"pitch {music.pitch}");
    }
}
