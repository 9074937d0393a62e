/*
 * Drives the character page with a simulated finger and compares the preview, the marks and the
 * two text lines with the records held by the game manager. Open loads the scene and turns to the
 * page, and it has to run before the lookup properties are used, since they search the scene and
 * the manager anew on each read. Data that a test needs changed is set through Open's callback or
 * put into the host's resources before Open is called.
 */
using System;
using System.IO;
using System.Linq;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// The character page of the real stage select scene. Packaged data: colours Magenta and Cyan are
/// open (Cyan, the last, is chosen at launch), Mint and the rest locked; of the shapes only Dart.
/// </summary>
public sealed class CustomizationTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public CustomizationTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up on each use and not kept in a field, because the constructor runs before a scene
    /// is loaded.
    /// </summary>
    private CharacterSetting Character => GameManager.instance.playerData.characterSetting;

    private UiImage Preview => _finger.Find("Pages/Character/Preview").GetComponent<UiImage>()!;

    /// <summary>
    /// After a tap on a locked entry this line holds the "Unlock" description; after an open colour
    /// it holds that colour's name, and Condition is emptied.
    /// </summary>
    private string Title => _finger.Find("Pages/Character/UnlockText").GetComponent<UiText>()!.text;

    private string Condition => _finger.Find("Pages/Character/UnlockCondition").GetComponent<UiText>()!.text;

    private static LanguageSetting Language => GameManager.instance.currentLanguage;

    /// <summary>
    /// The callback runs when the manager and its records exist but before the page's first frames,
    /// so the buttons come up with the changed data.
    /// </summary>
    private void Open(Action? before = null)
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        before?.Invoke();
        _host.Run(2);
        _finger.Tap("PageBar/CharacterTab");
    }

    /// <summary>
    /// Single makes a missing or repeated key fail here and not in a later comparison.
    /// </summary>
    private CharacterColorInformation Colour(string key) => Character.CharacterColors.Single(c => c.KeyName == key);

    private CharacterSpriteInformation Shape(string key) => Character.CharacterSprites.Single(s => s.KeyName == key);

    [Fact]
    public void The_chosen_shape_and_colour_are_marked_and_the_unlock_title_waits_for_a_condition()
    {
        Open();
        // The marks are read one frame after each change, unlike the choice and the preview, which
        // other tests check with no frame run after the touch.
        _host.Run(1);
        var shapeMark = _finger.Find("Pages/Character/ShapeMark");
        var colorMark = _finger.Find("Pages/Character/ColorMark");
        Assert.Equal("", Title);
        Assert.Equal("", Condition);
        Assert.True(shapeMark.ActiveSelf && colorMark.ActiveSelf);
        Assert.Equal(_finger.Find("Pages/Character/Shapes/Dart").Transform.Position, shapeMark.Transform.Position);
        Assert.Equal(_finger.Find("Pages/Character/Colors/Cyan").Transform.Position, colorMark.Transform.Position);

        _finger.Tap("Pages/Character/Colors/Magenta");
        _host.Run(1);
        Assert.Equal(_finger.Find("Pages/Character/Colors/Magenta").Transform.Position, colorMark.Transform.Position);

        _finger.Tap("Pages/Character/Colors/Mint");  // locked: the choice and its mark stay
        _host.Run(1);
        Assert.Equal(_finger.Find("Pages/Character/Colors/Magenta").Transform.Position, colorMark.Transform.Position);
        Assert.Equal(Language.GetValue("Unlock").description, Title);
        Assert.Equal(Language.GetValue("Color_Mint").description, Condition);
    }

    [Fact]
    public void The_buttons_show_their_entries_and_whether_they_are_open()
    {
        Open();
        var colours = _host.Engine.FindFirst<CharacterViewController>()!.characterColorSetters;
        // Buttons and records are paired by index below, so the counts must agree for the loop to
        // cover both completely.
        Assert.Equal(Character.CharacterColors.Length, colours.Length);
        for (int i = 0; i < colours.Length; i++)
        {
            var entry = Character.CharacterColors[i];
            Assert.Same(entry, colours[i].Entry);
            Assert.Equal(entry.ColorValue, colours[i].GetComponent<UiImage>()!.color);
            // A colour button is tinted with its colour, and its first child shows whether it is
            // open. For a shape the roles are swapped: the button's own image is the frame that
            // tells, and the child holds the picture.
            Assert.Same(entry.IsUnlock ? colours[i].unlockSprite : colours[i].lockSprite, colours[i].Transform.GetChild(0).Object.GetComponent<UiImage>()!.sprite);
        }
        // A locked shape shows its picture all the same; only the frame tells.
        var spark = _finger.Find("Pages/Character/Shapes/Spark").GetComponent<CharacterSpriteSetter>()!;
        Assert.False(Shape("Spark").IsUnlock);
        Assert.Same(Shape("Spark").CharacterSprite, _finger.Find("Pages/Character/Shapes/Spark/Picture").GetComponent<UiImage>()!.sprite);
        Assert.Same(spark.lockSprite, spark.GetComponent<UiImage>()!.sprite);
        Assert.Same(Shape("Dart").CharacterSprite, Preview.sprite);
        Assert.Equal(Colour("Cyan").ColorValue, Preview.color);
        // Nothing tapped yet: no condition, so no "Unlock" title either.
        Assert.Equal("", Title);
    }

    [Fact]
    public void A_locked_colour_keeps_the_choice_and_shows_how_to_unlock_it()
    {
        Open();
        // Down without Up: the checks run while the finger still rests on the button, so the page
        // has to react to the press and not to the release.
        _finger.Down(_finger.ScreenOf("Pages/Character/Colors/Mint"));
        Assert.Same(Colour("Cyan"), Character.selectColor);
        Assert.Equal(Colour("Cyan").ColorValue, Preview.color);
        Assert.Equal(Language.GetValue("Unlock").description, Title);
        Assert.Equal(Language.GetValue("Color_Mint").description, Condition);
        _finger.Up();
    }

    [Fact]
    public void An_open_colour_tints_the_preview_at_once_and_shows_its_name()
    {
        Open();
        // Fills the condition line first, so that the empty Condition checked below proves it was
        // cleared.
        _finger.Tap("Pages/Character/Colors/Mint");
        _finger.Down(_finger.ScreenOf("Pages/Character/Colors/Magenta"));
        Assert.Same(Colour("Magenta"), Character.selectColor);
        Assert.Equal(Colour("Magenta").ColorValue, Preview.color);
        // The name comes from the id of the language item, whereas unlock conditions come from its
        // description.
        Assert.Equal(Language.GetValue("Color_Magenta").id, Title);
        Assert.Equal("", Condition);
        _finger.Up();
    }

    /// <summary>
    /// Shapes and colours treat the text lines differently: an open colour rewrites both, an open
    /// shape touches neither, and a locked shape writes its own condition.
    /// </summary>
    [Fact]
    public void An_open_shape_after_a_locked_colour_changes_the_preview_and_leaves_the_lines()
    {
        // Spark is locked in the packaged data and has to be opened for the tap to choose it.
        Open(before: () => Shape("Spark").IsUnlock = true);
        _finger.Tap("Pages/Character/Colors/Mint");
        _finger.Tap("Pages/Character/Shapes/Spark");
        Assert.Same(Shape("Spark"), Character.selectSprite);
        Assert.Same(Shape("Spark").CharacterSprite, Preview.sprite);
        Assert.Equal(Language.GetValue("Unlock").description, Title);
        Assert.Equal(Language.GetValue("Color_Mint").description, Condition);

        _finger.Tap("Pages/Character/Shapes/Blade"); // locked: its own condition, the choice stays
        Assert.Same(Shape("Spark"), Character.selectSprite);
        Assert.Equal(Language.GetValue("Sprite_Blade").description, Condition);
    }

    [Fact]
    public void The_choice_reaches_the_character_of_the_next_stage()
    {
        Open(before: () => Shape("Spark").IsUnlock = true);
        _finger.Tap("Pages/Character/Colors/Magenta");
        _finger.Tap("Pages/Character/Shapes/Spark");
        // The start button lies on the map page, so the finger has to turn back to that page
        // first.
        _finger.Tap("PageBar/MapTab");
        _finger.Tap("Pages/Map/Start");
        _host.Step();
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);

        // The character belongs to the stage just loaded, so its sprite and colour can only have
        // come from the choice kept in the player data.
        var body = PlayerCharacterController.instance.SpriteRenderer!;
        Assert.Same(Shape("Spark").CharacterSprite, body.sprite);
        Assert.Equal(Colour("Magenta").ColorValue, body.color);
    }

    [Fact]
    public void A_button_beyond_the_entries_keeps_its_look_and_tapped_reads_as_locked()
    {
        // Six colours for seven buttons: the packaged record without its last entry.
        string file = File.ReadAllText(Path.Combine(_host.Engine.Resources.ContentRoot, "PlayerSetting", "PlayerData.json"));
        string cyan = "{ \"KeyName\": \"Cyan\",    \"IsUnlock\": true,  \"ColorValue\": \"#7FF6FF\" }";
        // Replace returns the text unchanged when it finds no match, so this check fails first if
        // the layout of the packaged file differs. The comma and line break before the entry are
        // removed with it, which keeps a trailing comma out of the array.
        Assert.Contains(",\n      " + cyan, file, StringComparison.Ordinal);
        // Has to come before Open, because loading the scene reads the player data.
        _host.Engine.Resources.Put("PlayerSetting/PlayerData.json", file.Replace(",\n      " + cyan, "", StringComparison.Ordinal));
        Open();
        Assert.Equal(6, Character.CharacterColors.Length);
        var extra = _finger.Find("Pages/Character/Colors/Cyan");
        var setter = extra.GetComponent<CharacterColorSetter>()!;
        Assert.Null(setter.Entry);
        Assert.Equal(Color.White, extra.GetComponent<UiImage>()!.color); // the template's untinted disc
        // With Cyan gone from the records the launch choice is another colour, so the test
        // remembers whatever was chosen and does not name it.
        var before = Character.selectColor;

        _finger.Tap("Pages/Character/Colors/Cyan");
        Assert.Same(before, Character.selectColor);
        Assert.Equal(Language.GetValue("Unlock").description, Title);
        // The button has no entry, yet the Cyan condition appears, so the text must be found by a
        // key that the button itself carries.
        Assert.Equal(Language.GetValue("Color_Cyan").description, Condition);
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }
}
