using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Menus;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// A seeded player for long headless runs of the whole game (the soak). In a stage it holds the
/// joystick (or, some runs, the keys) towards the nearest hazard, double taps now and then for a
/// dash, and pauses now and then; on the death screen it retries, or now and then goes home; on the
/// stage select scene it sometimes changes settings, the language or the character's colour, picks
/// the second map once it is open, and starts. Every press goes through the input of the next frame
/// and every button is pressed where it is drawn, as a player's finger would.
/// <para>
/// It counts what it did and checks one thing at every stage start: the stage scene holds exactly
/// one stage manager, and it is the one the game uses.
/// </para>
/// </summary>
public sealed class SoakBot
{
    private const string StageSelect = "01.StageSelectScene";

    /// <summary>Where the joystick is pressed: low in the middle of the screen, away from every button.</summary>
    private static readonly Vector2 Anchor = new(640f, 260f);

    private static readonly string[] SettingButtons =
    {
        "Pages/Settings/Flash/On", "Pages/Settings/Flash/Off", "Pages/Settings/Shake/On", "Pages/Settings/Shake/Off",
        "Pages/Settings/Music/Plus", "Pages/Settings/Music/Minus", "Pages/Settings/Effects/Plus", "Pages/Settings/Effects/Minus",
    };

    private static readonly string[] CharacterButtons =
    {
        "Pages/Character/Colors/Magenta", "Pages/Character/Colors/Cyan", "Pages/Character/Colors/Mint", "Pages/Character/Shapes/Dart",
        "Pages/Character/Shapes/Blade",
    };

    private readonly Engine _engine;
    private readonly Random _random;
    private readonly Queue<Move> _plan = new();
    private readonly List<Node> _hazards = new();
    private InputFrame _input;
    private bool _sceneChanged = true;
    private bool _keyboardRun;
    private int _framesInScene;
    private int _waitFrames;

    /// <summary>A bot for the game running in <paramref name="engine"/>; its choices follow <paramref name="seed"/>.</summary>
    public SoakBot(Engine engine, int seed)
    {
        _engine = engine;
        _random = new Random(seed);
        engine.Scenes.SceneLoaded += _ => _sceneChanged = true;
    }

    /// <summary>Never double taps for a dash (a run the replay can follow exactly).</summary>
    public bool NoDashes { get; init; }

    /// <summary>Never pauses.</summary>
    public bool NoPauses { get; init; }

    /// <summary>Always steers with the keys, never with the joystick.</summary>
    public bool KeysOnly { get; init; }

    /// <summary>Stage scenes entered.</summary>
    public int StageRuns { get; private set; }

    /// <summary>Stage starts at which the scene did not hold exactly one stage manager, the one in use.</summary>
    public int StageManagerFaults { get; private set; }

    public int Deaths { get; private set; }
    public int Retries { get; private set; }
    public int HomeTrips { get; private set; }
    public int Pauses { get; private set; }
    public int Dashes { get; private set; }
    public int SettingPresses { get; private set; }
    public int SecondMapRuns { get; private set; }

    /// <summary>The longest survival time of a run that ended in death, in seconds.</summary>
    public float LongestRun { get; private set; }

    /// <summary>Frames decided so far.</summary>
    public long Frames { get; private set; }

    private Engine Engine => _engine;

    /// <summary>
    /// Plays <paramref name="gameSeconds"/> of game time in frames of <paramref name="frameTime"/>,
    /// from whatever scene is loaded (the stage select scene for a launch). Halfway, the second map
    /// opens as two minutes survived on the first would open it, so the second half plays both maps.
    /// The managed memory after a full collection is sampled <paramref name="samples"/> times, each at
    /// the start of the first stage run after an equal share of the time, when every run holds the
    /// same objects.
    /// </summary>
    public SoakReport Soak(HeadlessHost host, double gameSeconds, float frameTime, int samples)
    {
        var memory = new List<long>(samples);
        long total = (long)Math.Round(gameSeconds / frameTime);
        long half = total / 2;
        long share = total / samples;
        long next = share;
        bool sampleAtNextRun = false;
        // Past the end only as long as a pending sample waits for its stage start.
        for (long frame = 1; frame <= total || (sampleAtNextRun && frame <= 2 * total); frame++)
        {
            host.Input = Decide();
            host.Step(frameTime);
            if (frame == half && Coreline.Frame.GameManager.instance.playerData.AchieveRequire is { } counters)
            {
                string hold = RequireCounters.Hold(RequireCounters.Stages[0]);
                counters.SetValueToRequire(hold, Math.Max(2, counters.achieveDictionary[hold].Amount));
            }
            if (frame == next && memory.Count < samples)
            {
                next += share;
                sampleAtNextRun = true;
            }
            if (sampleAtNextRun && _framesInScene == 3 && StageManager.instance is not null)
            {
                sampleAtNextRun = false;
                memory.Add(GC.GetTotalMemory(forceFullCollection: true));
            }
        }
        return new SoakReport(Frames, memory, StageRuns, Deaths, Retries, HomeTrips, Pauses, Dashes, SettingPresses, SecondMapRuns,
            StageManagerFaults, LongestRun, Engine.Log.ErrorCount);
    }

    /// <summary>The input of the next frame: what the bot does now.</summary>
    public InputFrame Decide()
    {
        if (_sceneChanged)
        {
            OnSceneChanged();
        }
        _framesInScene++;
        if (_plan.Count > 0)
        {
            Follow(_plan.Peek());
        }
        else if (Engine.Scenes.ActiveSceneName == StageSelect)
        {
            PlanMenu();
        }
        else if (StageManager.instance is { } stage)
        {
            Play(stage);
        }
        Frames++;
        return _input;
    }

    private void OnSceneChanged()
    {
        _sceneChanged = false;
        _plan.Clear();
        _input = default;
        _framesInScene = 0;
        _waitFrames = 0;
        _hazards.Clear();
        if (StageManager.instance is null)
        {
            return;
        }
        StageRuns++;
        if (Engine.Scenes.ActiveSceneName != "Cyberpunk")
        {
            SecondMapRuns++;
        }
        var managers = Engine.FindAll<StageManager>(includeInactive: true);
        if (managers.Count != 1 || !ReferenceEquals(managers[0], StageManager.instance))
        {
            StageManagerFaults++;
        }
        Engine.FindAll<Node>(includeInactive: true).ForEach(_hazards.Add);
        _keyboardRun = _random.NextDouble() < 0.25 || KeysOnly;
    }

    private void Play(StageManager stage)
    {
        if (PauseHandler.IsPaused)
        {
            if (++_waitFrames < 40)
            {
                return;
            }
            _waitFrames = 0;
            double choice = _random.NextDouble();
            if (choice < 0.7)
            {
                Key(Platform.Input.Key.Escape);
            }
            else if (choice < 0.85)
            {
                HomeTrips++;
                Tap("PausePanel/Home");
            }
            else
            {
                Retries++;
                Tap("PausePanel/Retry");
            }
            return;
        }
        if (stage.IsDeath)
        {
            if (_waitFrames++ == 0)
            {
                Deaths++;
                LongestRun = Math.Max(LongestRun, stage.scoreManager?.TimeScore ?? 0f);
                _input = default;
            }
            // The death screen fades in 1.25 s after the core dies.
            if (_waitFrames > 150)
            {
                _waitFrames = 0;
                if (_random.NextDouble() < 0.8)
                {
                    Retries++;
                    Tap("DeathScreen/Retry");
                }
                else
                {
                    HomeTrips++;
                    Tap("DeathScreen/Home");
                }
            }
            return;
        }
        if (_random.NextDouble() < 1.0 / 2400 && !NoPauses)
        {
            Pauses++;
            _input = default;
            Key(Platform.Input.Key.Escape);
            return;
        }
        if (_random.NextDouble() < 1.0 / 300 && !NoDashes)
        {
            Dashes++;
            DoubleTap();
            return;
        }
        Steer();
    }

    /// <summary>Towards the nearest running hazard (where it is met), with the joystick held from the anchor or with the keys.</summary>
    private void Steer()
    {
        var direction = TowardsHazard();
        if (_keyboardRun)
        {
            _input.PrimaryDown = false;
            _input.KeysDown = 0;
            _input.SetKey(Platform.Input.Key.W, direction.Y > 0.35f);
            _input.SetKey(Platform.Input.Key.S, direction.Y < -0.35f);
            _input.SetKey(Platform.Input.Key.D, direction.X > 0.35f);
            _input.SetKey(Platform.Input.Key.A, direction.X < -0.35f);
            return;
        }
        if (direction == Vector2.Zero)
        {
            _input.PrimaryDown = false;
            return;
        }
        if (!_input.PrimaryDown)
        {
            // A new press sets the joystick's centre where it lands.
            _input.Pointer = Anchor;
            _input.PrimaryDown = true;
            return;
        }
        // Past the swipe distance (an eighth of the screen's width), so the joystick's replay lines are written too.
        _input.Pointer = Anchor + direction * 200f;
    }

    /// <summary>The direction from the character to the hazard to go for, or zero when none runs.</summary>
    private Vector2 TowardsHazard()
    {
        var character = PlayerCharacterController.instance;
        var at = character.Transform.Position;
        var self = new Vector2(at.X, at.Y);
        Vector2 direction = Vector2.Zero;
        float nearest = float.MaxValue;
        foreach (var hazard in _hazards)
        {
            if (!hazard.Object.ActiveInHierarchy || hazard.IsInteraction)
            {
                continue;
            }
            var p = hazard.Transform.Position;
            var place = new Vector2(p.X, p.Y);
            float urgency = 0f;
            switch (hazard)
            {
                case NormalNode when hazard._animator is { } animator:
                    // A ring is touched; one about to fail comes first (its animation's phase says how close it is).
                    urgency = animator.Phase * 12f;
                    break;
                case ArrowNode or DefenceNode when place.LengthSquared() > 1e-6f:
                    // A line is cut with the trail: stand across it, between the core and the node.
                    place = Vector2.Normalize(place) * (hazard is ArrowNode ? 1.4f : MathF.Max(1.4f, place.Length() - 0.8f));
                    urgency = hazard._animator is { } charge ? charge.Phase * 12f : 0f;
                    break;
                case LaserNode:
                    // A laser is kept away from, not gone for.
                    continue;
            }
            var offset = place - self;
            float distance = offset.Length();
            float score = distance - urgency;
            if (score < nearest && distance > 1e-3f)
            {
                nearest = score;
                direction = offset / distance;
            }
        }
        return direction;
    }

    private void DoubleTap()
    {
        _input.KeysDown = 0;
        _plan.Enqueue(Move.Hold(Anchor, false, 1));
        _plan.Enqueue(Move.Hold(Anchor, true, 2));
        _plan.Enqueue(Move.Hold(Anchor, false, 2));
        // The second press is held, steering, in slow motion until it is let go: then the dash.
        _plan.Enqueue(Move.Hold(Anchor, true, 1));
        _plan.Enqueue(Move.Steering(10 + _random.Next(40)));
        _plan.Enqueue(Move.Hold(null, false, 1));
    }

    private void PlanMenu()
    {
        if (_framesInScene < 20)
        {
            return;
        }
        if (_random.NextDouble() < 0.35)
        {
            Tap("PageBar/SettingsTab");
            int presses = 1 + _random.Next(3);
            for (int i = 0; i < presses; i++)
            {
                SettingPresses++;
                Tap(SettingButtons[_random.Next(SettingButtons.Length)]);
            }
            if (_random.NextDouble() < 0.3)
            {
                Tap("Pages/Settings/Language");
                Tap(_random.NextDouble() < 0.5 ? "Pages/Settings/Language/English" : "Pages/Settings/Language/Korean");
            }
        }
        if (_random.NextDouble() < 0.2)
        {
            Tap("PageBar/CharacterTab");
            Tap(CharacterButtons[_random.Next(CharacterButtons.Length)]);
        }
        Tap("PageBar/MapTab");
        var maps = Coreline.Frame.GameManager.instance.Maps;
        if (maps.Length > 1 && maps[1].isUnlock && _random.NextDouble() < 0.5)
        {
            Tap("Pages/Map/Next");
        }
        Tap("Pages/Map/Start");
    }

    /// <summary>Presses the object at <paramref name="path"/> where it is drawn, lets go, and waits a little.</summary>
    private void Tap(string path)
    {
        _plan.Enqueue(Move.Press(path));
        _plan.Enqueue(Move.Hold(null, false, 12));
    }

    private void Key(Key key)
    {
        _plan.Enqueue(Move.KeyDown(key));
        _plan.Enqueue(Move.Hold(null, false, 2));
    }

    private void Follow(Move move)
    {
        switch (move.Kind)
        {
            case MoveKind.Press:
                _input = default;
                if (Engine.Find(move.Path!) is { ActiveInHierarchy: true } target && Engine.MainCamera is { } camera)
                {
                    var screen = camera.WorldToScreenPoint(target.Transform.Position);
                    _input.Pointer = new Vector2(screen.X, screen.Y);
                    _input.PrimaryDown = true;
                }
                break;
            case MoveKind.Steering:
                _input.KeysDown = 0;
                _input.PrimaryDown = true;
                _input.Pointer = Anchor + TowardsHazard() * 200f;
                break;
            case MoveKind.KeyDown:
                _input = default;
                _input.SetKey(move.Key, true);
                break;
            default:
                _input.KeysDown = 0;
                _input.PrimaryDown = move.Down;
                if (move.Pointer is { } pointer)
                {
                    _input.Pointer = pointer;
                }
                break;
        }
        if (--move.Frames <= 0)
        {
            _plan.Dequeue();
        }
    }

    private enum MoveKind
    {
        Hold,
        Press,
        KeyDown,
        Steering,
    }

    /// <summary>One planned input: a press on an object, a key, steering, or the button held or up for some frames.</summary>
    private sealed class Move
    {
        public MoveKind Kind;
        public string? Path;
        public Key Key;
        public Vector2? Pointer;
        public bool Down;
        public int Frames = 1;

        public static Move Press(string path) => new() { Kind = MoveKind.Press, Path = path };

        public static Move KeyDown(Key key) => new() { Kind = MoveKind.KeyDown, Key = key };

        /// <summary>The button held from the anchor towards the hazard of each frame.</summary>
        public static Move Steering(int frames) => new() { Kind = MoveKind.Steering, Frames = frames };

        public static Move Hold(Vector2? pointer, bool down, int frames) => new() { Kind = MoveKind.Hold, Pointer = pointer, Down = down, Frames = frames };
    }
}
