using System;
using System.Collections;
using Coreline.Frame;
using Coreline.Platform;

namespace Coreline.Stage;

/// <summary>
/// Tints an image laid over the view for a moment: on an interception and on every hit on the core.
/// A new request restarts the flash from its first step. The player can switch flashes off with the
/// stored setting "OnFlash".
/// </summary>
public sealed class CameraFlash : Behaviour
{
    public const string SettingKey = "OnFlash";

    public UiImage? flashImage;
    public float defaultFlashDuration;
    public float interactionFlashDuration = 0.05f;
    public float damagedFlashDuration = 0.08f;
    public Color defaultColor = new(1f, 1f, 1f, 0f);
    public Color interactionColor = new(1f, 1f, 1f, 0.35f);
    public Color damagedColor = new(1f, 0.1f, 0.1f, 0.45f);

    private IEnumerator? flashRoutine;
    private Tween flashTween;

    public void InteractionFlash() => Flash(interactionColor, interactionFlashDuration);

    public void DamagedFlash() => Flash(damagedColor, damagedFlashDuration);

    /// <summary>Reads a stored switch ("True"/"False" in any case); anything else reads as on.</summary>
    public static bool IsOn(SettingsStore settings, string key) =>
        !string.Equals(settings.GetString(key, "true").Trim(), "false", StringComparison.OrdinalIgnoreCase);

    private void Flash(Color color, float duration)
    {
        if (!IsOn(Engine.Settings, SettingKey) || flashImage is null)
        {
            return;
        }
        // The stopped routine's tweens already started run on to their ends.
        flashRoutine.Stop(this);
        flashRoutine = FlashRoutine(color, duration);
        StartRoutine(flashRoutine);
    }

    private IEnumerator FlashRoutine(Color color, float duration)
    {
        var image = flashImage!;
        image.TweenColor(color, 0.2f);
        flashTween = image.TweenAlpha(1f, duration);
        yield return flashTween.WaitForCompletion();
        flashTween = image.TweenAlpha(0.5f, 0.25f);
        yield return flashTween.WaitForCompletion();
        image.TweenColor(defaultColor, 0.2f);
    }
}
