using System;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The controls of one page or panel that the keyboard and the gamepad reach. The arrows move to the
/// nearest control in their direction on the screen (<see cref="MenuFocus"/>), so the order of
/// <see cref="controls"/> only says which one has the focus first. The group is open while its object
/// is shown and, when it lists controls, at least one of them can be pressed; <see cref="MenuFocus"/>
/// gives the focus to the last open group of its list. A group shown beside others (the page bar
/// beside every page) names them in <see cref="alongside"/>: while one of them has the focus, the arrows
/// reach this group's controls too. Controls that are hidden are passed over.
/// </summary>
public sealed class FocusGroup : Behaviour
{
    /// <summary>The controls; each is an object with a button (a <see cref="SettingUI"/>).</summary>
    public SceneObject[] controls = Array.Empty<SceneObject>();

    /// <summary>The control focused when the group first opens.</summary>
    public int firstFocus;

    /// <summary>What Escape or B does while this group has the focus (close the panel, go back).</summary>
    public UniEvent back = new();

    /// <summary>Groups beside which this one is shown: from their controls the arrows reach this group's.</summary>
    public FocusGroup[] alongside = Array.Empty<FocusGroup>();

    private int focusIndex = -1;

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

    /// <summary>True when the arrows reach this group's controls from <paramref name="group"/>'s.</summary>
    public bool IsAlongside(FocusGroup group) => Array.IndexOf(alongside, group) >= 0;

    /// <summary>
    /// The focused control if it can still be pressed, else the one nearest to it on the screen that
    /// can; -1 when none can.
    /// </summary>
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
        int nearest = -1;
        if (focusIndex < controls.Length && controls[focusIndex] is { } gone)
        {
            var from = ControlShape.Of(gone).Centre;
            float best = float.PositiveInfinity;
            for (int i = 0; i < controls.Length; i++)
            {
                if (CanFocus(i))
                {
                    float distance = (ControlShape.Of(controls[i]).Centre - from).LengthSquared();
                    if (distance < best)
                    {
                        best = distance;
                        nearest = i;
                    }
                }
            }
        }
        else
        {
            for (int i = 0; i < controls.Length && nearest < 0; i++)
            {
                nearest = CanFocus(i) ? i : -1;
            }
        }
        if (nearest < 0)
        {
            focusIndex = -1;
            return -1;
        }
        return focusIndex = nearest;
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

    /// <summary>True when the control at <paramref name="index"/> is shown and has a button.</summary>
    public bool CanFocus(int index) =>
        index >= 0 && index < controls.Length && controls[index] is { ActiveInHierarchy: true } control
        && control.GetComponent<SettingUI>() is not null;
}
