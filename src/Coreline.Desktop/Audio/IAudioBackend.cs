using Coreline.Platform.Content;

namespace Coreline.Desktop.Audio;

/// <summary>
/// What <see cref="AudioSync"/> asks of a sound device. A voice is one source's own handle on a
/// clip: a sound alias for a short clip, a music stream for a streamed one; 0 means none.
/// </summary>
internal interface IAudioBackend
{
    /// <summary>A new voice for the clip, or 0 when it cannot be loaded (logged once by the backend).</summary>
    int Open(AudioClip clip);

    void Close(int voice);

    void Play(int voice);

    void Stop(int voice);

    bool IsPlaying(int voice);

    void SetVolume(int voice, float volume);

    void SetPitch(int voice, float pitch);

    void SetLooping(int voice, bool looping);

    /// <summary>Feeds a streamed voice; called every frame for every voice.</summary>
    void Update(int voice);
}
