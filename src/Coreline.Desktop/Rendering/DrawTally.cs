using Coreline.Desktop.Rendering.Savings;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Running totals of what the renderer drew: frames, textured quads (sprites, images and particles),
/// lines (line renderers and trails), texts and soft overlays laid over the frame through a map
/// (see <see cref="OverlayFold"/>), and frames whose background was drawn from its copy (see
/// <see cref="BackgroundCopy"/>). The window figures set the game's frame time against
/// a bare loop that draws the same numbers.
/// </summary>
internal struct DrawTally
{
    public long Frames;
    public long Sprites;
    public long Lines;
    public long Texts;
    public long Folded;
    public long BackgroundCopies;
}
