using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Audio;

/// <summary>
/// Plays one clip at a time with a volume and a pitch (a speed multiplier). The source keeps its
/// state whatever the audio device: without one (headless, or no sound card) the game runs silent
/// but a source still knows its clip, volume, pitch and whether it is playing, and its playing time
/// moves on with real time and pitch. Volumes above 1 and pitches from 0.1 to 1.9 are accepted.
/// </summary>
public sealed class AudioSource : Behaviour, IFrameAdvance
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;

    /// <summary>Start playing when the object is first created (music sources of a scene).</summary>
    public bool playOnCreate;

    private bool _playing;

    /// <summary>True between <see cref="Play"/> and <see cref="Stop"/> or the end of a non-looping clip.</summary>
    public bool IsPlaying => _playing;

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts calls of <see cref="Play"/>, so the host sees a restart of a playing clip.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the clip from its beginning (again, if it is playing).</summary>
    public void Play()
    {
        if (clip is null)
        {
            return;
        }
        _playing = true;
        Time = 0f;
        PlayCount++;
    }

    public void Stop()
    {
        _playing = false;
        Time = 0f;
    }

    protected override void OnCreate()
    {
        if (playOnCreate)
        {
            Play();
        }
    }

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
        if (!_playing || clip is null)
        {
            return;
        }
        // Audio runs in real time, faster or slower with the pitch.
        Time += realDelta * System.Math.Max(pitch, 0f);
        if (Time >= clip.Length && clip.Length > 0f)
        {
            if (loop)
            {
                Time %= clip.Length;
            }
            else
            {
                _playing = false;
                Time = 0f;
            }
        }
    }

    protected override void OnDisable()
    {
        // A source whose object is switched off falls silent, as a player would expect.
        _playing = false;
    }
}
