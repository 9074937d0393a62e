using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;

namespace Coreline.Bench;

/// <summary>
/// Trigger detection on a crowded stage: 400 colliders, 300 of them boxes. A pile of 200 quiet
/// after-image boxes trails the player in four heaps, 100 turned hazard boxes and 60 bullets cross
/// the field and wrap around, 39 quiet defence circles drift, and hazards are taken out of and put
/// back into play as a pool would. Prints the time of contact detection alone (mean and 99th
/// percentile), the time of a whole headless frame with one physics step, and the bytes allocated
/// by each once warm.
/// Options: --steps N (measured physics steps, default 5000), --warmup N (default 3000, enough for the JIT to settle), --seed N.
/// </summary>
public static class PhysicsBench
{
    private const float HalfWidth = 12f;
    private const float HalfHeight = 7f;

    public static int Run(string[] args)
    {
        int steps = 5000;
        int warmup = 3000;
        int seed = 7;
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 == args.Length)
            {
                Console.Error.WriteLine($"Option '{args[i]}' needs a value.");
                return 2;
            }
            switch (args[i])
            {
                case "--steps": steps = int.Parse(args[i + 1]); break;
                case "--warmup": warmup = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }

        var options = new EngineOptions
        {
            InMemorySettings = true,
            LogToConsole = true,
            Seed = seed,
            DataDir = Path.Combine(Path.GetTempPath(), "coreline-bench"),
        };
        using var host = new HeadlessHost(options);
        var engine = host.Engine;
        var stage = Build(engine, new Random(seed));
        var physics = engine.Physics;
        var driver = engine.CreateObject("Driver").AddComponent<Driver>();
        driver.Field = stage;
        driver.Enabled = false;

        // Detection alone: the bench moves everything as a physics step would, then times the detection.
        for (int i = 0; i < warmup; i++)
        {
            stage.Advance();
            physics.DetectContacts();
        }
        var detect = new double[steps];
        long pairs = 0;
        int mostPairs = 0;
        long candidates = 0;
        long contactsBefore = Counter.Contacts;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            stage.Advance();
            long start = Stopwatch.GetTimestamp();
            physics.DetectContacts();
            detect[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            pairs += physics.ContactPairCount;
            mostPairs = Math.Max(mostPairs, physics.ContactPairCount);
            candidates += physics.CandidatePairCount;
        }
        long detectBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        long contacts = Counter.Contacts - contactsBefore;

        // Whole frames of exactly one physics step each, the movers driven by the engine.
        driver.Enabled = true;
        for (int i = 0; i < warmup; i++)
        {
            host.Step(GameTime.FixedStep);
        }
        var frames = new double[steps];
        allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < steps; i++)
        {
            long start = Stopwatch.GetTimestamp();
            host.Step(GameTime.FixedStep);
            frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        long frameBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;

        Console.WriteLine($"physics: {physics.ColliderCount} colliders ({stage.Boxes} boxes), {steps} steps after {warmup} warm-up steps");
        Console.WriteLine($"  overlapping pairs per step      {(double)pairs / steps,10:F1}");
        Console.WriteLine($"  most overlapping pairs          {mostPairs,10}");
        Console.WriteLine($"  pairs looked at per step        {(double)candidates / steps,10:F1}");
        Console.WriteLine($"  contacts delivered per step     {(double)contacts / steps,10:F2}");
        Console.WriteLine($"  DetectContacts mean             {BenchStats.Mean(detect) * 1000.0,10:F1} us");
        Console.WriteLine($"  DetectContacts p99              {BenchStats.Percentile(detect, 99) * 1000.0,10:F1} us");
        Console.WriteLine($"  DetectContacts max              {BenchStats.Max(detect) * 1000.0,10:F1} us");
        Console.WriteLine($"  bytes per step (moves, detect)  {(double)detectBytes / steps,10:F1}");
        Console.WriteLine($"  frame (one physics step) mean   {BenchStats.Mean(frames) * 1000.0,10:F1} us");
        Console.WriteLine($"  frame (one physics step) p99    {BenchStats.Percentile(frames, 99) * 1000.0,10:F1} us");
        Console.WriteLine($"  bytes allocated per frame       {(double)frameBytes / steps,10:F1}");
        return 0;
    }

    private static Stage Build(Engine engine, Random random)
    {
        var stage = new Stage();
        var player = engine.CreateObject("Player");
        var playerCircle = player.AddComponent<CircleCollider2D>();
        playerCircle.radius = 0.3f;
        player.AddComponent<Counter>();
        stage.Add(player.AddComponent<Mover>().Orbit(stage, 0f));

        // After-images: four heaps of 50 boxes that trail the player a little behind one another.
        for (int heap = 0; heap < 4; heap++)
        {
            for (int i = 0; i < 50; i++)
            {
                var image = engine.CreateObject("AfterImage");
                image.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
                var mover = image.AddComponent<Mover>().Orbit(stage, -0.15f * (heap + 1));
                mover.Jitter = new Vector2(Range(random, -0.05f, 0.05f), Range(random, -0.05f, 0.05f));
                stage.Add(mover);
                stage.Boxes++;
            }
        }

        // Hazards: turned boxes of assorted sizes that cross the field and spin.
        for (int i = 0; i < 100; i++)
        {
            var hazard = engine.CreateObject("Hazard");
            hazard.Transform.LocalScale = new Vector3(Range(random, 0.5f, 1.5f), Range(random, 0.5f, 1.5f), 1f);
            hazard.AddComponent<BoxCollider2D>().size = new Vector2(Range(random, 0.4f, 1.6f), Range(random, 0.4f, 1.6f));
            hazard.AddComponent<Counter>();
            var mover = hazard.AddComponent<Mover>().Drift(RandomPoint(random), RandomVelocity(random, 1f, 4f));
            mover.Spin = Range(random, -180f, 180f);
            stage.Add(mover);
            stage.AddPooled(hazard);
            stage.Boxes++;
        }

        // Bullets: small fast circles.
        for (int i = 0; i < 60; i++)
        {
            var bullet = engine.CreateObject("Bullet");
            bullet.AddComponent<CircleCollider2D>().radius = 0.12f;
            bullet.AddComponent<Counter>();
            stage.Add(bullet.AddComponent<Mover>().Drift(RandomPoint(random), RandomVelocity(random, 6f, 12f)));
        }

        // Defence nodes: quiet circles scaled 0.6 with an offset, drifting slowly.
        for (int i = 0; i < 39; i++)
        {
            var node = engine.CreateObject("Node");
            node.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
            var circle = node.AddComponent<CircleCollider2D>();
            circle.radius = 0.8f;
            circle.offset = new Vector2(0f, 0.5f);
            stage.Add(node.AddComponent<Mover>().Drift(RandomPoint(random), RandomVelocity(random, 0.1f, 0.5f)));
        }
        return stage;
    }

    private static float Range(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    private static Vector2 RandomPoint(Random random) =>
        new(Range(random, -HalfWidth, HalfWidth), Range(random, -HalfHeight, HalfHeight));

    private static Vector2 RandomVelocity(Random random, float minSpeed, float maxSpeed)
    {
        float angle = Range(random, 0f, MathF.Tau);
        float speed = Range(random, minSpeed, maxSpeed);
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
    }

    /// <summary>Everything that moves, and a pool of hazards cycled in and out of play.</summary>
    private sealed class Stage
    {
        private Mover[] _movers = new Mover[16];
        private SceneObject[] _pool = new SceneObject[16];
        private int _moverCount;
        private int _poolCount;
        private int _step;

        public int Boxes;

        /// <summary>Seconds of stage time; the orbits are functions of it.</summary>
        public float Clock;

        public void Add(Mover mover)
        {
            if (_moverCount == _movers.Length)
            {
                Array.Resize(ref _movers, _movers.Length * 2);
            }
            _movers[_moverCount++] = mover;
        }

        public void AddPooled(SceneObject obj)
        {
            if (_poolCount == _pool.Length)
            {
                Array.Resize(ref _pool, _pool.Length * 2);
            }
            _pool[_poolCount++] = obj;
        }

        /// <summary>One physics step of movement when the bench drives it.</summary>
        public void Advance()
        {
            for (int i = 0; i < _moverCount; i++)
            {
                _movers[i].Move(GameTime.FixedStep);
            }
            Clock += GameTime.FixedStep;
            // Every tenth step five hazards go back to the pool and the five taken out before return.
            if (++_step % 10 == 0)
            {
                int first = (_step / 10 * 5) % _poolCount;
                for (int i = 0; i < 5; i++)
                {
                    _pool[(first + i) % _poolCount].SetActive(false);
                    _pool[(first + _poolCount - 5 + i) % _poolCount].SetActive(true);
                }
            }
        }
    }

    /// <summary>Moves its object along an orbit around the field's centre, or in a straight line that wraps.</summary>
    private sealed class Mover : Behaviour
    {
        private Stage? _stage;
        private float _lag;
        private Vector2 _position;
        private Vector2 _velocity;
        private float _rotation;

        public Vector2 Jitter;
        public float Spin;

        public Mover Orbit(Stage stage, float lag)
        {
            _stage = stage;
            _lag = lag;
            Move(0f);
            return this;
        }

        public Mover Drift(Vector2 position, Vector2 velocity)
        {
            _position = position;
            _velocity = velocity;
            Move(0f);
            return this;
        }

        public void Move(float dt)
        {
            if (_stage is not null)
            {
                float t = _stage.Clock + _lag;
                _position = new Vector2(MathF.Cos(t * 0.7f) * 8f, MathF.Sin(t * 1.1f) * 5f) + Jitter;
            }
            else
            {
                _position += _velocity * dt;
                _position.X = Wrap(_position.X, HalfWidth);
                _position.Y = Wrap(_position.Y, HalfHeight);
                _rotation += Spin * dt;
            }
            Transform.LocalPosition = new Vector3(_position, 0f);
            Transform.LocalRotation = _rotation;
        }

        private static float Wrap(float value, float half) =>
            value > half ? value - 2f * half : value < -half ? value + 2f * half : value;
    }

    /// <summary>Runs the stage's movement as a physics step of the engine.</summary>
    private sealed class Driver : Behaviour
    {
        public Stage Field = null!;

        protected override void OnPhysicsStep() => Field.Advance();
    }

    /// <summary>A behaviour that hears contacts, as the game's player, hazards and bullets do.</summary>
    private sealed class Counter : Behaviour
    {
        public static long Contacts;

        protected override void OnTriggerContact(Collider2D other) => Contacts++;
    }
}
