using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Jitters the main camera around its rest position; the device's motor is never used. Overlapping
/// shakes share one strength, so the latest request sets the amplitude of all of them. The player can
/// switch shakes off with the stored setting "OnVibe".
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const string SettingKey = "OnVibe";

    /// <summary>The shake of an intercepted hazard's burst: strong and short (strength, seconds of scaled time).</summary>
    public const float BurstStrength = 1.5f;
    public const float BurstTime = 0.1f;

    /// <summary>The shake of a hazard that explodes or is stopped: gentler and longer.</summary>
    public const float HitStrength = 0.5f;
    public const float HitTime = 0.5f;

    private Camera? mainCamera;
    private Vector3 defaultPosition;
    private float strength;
    private readonly RoutinePool<ShakeRoutine> _shakes;

    public CameraShake() => _shakes = new RoutinePool<ShakeRoutine>(() => new ShakeRoutine(this));

    /// <summary>Where the camera stands when no shake moves it.</summary>
    public Vector3 RestPosition => defaultPosition;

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
        // A shake whose object was switched off mid-way never ran to its end: it is free too.
        var shake = _shakes.Free(this);
        shake.Prepare(spendTime);
        shake.Restart(this);
    }

    /// <summary>Puts the camera back at its rest position.</summary>
    public void Reset()
    {
        if (mainCamera is not null && !mainCamera.Object.IsDestroyed)
        {
            mainCamera.Transform.Position = defaultPosition;
        }
    }

    /// <summary>
    /// One shake, one step per frame, the first at once: while time remains and the game is not
    /// paused, the camera jumps to a random point of the strength's ball around its rest position and
    /// the remaining time drops by the frame's scaled time; then the camera goes back to rest. Shakes
    /// overlap, so a few of these are kept and reused.
    /// </summary>
    private sealed class ShakeRoutine : ReusableRoutine
    {
        private readonly CameraShake _shake;
        private float _remaining;

        public ShakeRoutine(CameraShake shake) => _shake = shake;

        public void Prepare(float spendTime) => _remaining = spendTime;

        protected override object? Next()
        {
            var engine = _shake.Engine;
            if (_remaining > 0f && engine.Time.Scale != 0f)
            {
                if (_shake.mainCamera is not null)
                {
                    _shake.mainCamera.Transform.Position = _shake.defaultPosition + _shake.strength * engine.Random.InsideUnitSphere();
                }
                _remaining -= engine.Time.DeltaTime;
                return YieldInstructionCache.WaitFrame;
            }
            _shake.Reset();
            return End;
        }
    }
}
