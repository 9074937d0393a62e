namespace Coreline.Desktop;

/// <summary>
/// Running totals of what the renderer drew: frames, textured quads (sprites, images and particles),
/// lines (line renderers and trails) and texts. The window figures set the game's frame time against
/// a bare loop that draws the same numbers.
/// </summary>
internal struct DrawTally
{
    public long Frames;
    public long Sprites;
    public long Lines;
    public long Texts;
}
