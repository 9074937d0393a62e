using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Platform.Time;

namespace Coreline.Stage;

/// <summary>
/// Tints an image laid over the view for a moment: on an interception and on every hit on the core.
/// A new request restarts the flash from its first step. The player can switch flashes off with the
/// stored setting "OnFlash". While the clock stands still (the pause) the flash's tweens stand still
/// too, so the image is hidden until the clock runs again and the flash goes on where it was: a hit
/// caught by the pause does not tint the pause panel. A request while the flash still rises
/// restarts it at once; one after it has begun to fall waits until <see cref="MinGap"/> has passed
/// since the last flash began, so no hit goes unseen and the view never flashes more than three times a
/// second (measured by the bench's --flashes, checked by a test).
/// </summary>
public sealed class CameraFlash : Behaviour
{
    public const string SettingKey = "OnFlash";

    /// <summary>The least time between the starts of two flashes (seconds of the real clock): at most three a second.</summary>
    public const double MinGap = 0.34;

    /// <summary>Seconds the image's colour takes to turn to the flash colour, and back to rest at the end.</summary>
    public const float ColorTurnTime = 0.2f;

    /// <summary>The alpha the flash falls back to after its rise, and the seconds the fall takes.</summary>
    public const float FallAlpha = 0.5f;
    public const float FallTime = 0.25f;

    public UiImage? flashImage;
    public float defaultFlashDuration;
    public float interactionFlashDuration = 0.05f;
    public float damagedFlashDuration = 0.08f;
    public Color defaultColor = new(1f, 1f, 1f, 0f);
    public Color interactionColor = new(1f, 1f, 1f, 0.35f);
    // Kept short of a saturated red (red above 80 % of the three), whose flashes over a large part of
    // the view are the most likely to harm; the stages' own colours keep to that too.
    public Color damagedColor = new(0.63f, 0.13f, 0.25f, 0.45f);

    private RoutineHandle flashRoutine;
    private Tween flashTween;
    private FlashRoutine? _routine;
    private double _lastStart = double.NegativeInfinity;
    private double _riseEnds = double.NegativeInfinity;
    private (Color Color, float Duration)? _pending;

    protected override void OnFrame()
    {
        if (_pending is { } pending && Engine.Time.RealClock - _lastStart >= MinGap)
        {
            _pending = null;
            Flash(pending.Color, pending.Duration);
        }
        if (flashImage is not null)
        {
            bool running = Engine.Time.Scale > 0f;
            if (flashImage.Enabled != running)
            {
                flashImage.Enabled = running;
            }
        }
    }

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
        // While the flash still rises a new one only goes on rising; once it falls, a new one waits
        // until MinGap has passed since the last began (a hit's colour wins over an interception's).
        double now = Engine.Time.RealClock;
        bool rising = Engine.Time.ScaledClock < _riseEnds;
        if (!rising && now - _lastStart < MinGap)
        {
            if (_pending is not { } waiting || waiting.Color != damagedColor)
            {
                _pending = (color, duration);
            }
            return;
        }
        _pending = null;
        if (!rising)
        {
            _lastStart = now;
        }
        _riseEnds = Engine.Time.ScaledClock + duration;
        // The stopped routine's tweens already started run on to their ends.
        flashRoutine.Stop();
        var routine = _routine ??= new FlashRoutine(this);
        routine.Prepare(color, duration);
        flashRoutine = routine.Restart(this);
    }

    /// <summary>
    /// The flash routine: the image's colour goes to the flash colour over <see cref="ColorTurnTime"/>
    /// while its alpha rises to 1 over the duration; then the alpha falls to <see cref="FallAlpha"/> over
    /// <see cref="FallTime"/>; then the colour goes back to rest over <see cref="ColorTurnTime"/> without
    /// being waited for. One is kept and started again for every flash.
    /// </summary>
    private sealed class FlashRoutine : ReusableRoutine
    {
        private readonly CameraFlash _flash;
        private Color _color;
        private float _duration;

        public FlashRoutine(CameraFlash flash) => _flash = flash;

        public void Prepare(Color color, float duration)
        {
            _color = color;
            _duration = duration;
        }

        protected override object? Next()
        {
            var image = _flash.flashImage!;
            switch (Step)
            {
                case 0:
                    image.TweenColor(_color, ColorTurnTime);
                    _flash.flashTween = image.TweenAlpha(1f, _duration);
                    return _flash.flashTween.WaitForCompletion();
                case 1:
                    _flash.flashTween = image.TweenAlpha(FallAlpha, FallTime);
                    return _flash.flashTween.WaitForCompletion();
                default:
                    image.TweenColor(_flash.defaultColor, ColorTurnTime);
                    return End;
            }
        }
    }
}
