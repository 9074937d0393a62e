using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Nodes;

/// <summary>
/// Keeps a bright head on the moving end of a line (the point a hazard strikes with), shown only while
/// the line has a length: the player sees exactly where the danger is.
/// </summary>
public sealed class LineHead : Behaviour
{
    public LineRenderer? line;

    private SpriteRenderer? _sprite;

    protected override void OnCreate() => _sprite = GetComponent<SpriteRenderer>();

    protected override void OnEnable() => Follow();

    protected override void OnFrame() => Follow();

    private void Follow()
    {
        if (line is null || line.positionCount < 2)
        {
            return;
        }
        var start = line.WorldPosition(0);
        var end = line.WorldPosition(line.positionCount - 1);
        bool visible = line.Enabled && Vector3.DistanceSquared(start, end) > 1e-6f;
        if (_sprite is not null)
        {
            _sprite.Enabled = visible;
        }
        if (visible)
        {
            Transform.Position = end;
        }
    }
}
