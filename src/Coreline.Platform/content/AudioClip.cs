namespace Coreline.Platform.Content;

/// <summary>
/// A sound loaded from content. Short effects play from memory; long clips (music) stream. The host
/// keeps its own handle; headless runs use only the length.
/// </summary>
public sealed class AudioClip
{
    public AudioClip(string path, float length, bool isStream)
    {
        Path = path;
        Length = length;
        IsStream = isStream;
    }

    /// <summary>Content-relative path ("Audio/coreDamaged.wav").</summary>
    public string Path { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    public float Length { get; }

    /// <summary>Played as a stream (music) rather than from memory.</summary>
    public bool IsStream { get; }

    /// <summary>The host's loaded sound or music, if any.</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Path;
}
