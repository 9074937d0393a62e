using System.Runtime.CompilerServices;

namespace Coreline.Platform.Input;

/// <summary>A count per <see cref="Key"/> (indexed by the key's value), kept inline so a frame of input stays a plain value.</summary>
[InlineArray(64)]
public struct KeyCounts
{
    private byte _first;
}
