using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Stage;

/// <summary>
/// Jitters the main camera around its rest position; the device's motor is never used. Overlapping
/// shakes share one strength, so the latest request sets the amplitude of all of them. The player can
/// switch shakes off with the stored setting "OnVibe", and make them weaker with "ShakeSetting" (a
/// quarter a step; 0 is the same as the switch off). The strength scales only the drawn view: the
/// pointer reads the full shake whatever it is, so every strength above 0 plays as the full one.
/// </summary>
public sealed class CameraShake : Behaviour
{
    public const string SettingKey = "OnVibe";

    /// <summary>The stored strength of the shake, in steps of a quarter from 0 (none, as the switch off) to 4 (full, the default).</summary>
    public const string StrengthKey = "ShakeSetting";

    public const int StrengthSteps = 4;

    /// <summary>The stored strength as a part of the full shake; a value outside 0..4 reads as the nearest end.</summary>
    public static float StrengthScale(SettingsStore settings) =>
        Math.Clamp(settings.GetInt(StrengthKey, StrengthSteps), 0, StrengthSteps) / (float)StrengthSteps;

    /// <summary>The shake of an intercepted hazard's burst: strong and short (strength, seconds of scaled time).</summary>
    public const float BurstStrength = 1.5f;
    public const float BurstTime = 0.1f;

    /// <summary>The shake of a hazard that explodes or is stopped: gentler and longer.</summary>
    public const float HitStrength = 0.5f;
    public const float HitTime = 0.5f;

    /// <summary>The part of the way to its new point the camera moves each frame (at 0.3 the full shake still flashed three times a second under constant interceptions).</summary>
    public const float Follow = 0.2f;

    /// <summary>How far the camera goes for a strength of one, in world units.</summary>
    public const float Reach = 0.3f;

    private Camera? mainCamera;
    private Vector3 defaultPosition;
    private float strength;
    private float lookScale = 1f;
    private Vector3 offset;
    private Vector3 pointerOffset;
    private readonly RoutinePool<ShakeRoutine> _shakes;

    public CameraShake() => _shakes = new RoutinePool<ShakeRoutine>(() => new ShakeRoutine(this));

    /// <summary>Where the camera stands when no shake moves it.</summary>
    public Vector3 RestPosition => defaultPosition;

    /// <summary>
    /// Where a point of the screen lies in the world for the pointer (the joystick, the touches). The
    /// pointer has always been read through a camera that jumps the whole way to each of the shake's
    /// points; it still is, whatever the drawn view does, so how the view shakes is no part of play.
    /// </summary>
    public static Vector2 PointerToWorld(Camera camera, Vector2 screen)
    {
        var world = camera.ScreenToWorldPoint(new Vector3(screen, 0f));
        if (StageManager.instance?.Shake is { } shake && shake.mainCamera == camera)
        {
            world += shake.pointerOffset - shake.offset;
        }
        return new Vector2(world.X, world.Y);
    }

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
        float scale = StrengthScale(Engine.Settings);
        if (!CameraFlash.IsOn(Engine.Settings, SettingKey) || scale <= 0f)
        {
            return;
        }
        strength = amount;
        lookScale = scale;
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
        offset = Vector3.Zero;
        pointerOffset = Vector3.Zero;
    }

    /// <summary>
    /// One shake, one step per frame, the first at once: while time remains and the game is not
    /// paused, a random point is drawn in the strength's ball around the rest position, shrunk as the
    /// shake runs out, and the camera moves a part of the way there (<see cref="Follow"/>); the
    /// remaining time drops by the frame's scaled time; then the camera goes back to rest. Shakes
    /// overlap, so a few of these are kept and reused. Moving only part of the way and fading keeps
    /// the stage's bright edges from jumping to and fro every frame, which counted as flashing.
    /// </summary>
    private sealed class ShakeRoutine : ReusableRoutine
    {
        private readonly CameraShake _shake;
        private float _remaining;
        private float _total;

        public ShakeRoutine(CameraShake shake) => _shake = shake;

        public void Prepare(float spendTime)
        {
            _remaining = spendTime;
            _total = spendTime;
        }

        protected override object? Next()
        {
            var engine = _shake.Engine;
            if (_remaining > 0f && engine.Time.Scale != 0f)
            {
                if (_shake.mainCamera is not null)
                {
                    var point = engine.EffectsRandom.InsideUnitSphere();
                    _shake.pointerOffset = _shake.strength * point;
                    float fade = _total > 0f ? _remaining / _total : 0f;
                    var target = _shake.strength * _shake.lookScale * fade * Reach * point;
                    _shake.offset += (target - _shake.offset) * Follow;
                    _shake.mainCamera.Transform.Position = _shake.defaultPosition + _shake.offset;
                }
                _remaining -= engine.Time.DeltaTime;
                return YieldInstructionCache.WaitFrame;
            }
            _shake.Reset();
            return End;
        }
    }
}
