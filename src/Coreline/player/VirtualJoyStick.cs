using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Player;

/// <summary>
/// The only writer of the character's steering direction: a floating joystick that appears wherever
/// the primary button goes down and steers from its centre towards the pointer (by direction only),
/// the keys W, A, S and D, and a gamepad's left stick, which follows the keys' rules with any angle:
/// past its dead zone it adds its deflection to the direction each frame, so a full push turns as
/// fast as a key and a light one turns more gently. While a stage runs it appends steering lines to
/// the replay log: a joystick line in every frame of a drag past the swipe threshold, a keyboard line
/// in every frame in which any key or button is held or the stick is pushed.
/// </summary>
public sealed class VirtualJoyStick : Behaviour
{
    /// <summary>Left-stick deflection (0 to 1) that still reads as centred.</summary>
    public float stickDeadZone = 0.2f;

    private bool isTouch;
    private Vector2 pivotPosition;
    private Vector2 direction;
    private SceneObject? childObject;
    private SpriteRenderer? frameSpriteRenderer;
    private SpriteRenderer? childSpriteRenderer;

    public bool IsActive => isTouch;

    public Vector2 Direction => direction;

    protected override void OnCreate()
    {
        childObject = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        frameSpriteRenderer = GetComponent<SpriteRenderer>();
        childSpriteRenderer = childObject?.GetComponent<SpriteRenderer>();
        DisableSpriteRenderer();
    }

    protected override void OnFrame()
    {
        JoyStickMove();
        KeyBoardMove();
    }

    public void EnableSpriteRenderer()
    {
        if (frameSpriteRenderer is not null)
        {
            frameSpriteRenderer.Enabled = true;
        }
        if (childSpriteRenderer is not null)
        {
            childSpriteRenderer.Enabled = true;
        }
    }

    public void DisableSpriteRenderer()
    {
        if (frameSpriteRenderer is not null)
        {
            frameSpriteRenderer.Enabled = false;
        }
        if (childSpriteRenderer is not null)
        {
            childSpriteRenderer.Enabled = false;
        }
    }

    public void JoyStickMove()
    {
        var input = Engine.Input;
        var character = PlayerCharacterController.instance;
        var target = Vector2.Zero;
        if (input.PrimaryPressed)
        {
            isTouch = true;
            pivotPosition = PointerWorld();
            Transform.Position = new Vector3(pivotPosition, 0f);
            EnableSpriteRenderer();
        }
        if (!isTouch)
        {
            return;
        }
        if (input.PrimaryHeld)
        {
            target = PointerWorld();
        }
        else if (input.PrimaryReleased)
        {
            character.MoveVector = Vector2.Zero;
            if (childObject is not null)
            {
                childObject.Transform.Position = Transform.Position;
            }
            isTouch = false;
            DisableSpriteRenderer();
            return;
        }
        // Active but neither held nor released: the target stays the world origin for this frame.
        var centre = Transform.position();
        var d = target - centre;
        float length = d.Length();
        direction = length > 0.00001f ? d / length : Vector2.Zero;
        if (childObject is not null)
        {
            childObject.Transform.Position = new Vector3(centre + direction, 0f);
        }
        character.MoveVector = direction;

        var manager = GameManager.instance;
        var swipe = manager.touchManager?.SwipeDirection ?? Vector2.Zero;
        if (swipe.LengthSquared() < 1e-10f)
        {
            return;
        }
        var stage = StageManager.instance;
        if (stage is null)
        {
            return;
        }
        stage.AddReplayData(ReplayText.JoystickLine(character.MoveVector, stage.scoreManager?.TimeScore ?? 0f));
    }

    public void KeyBoardMove()
    {
        var input = Engine.Input;
        var stick = StickDeadZone.Apply(input.LeftStick, stickDeadZone);
        bool stickPushed = stick != Vector2.Zero;
        if (!input.AnyKeyHeld && !stickPushed)
        {
            return;
        }
        var character = PlayerCharacterController.instance;
        var keys = KeyBindings.InStage(Engine);
        // Over the pause panel or the death screen the arrows move the menu's focus, not the ship.
        bool arrows = !Menus.PauseHandler.IsPaused && StageManager.instance is not { IsDeath: true };
        if (keys.IsHeld(input, KeyAction.Up, arrows))
        {
            character.MoveVector += new Vector2(0f, 1f);
        }
        else if (keys.IsHeld(input, KeyAction.Down, arrows))
        {
            character.MoveVector += new Vector2(0f, -1f);
        }
        if (keys.IsHeld(input, KeyAction.Left, arrows))
        {
            character.MoveVector += new Vector2(-1f, 0f);
        }
        else if (keys.IsHeld(input, KeyAction.Right, arrows))
        {
            character.MoveVector += new Vector2(1f, 0f);
        }
        if (stickPushed)
        {
            character.MoveVector += stick;
        }
        var stage = StageManager.instance;
        if (stage is null)
        {
            return;
        }
        stage.AddReplayData(ReplayText.KeyboardLine(character.MoveVector, stage.scoreManager?.TimeScore ?? 0f));
    }

    private Vector2 PointerWorld()
    {
        var camera = Engine.MainCamera;
        var pointer = Engine.Input.PointerPosition;
        if (camera is null)
        {
            return pointer;
        }
        return CameraShake.PointerToWorld(camera, pointer);
    }
}
