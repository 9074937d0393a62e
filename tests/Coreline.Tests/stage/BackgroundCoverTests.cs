using System;
using Coreline.Platform.Drawing;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// A stage's background covers the whole view with room for the camera's strongest shake (a normal
/// node's hit, 1.5 units), whatever the window's shape: no edge of it, and no clear colour beyond,
/// ever shows. The renderer also leans on it: over a covering background it skips the clear and lays
/// the soft overlays through their map.
/// </summary>
public sealed class BackgroundCoverTests : IDisposable
{
    private const float StrongestShake = 1.5f;

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("Cyberpunk", 1280, 720)]
    [InlineData("Cyberpunk", 720, 1280)]
    [InlineData("Cyberpunk", 1080, 2400)]
    [InlineData("Cyberpunk", 2560, 1080)]
    [InlineData("Flame", 1280, 720)]
    [InlineData("Flame", 720, 1280)]
    [InlineData("Flame", 1080, 2400)]
    [InlineData("Flame", 2560, 1080)]
    public void The_background_reaches_past_a_shaken_view(string stage, int width, int height)
    {
        _host.Engine.Screen.Resize(width, height);
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        _host.Run(2);
        var camera = _host.Engine.MainCamera!;
        var background = _host.Engine.Find("Background")!.GetComponent<SpriteRenderer>()!;
        var scale = background.Transform.LossyScale;
        float halfWidth = background.sprite!.WorldSize.X * MathF.Abs(scale.X) * 0.5f;
        float halfHeight = background.sprite.WorldSize.Y * MathF.Abs(scale.Y) * 0.5f;
        var center = background.Transform.Position;
        var view = camera.Transform.Position;
        Assert.True(halfWidth - MathF.Abs(center.X - view.X) >= camera.HalfWidth + StrongestShake - 1e-3f,
            $"{width}x{height}: the background's half width {halfWidth:0.00} against the view's {camera.HalfWidth:0.00}");
        Assert.True(halfHeight - MathF.Abs(center.Y - view.Y) >= camera.HalfHeight + StrongestShake - 1e-3f,
            $"{width}x{height}: the background's half height {halfHeight:0.00} against the view's {camera.HalfHeight:0.00}");
    }
}
