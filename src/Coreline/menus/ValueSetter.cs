using System;
using System.Globalization;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Menus;

/// <summary>
/// The bar of a stepped setting: a value from 0 to 4 stored under <see cref="settingName"/> +
/// "Setting" (<see cref="defaultValue"/> where none is stored, 2 unless the scene says). Each accepted write stores the value and raises <see cref="valueSettingEvent"/>
/// with the value as a fraction of 5 (0, 0.2, ... 0.8), which the scene wires to a volume.
/// <para>
/// A bar given <see cref="values"/> (a text size in percent, a game speed) has one step per value
/// instead: it stores the value of its step under <see cref="settingName"/> itself, raises the event
/// with that value, and shows it in <see cref="valueLabel"/> ("125%"). A stored number that is none of
/// the values reads as the nearest of them.
/// </para>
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

    /// <summary>The values of the steps, in order; empty for a bar of five steps stored as 0..4.</summary>
    public int[] values = Array.Empty<int>();

    /// <summary>Where a bar of <see cref="values"/> shows its value; optional.</summary>
    public UiText? valueLabel;

    public string StorageKey => values.Length > 0 ? settingName : settingName + "Setting";

    /// <summary>How many steps the bar has: 5, or one per value.</summary>
    public int Steps => values.Length > 0 ? values.Length : maxValue;

    /// <summary>The value stored for the current step.</summary>
    public int StoredValue => values.Length > 0 ? values[currentValue] : currentValue;

    /// <summary>The step; a write outside the steps is ignored.</summary>
    public int CurrentValue
    {
        get => currentValue;
        set
        {
            if (value < 0 || value >= Steps)
            {
                return;
            }
            currentValue = value;
            Engine.Settings.SetInt(StorageKey, StoredValue);
            valueSettingEvent.Invoke(values.Length > 0 ? StoredValue : (float)currentValue / maxValue);
            Refresh();
        }
    }

    protected override void OnCreate()
    {
        int stored = Engine.Settings.GetInt(StorageKey, defaultValue);
        // A hand-edited or foreign file may hold any number; outside the steps the bar's buttons would refuse every step.
        currentValue = values.Length > 0 ? SettingsStore.NearestChoice(values, stored) : Math.Clamp(stored, 0, maxValue - 1);
        Refresh();
    }

    private void Refresh()
    {
        if (iconImage is not null && iconSetting.Length >= 2)
        {
            iconImage.sprite = currentValue != 0 ? iconSetting[1] : iconSetting[0];
        }
        for (int i = 0; i < valueBlocks.Length && i <= Steps - 2; i++)
        {
            valueBlocks[i].Object.SetActive(i < currentValue);
        }
        if (valueLabel is not null && values.Length > 0)
        {
            valueLabel.text = string.Create(CultureInfo.InvariantCulture, $"{StoredValue}%");
        }
    }
}
