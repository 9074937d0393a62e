using Coreline.Desktop.Rendering.Savings;
using Raylib_cs;

namespace Coreline.Desktop.Rendering;

/// <summary>Where a sprite's pixels are: a texture and the rectangle of it in texture coordinates (0..1).</summary>
internal sealed class AtlasRegion
{
    public AtlasRegion(object owner, Texture2D texture, float u0, float v0, float u1, float v1, bool missing = false, AlphaGrid? alpha = null)
    {
        Alpha = alpha;
        Owner = owner;
        Texture = texture;
        U0 = u0;
        V0 = v0;
        U1 = u1;
        V1 = v1;
        Missing = missing;
    }

    /// <summary>The atlas that made the region; a region of an earlier host is looked up again.</summary>
    public object Owner { get; }

    public Texture2D Texture { get; }

    public float U0 { get; }
    public float V0 { get; }
    public float U1 { get; }
    public float V1 { get; }

    /// <summary>The picture's alpha in coarse cells (null for the missing-picture box).</summary>
    public AlphaGrid? Alpha { get; }

    /// <summary>The sprite's file does not exist: it draws as a magenta box.</summary>
    public bool Missing { get; }

    /// <summary>Not half a level of colour anywhere under <paramref name="color"/> (the tail of a fading flash): drawing it would change no pixel.</summary>
    public bool TooFaint(Raylib_cs.Color color) => Alpha is { } shown && color.A * shown.Max < 128;
}
