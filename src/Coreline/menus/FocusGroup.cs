using System;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The controls of one page or panel in the order the keyboard and the gamepad walk them, laid out as
/// rows of <see cref="columns"/>: left and right step one control along the order, up and down one
/// row. The group is open while its object is shown and, when it lists controls, at least one of them
/// can be pressed; <see cref="MenuFocus"/> gives the focus to the last open group of its list. Controls
/// that are hidden are stepped over.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    /// <summary>The focus order; each is an object with a button (a <see cref="SettingUI"/>).</summary>
    public SceneObject[] controls = Array.Empty<SceneObject>();

    /// <summary>Controls per row (1: a column, where every arrow key steps along the order).</summary>
    public int columns = 1;

    /// <summary>The control focused when the group first opens.</summary>
    public int firstFocus;

    /// <summary>What Escape or B does while this group has the focus (close the panel, go back).</summary>
    public UniEvent back = new();

    private int focusIndex = -1;

    /// <summary>Index of the focused control in <see cref="controls"/>, or -1 when none can be pressed.</summary>
    public int FocusIndex => focusIndex;

    /// <summary>The focused control, or null.</summary>
    public SceneObject? Focused => focusIndex >= 0 && focusIndex < controls.Length ? controls[focusIndex] : null;

    public bool IsOpen
    {
        get
        {
            if (!Object.ActiveInHierarchy)
            {
                return false;
            }
            if (controls.Length == 0)
            {
                return true;
            }
            for (int i = 0; i < controls.Length; i++)
            {
                if (CanFocus(i))
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The focused control if it can still be pressed, else the nearest one that can; -1 when none.</summary>
    public int Settle()
    {
        if (focusIndex < 0 || focusIndex >= controls.Length)
        {
            focusIndex = Math.Clamp(firstFocus, 0, Math.Max(controls.Length - 1, 0));
        }
        if (CanFocus(focusIndex))
        {
            return focusIndex;
        }
        for (int distance = 1; distance < controls.Length; distance++)
        {
            if (CanFocus(focusIndex + distance))
            {
                return focusIndex += distance;
            }
            if (CanFocus(focusIndex - distance))
            {
                return focusIndex -= distance;
            }
        }
        focusIndex = -1;
        return -1;
    }

    /// <summary>Moves the focus by (dx, dy): dx along the order, dy rows down (positive) or up.</summary>
    public void Move(int dx, int dy)
    {
        if (Settle() < 0)
        {
            return;
        }
        int rowLength = Math.Max(columns, 1);
        int step = dx != 0 ? Math.Sign(dx) : Math.Sign(dy) * rowLength;
        if (step == 0)
        {
            return;
        }
        for (int i = focusIndex + step; i >= 0 && i < controls.Length; i += step)
        {
            if (CanFocus(i))
            {
                focusIndex = i;
                return;
            }
        }
        if (dy > 0)
        {
            // Down into a shorter last row: the last control that lies in a later row.
            for (int i = controls.Length - 1; i / rowLength > focusIndex / rowLength; i--)
            {
                if (CanFocus(i))
                {
                    focusIndex = i;
                    return;
                }
            }
        }
    }

    /// <summary>Puts the focus on <paramref name="control"/> if the group lists it.</summary>
    public void FocusOn(SceneObject control)
    {
        int index = Array.IndexOf(controls, control);
        if (index >= 0)
        {
            focusIndex = index;
        }
    }

    /// <summary>Presses the focused control, as a touch on it would.</summary>
    public bool Press()
    {
        if (Settle() < 0)
        {
            return false;
        }
        var button = controls[focusIndex].GetComponent<SettingUI>();
        if (button is null)
        {
            return false;
        }
        button.Execute();
        return true;
    }

    private bool CanFocus(int index) =>
        index >= 0 && index < controls.Length && controls[index] is { ActiveInHierarchy: true } control
        && control.GetComponent<SettingUI>() is not null;
}
