using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The start button: records the map the selector shows as the next run's map and, if it is
/// unlocked, loads its stage. A locked map changes the chosen map all the same, without loading, and
/// answers visibly: the button shakes sideways and the requirement line pulses, besides the sound.
/// </summary>
public sealed class StageSelectButton : SettingUI
{
    /// <summary>Seconds the locked answer lasts.</summary>
    public const float LockedAnswerTime = 0.4f;

    /// <summary>How far the button swings to each side, in world units.</summary>
    public float shakeAmount = 0.14f;

    /// <summary>The unlock condition line that pulses.</summary>
    public UiText? requirement;

    public Color pulseColor = new(1f, 0.93f, 0.78f, 1f);

    private bool _answering;
    private LockedAnswer? _answer;

    public override void Execute()
    {
        var controller = StageSelectSceneManager.instance?.mapController;
        if (controller?.CurrentMapInformation is not { } map)
        {
            return;
        }
        GameManager.instance.MapInformation = map;
        if (map.isUnlock)
        {
            MenuSounds.Tap();
            Engine.Scenes.LoadSceneOrStop(map.mapName);
        }
        else
        {
            MenuSounds.Locked();
            if (!_answering)
            {
                _answer ??= new LockedAnswer(this);
                _answer.Restart(this);
            }
        }
    }

    /// <summary>
    /// The locked answer, one step a frame for <see cref="LockedAnswerTime"/> of real time: three sideways swings of the button
    /// that die away and one swell of the requirement line; then both are back as they were.
    /// </summary>
    private sealed class LockedAnswer : ReusableRoutine
    {
        private readonly StageSelectButton _button;
        private System.Numerics.Vector3 _rest;
        private float _fontSize;
        private Color _color;
        private float _time;

        public LockedAnswer(StageSelectButton button) => _button = button;

        protected override object? Next()
        {
            var requirement = _button.requirement;
            if (Step == 0)
            {
                _button._answering = true;
                _rest = _button.Transform.LocalPosition;
                _fontSize = requirement?.fontSize ?? 0f;
                _color = requirement?.color ?? Color.White;
                _time = 0f;
            }
            else
            {
                _time += _button.Engine.Time.UnscaledDeltaTime;
            }
            if (_time < LockedAnswerTime)
            {
                float t = _time / LockedAnswerTime;
                float fade = 1f - t;
                _button.Transform.LocalPosition = _rest + new System.Numerics.Vector3(MathF.Sin(t * MathF.PI * 6f) * _button.shakeAmount * fade, 0f, 0f);
                if (requirement is not null)
                {
                    float swell = MathF.Sin(t * MathF.PI);
                    requirement.fontSize = _fontSize * (1f + 0.18f * swell);
                    requirement.color = Color.Lerp(_color, _button.pulseColor.WithAlpha(_color.a), swell);
                }
                return YieldInstructionCache.WaitFrame;
            }
            _button.Transform.LocalPosition = _rest;
            if (requirement is not null)
            {
                requirement.fontSize = _fontSize;
                requirement.color = _color;
            }
            _button._answering = false;
            return End;
        }
    }
}
