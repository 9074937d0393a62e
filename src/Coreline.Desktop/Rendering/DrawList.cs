using System;
using System.Collections.Generic;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// The drawables of one pass, sorted by sorting order. The sort is stable: drawables of equal order
/// keep the engine's order (the order in which they were added). Drawables that are not active and
/// enabled, or whose colour is fully transparent, are left out. The lists are reused every frame.
/// </summary>
internal sealed class DrawList
{
    private Component[] _items = new Component[256];
    private long[] _keys = new long[256];
    private Component[] _sorted = new Component[256];
    private int _count;

    public int Count => _count;

    public Component this[int index] => _sorted[index];

    /// <summary>Fills the list with the engine's drawables of <paramref name="space"/>.</summary>
    public void Collect(IReadOnlyList<Component> drawables, UiSpace space)
    {
        _count = 0;
        int total = drawables.Count;
        if (_items.Length < total)
        {
            int size = Math.Max(total, _items.Length * 2);
            _items = new Component[size];
            _keys = new long[size];
            _sorted = new Component[size];
        }
        for (int i = 0; i < total; i++)
        {
            var drawable = drawables[i];
            if (!Belongs(drawable, space) || !IsVisible(drawable))
            {
                continue;
            }
            // Order in the high half, position in the low half: sorting the keys is a stable sort.
            _keys[_count] = ((long)((IDrawable)drawable).SortingOrder << 32) | (uint)_count;
            _items[_count] = drawable;
            _count++;
        }
        Array.Sort(_keys, 0, _count);
        for (int i = 0; i < _count; i++)
        {
            _sorted[i] = _items[(int)(uint)_keys[i]];
        }
        Array.Clear(_items, 0, _count);
    }

    /// <summary>Drops the references so that destroyed objects are not kept alive between frames.</summary>
    public void Clear()
    {
        Array.Clear(_sorted, 0, _count);
        _count = 0;
    }

    private static bool Belongs(Component drawable, UiSpace space) => drawable switch
    {
        UiElement element => element.space == space,
        _ => space == UiSpace.World,
    };

    private static bool IsVisible(Component drawable)
    {
        if (drawable is not Behaviour { IsActiveAndEnabled: true })
        {
            return false;
        }
        return drawable switch
        {
            SpriteRenderer sprite => sprite.color.a > 0f,
            LineRenderer line => line.startColor.a > 0f || line.endColor.a > 0f,
            UiElement element => element.color.a > 0f,
            _ => true,
        };
    }
}
