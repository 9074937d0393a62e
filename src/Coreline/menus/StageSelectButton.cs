using System;
using System.Collections;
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

    /// <summary>True while the locked answer plays.</summary>
    public bool IsAnsweringLocked => _answering;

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
                StartRoutine(AnswerLocked());
            }
        }
    }

    private IEnumerator AnswerLocked()
    {
        _answering = true;
        var rest = Transform.LocalPosition;
        float fontSize = requirement?.fontSize ?? 0f;
        var color = requirement?.color ?? Color.White;
        float time = 0f;
        while (time < LockedAnswerTime)
        {
            float t = time / LockedAnswerTime;
            float fade = 1f - t;
            // Three swings that die away, and one swell of the requirement line.
            Transform.LocalPosition = rest + new System.Numerics.Vector3(MathF.Sin(t * MathF.PI * 6f) * shakeAmount * fade, 0f, 0f);
            if (requirement is not null)
            {
                float swell = MathF.Sin(t * MathF.PI);
                requirement.fontSize = fontSize * (1f + 0.18f * swell);
                requirement.color = Color.Lerp(color, pulseColor.WithAlpha(color.a), swell);
            }
            yield return YieldInstructionCache.WaitFrame;
            time += Engine.Time.UnscaledDeltaTime;
        }
        Transform.LocalPosition = rest;
        if (requirement is not null)
        {
            requirement.fontSize = fontSize;
            requirement.color = color;
        }
        _answering = false;
    }
}
