using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Coreline.Menus;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Player;

/// <summary>
/// A stage played with a gamepad, driven by scripted input lines (<c>pad=</c> and <c>stick=</c>
/// columns): the left stick steers as the keys do, A dashes as a touch does, Start pauses.
/// </summary>
public sealed class GamepadPlayTests : IDisposable
{
    private static readonly Regex Time = new(@"&-?\d+(\.\d+)?(E[-+]\d+)?$", RegexOptions.CultureInvariant);

    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    private PlayerCharacterController Player => _stage.Player;

    private List<string> Lines => _stage.Engine.FindFirst<ReplaySaver>()!.replayInformation;

    private SpecialOperation Dash => _stage.Engine.FindFirst<SpecialOperation>()!;

    /// <summary>Plays script lines whose frames count from 1 at the next frame ("1-5 0 0 0 - pad=A").</summary>
    private void Play(string script) => ScriptedFrames.Play(_stage.Host.Host, script);

    private List<string> LinesSince(int count)
    {
        var found = new List<string>();
        for (int i = count; i < Lines.Count; i++)
        {
            Assert.Matches(Time, Lines[i]);
            found.Add(Time.Replace(Lines[i], ""));
        }
        return found;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Theory]
    // the keys, and a full push of the stick the same way: one frame from straight down
    [InlineData("D", "1,0")]
    [InlineData("A", "-1,0")]
    [InlineData("W", "0,1")]
    [InlineData("S", "0,-1")]
    public void A_full_push_of_the_stick_steers_and_writes_the_lines_the_key_does(string key, string stick)
    {
        Player.MoveVector = new Vector2(0f, -1f);
        int count = Lines.Count;
        Play($"1 0 0 0 {key}\n2 0 0 0 -");
        var byKey = Player.MoveVector;
        var keyLines = LinesSince(count);

        Player.MoveVector = new Vector2(0f, -1f);
        count = Lines.Count;
        Play($"1 0 0 0 - stick={stick}\n2 0 0 0 -");
        AssertNear(byKey, Player.MoveVector);
        Assert.Equal(keyLines, LinesSince(count));
        Assert.Single(keyLines);
        Assert.StartsWith("PlayerInput:", keyLines[0], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0.15,0.1")]
    [InlineData("-0.19,0")]
    [InlineData("0,0")]
    public void A_stick_inside_the_dead_zone_steers_nothing_and_writes_nothing(string stick)
    {
        Player.MoveVector = new Vector2(0f, 1f);
        int count = Lines.Count;
        Play($"1-10 0 0 0 - stick={stick}");
        Assert.Equal(new Vector2(0f, 1f), Player.MoveVector);
        Assert.Empty(LinesSince(count));
    }

    [Fact]
    public void The_stick_is_analogue_a_light_push_turns_gently_any_angle_is_reached_and_letting_go_keeps_the_direction()
    {
        // From straight up, one frame of a light push right (0.4: a quarter past the 0.2 dead zone) ...
        Player.MoveVector = new Vector2(0f, 1f);
        Play("1 0 0 0 - stick=0.4,0");
        AssertNear(Vector2.Normalize(new Vector2(0.25f, 1f)), Player.MoveVector);
        // ... against a full push, which turns as far as the D key would.
        Player.MoveVector = new Vector2(0f, 1f);
        Play("1 0 0 0 - stick=1,0");
        AssertNear(Vector2.Normalize(new Vector2(1f, 1f)), Player.MoveVector);

        // Held at 30 degrees, the direction settles there, not on one of the eight key directions.
        var thirty = new Vector2(MathF.Cos(MathF.PI / 6f), MathF.Sin(MathF.PI / 6f));
        Play($"1-60 0 0 0 - stick={thirty.X.ToString(CultureInfo.InvariantCulture)},{thirty.Y.ToString(CultureInfo.InvariantCulture)}");
        AssertNear(thirty, Player.MoveVector);
        var position = Player.Transform.Position;

        int count = Lines.Count;
        Play("1-10 0 0 0 - stick=0,0");
        AssertNear(thirty, Player.MoveVector);
        Assert.Empty(LinesSince(count));
        Assert.NotEqual(position, Player.Transform.Position);
    }

    [Fact]
    public void A_pressed_twice_within_the_window_slows_time_while_held_and_its_release_dashes_along_the_stick()
    {
        _stage.Place(Vector2.Zero);
        // Press, let go, press again 0.3 s after the first press; hold it with the stick pushed right.
        Play("""
            1-5 0 0 0 - pad=A
            6-18 0 0 0 -
            19 0 0 0 - pad=A stick=1,0
            """);
        Assert.Equal(2, Dash.TouchCount);
        Assert.Equal(Dash.timeScale, _stage.Engine.Time.Scale);
        Play("1-40 0 0 0 - pad=A stick=1,0");
        Assert.Equal(Dash.timeScale, _stage.Engine.Time.Scale);
        AssertNear(new Vector2(1f, 0f), Player.MoveVector);

        var before = Player.Transform.Position;
        Play("1 0 0 0 - stick=1,0");
        var moved = Player.Transform.Position - before;
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        Assert.Equal(0, Dash.TouchCount);
        // Unlike a lifted finger, letting go of A leaves the steering as it was.
        AssertNear(new Vector2(1f, 0f), Player.MoveVector);
        Assert.InRange(moved.X, Dash.dashDistance - 1e-4f, Dash.dashDistance + Player.moveSpeed + 1e-4f);
    }

    [Fact]
    public void A_pressed_twice_too_far_apart_does_not_dash_and_start_pauses()
    {
        // 0.6 s apart: the second press starts over.
        Play("""
            1-5 0 0 0 - pad=A
            6-36 0 0 0 -
            37-40 0 0 0 - pad=A
            41 0 0 0 -
            """);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        Assert.Equal(1, Dash.TouchCount);
        _stage.Host.RunSeconds(0.6f);
        Assert.Equal(0, Dash.TouchCount);

        // Start pauses and resumes.
        Play("1 0 0 0 - pad=Start\n2 0 0 0 -");
        Assert.True(PauseHandler.IsPaused);
        Assert.Equal(0f, _stage.Engine.Time.Scale);
        Play("1 0 0 0 - pad=Start\n2 0 0 0 -");
        Assert.False(PauseHandler.IsPaused);

        // While paused, A presses the focused Resume; the dash, which steps first, does not count it.
        Play("1 0 0 0 - pad=Start\n2 0 0 0 -");
        Play("1 0 0 0 - pad=A\n2 0 0 0 -");
        Assert.False(PauseHandler.IsPaused);
        Assert.Equal(0, Dash.TouchCount);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
    }
}
