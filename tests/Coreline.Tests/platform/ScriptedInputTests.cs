/*
 * Checks how script text becomes input frames and how a raw stick position is corrected for its
 * dead zone. The script tests pass text to ScriptedInput.Parse, then ask FrameAt for the state in
 * one frame, or CommandsAt for the commands there. Malformed text has to fail in Parse itself,
 * before a frame is asked for. The dead zone test calls StickDeadZone.Apply directly and needs no
 * script.
 */
using System;
using System.Numerics;
using Coreline.Platform.Input;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>The scripted input format with its gamepad columns, and the dead zone of the stick.</summary>
public sealed class ScriptedInputTests
{
    private static InputFrame Only(string line) => ScriptedInput.Parse(line).FrameAt(1, default);

    [Fact]
    public void Lines_written_before_gamepads_read_as_they_always_did()
    {
        var script = ScriptedInput.Parse("""
            # frame x y button keys
            1 640 360 0 -
            2 640 360 1 W,D
            3-4 700 360 1
            5 shot picture.png
            """);
        var second = script.FrameAt(2, default);
        Assert.True(second.PrimaryDown);
        Assert.True(second.IsKeyDown(Key.W) && second.IsKeyDown(Key.D));
        Assert.Equal(0U, second.PadButtonsDown);
        Assert.Equal(Vector2.Zero, second.LeftStick);
        // A range covers both its ends, and its line may leave out the keys column.
        Assert.Equal(new Vector2(700f, 360f), script.FrameAt(4, default).Pointer);
        Assert.Equal(new[] { "shot picture.png" }, script.CommandsAt(5));
    }

    [Theory]
    // columns after the button, held pad buttons, stick
    [InlineData("- pad=A,Start stick=0.5,-1", "A,Start", 0.5f, -1f)]
    [InlineData("Enter stick=-0.25,0.75", "", -0.25f, 0.75f)]
    [InlineData("pad=dpadup,LeftBumper", "DPadUp,LeftBumper", 0f, 0f)]
    [InlineData("Q pad=-", "", 0f, 0f)]
    public void Pad_buttons_and_the_stick_follow_the_keys_in_any_order(string columns, string buttons, float x, float y)
    {
        var frame = Only("1 0 0 0 " + columns);
        var expected = new InputFrame();
        // Built through SetPadButton, so the test need not know the button bits. Enum.Parse is
        // case-sensitive here, hence DPadUp in the expected column where the script may write
        // dpadup.
        foreach (var name in buttons.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            expected.SetPadButton(Enum.Parse<PadButton>(name), true);
        }
        Assert.Equal(expected.PadButtonsDown, frame.PadButtonsDown);
        Assert.Equal(new Vector2(x, y), frame.LeftStick);
    }

    [Fact]
    public void A_key_pressed_several_times_presses_in_the_first_frame_of_its_line_only()
    {
        var script = ScriptedInput.Parse("""
            1 0 0 0 -
            2-4 0 0 0 Right*3,Down
            3 0 0 0 Up*2
            """);
        var second = script.FrameAt(2, default);
        Assert.True(second.IsKeyDown(Key.Right) && second.IsKeyDown(Key.Down));
        // Right*3 is the press that holds the key plus two extra ones; Down without a count has
        // none.
        Assert.Equal(2, second.ExtraPresses(Key.Right));
        Assert.Equal(0, second.ExtraPresses(Key.Down));
        // The line for frame 3 overrides the 2-4 range in that frame, and its own count applies:
        // Up*2 gives one extra press.
        Assert.Equal(1, script.FrameAt(3, second).ExtraPresses(Key.Up));
        // The rest of the first line, after the second cut into it, only holds.
        var fourth = script.FrameAt(4, default);
        Assert.True(fourth.IsKeyDown(Key.Right));
        Assert.Equal(0, fourth.ExtraPresses(Key.Right));
        // Past the last line the state holds and presses nothing more.
        Assert.Equal(0, script.FrameAt(9, second).ExtraPresses(Key.Right));
    }

    [Theory]
    [InlineData("7 0 0 0 Right*0", "input:7: 'Right*0': a key is pressed 1 to 255 times")]
    [InlineData("7 0 0 0 Right*x", "input:7: 'Right*x': a key is pressed 1 to 255 times")]
    [InlineData("7 0 0 0 - pad=Z", "input:7: unknown gamepad button 'Z'")]
    [InlineData("7 0 0 0 - stick=1.5,0", "input:7: stick axes run from -1 to 1")]
    [InlineData("7 0 0 0 - stick=0.5", "input:7: stick needs two numbers")]
    [InlineData("7 0 0 0 - stick=a,b", "input:7: 'a' is not a number")]
    [InlineData("7 0 0 0 - W", "input:7: unexpected 'W' after the keys")]
    public void A_bad_key_or_gamepad_column_names_the_line(string line, string message)
    {
        var error = Assert.Throws<FormatException>(() => ScriptedInput.Parse(new string('\n', 6) + line));
        Assert.StartsWith(message, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Past the edge the length is rescaled: a push of 0.6 with a dead zone of 0.2 gives (0.6 -
    /// 0.2) / (1 - 0.2) = 0.5. The corner (1, 1) has length 1.414 and is shortened to 1, so both
    /// axes read 0.7071.
    /// </summary>
    [Theory]
    // raw stick, dead zone, result
    [InlineData(0.1f, 0.1f, 0.2f, 0f, 0f)]      // inside: centred
    [InlineData(0.2f, 0f, 0.2f, 0f, 0f)]        // on the edge: still centred
    [InlineData(0.6f, 0f, 0.2f, 0.5f, 0f)]      // halfway past the edge: half
    [InlineData(0f, -1f, 0.2f, 0f, -1f)]        // full
    [InlineData(1f, 1f, 0.2f, 0.70710677f, 0.70710677f)] // a square pad's corner: no longer than 1
    [InlineData(0.5f, 0f, 0f, 0.5f, 0f)]        // no dead zone
    [InlineData(0.9f, 0f, 1f, 0f, 0f)]          // a dead zone of the whole range
    [InlineData(float.NaN, 0f, 0.2f, 0f, 0f)]
    public void The_dead_zone_centres_small_pushes_and_rescales_the_rest(float x, float y, float deadZone, float ex, float ey)
    {
        var result = StickDeadZone.Apply(new Vector2(x, y), deadZone);
        // A NaN in the result would make the distance NaN and the comparison false, so the NaN row
        // passes only with a real zero vector.
        Assert.True(Vector2.Distance(new Vector2(ex, ey), result) < 1e-5f, $"got {result}");
    }
}
