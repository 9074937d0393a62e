using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Host;

/// <summary>
/// A first scene built in code in place of one from the content (the bench's renderer demo): the
/// pictures it brings for the atlas, the characters its texts need from the font, and the scene.
/// Disposed when the host ends.
/// </summary>
internal interface IStartScene : IDisposable
{
    /// <summary>Pictures beside the content's, keyed by the paths their sprites carry.</summary>
    IReadOnlyList<(string Key, string File)> AtlasEntries { get; }

    /// <summary>Every character the scene's texts draw.</summary>
    string Text { get; }

    /// <summary>Builds the scene in <paramref name="engine"/> (on the thread that owns it then).</summary>
    void Build(Engine engine);
}
