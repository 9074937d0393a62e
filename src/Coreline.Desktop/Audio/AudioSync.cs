using System;
using System.Collections.Generic;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Audio;

/// <summary>
/// Keeps the device in step with the engine's audio sources, once a frame. A source gets its own
/// voice when it first has a clip; a new play count means start again from the beginning (stop,
/// then play: streams are never seeked); volume, pitch and looping are passed on when they change; a
/// source that stops playing, changes clip or is destroyed stops its voice. A short clip set to loop
/// is started again when it ends, as streams loop by themselves.
/// </summary>
internal sealed class AudioSync : IDisposable
{
    /// <summary>Lowest pitch passed on: the device ignores a pitch of 0 or less rather than stopping.</summary>
    public const float MinPitch = 0.01f;

    private readonly IAudioBackend _backend;
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<Voice> _tracked = new();
    private int _frame;

    public AudioSync(IAudioBackend backend)
    {
        _backend = backend;
    }

    /// <summary>Voices open now (for tests and the benchmarks).</summary>
    public int VoiceCount => _tracked.Count;

    public void Sync(IReadOnlyList<AudioSource> sources)
    {
        _frame++;
        for (int i = 0; i < sources.Count; i++)
        {
            var source = sources[i];
            if (source.LifeStage == LifeStage.Destroyed)
            {
                continue;
            }
            if (!_voices.TryGetValue(source, out var voice))
            {
                if (source.clip is null || !source.IsPlaying)
                {
                    continue;
                }
                voice = new Voice(source);
                _voices.Add(source, voice);
                _tracked.Add(voice);
            }
            voice.Seen = _frame;
            Apply(voice);
        }
        // Sources that left the engine (destroyed objects, unloaded scenes) fall silent.
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            var voice = _tracked[i];
            if (voice.Seen == _frame)
            {
                continue;
            }
            CloseVoice(voice);
            _voices.Remove(voice.Source);
            _tracked[i] = _tracked[^1];
            _tracked.RemoveAt(_tracked.Count - 1);
        }
        for (int i = 0; i < _tracked.Count; i++)
        {
            if (_tracked[i].Handle != 0)
            {
                _backend.Update(_tracked[i].Handle);
            }
        }
    }

    private void Apply(Voice voice)
    {
        var source = voice.Source;
        if (!ReferenceEquals(voice.Clip, source.clip))
        {
            CloseVoice(voice);
            voice.Clip = source.clip;
            // A new clip starts only on a play of its own.
            voice.PlayCount = source.PlayCount;
            if (voice.Clip is not null)
            {
                voice.Handle = _backend.Open(voice.Clip);
                voice.PlayCount = source.IsPlaying ? source.PlayCount - 1 : source.PlayCount;
            }
        }
        if (voice.Handle == 0)
        {
            return;
        }
        float volume = Volume(source.volume);
        if (volume != voice.Volume)
        {
            voice.Volume = volume;
            _backend.SetVolume(voice.Handle, volume);
        }
        float pitch = Pitch(source.pitch);
        if (pitch != voice.Pitch)
        {
            voice.Pitch = pitch;
            _backend.SetPitch(voice.Handle, pitch);
        }
        if (source.loop != voice.Looping)
        {
            voice.Looping = source.loop;
            _backend.SetLooping(voice.Handle, source.loop);
        }
        if (!source.IsPlaying)
        {
            if (voice.Playing)
            {
                _backend.Stop(voice.Handle);
                voice.Playing = false;
            }
            voice.PlayCount = source.PlayCount;
            return;
        }
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            if (voice.Playing)
            {
                _backend.Stop(voice.Handle);
            }
            _backend.Play(voice.Handle);
            voice.Playing = true;
            return;
        }
        if (voice.Playing && source.loop && !voice.Clip!.IsStream && !_backend.IsPlaying(voice.Handle))
        {
            _backend.Play(voice.Handle);
        }
    }

    /// <summary>Volumes above 1 are passed on (the game boosts some effects); only nonsense is clamped.</summary>
    public static float Volume(float volume) => float.IsFinite(volume) ? Math.Clamp(volume, 0f, 4f) : 0f;

    public static float Pitch(float pitch) => float.IsFinite(pitch) ? Math.Clamp(pitch, MinPitch, 4f) : 1f;

    private void CloseVoice(Voice voice)
    {
        if (voice.Handle == 0)
        {
            return;
        }
        if (voice.Playing)
        {
            _backend.Stop(voice.Handle);
        }
        _backend.Close(voice.Handle);
        voice.Handle = 0;
        voice.Playing = false;
        voice.Volume = float.NaN;
        voice.Pitch = float.NaN;
        voice.Looping = null;
    }

    public void Dispose()
    {
        foreach (var voice in _tracked)
        {
            CloseVoice(voice);
        }
        _tracked.Clear();
        _voices.Clear();
    }

    private sealed class Voice
    {
        public Voice(AudioSource source)
        {
            Source = source;
        }

        public AudioSource Source { get; }
        public AudioClip? Clip;
        public int Handle;
        public int PlayCount;
        public bool Playing;
        public float Volume = float.NaN;
        public float Pitch = float.NaN;
        public bool? Looping;
        public int Seen;
    }
}
