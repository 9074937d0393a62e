using System;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>The Controls panel of the settings page, driven by keys as a player without a mouse would.</summary>
public sealed class KeysPanelTests : IDisposable
{
    private const string PanelPath = "Pages/Settings/KeysPanel";

    private readonly TestHost _host = new();

    public void Dispose() => _host.Dispose();

    private SceneObject Find(string path) =>
        _host.Engine.Find(path) ?? throw new InvalidOperationException($"No object at '{path}'.");

    private void Press(string key) => ScriptedFrames.Play(_host.Host, $"1 0 0 0 {key}\n2 0 0 0 -");

    private void PressPad(string button) => ScriptedFrames.Play(_host.Host, $"1 0 0 0 - pad={button}\n2 0 0 0 -");

    private KeyBindings Keys => KeyBindings.Of(_host.Engine.Settings);

    private PadBindings Pad => PadBindings.Of(_host.Engine.Settings);

    private KeyBindingPanel Open()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        Press("E");
        Press("E");
        Assert.True(Find("Pages/Settings").ActiveInHierarchy);
        Find("Pages/Settings/Keys").GetComponent<CreditButton>()!.Execute();
        _host.Run(1);
        Assert.True(Find(PanelPath).ActiveInHierarchy);
        return Find(PanelPath).GetComponent<KeyBindingPanel>()!;
    }

    private string Label(KeyAction action) => Find(PanelPath + "/" + action).GetComponent<UiText>()!.text;

    [Fact]
    public void Texts_that_name_a_key_name_the_players_own_at_once_in_both_languages()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        var manager = GameManager.instance;
        string Shown(string path) => Find(path).GetComponent<UiText>()!.text;
        Press("E");
        Press("E");
        Press("E");
        Find("Pages/Info/Controls").GetComponent<CreditButton>()!.Execute();
        _host.Run(1);
        Assert.Equal("스페이스 두 번, 누른 채 떼기", Shown("Pages/Info/ControlsPanel/Row1/Keys"));

        // Shown while the key changes: the tip and the table follow without being shown again.
        var panel = Find(PanelPath).GetComponent<KeyBindingPanel>()!;
        Assert.True(panel.Take(KeyAction.Dash, Key.X));
        Assert.True(panel.TakePad(KeyAction.Pause, PadButton.Back));
        foreach (var language in new[] { "English", "Korean" })
        {
            manager.currentLanguage = manager.LanguageSettingDictionary[language];
            Assert.StartsWith("X ", Shown("Pages/Info/ControlsPanel/Row1/Keys"), StringComparison.Ordinal);
            Assert.Equal("Back", Shown("Pages/Info/ControlsPanel/Row2/Pad"));
            Assert.Contains("X", Shown("Pages/Info/Dash"), StringComparison.Ordinal);
            Assert.DoesNotContain("{", Shown("Pages/Info/Dash"), StringComparison.Ordinal);
            Assert.Contains("Back", Shown("Pages/Info/Pause"), StringComparison.Ordinal);
        }
        manager.currentLanguage = manager.LanguageSettingDictionary["English"];
        Assert.Equal("Double-tap, X or A twice and hold to slow time; let go to dash", Shown("Pages/Info/Dash"));
    }

    [Fact]
    public void A_key_pressed_after_the_button_is_taken_and_no_menu_reads_it()
    {
        var panel = Open();
        var focus = _host.Engine.FindFirst<MenuFocus>()!;
        Assert.Same(Find(PanelPath + "/Up"), focus.Focused);
        Press("Enter");
        if (panel.Waiting is null)
        {
            // The ring was hidden (the pointer was last used): the first press only shows it.
            Press("Enter");
        }
        Assert.Equal(KeyAction.Up, panel.Waiting);
        // Q pages back in the menus; here it is only the key chosen, and the page stays.
        Press("Q");
        Assert.Null(panel.Waiting);
        Assert.Equal(Key.Q, Keys[KeyAction.Up]);
        Assert.True(Find(PanelPath).ActiveInHierarchy);
        Assert.Equal("Q", Label(KeyAction.Up));

        // Escape while waiting stops the wait and leaves the panel open; the key stays as it was.
        Press("Enter");
        Assert.Equal(KeyAction.Up, panel.Waiting);
        Press("Escape");
        Assert.Null(panel.Waiting);
        Assert.True(Find(PanelPath).ActiveInHierarchy);
        Assert.Equal(Key.Q, Keys[KeyAction.Up]);
        Press("Escape");
        Assert.False(Find(PanelPath).ActiveInHierarchy);
    }

    [Fact]
    public void A_key_in_use_is_refused_with_a_message_and_reset_gives_the_defaults_back()
    {
        var panel = Open();
        var manager = GameManager.instance;
        Find(PanelPath + "/Dash").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("W");
        Assert.Equal(Key.Space, Keys[KeyAction.Dash]);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, manager.Text("Keys_Taken"), "W", manager.Text("Keys_Up")), panel.Message);

        Find(PanelPath + "/Dash").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("F11");
        Assert.Equal(Key.Space, Keys[KeyAction.Dash]);
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, manager.Text("Keys_Reserved"), "F11"), panel.Message);

        Find(PanelPath + "/Dash").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("LeftShift");
        Assert.Equal(Key.LeftShift, Keys[KeyAction.Dash]);
        Assert.Equal(manager.Text("Key_LeftShift"), Label(KeyAction.Dash));

        Find(PanelPath + "/Reset").GetComponent<EventButton>()!.Execute();
        Assert.True(Keys.IsDefault);
        Assert.Equal(manager.Text("Key_Space"), Label(KeyAction.Dash));
    }

    [Fact]
    public void With_the_pad_alone_a_pad_button_is_chosen_refused_or_kept_and_no_menu_reads_it()
    {
        var panel = Open();
        var manager = GameManager.instance;
        var focus = _host.Engine.FindFirst<MenuFocus>()!;
        string Said(string key, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, manager.Text(key), args);

        // Down the key column to dash, across to its pad button, and A to choose.
        PressPad("DPadDown");
        for (int i = 0; i < 4 && focus.Focused != Find(PanelPath + "/Dash"); i++)
        {
            PressPad("DPadDown");
        }
        PressPad("DPadRight");
        Assert.Same(Find(PanelPath + "/PadDash"), focus.Focused);
        PressPad("A");
        Assert.True(panel.WaitingForPad);
        Assert.Equal(KeyAction.Dash, panel.Waiting);
        Assert.Equal("...", Find(PanelPath + "/PadDash").GetComponent<UiText>()!.text);

        // RB turns the page in the menus; here it is only the button chosen.
        PressPad("RightBumper");
        Assert.Null(panel.Waiting);
        Assert.Equal(PadButton.RightBumper, Pad[KeyAction.Dash]);
        Assert.True(Find(PanelPath).ActiveInHierarchy);
        Assert.Equal(manager.Text("Pad_RightBumper"), Find(PanelPath + "/PadDash").GetComponent<UiText>()!.text);
        Assert.Equal(Said("Keys_PadSet", manager.Text("Keys_Dash"), manager.Text("Pad_RightBumper")), panel.Message);

        // Refused: a button the other action has, A for pause, the D-pad (and the focus stays).
        (string Button, string Message)[] refusals =
        {
            ("RightBumper", Said("Keys_PadTaken", manager.Text("Pad_RightBumper"), manager.Text("Keys_Dash"))),
            ("A", Said("Keys_PadMenu", "A", manager.Text("Keys_Pause"))),
            ("DPadUp", Said("Keys_PadSteers", manager.Text("Pad_DPadUp"))),
        };
        foreach (var (button, message) in refusals)
        {
            Find(PanelPath + "/PadPause").GetComponent<KeyBindButton>()!.Execute();
            _host.Run(1);
            PressPad(button);
            Assert.Null(panel.Waiting);
            Assert.Equal(PadButton.Start, Pad[KeyAction.Pause]);
            Assert.Equal(message, panel.Message);
            Assert.Same(Find(PanelPath + "/PadDash"), focus.Focused);
        }

        // A key while the panel waits for a pad button stops the wait; nothing changes.
        Find(PanelPath + "/PadPause").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("I");
        Assert.Null(panel.Waiting);
        Assert.Equal(PadButton.Start, Pad[KeyAction.Pause]);
        Assert.True(Keys.IsDefault);

        // A pad button while it waits for a key does the same.
        Find(PanelPath + "/Pause").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        PressPad("X");
        Assert.Null(panel.Waiting);
        Assert.True(Keys.IsDefault);
        Assert.Equal(PadButton.Start, Pad[KeyAction.Pause]);

        // Reset gives the pad its buttons back with the keys.
        Find(PanelPath + "/Pause").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("Tab");
        Find(PanelPath + "/Reset").GetComponent<EventButton>()!.Execute();
        Assert.True(Keys.IsDefault);
        Assert.True(Pad.IsDefault);
        Assert.Equal("A", Find(PanelPath + "/PadDash").GetComponent<UiText>()!.text);
        PressPad("B");
        Assert.False(Find(PanelPath).ActiveInHierarchy);
    }

    [Fact]
    public void A_touch_on_the_panel_never_presses_a_page_button_behind_it()
    {
        Open();
        var finger = new Finger(_host);
        // Over the "Hints" off switch of the page, between the panel's labels and its keys: only the page's switch is there.
        var behind = finger.ScreenOf(new System.Numerics.Vector3(0.6f, -0.15f, 0f));
        finger.Tap(behind);
        Assert.False(_host.Engine.Settings.HasKey("Hints"));
        Assert.True(Find(PanelPath).ActiveInHierarchy);

        // The panel's own buttons still take touches.
        Find(PanelPath + "/Dash").GetComponent<KeyBindButton>()!.Execute();
        _host.Run(1);
        Press("LeftShift");
        finger.Tap(PanelPath + "/Reset");
        Assert.True(Keys.IsDefault);

        // Closed, the page's switch is pressed again where it lies.
        Press("Escape");
        Assert.False(Find(PanelPath).ActiveInHierarchy);
        finger.Tap(behind);
        Assert.Equal("False", _host.Engine.Settings.GetString("Hints"));
    }
}
