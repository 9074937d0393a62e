using System;
using System.Numerics;
using Coreline.Menus;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

/// <summary>
/// The dash from the keyboard in the shipped stage, driven by scripted input lines: Space twice
/// quickly and held slows time, its release dashes along the W A S D steering, by the touch's rules.
/// </summary>
public sealed class KeyboardDashTests : IDisposable
{
    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    private PlayerCharacterController Player => _stage.Player;

    private SpecialOperation Dash => _stage.Engine.FindFirst<SpecialOperation>()!;

    private void Play(string script) => ScriptedFrames.Play(_stage.Host.Host, script);

    [Theory]
    // the key held with the second press, and the way the dash goes
    [InlineData("D", 1f, 0f)]
    [InlineData("W", 0f, 1f)]
    [InlineData("A", -1f, 0f)]
    [InlineData("S", 0f, -1f)]
    public void Space_twice_within_the_window_slows_time_while_held_and_its_release_dashes_along_the_keys(string key, float x, float y)
    {
        _stage.Place(Vector2.Zero);
        // Press, let go, press again 0.3 s after the first press, and hold it while steering.
        Play($"""
            1-5 0 0 0 Space
            6-18 0 0 0 -
            19-60 0 0 0 Space,{key}
            """);
        Assert.Equal(2, Dash.TouchCount);
        Assert.Equal(Dash.timeScale, _stage.Engine.Time.Scale);
        var direction = new Vector2(x, y);
        Assert.True(Vector2.Distance(direction, Player.MoveVector) < 1e-5f, $"steering {Player.MoveVector}");

        var before = Player.Transform.Position;
        Play($"1 0 0 0 {key}");
        var moved = Player.Transform.Position - before;
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        Assert.Equal(0, Dash.TouchCount);
        // The dash, plus at most the one physics step of the frame, along the keys' direction.
        float along = Vector2.Dot(new Vector2(moved.X, moved.Y), direction);
        Assert.InRange(along, Dash.dashDistance - 1e-4f, Dash.dashDistance + Player.moveSpeed + 1e-4f);
        Assert.True(MathF.Abs(Vector2.Dot(new Vector2(moved.X, moved.Y), new Vector2(-y, x))) < 1e-4f);
    }

    [Fact]
    public void Space_too_slow_or_held_once_does_not_dash_and_while_paused_it_presses_the_panel()
    {
        // 0.6 s apart: the second press starts over ...
        Play("""
            1-5 0 0 0 Space,D
            6-36 0 0 0 D
            37-40 0 0 0 Space,D
            """);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        Assert.Equal(1, Dash.TouchCount);
        // ... and, held past the window, it is a single long press: its release does nothing.
        Play("1-50 0 0 0 Space,D");
        Assert.Equal(0, Dash.TouchCount);
        var before = Player.Transform.Position;
        Play("1 0 0 0 D");
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        Assert.InRange(Player.Transform.Position.X - before.X, 0f, Player.moveSpeed + 1e-4f);

        // While paused, Space presses the focused Resume; the dash, which steps first, does not count it.
        Play("1 0 0 0 P\n2 0 0 0 -");
        Assert.True(PauseHandler.IsPaused);
        Play("1 0 0 0 Space\n2 0 0 0 -");
        Assert.False(PauseHandler.IsPaused);
        Assert.Equal(0, Dash.TouchCount);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
    }
}
