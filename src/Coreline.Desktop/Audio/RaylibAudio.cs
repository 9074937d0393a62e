using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Desktop.Audio;

/// <summary>
/// The sound device, through raylib. The device is opened once; every call goes through one guard
/// that does nothing without it, because raylib's music calls then still report valid streams and
/// seeking one takes the process down. Without a device the game runs silent after one log line.
/// Short clips load once as sounds, and each voice is an alias of one, so sources play
/// independently; streamed clips (music) are a stream per voice.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const string NoDeviceMessage = "No audio device: the game runs silent.";

    private readonly Dictionary<string, Sound> _sounds = new(StringComparer.Ordinal);

    /// <summary>Whether each clip's file is a regular file inside the content, looked at once: sounds open during play.</summary>
    private readonly Dictionary<string, bool> _regular = new(StringComparer.Ordinal);
    private readonly Stack<int> _free = new();
    private readonly string _contentRoot;
    private readonly EngineLog _log;
    private Slot[] _slots = new Slot[16];
    private int _used = 1;

    public RaylibAudio(string contentRoot, EngineLog log)
    {
        _contentRoot = contentRoot;
        _log = log;
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning(NoDeviceMessage);
            return;
        }
        // Everything the device plays passes the limiter last, on the device's thread.
        // raylib mixes at the device's own rate, which it does not tell; the release is timed for
        // 48 kHz and lasts a tenth longer at 44.1 kHz.
        _limit = new MixLimiter().Process;
        Raylib.AttachAudioMixedProcessor(_limit);
    }

    /// <summary>Held here as well as by raylib's wrapper: the device calls it until it is detached.</summary>
    private AudioCallback<float>? _limit;

    /// <summary>The device opened; false means every call does nothing.</summary>
    public bool Ready { get; private set; }

    public int Open(AudioClip clip)
    {
        if (!Ready)
        {
            return 0;
        }
        string file = Path.Combine(_contentRoot, clip.Path);
        if (!IsRegularFile(clip.Path))
        {
            _log.WarningOnce("audio-missing:" + clip.Path, $"Audio file '{clip.Path}' is missing; it stays silent.");
            return 0;
        }
        var slot = new Slot { Used = true, IsMusic = clip.IsStream };
        if (clip.IsStream)
        {
            slot.Music = Raylib.LoadMusicStream(file);
            if (!Raylib.IsMusicValid(slot.Music))
            {
                _log.WarningOnce("audio-unreadable:" + clip.Path, $"Audio file '{clip.Path}' could not be read as music.");
                return 0;
            }
            slot.Music.Looping = false;
        }
        else
        {
            if (!_sounds.TryGetValue(clip.Path, out var sound))
            {
                sound = Raylib.LoadSound(file);
                if (!Raylib.IsSoundValid(sound))
                {
                    _log.WarningOnce("audio-unreadable:" + clip.Path, $"Audio file '{clip.Path}' could not be read as a sound.");
                    return 0;
                }
                _sounds.Add(clip.Path, sound);
            }
            slot.Sound = Raylib.LoadSoundAlias(sound);
        }
        int handle = _free.Count > 0 ? _free.Pop() : _used++;
        if (handle >= _slots.Length)
        {
            Array.Resize(ref _slots, _slots.Length * 2);
        }
        _slots[handle] = slot;
        return handle;
    }

    /// <summary>True for a regular file inside the content folder (links followed): raylib would wait forever on a named pipe.</summary>
    private bool IsRegularFile(string path)
    {
        if (_regular.TryGetValue(path, out bool regular))
        {
            return regular;
        }
        try
        {
            regular = FileProbe.TargetKindOf(ContentPaths.FullPath(_contentRoot, ContentPaths.Normalize(path))) == FileKind.Regular;
        }
        catch (ContentException)
        {
            regular = false;
        }
        _regular.Add(path, regular);
        return regular;
    }

    public void Close(int voice)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
            Raylib.UnloadMusicStream(slot.Music);
        }
        else
        {
            Raylib.StopSound(slot.Sound);
            Raylib.UnloadSoundAlias(slot.Sound);
        }
        slot = default;
        _free.Push(voice);
    }

    public void Play(int voice)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.PlayMusicStream(slot.Music);
        }
        else
        {
            Raylib.PlaySound(slot.Sound);
        }
    }

    public void Stop(int voice)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.StopMusicStream(slot.Music);
        }
        else
        {
            Raylib.StopSound(slot.Sound);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (!Live(voice))
        {
            return false;
        }
        ref var slot = ref _slots[voice];
        return slot.IsMusic ? Raylib.IsMusicStreamPlaying(slot.Music) : Raylib.IsSoundPlaying(slot.Sound);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.SetMusicVolume(slot.Music, volume);
        }
        else
        {
            Raylib.SetSoundVolume(slot.Sound, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.SetMusicPitch(slot.Music, pitch);
        }
        else
        {
            Raylib.SetSoundPitch(slot.Sound, pitch);
        }
    }

    public void SetLooping(int voice, bool looping)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            // The stream reads its looping flag from the copy handed to each update call.
            slot.Music.Looping = looping;
        }
    }

    public void Update(int voice)
    {
        if (!Live(voice))
        {
            return;
        }
        ref var slot = ref _slots[voice];
        if (slot.IsMusic)
        {
            Raylib.UpdateMusicStream(slot.Music);
        }
    }

    /// <summary>The one guard every call passes: a device, and a voice that is open.</summary>
    private bool Live(int voice) => Ready && voice > 0 && voice < _used && _slots[voice].Used;

    public void Dispose()
    {
        if (!Ready)
        {
            return;
        }
        for (int i = 1; i < _used; i++)
        {
            Close(i);
        }
        foreach (var sound in _sounds.Values)
        {
            Raylib.UnloadSound(sound);
        }
        _sounds.Clear();
        if (_limit is not null)
        {
            Raylib.DetachAudioMixedProcessor(_limit);
            _limit = null;
        }
        Raylib.CloseAudioDevice();
        Ready = false;
    }

    private struct Slot
    {
        public bool Used;
        public bool IsMusic;
        public Sound Sound;
        public Music Music;
    }
}
