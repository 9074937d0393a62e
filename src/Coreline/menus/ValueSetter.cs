using System;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The bar of a stepped setting: a value from 0 to 4 stored under <see cref="settingName"/> +
/// "Setting" (<see cref="defaultValue"/> where none is stored, 2 unless the scene says). Each accepted write stores the value and raises <see cref="valueSettingEvent"/>
/// with the value as a fraction of 5 (0, 0.2, ... 0.8), which the scene wires to a volume.
/// </summary>
public sealed class ValueSetter : Behaviour
{
    public const int maxValue = 5;

    private int currentValue;

    public UiImage[] valueBlocks = Array.Empty<UiImage>();
    public UiImage? iconImage;
    public UniEvent<float> valueSettingEvent = new();
    public string settingName = "";

    /// <summary>The value where none is stored.</summary>
    public int defaultValue = 2;
    public Sprite[] iconSetting = Array.Empty<Sprite>();

    public string StorageKey => settingName + "Setting";

    /// <summary>The value; a write outside 0..4 is ignored.</summary>
    public int CurrentValue
    {
        get => currentValue;
        set
        {
            if (value < 0 || value >= maxValue)
            {
                return;
            }
            currentValue = value;
            Engine.Settings.SetInt(StorageKey, value);
            valueSettingEvent.Invoke((float)currentValue / maxValue);
            Refresh();
        }
    }

    protected override void OnCreate()
    {
        // A hand-edited or foreign file may hold any number; outside 0..4 the bar's buttons would refuse every step.
        currentValue = Math.Clamp(Engine.Settings.GetInt(StorageKey, defaultValue), 0, maxValue - 1);
        Refresh();
    }

    private void Refresh()
    {
        if (iconImage is not null && iconSetting.Length >= 2)
        {
            iconImage.sprite = currentValue != 0 ? iconSetting[1] : iconSetting[0];
        }
        for (int i = 0; i < valueBlocks.Length && i <= maxValue - 2; i++)
        {
            valueBlocks[i].Object.SetActive(i < currentValue);
        }
    }
}
