/*
 * Checks which calls AudioSync makes on a device as audio sources change. A test alters a source,
 * calls Frame to step the engine and sync once, and compares what RecordingDevice wrote down in
 * that time. The device makes no sound and ends no voice by itself: a voice counts as sounding
 * from Play until Stop, or until a test clears the set. Expected texts contain voice numbers, so
 * they depend on the order in which voices are opened. xUnit builds a new instance for each test,
 * so numbering starts afresh.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Coreline.Desktop.Audio;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class AudioSyncTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly RecordingDevice _device = new();
    private readonly AudioSync _sync;
    /// <summary>
    /// Lasts half a second, so a run of 0.6 seconds is enough to outlast it.
    /// </summary>
    private readonly AudioClip _effect = new("Audio/nodeExplosion.wav", 0.5f, isStream: false);
    private readonly AudioClip _music = new("Audio/menu.qoa", 8f, isStream: true);

    public AudioSyncTests() => _sync = new AudioSync(_device);

    /// <summary>
    /// One test disposes the sync itself, so this can be the second call; AudioSync.Dispose has to
    /// bear being called twice.
    /// </summary>
    public void Dispose()
    {
        _sync.Dispose();
        _host.Dispose();
    }

    /// <summary>A device that writes down what it is asked to do; voices are numbered from 1.</summary>
    private sealed class RecordingDevice : IAudioBackend
    {
        private int _next = 1;
        public readonly List<string> Calls = new();
        /// <summary>
        /// Answers IsPlaying; clearing it from a test makes the voices look as if they had run out
        /// on the device.
        /// </summary>
        public readonly HashSet<int> Sounding = new();

        /// <summary>
        /// Numbers go up and are not reused after Close, so a reopened voice shows in the calls as
        /// a new number.
        /// </summary>
        public int Open(AudioClip clip)
        {
            Calls.Add($"open {clip.Path} {_next}");
            return _next++;
        }

        public void Close(int voice) => Calls.Add($"close {voice}");

        public void Play(int voice)
        {
            Calls.Add($"play {voice}");
            Sounding.Add(voice);
        }

        public void Stop(int voice)
        {
            Calls.Add($"stop {voice}");
            Sounding.Remove(voice);
        }

        public bool IsPlaying(int voice) => Sounding.Contains(voice);

        /// <summary>
        /// The invariant culture writes 0.3 with a point even where the system uses a decimal
        /// comma, so the expected texts match everywhere.
        /// </summary>
        public void SetVolume(int voice, float volume) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"volume {voice} {volume}"));

        public void SetPitch(int voice, float pitch) => Calls.Add(string.Create(CultureInfo.InvariantCulture, $"pitch {voice} {pitch}"));

        public void SetLooping(int voice, bool looping) => Calls.Add($"loop {voice} {looping}");

        /// <summary>
        /// Writes nothing down, so an Update call does not show up in the exact lists the tests
        /// expect.
        /// </summary>
        public void Update(int voice)
        {
        }

        /// <summary>
        /// Copies before clearing: handing out Calls itself would give the caller a list that is
        /// emptied at once.
        /// </summary>
        public List<string> Take()
        {
            var calls = new List<string>(Calls);
            Calls.Clear();
            return calls;
        }
    }

    private AudioSource Source(AudioClip clip, string name = "Source")
    {
        var source = _host.Make<AudioSource>(name);
        source.clip = clip;
        return source;
    }

    /// <summary>
    /// Steps first, so the sync sees the sources as the engine's frame leaves them. Taking the
    /// calls empties the record, so each result holds only what happened since the previous Take.
    /// </summary>
    private List<string> Frame()
    {
        _host.Step();
        _sync.Sync(_host.Engine.AudioSources);
        return _device.Take();
    }

    [Fact]
    public void A_source_gets_its_voice_when_it_first_plays_and_keeps_it()
    {
        var source = Source(_effect);
        Assert.Empty(Frame());

        source.Play();
        // The lists are compared in order: the voice must have its volume, pitch and looping
        // before it starts.
        Assert.Equal(new[] { "open Audio/nodeExplosion.wav 1", "volume 1 1", "pitch 1 1", "loop 1 False", "play 1" }, Frame());
        Assert.Empty(Frame());
        Assert.Equal(1, _sync.VoiceCount);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning_by_stopping_and_playing()
    {
        var source = Source(_music);
        source.loop = true;
        source.Play();
        // Throws away the calls of the first start, so the next list shows only the restart.
        Frame();

        source.Play();
        Assert.Equal(new[] { "stop 1", "play 1" }, Frame());
        // Two plays in one frame are one restart: the device can only start once per frame.
        source.Play();
        source.Play();
        Assert.Equal(new[] { "stop 1", "play 1" }, Frame());
    }

    /// <summary>
    /// The last two cases show the limits: a volume of -1 becomes 0 and a pitch of 0 becomes
    /// MinPitch, while NaN turns into volume 0 and pitch 1.
    /// </summary>
    [Theory]
    [InlineData(2f, 1.9f, 2f, 1.9f)] // loud and fast effects pass as they are
    [InlineData(0.3f, 0.1f, 0.3f, 0.1f)] // the slow-motion pitch
    [InlineData(-1f, 0f, 0f, AudioSync.MinPitch)] // a device ignores a pitch of 0 rather than stopping
    [InlineData(float.NaN, float.NaN, 0f, 1f)]
    public void Volume_and_pitch_are_passed_on_when_they_change(float volume, float pitch, float expectedVolume, float expectedPitch)
    {
        var source = Source(_effect);
        // The starting values differ from the results expected in each case; a value that stayed
        // the same would bring no call and the list would be short.
        source.volume = 0.5f;
        source.pitch = 1.5f;
        source.Play();
        Frame();

        source.volume = volume;
        source.pitch = pitch;
        Assert.Equal(new[]
        {
            string.Create(CultureInfo.InvariantCulture, $"volume 1 {expectedVolume}"),
            string.Create(CultureInfo.InvariantCulture, $"pitch 1 {expectedPitch}"),
        }, Frame());
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_source_that_stops_playing_stops_its_voice_and_can_start_again()
    {
        var source = Source(_effect);
        source.Play();
        Frame();

        source.Stop();
        Assert.Equal(new[] { "stop 1" }, Frame());
        Assert.Empty(Frame());
        source.Play();
        Assert.Equal(new[] { "play 1" }, Frame());
    }

    [Fact]
    public void A_clip_that_ends_on_its_own_clock_stops_its_voice()
    {
        var source = Source(_effect);
        source.Play();
        Frame();
        // The device still reports the voice as sounding, so the stop can come only from the
        // source's own clock.
        _host.RunSeconds(0.6f);
        Assert.False(source.IsPlaying);
        // Syncs without Frame because RunSeconds has already moved the engine on.
        _sync.Sync(_host.Engine.AudioSources);
        Assert.Equal(new[] { "stop 1" }, _device.Take());
    }

    [Fact]
    public void A_looping_short_clip_starts_again_when_the_device_has_finished_it()
    {
        var looping = Source(_effect, "looping");
        looping.loop = true;
        looping.Play();
        var once = Source(_effect, "once");
        once.Play();
        Frame();

        // Both voices now look finished. Only the looping source, which opened voice 1, is started
        // again; the one that plays once gets no call.
        _device.Sounding.Clear();
        Assert.Equal(new[] { "play 1" }, Frame());
    }

    [Fact]
    public void Sources_of_one_clip_play_on_voices_of_their_own()
    {
        Source(_effect, "a").Play();
        Source(_effect, "b").Play();
        // Looks for single calls instead of the whole list, so the order in which the two sources
        // are handled stays open.
        var calls = Frame();
        Assert.Contains("play 1", calls);
        Assert.Contains("play 2", calls);
        Assert.Equal(2, _sync.VoiceCount);
    }

    [Fact]
    public void A_destroyed_or_switched_off_source_falls_silent_and_gives_its_voice_back()
    {
        var destroyed = Source(_effect, "destroyed");
        destroyed.Play();
        var switchedOff = Source(_music, "switched off");
        switchedOff.Play();
        Frame();

        _host.Engine.Destroy(destroyed.Object);
        switchedOff.Object.SetActive(false);
        var calls = Frame();
        Assert.Contains("stop 1", calls);
        Assert.Contains("close 1", calls);
        Assert.Contains("stop 2", calls);
        // Switching off only stops the voice and keeps it open; destroying also closes it, which
        // leaves one voice.
        Assert.DoesNotContain("close 2", calls);
        Assert.Equal(1, _sync.VoiceCount);
    }

    [Fact]
    public void A_new_clip_closes_the_old_voice_and_opens_one_for_the_new_clip()
    {
        var source = Source(_effect);
        source.Play();
        Frame();

        source.clip = _music;
        source.Play();
        // A new voice has none of the old one's settings, so volume, pitch and looping are sent
        // again although the source's values did not change.
        Assert.Equal(new[] { "stop 1", "close 1", "open Audio/menu.qoa 2", "volume 2 1", "pitch 2 1", "loop 2 False", "play 2" }, Frame());

        _sync.Dispose();
        Assert.Equal(new[] { "stop 2", "close 2" }, _device.Take());
    }
}
