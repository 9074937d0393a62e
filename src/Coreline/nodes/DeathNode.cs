using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Nodes;

/// <summary>
/// A hazard that plays its animation once and then strikes along one of eight directions from the
/// core (every 45 degrees, 0 = straight up, turning clockwise): its warning lane flashes, and a
/// character standing within the lane when the strike lands costs the core health. Nothing in a stage
/// spawns it; the content author's debug command does (DeathNodeDebug in the authoring tools).
/// </summary>
public sealed class DeathNode : Node
{
    public const float AttackPhase = 0.99f;

    /// <summary>Half the width of the struck lane, in world units.</summary>
    public float laneHalfWidth = 0.45f;

    /// <summary>Seconds of scaled time that the struck lane stays at full colour after the strike.</summary>
    public const float StrikeShowTime = 0.25f;

    /// <summary>How long the lane warns before the strike lands, in seconds of scaled time.</summary>
    public float warningTime = 0.6f;

    /// <summary>The lane's visual: a line from the core outwards (the node's own line renderer).</summary>
    private LineRenderer? lane;

    private PhaseWatch _watch;
    private ExecuteRoutine? _execute;
    private StrikeRoutine? _strike;

    /// <summary>The direction of the last attack (0..7), or -1.</summary>
    public int LastAttack { get; private set; } = -1;

    protected override void OnCreate()
    {
        base.OnCreate();
        lane = GetComponent<LineRenderer>();
        if (lane is not null)
        {
            lane.Enabled = false;
        }
    }

    public override void Execute()
    {
        Object.SetActive(true);
        if (animator is not null)
        {
            _watch.Begin(animator);
        }
        _execute ??= new ExecuteRoutine(this);
        _execute.Restart(this);
    }

    /// <summary>Strikes along a direction drawn at random from the eight.</summary>
    public void Attack() => Attack(Engine.Random.Range(0, 8));

    /// <summary>Strikes along direction <paramref name="position"/> (0..7, every 45 degrees clockwise from straight up).</summary>
    public void Attack(int position)
    {
        LastAttack = ((position % 8) + 8) % 8;
        _strike ??= new StrikeRoutine(this);
        _strike.Prepare(Direction(LastAttack));
        _strike.Restart(this);
    }

    /// <summary>The unit vector of direction k: 0 is up, 2 is right, 4 is down, 6 is left.</summary>
    public static Vector2 Direction(int k)
    {
        float radians = k * (System.MathF.PI / 4f);
        return new Vector2(System.MathF.Sin(radians), System.MathF.Cos(radians));
    }

    /// <summary>True when <paramref name="point"/> lies in the lane of direction <paramref name="direction"/> from the core.</summary>
    public bool InLane(Vector2 point, Vector2 direction)
    {
        float along = Vector2.Dot(point, direction);
        if (along < 0f)
        {
            return false;
        }
        var closest = direction * along;
        return Vector2.Distance(point, closest) <= laneHalfWidth;
    }

    /// <summary>The execute routine: every frame from the next one on, until the animation reaches its attack phase.</summary>
    private sealed class ExecuteRoutine : ReusableRoutine
    {
        private readonly DeathNode _node;

        public ExecuteRoutine(DeathNode node) => _node = node;

        protected override object? Next()
        {
            var animator = _node.animator;
            if (Step > 0 && animator is not null && _node._watch.Reached(animator, AttackPhase))
            {
                _node.Attack();
                return End;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>
    /// The strike routine: the lane shows faintly for the warning time, then at full strength while the
    /// strike lands (a character in the lane costs the core health); a quarter second later the lane
    /// goes and the node is reset.
    /// </summary>
    private sealed class StrikeRoutine : ReusableRoutine
    {
        private readonly DeathNode _node;
        private Vector2 _direction;

        public StrikeRoutine(DeathNode node) => _node = node;

        public void Prepare(Vector2 direction) => _direction = direction;

        protected override object? Next()
        {
            var lane = _node.lane;
            switch (Step)
            {
                case 0:
                    var camera = _node.Engine.MainCamera;
                    float reach = camera is null ? 12f : camera.HalfWidth + camera.HalfHeight;
                    if (lane is not null)
                    {
                        lane.Enabled = true;
                        lane.SetPosition(0, Vector3.Zero);
                        lane.SetPosition(1, new Vector3(_direction * reach, 0f));
                        lane.startColor = lane.startColor.WithAlpha(0.35f);
                        lane.endColor = lane.endColor.WithAlpha(0.35f);
                    }
                    return YieldInstructionCache.WaitingSeconds(_node.warningTime);
                case 1:
                    if (lane is not null)
                    {
                        lane.startColor = lane.startColor.WithAlpha(1f);
                        lane.endColor = lane.endColor.WithAlpha(1f);
                    }
                    var player = Player.PlayerCharacterController.HasInstance ? Player.PlayerCharacterController.instance : null;
                    if (player is not null && _node.InLane(player.Transform.position(), _direction))
                    {
                        var score = StageManager.instance?.scoreManager;
                        if (score is not null)
                        {
                            score.Hp = score.Hp - _node.deducationHp;
                        }
                        _node.Interaction();
                    }
                    GameManager.instance.soundManager?.PlaySFX(ClipTag.laser);
                    return YieldInstructionCache.WaitingSeconds(StrikeShowTime);
                default:
                    if (lane is not null)
                    {
                        lane.Enabled = false;
                    }
                    _node.ResetObject();
                    return End;
            }
        }
    }
}
