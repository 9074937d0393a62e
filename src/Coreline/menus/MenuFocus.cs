using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Menus;

/// <summary>
/// Menus without a mouse: the arrow keys or the D-pad move a focus ring through the open
/// <see cref="FocusGroup"/>; Enter, Space or A presses the focused control; Escape or B raises the
/// group's back event; Q/E, PageUp/PageDown or LB/RB raise <see cref="previousPage"/> and
/// <see cref="nextPage"/>. The ring hides as soon as the mouse moves or clicks; the next arrow or
/// press brings it back where it was, without moving it or pressing anything. One per scene that has
/// menus.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>The scene's groups; when several are open, the last one listed has the focus.</summary>
    public FocusGroup[] groups = Array.Empty<FocusGroup>();

    /// <summary>Drawn around the focused control.</summary>
    public FocusRing? ring;

    public UniEvent previousPage = new();
    public UniEvent nextPage = new();

    private bool pointerMode;
    private FocusGroup? focusGroup;

    /// <summary>The group that has the focus this frame, or null when none is open.</summary>
    public FocusGroup? Group => focusGroup;

    /// <summary>The focused control, or null.</summary>
    public SceneObject? Focused => focusGroup?.Focused;

    /// <summary>True while the ring is drawn (a group is open and the mouse is not in use).</summary>
    public bool RingShown => ring is not null && ring.Shown;

    /// <summary>True while the mouse was used last (the ring is hidden).</summary>
    public bool PointerMode => pointerMode;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        if (input.PointerMoved || input.PrimaryPressed)
        {
            pointerMode = true;
        }
        focusGroup = OpenGroup();
        if (focusGroup is not null)
        {
            HandleGroup(input, focusGroup);
        }
        if (WasPressed(input, Key.Q, Key.PageUp, PadButton.LeftBumper))
        {
            previousPage.Invoke();
        }
        else if (WasPressed(input, Key.E, Key.PageDown, PadButton.RightBumper))
        {
            nextPage.Invoke();
        }
        // A press or a page change may have opened or closed a group: the ring follows at once.
        focusGroup = OpenGroup();
        PlaceRing();
    }

    private void HandleGroup(InputState input, FocusGroup group)
    {
        int dx = 0;
        int dy = 0;
        if (WasPressed(input, Key.Left, Key.None, PadButton.DPadLeft))
        {
            dx = -1;
        }
        else if (WasPressed(input, Key.Right, Key.None, PadButton.DPadRight))
        {
            dx = 1;
        }
        else if (WasPressed(input, Key.Up, Key.None, PadButton.DPadUp))
        {
            dy = -1;
        }
        else if (WasPressed(input, Key.Down, Key.None, PadButton.DPadDown))
        {
            dy = 1;
        }
        if (dx != 0 || dy != 0)
        {
            if (pointerMode)
            {
                // The first arrow after the mouse only shows where the focus is.
                pointerMode = false;
                group.Settle();
            }
            else
            {
                group.Move(dx, dy);
            }
            return;
        }
        if (WasPressed(input, Key.Enter, Key.Space, PadButton.A))
        {
            if (pointerMode)
            {
                // Never press a control the player cannot see: the first press shows the ring.
                pointerMode = false;
                group.Settle();
            }
            else
            {
                group.Press();
            }
            return;
        }
        if (WasPressed(input, Key.Escape, Key.None, PadButton.B))
        {
            group.back.Invoke();
        }
    }

    private FocusGroup? OpenGroup()
    {
        for (int i = groups.Length - 1; i >= 0; i--)
        {
            if (groups[i] is { } group && group.IsOpen)
            {
                return group;
            }
        }
        return null;
    }

    private void PlaceRing()
    {
        if (ring is null)
        {
            return;
        }
        if (pointerMode || focusGroup is null || focusGroup.Settle() < 0)
        {
            ring.Hide();
            return;
        }
        var control = focusGroup.Focused!;
        var (centre, half) = Extent(control);
        ring.Show(centre, half);
    }

    /// <summary>Centre and half size of a control in the world: its collider, else its picture.</summary>
    private static (Vector2 Centre, Vector2 Half) Extent(SceneObject control)
    {
        if (control.GetComponent<BoxCollider2D>() is { } box)
        {
            return (box.WorldCenter, box.WorldHalfExtents);
        }
        if (control.GetComponent<UiImage>() is { space: UiSpace.World } image)
        {
            var (centre, size) = image.Layout();
            return (centre, size * 0.5f);
        }
        var p = control.Transform.Position;
        return (new Vector2(p.X, p.Y), new Vector2(0.5f, 0.5f));
    }

    private static bool WasPressed(InputState input, Key key, Key other, PadButton button) =>
        input.WasKeyPressed(key) || (other != Key.None && input.WasKeyPressed(other)) || input.WasPadButtonPressed(button);
}
