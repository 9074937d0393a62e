using System.IO;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// The language is chosen on the map page, the first screen, in one press; without Keep progress the
/// line under the choice says how to keep it, and the switch beside it keeps it for the next launch.
/// </summary>
public sealed class FirstPageLanguageTests : System.IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", System.Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>A launch on the same folders: the stage select scene, a few frames in.</summary>
    private TestHost Launch()
    {
        var host = new TestHost(configDir: Path.Combine(_root, "config"), dataDir: Path.Combine(_root, "data"));
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        return host;
    }

    private static string Shown(Finger finger, string path) => finger.Find(path).GetComponent<UiText>()!.text;

    [Fact]
    public void One_press_on_the_first_page_changes_the_language_and_without_keep_progress_the_next_launch_is_korean()
    {
        using (var host = Launch())
        {
            var finger = new Finger(host);
            Assert.Equal("Korean", GameManager.instance.currentLanguage.fileKey);
            // Each language in its own script, whatever the current one.
            Assert.Equal("한국어", Shown(finger, "Pages/Map/Korean"));
            Assert.Equal("English", Shown(finger, "Pages/Map/English"));
            Assert.False(finger.Find("Pages/Map/KeepNote/Text").ActiveInHierarchy);

            finger.Tap("Pages/Map/English");

            Assert.Equal("English", GameManager.instance.currentLanguage.fileKey);
            Assert.Equal("한국어", Shown(finger, "Pages/Map/Korean"));
            Assert.True(finger.Find("Pages/Map/KeepNote/Text").ActiveInHierarchy);
            Assert.Equal(GameManager.instance.LanguageSettingDictionary["English"].GetValue("Keep_Language_Note").description,
                Shown(finger, "Pages/Map/KeepNote/Text"));
            Assert.True(finger.Find("Pages/Map/KeepNote/Switch").ActiveInHierarchy);
            // The keyboard and the pad reach the choice and the switch on this page.
            var group = finger.Find("Pages/Map").GetComponent<FocusGroup>()!;
            Assert.Contains(finger.Find("Pages/Map/English"), group.controls);
            Assert.Contains(finger.Find("Pages/Map/KeepNote/Switch"), group.controls);

            // Back to Korean, the language every launch starts in: nothing to keep, no line.
            finger.Tap("Pages/Map/Korean");
            Assert.False(finger.Find("Pages/Map/KeepNote/Text").ActiveInHierarchy);
            finger.Tap("Pages/Map/English");
        }
        using (var host = Launch())
        {
            Assert.Equal("Korean", GameManager.instance.currentLanguage.fileKey);
        }
    }

    [Fact]
    public void The_switch_under_the_choice_keeps_the_language_for_the_next_launch()
    {
        using (var host = Launch())
        {
            var finger = new Finger(host);
            finger.Tap("Pages/Map/English");
            finger.Tap("Pages/Map/KeepNote/Switch");

            Assert.True(ProgressKeeper.IsSwitchedOn(host.Engine.Settings));
            host.Run(1);
            Assert.False(finger.Find("Pages/Map/KeepNote/Text").ActiveInHierarchy);
            Assert.False(finger.Find("Pages/Map/KeepNote/Switch").ActiveInHierarchy);
        }
        using (var host = Launch())
        {
            var finger = new Finger(host);
            Assert.Equal("English", GameManager.instance.currentLanguage.fileKey);
            Assert.False(finger.Find("Pages/Map/KeepNote/Text").ActiveInHierarchy);
        }
    }
}
