using System.Collections;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform;

namespace Coreline.Stage;

/// <summary>
/// Jitters the main camera around its rest position; the device's motor is never used. Overlapping
/// shakes share one strength, so the latest request sets the amplitude of all of them. The player can
/// switch shakes off with the stored setting "OnVibe".
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const string SettingKey = "OnVibe";

    private Camera? mainCamera;
    private Vector3 defaultPosition;
    private float strength;

    public float Strength => strength;

    protected override void OnCreate()
    {
        mainCamera = Engine.MainCamera;
        if (mainCamera is not null)
        {
            defaultPosition = mainCamera.Transform.Position;
        }
    }

    public void Viberate(float amount, float spendTime)
    {
        if (!CameraFlash.IsOn(Engine.Settings, SettingKey))
        {
            return;
        }
        strength = amount;
        StartRoutine(Shake(spendTime));
    }

    /// <summary>Puts the camera back at its rest position.</summary>
    public void Reset()
    {
        if (mainCamera is not null && !mainCamera.Object.IsDestroyed)
        {
            mainCamera.Transform.Position = defaultPosition;
        }
    }

    private IEnumerator Shake(float spendTime)
    {
        float t = spendTime;
        while (t > 0f && Engine.Time.Scale != 0f)
        {
            if (mainCamera is not null)
            {
                mainCamera.Transform.Position = defaultPosition + strength * Engine.Random.InsideUnitSphere();
            }
            t -= Engine.Time.DeltaTime;
            yield return YieldInstructionCache.WaitFrame;
        }
        Reset();
    }
}
