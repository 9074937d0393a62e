/*
 * Checks the gamepad's dash and pause bindings, from single choices to stored text and their
 * effect in play. Frame feeds one button per step to a TestStage, where a listener counts dashes
 * and PauseHandler tells whether the game is paused. The remaining tests use PadBindings without a
 * stage: With accepts or refuses a button, Keep stores a set, and Of reads it or gives the
 * defaults. Pad and keyboard bindings share the KeyAction names but are stored apart.
 */
using System.IO;
using Coreline.Menus;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class PadBindingsTests
{
    private static void Frame(TestStage stage, PadButton button = PadButton.None)
    {
        ref var input = ref stage.Host.Input;
        // Replaces the whole set of held buttons, so at most one is down, and the default None
        // acts as the release.
        input.PadButtonsDown = InputFrame.Bit(button);
        stage.Step();
    }

    [Theory]
    // pad buttons kept (none: the defaults), button pressed, it dashes, it pauses
    [InlineData(null, PadButton.A, true, false)]
    [InlineData(null, PadButton.Start, false, true)]
    [InlineData("Dash=X Pause=Y", PadButton.A, false, false)]
    [InlineData("Dash=X Pause=Y", PadButton.Start, false, false)]
    [InlineData("Dash=X Pause=Y", PadButton.X, true, false)]
    [InlineData("Dash=X Pause=Y", PadButton.Y, false, true)]
    // Start moved from pause to dash in one text: read whole, not against the default it replaces.
    [InlineData("Dash=Start Pause=Back", PadButton.Start, true, false)]
    [InlineData("Dash=Start Pause=Back", PadButton.Back, false, true)]
    public void A_pad_button_dashes_and_pauses_as_the_bindings_say(string? kept, PadButton button, bool dashes, bool pauses)
    {
        using var stage = new TestStage("Cyberpunk");
        if (kept is not null)
        {
            stage.Engine.Settings.SetString(PadBindings.SettingKey, kept);
        }
        int dashCount = 0;
        // Counts the dash event itself, so the result does not depend on steering or on how far
        // the character moved.
        stage.Engine.FindFirst<SpecialOperation>()!.dash.AddListener(_ => dashCount++);

        // Pausing needs only this one press. For a dash button it is also the first counted press.
        Frame(stage, button);
        Frame(stage);
        Assert.Equal(pauses, PauseHandler.IsPaused);
        if (PauseHandler.IsPaused)
        {
            // Presses are not counted for the dash during a pause, so play has to go on before the
            // dash is tried.
            stage.PausePanel.Unpause();
        }

        // The dash: press, release, press and hold, release.
        Frame(stage, button);
        Frame(stage);
        Frame(stage, button);
        Frame(stage, button);
        Frame(stage);
        // A dash button has been pressed three times by now, yet one dash is expected: two presses
        // make it, its release sets the count back to zero, and the press left over does nothing
        // alone.
        Assert.Equal(dashes ? 1 : 0, dashCount);
    }

    [Theory]
    // action, button asked for, accepted, the action it is refused for (-1: none named)
    [InlineData(KeyAction.Dash, PadButton.Start, false, (int)KeyAction.Pause)]
    [InlineData(KeyAction.Pause, PadButton.A, false, -1)]
    [InlineData(KeyAction.Dash, PadButton.DPadLeft, false, -1)]
    [InlineData(KeyAction.Up, PadButton.X, false, -1)]
    [InlineData(KeyAction.Dash, PadButton.None, false, -1)]
    [InlineData(KeyAction.Dash, PadButton.A, true, -1)]
    [InlineData(KeyAction.Dash, PadButton.B, true, -1)]
    [InlineData(KeyAction.Pause, PadButton.RightBumper, true, -1)]
    public void A_button_already_used_or_kept_is_refused(KeyAction action, PadButton button, bool accepted, int takenBy)
    {
        // Only a clash with the other action's button names that action, as Start for Dash names
        // Pause. A is refused for Pause without a name although Dash holds it by default, so that
        // refusal does not come from the clash. Up takes no pad button at all.
        var bindings = PadBindings.Defaults.With(action, button, out var by);
        Assert.Equal(accepted, bindings is not null);
        Assert.Equal(takenBy < 0 ? null : (KeyAction)takenBy, by);
        if (bindings is not null)
        {
            Assert.Equal(button, bindings[action]);
        }
    }

    /// <summary>
    /// "Dash=Start" fails because Pause, not mentioned, keeps its default Start; with "Pause=Back"
    /// beside it the same entry is valid. The other cases repeat a button or an action, use an
    /// action or button that cannot be bound, or give no readable button name.
    /// </summary>
    [Theory]
    [InlineData("Dash=X Pause=X")]
    [InlineData("Dash=Y Dash=X")]
    [InlineData("Up=X")]
    [InlineData("Pause=A")]
    [InlineData("Dash=DPadUp")]
    [InlineData("Dash=Start")]
    [InlineData("Dash=3")]
    [InlineData("Dash=Trigger")]
    [InlineData("Dash=")]
    public void Kept_buttons_that_do_not_read_give_the_defaults_and_one_warning(string text)
    {
        var log = new EngineLog { WriteToConsole = false };
        var settings = SettingsStore.InMemory(log);
        settings.SetString(PadBindings.SettingKey, text);
        Assert.True(PadBindings.Of(settings, log).IsDefault);
        // Exactly one entry, so a text is reported once however many things are wrong with it.
        var warning = Assert.Single(log.Entries);
        Assert.Contains(PadBindings.SettingKey, warning.Message);
    }

    [Fact]
    public void Chosen_buttons_survive_a_relaunch_and_the_keys_stay_as_they_were()
    {
        string dir = Path.Combine(Path.GetTempPath(), "coreline-pad-" + System.Guid.NewGuid().ToString("N"));
        try
        {
            var log = new EngineLog { WriteToConsole = false };
            var first = SettingsStore.Open(dir, log);
            // Dash and pause swapped by way of Y: Start for dash, A could not be pause's, so Back.
            var chosen = PadBindings.Defaults.With(KeyAction.Pause, PadButton.Y, out _)!
                .With(KeyAction.Dash, PadButton.Start, out _)!.With(KeyAction.Pause, PadButton.Back, out _)!;
            // Moving Pause to Y first frees Start for Dash; Pause then goes on to Back, because
            // With refuses A for it.
            PadBindings.Keep(first, chosen);
            first.Flush();

            // A second store on the same directory stands for the relaunch: it can know the choice
            // only from what was flushed.
            var again = SettingsStore.Open(dir, log);
            var read = PadBindings.Of(again, log);
            Assert.Equal(PadButton.Start, read[KeyAction.Dash]);
            Assert.Equal(PadButton.Back, read[KeyAction.Pause]);
            // Storing pad buttons must leave the keyboard's own setting untouched, so reading the
            // keys still gives the defaults.
            Assert.True(KeyBindings.Of(again, log).IsDefault);
            Assert.Empty(log.Entries);
        }
        finally
        {
            // The directory may not exist if the test failed early, and Delete would then throw
            // over the first error.
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, true);
            }
        }
    }
}
