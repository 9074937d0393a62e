using System;

namespace Coreline.Menus;

/// <summary>A plus or minus button of the value bar on its parent object.</summary>
public sealed class ValueSettingButton : SettingUI
{
    public const int Minus = 0;
    public const int Plus = 1;

    private ValueSetter? valueSetter;

    /// <summary>0 = "Minus", 1 = "Plus"; any other value makes a button that does nothing.</summary>
    public int buttonType = Plus;

    private Action? buttonAction;

    protected override void OnCreate()
    {
        valueSetter = Transform.Parent?.Object.GetComponent<ValueSetter>();
        if (valueSetter is null)
        {
            return;
        }
        var setter = valueSetter;
        buttonAction = buttonType switch
        {
            Plus => () => setter.CurrentValue = setter.CurrentValue + 1,
            Minus => () => setter.CurrentValue = setter.CurrentValue - 1,
            _ => null,
        };
    }

    public override void Execute()
    {
        if (buttonAction is null)
        {
            return;
        }
        MenuSounds.Tap();
        buttonAction();
    }
}
