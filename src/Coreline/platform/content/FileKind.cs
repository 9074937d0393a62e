namespace Coreline.Platform.Content;

/// <summary>What a path names on the disk, as far as reading content goes.</summary>
internal enum FileKind
{
    Missing,
    Regular,
    Directory,
    Fifo,
    Device,
    Socket,
    Other,
}
