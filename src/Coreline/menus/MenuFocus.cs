using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Menus without a mouse: the arrow keys or the D-pad move a focus ring to the nearest control in
/// their direction on the screen, among the controls of the open <see cref="FocusGroup"/> and of the
/// groups shown alongside it; each press moves once, also several presses within one frame. Enter,
/// Space or A presses the focused control; Escape or B raises the open group's back event; Q/E,
/// PageUp/PageDown or LB/RB raise <see cref="previousPage"/> and <see cref="nextPage"/>. The ring
/// hides as soon as the mouse moves or clicks; the next arrow or press brings it back where it was,
/// without moving it or pressing anything. While the Controls panel waits for a key, no key moves or
/// presses anything here. One per scene that has menus.
/// </summary>
public sealed class MenuFocus : Behaviour
{
    /// <summary>
    /// The scene's groups; when several are open, the last one listed has the focus. A group shown
    /// alongside others (<see cref="FocusGroup.alongside"/>) is listed before them.
    /// </summary>
    public FocusGroup[] groups = Array.Empty<FocusGroup>();

    /// <summary>Drawn around the focused control.</summary>
    public FocusRing? ring;

    public UniEvent previousPage = new();
    public UniEvent nextPage = new();

    private static readonly Vector2[] Directions = { new(-1f, 0f), new(1f, 0f), new(0f, 1f), new(0f, -1f) };
    private static readonly Key[] DirectionKeys = { Key.Left, Key.Right, Key.Up, Key.Down };
    private static readonly PadButton[] DirectionButtons = { PadButton.DPadLeft, PadButton.DPadRight, PadButton.DPadUp, PadButton.DPadDown };

    private bool pointerMode;
    private FocusGroup? focusGroup;
    private FocusGroup? owner;

    /// <summary>The open group (whose back event Escape raises) this frame, or null when none is open.</summary>
    public FocusGroup? Group => focusGroup;

    /// <summary>The focused control, or null.</summary>
    public SceneObject? Focused => owner?.Focused;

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
        Refresh();
        if (KeyBindingPanel.TakesKeys(Engine))
        {
            // The Controls panel is waiting for a key (or took one this frame): that key is only chosen.
            PlaceRing();
            return;
        }
        if (focusGroup is not null)
        {
            HandleGroup(input, focusGroup);
        }
        bool previous = WasPressed(input, Key.Q, Key.PageUp, PadButton.LeftBumper);
        if (previous)
        {
            previousPage.Invoke();
        }
        else if (WasPressed(input, Key.E, Key.PageDown, PadButton.RightBumper))
        {
            nextPage.Invoke();
        }
        if (previous || WasPressed(input, Key.E, Key.PageDown, PadButton.RightBumper))
        {
            // Paging by key is for the page: its own control takes the focus, also from the page bar.
            owner = null;
        }
        // A press or a page change may have opened or closed a group: the ring follows at once.
        Refresh();
        PlaceRing();
    }

    /// <summary>
    /// Finds the open group; the focus stays on its control while that control can still be reached
    /// from the open group (a pressed page tab keeps it across the page it opens), else it goes back
    /// to the open group's own.
    /// </summary>
    private void Refresh()
    {
        focusGroup = OpenGroup();
        if (focusGroup is null)
        {
            owner = null;
            return;
        }
        if (owner is not null && owner != focusGroup && (!owner.IsAlongside(focusGroup) || !owner.IsOpen || owner.Settle() < 0))
        {
            owner = null;
        }
        owner ??= focusGroup;
    }

    private void HandleGroup(InputState input, FocusGroup group)
    {
        bool moved = false;
        for (int d = 0; d < Directions.Length; d++)
        {
            int presses = input.KeyPressCount(DirectionKeys[d]) + (input.WasPadButtonPressed(DirectionButtons[d]) ? 1 : 0);
            for (int i = 0; i < presses; i++)
            {
                moved = true;
                if (pointerMode)
                {
                    // The first arrow after the mouse only shows where the focus is.
                    pointerMode = false;
                    owner!.Settle();
                }
                else
                {
                    Move(Directions[d]);
                }
            }
        }
        if (moved)
        {
            return;
        }
        if (WasPressed(input, Key.Enter, Key.Space, PadButton.A))
        {
            if (pointerMode)
            {
                // Never press a control the player cannot see: the first press shows the ring.
                pointerMode = false;
                owner!.Settle();
            }
            else
            {
                owner!.Press();
            }
            return;
        }
        if (WasPressed(input, Key.Escape, Key.None, PadButton.B))
        {
            group.back.Invoke();
        }
    }

    /// <summary>
    /// Moves the focus to the nearest control in <paramref name="direction"/>. A control counts when
    /// its centre lies ahead and either it shares the focused control's band across the direction (a
    /// row for left and right, a column for up and down) or it lies within about 63 degrees of the
    /// direction. One in the band beats one outside it; between two of the same kind the nearer wins,
    /// weighing the squared distance of their centres along the direction thirteen times the squared
    /// distance across it. Nothing there: the focus stays.
    /// </summary>
    private void Move(Vector2 direction)
    {
        if (owner is null || owner.Settle() < 0)
        {
            return;
        }
        var from = owner.Focused!;
        var source = ControlShape.Of(from);
        FocusGroup? bestGroup = null;
        int bestIndex = -1;
        bool bestInBand = false;
        float bestScore = float.PositiveInfinity;
        for (int g = -1; g < groups.Length; g++)
        {
            var candidates = g < 0 ? focusGroup! : groups[g];
            if (g >= 0 && (candidates is null || candidates == focusGroup || !candidates.IsAlongside(focusGroup!) || !candidates.IsOpen))
            {
                continue;
            }
            for (int i = 0; i < candidates.controls.Length; i++)
            {
                if (!candidates.CanFocus(i) || candidates.controls[i] == from)
                {
                    continue;
                }
                var target = ControlShape.Of(candidates.controls[i]);
                var offset = target.Centre - source.Centre;
                float along = Vector2.Dot(offset, direction);
                var sideways = new Vector2(direction.Y, -direction.X);
                float across = MathF.Abs(Vector2.Dot(offset, sideways));
                if (along <= 0.01f)
                {
                    continue;
                }
                float halfAcross = MathF.Abs(Vector2.Dot(source.Half, sideways)) + MathF.Abs(Vector2.Dot(target.Half, sideways));
                bool inBand = across < halfAcross;
                if (!inBand && across > 2f * along)
                {
                    continue;
                }
                // A nearer row or column comes first: the distance along weighs far more than across.
                float score = 13f * along * along + across * across;
                bool better = inBand != bestInBand ? inBand : score < bestScore - 1e-5f;
                if (bestGroup is null || better)
                {
                    bestScore = score;
                    bestInBand = inBand;
                    bestGroup = candidates;
                    bestIndex = i;
                }
            }
        }
        if (bestGroup is not null)
        {
            owner = bestGroup;
            bestGroup.FocusOn(bestGroup.controls[bestIndex]);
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
        if (pointerMode || owner is null || owner.Settle() < 0)
        {
            ring.Hide();
            return;
        }
        ring.Show(ControlShape.Of(owner.Focused!));
    }

    private static bool WasPressed(InputState input, Key key, Key other, PadButton button) =>
        input.WasKeyPressed(key) || (other != Key.None && input.WasKeyPressed(other)) || input.WasPadButtonPressed(button);
}
