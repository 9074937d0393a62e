namespace Coreline.Platform.Objects;

/// <summary>What a path names on the disk, as <see cref="FileProbe"/> tells it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,

    /// <summary>A symbolic link; only a probe that does not follow links reports one.</summary>
    Link,
    Fifo,
    Device,
    Socket,
    Other,
}
