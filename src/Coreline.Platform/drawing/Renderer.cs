using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>Base of world-space renderers: a sorting order and a material the host draws with.</summary>
public abstract class Renderer : Behaviour, IDrawable
{
    public int sortingOrder;

    /// <summary>The shared material; null draws with the default sprite shader.</summary>
    public Material? sharedMaterial;

    private Material? _instance;

    public int SortingOrder => sortingOrder;

    /// <summary>This renderer's own material (made from the shared one on first use, then kept).</summary>
    public Material material
    {
        get
        {
            if (_instance is null)
            {
                _instance = sharedMaterial?.Clone() ?? new Material();
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            _instance = value;
            sharedMaterial = value;
        }
    }
}
