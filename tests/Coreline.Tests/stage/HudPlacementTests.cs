using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The health bar and the time never sit over a spawn point's hazards, whatever the window's shape:
/// each spawn point's area (a hazard starts within one unit of it, and a normal node's ring reaches
/// 1.5 units further) must stay clear of the heads-up display's boxes.
/// </summary>
public sealed class HudPlacementTests : IDisposable
{
    private const float HazardReach = 1f + 1.5f;

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Cyberpunk", 1280, 720)]   // 16:9
    [InlineData("Cyberpunk", 960, 720)]    // 4:3
    [InlineData("Cyberpunk", 1680, 720)]   // 21:9
    [InlineData("Cyberpunk", 720, 1280)]   // 9:16
    [InlineData("Flame", 1280, 720)]
    [InlineData("Flame", 960, 720)]
    [InlineData("Flame", 1680, 720)]
    [InlineData("Flame", 720, 1280)]
    public void No_spawn_point_reaches_under_the_health_bar_or_the_time(string stage, int width, int height)
    {
        _host.Engine.Screen.Resize(width, height);
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        _host.Run(2);
        var camera = _host.Engine.MainCamera!;
        var spawns = StageManager.instance!.NodeCreator!.generatePositions;
        Assert.Equal(4, spawns.Length);
        foreach (var path in new[] { "Hud/HpFrame", "Hud/Time" })
        {
            var element = (UiElement?)_host.Engine.Find(path)!.GetComponent<UiImage>() ?? _host.Engine.Find(path)!.GetComponent<UiText>()!;
            var (center, size) = element.Layout();
            var low = camera.ScreenToWorldPoint(new Vector3(center - size * 0.5f, 0f));
            var high = camera.ScreenToWorldPoint(new Vector3(center + size * 0.5f, 0f));
            var min = new Vector2(MathF.Min(low.X, high.X), MathF.Min(low.Y, high.Y));
            var max = new Vector2(MathF.Max(low.X, high.X), MathF.Max(low.Y, high.Y));
            foreach (var spawn in spawns)
            {
                var p = new Vector2(spawn.Transform.Position.X, spawn.Transform.Position.Y);
                var nearest = Vector2.Clamp(p, min, max);
                float gap = Vector2.Distance(p, nearest);
                Assert.True(gap > HazardReach, $"{path} ({min} to {max}) comes within {gap:0.00} of {spawn.Name} at {p} in a {width}x{height} window");
            }
        }
    }
}
