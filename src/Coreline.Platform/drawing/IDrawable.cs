namespace Coreline.Platform.Drawing;

/// <summary>Marks the components a host draws: renderers and UI elements.</summary>
public interface IDrawable
{
    /// <summary>Order among drawables of the same space; higher draws on top.</summary>
    int SortingOrder { get; }
}
