using Coreline.Menus;
using Coreline.Platform.Input;
using Coreline.Player;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>Placeholders that texts write for the player's keys.</summary>
public sealed class KeyTextTests
{
    // A table without key names: keys are called by the letter on them.
    private static readonly LanguageSetting NoNames = new();

    [Theory]
    [InlineData("{Dash} twice", "X twice")]
    [InlineData("{Up}{Left}{Down}{Right} or {Pause}", "WASD or P")]
    [InlineData("{PadDash} / {PadPause}", "A / Back")]
    // Numbered places are the code's to fill; an unknown or unclosed name stays as written (the checker reports unknown ones).
    [InlineData("{0}: {Jump} {dash} {Dash", "{0}: {Jump} {dash} {Dash")]
    [InlineData("{{Dash}}", "{X}")]
    public void Known_placeholders_name_the_keys_and_nothing_else_changes(string text, string shown)
    {
        var keys = KeyBindings.Defaults.With(KeyAction.Dash, Key.X, out _)!;
        var pad = PadBindings.Defaults.With(KeyAction.Pause, PadButton.Back, out _)!;
        Assert.Equal(shown, KeyText.Fill(text, NoNames, keys, pad));
    }
}
