using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>A drawable with a tint colour (sprite renderers, UI images and texts), for fades and colour tweens.</summary>
public interface IColored
{
    Color Color { get; set; }
}
