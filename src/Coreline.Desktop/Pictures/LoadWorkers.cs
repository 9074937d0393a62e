using System;
using System.Threading.Tasks;

namespace Coreline.Desktop.Pictures;

/// <summary>
/// How widely the start-up work of pictures and glyphs is spread over threads. The window opens on
/// the main thread and the first scene is built on another meanwhile; those two decide when the
/// first frame is drawn, so the rest keeps to a few cores and leaves them theirs.
/// </summary>
internal static class LoadWorkers
{
    public static readonly int Count = Math.Clamp(Environment.ProcessorCount - 2, 1, 4);

    public static readonly ParallelOptions Options = new() { MaxDegreeOfParallelism = Count };
}
