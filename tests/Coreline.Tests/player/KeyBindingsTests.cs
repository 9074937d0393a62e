/*
 * Checks how keyboard bindings are chosen, refused, stored and obeyed in play. Some tests run a
 * TestStage and press keys through Frame, then look at the steering or the dash's press count. The
 * others work on KeyBindings directly: With returns a changed set or null, Keep writes a set to a
 * settings store, and Of reads it back, falling back to the defaults when the text is not valid.
 */
using System.IO;
using System.Numerics;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class KeyBindingsTests
{
    private static void Frame(TestStage stage, params Key[] keys)
    {
        // A ref local, so the writes below reach the host's own input and not a copy.
        ref var input = ref stage.Host.Input;
        // Lifts the keys of the previous frame; calling Frame without keys is therefore a release.
        input.KeysDown = 0;
        foreach (var key in keys)
        {
            input.SetKey(key, true);
        }
        stage.Step();
    }

    [Theory]
    // bindings kept (none: the defaults), key held, direction it gives
    [InlineData(null, Key.Up, 0f, 1f)]
    [InlineData(null, Key.Left, -1f, 0f)]
    [InlineData("Up=I Down=K Left=J Right=L Dash=Space Pause=P", Key.I, 0f, 1f)]
    [InlineData("Up=I Down=K Left=J Right=L Dash=Space Pause=P", Key.L, 1f, 0f)]
    [InlineData("Up=I Down=K Left=J Right=L Dash=Space Pause=P", Key.Down, 0f, -1f)]
    [InlineData("Up=I Down=K Left=J Right=L Dash=Space Pause=P", Key.W, 0f, 0f)]
    public void A_key_steers_as_the_bindings_say(string? kept, Key held, float x, float y)
    {
        using var stage = new TestStage("Cyberpunk");
        if (kept is not null)
        {
            // Written after the stage was built but before its first frame, so this also requires
            // the stage to pick up bindings changed after loading.
            stage.Engine.Settings.SetString(KeyBindings.SettingKey, kept);
        }
        stage.Player.MoveVector = Vector2.Zero;
        Frame(stage, held);
        Assert.True(Vector2.Distance(new Vector2(x, y), stage.Player.MoveVector) < 1e-6f, $"{held} gave {stage.Player.MoveVector}");
    }

    [Fact]
    public void Over_the_pause_panel_the_arrows_move_the_focus_and_leave_the_ship_alone()
    {
        using var stage = new TestStage("Cyberpunk");
        stage.PausePanel.Pause();
        stage.Player.MoveVector = new Vector2(1f, 0f);
        Frame(stage, Key.Up);
        Assert.Equal(new Vector2(1f, 0f), stage.Player.MoveVector);
        stage.PausePanel.Unpause();
        // The same key in the same state now turns the ship, which shows that the pause alone held
        // it back. Up was never lifted in between, so steering goes by held keys, not by new
        // presses.
        Frame(stage, Key.Up);
        Assert.NotEqual(new Vector2(1f, 0f), stage.Player.MoveVector);
    }

    [Fact]
    public void A_rebound_dash_key_counts_its_presses_and_the_old_one_does_not()
    {
        using var stage = new TestStage("Cyberpunk");
        // With returns null for a refused key; LeftShift is used by no default action, so the
        // result is not null here.
        var keys = KeyBindings.Defaults.With(KeyAction.Dash, Key.LeftShift, out _)!;
        KeyBindings.Keep(stage.Engine.Settings, keys);
        var dash = stage.Engine.FindFirst<SpecialOperation>()!;
        int before = dash.TouchCount;
        Frame(stage, Key.Space);
        // A frame with no keys ends the Space press before the count is read and the new key is
        // tried.
        Frame(stage);
        Assert.Equal(before, dash.TouchCount);
        Frame(stage, Key.LeftShift);
        Assert.Equal(before + 1, dash.TouchCount);
    }

    [Theory]
    // action, key asked for, accepted, the action it is refused for (-1: none named)
    [InlineData(KeyAction.Dash, Key.W, false, (int)KeyAction.Up)]
    [InlineData(KeyAction.Up, Key.Left, false, (int)KeyAction.Left)]
    [InlineData(KeyAction.Dash, Key.Escape, false, (int)KeyAction.Pause)]
    [InlineData(KeyAction.Pause, Key.F11, false, -1)]
    [InlineData(KeyAction.Up, Key.Enter, false, -1)]
    [InlineData(KeyAction.Up, Key.W, true, -1)]
    [InlineData(KeyAction.Up, Key.I, true, -1)]
    public void A_key_already_used_is_refused_and_names_its_action(KeyAction action, Key key, bool accepted, int takenBy)
    {
        // A refusal gives null and, if another action holds the key, that action: W for Dash names
        // Up. F11 and Enter are refused without a name, since no action owns them. Asking for the
        // key an action already has, such as W for Up, is accepted.
        var bindings = KeyBindings.Defaults.With(action, key, out var by);
        Assert.Equal(accepted, bindings is not null);
        Assert.Equal(takenBy < 0 ? null : (KeyAction)takenBy, by);
        if (bindings is not null)
        {
            Assert.Equal(key, bindings[action]);
        }
    }

    /// <summary>
    /// One case each for a key shared by two actions, an action given twice, an unknown action, a
    /// number instead of a key name, an unknown key name, and Escape given to something other than
    /// Pause.
    /// </summary>
    [Theory]
    [InlineData("Up=W Down=W Left=A Right=D Dash=Space Pause=P")]
    [InlineData("Up=Q Up=E")]
    [InlineData("Jump=Space")]
    [InlineData("Up=3")]
    [InlineData("Up=NoSuchKey")]
    [InlineData("Dash=Escape")]
    public void Kept_keys_that_do_not_read_give_the_defaults_and_one_warning(string text)
    {
        var log = new EngineLog { WriteToConsole = false };
        var settings = SettingsStore.InMemory(log);
        settings.SetString(KeyBindings.SettingKey, text);
        var bindings = KeyBindings.Of(settings, log);
        // One bad entry rejects the whole text; no part of it is kept beside the defaults.
        Assert.True(bindings.IsDefault);
        Assert.Contains(log.Entries, e => e.Message.Contains(KeyBindings.SettingKey));
    }

    [Fact]
    public void Chosen_keys_survive_a_relaunch_and_reset_gives_the_defaults_back()
    {
        // A fresh name for each run keeps parallel or aborted runs from reading each other's
        // settings.
        string dir = Path.Combine(Path.GetTempPath(), "coreline-keys-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            var log = new EngineLog { WriteToConsole = false };
            var first = SettingsStore.Open(dir, log);
            // Up and Down swapped by way of I (each step refuses a key in use), and a new pause key.
            var chosen = KeyBindings.Defaults.With(KeyAction.Up, Key.I, out _)!.With(KeyAction.Down, Key.W, out _)!
                .With(KeyAction.Up, Key.S, out _)!.With(KeyAction.Pause, Key.Tab, out _)!;
            // The chain leaves Up on S, Down on W and Pause on Tab, while Left, Right and Dash
            // keep their defaults.
            KeyBindings.Keep(first, chosen);
            // The next store reads from the same directory, so the choice has to be on disk before
            // it opens.
            first.Flush();

            var again = SettingsStore.Open(dir, log);
            var read = KeyBindings.Of(again, log);
            Assert.Equal(Key.S, read[KeyAction.Up]);
            Assert.Equal(Key.W, read[KeyAction.Down]);
            Assert.Equal(Key.Tab, read[KeyAction.Pause]);
            Assert.Equal(Key.A, read[KeyAction.Left]);
            // An empty log shows that the stored text was read as valid and not replaced by a
            // fallback.
            Assert.Empty(log.Entries);

            KeyBindings.Keep(again, KeyBindings.Defaults);
            again.Flush();
            Assert.True(KeyBindings.Of(SettingsStore.Open(dir, log), log).IsDefault);
        }
        finally
        {
            // Deleting a missing directory throws, which would hide the real failure if the test
            // stopped before the directory was made.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
