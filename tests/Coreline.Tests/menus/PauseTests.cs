/*
 * Plays a loaded stage through simulated touches and keys, and checks that pausing stops time and
 * that the panel's toggles reach what they control. EnterStage loads the scene and runs two
 * frames, PressPause opens the panel, and the tests then tap paths below PausePanel. Results are
 * read from the settings store, the live audio sources, the button faces and the engine's time
 * scale. Anything a stage reads at creation must be stored before EnterStage. Handler and Sound
 * are looked up anew at each use, so they follow a scene change.
 */
using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>The pause panel of the real Cyberpunk stage, pressed with touches where its buttons are.</summary>
public sealed class PauseTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each data row gets its own
    /// host and Dispose ends it afterwards.
    /// </summary>
    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public PauseTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The handler's object is inactive while the game is not paused, so the search has to include
    /// inactive objects.
    /// </summary>
    private PauseHandler Handler => _host.Engine.FindFirst<PauseHandler>(includeInactive: true)!;

    private SoundManager Sound => GameManager.instance.soundManager!;

    private void EnterStage()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        _host.Run(2);
    }

    /// <summary>
    /// Needs a loaded stage that is not yet paused. The assertion makes a missed button fail here
    /// and not in a later, unrelated check.
    /// </summary>
    private void PressPause()
    {
        _finger.Tap("Hud/PauseButton");
        Assert.True(PauseHandler.IsPaused);
    }

    private UiImage Face(string button) => _finger.Find("PausePanel/" + button + "/Icon").GetComponent<UiImage>()!;

    [Theory]
    // toggle, stored key, volume when the stage begins, face shown at first, volume after one and two presses
    [InlineData("Music", "BGM", 0.5f, true, 0f, 0.5f)]
    [InlineData("Music", "BGM", 0.3f, true, 0f, 0.3f)]  // back to the volume the stage began with
    [InlineData("Music", "BGM", 0f, false, 0.5f, 0f)]   // off at creation: on restores the default volume
    [InlineData("Effects", "SFX", 0.5f, true, 0f, 0.5f)]
    [InlineData("Effects", "SFX", 0f, false, 0.5f, 0f)]
    public void A_volume_toggle_switches_off_and_back_on(string button, string key, float start, bool onAtFirst, float afterOne, float afterTwo)
    {
        // Stored before the stage loads, because the case is about the volume the stage starts
        // with.
        _host.Engine.Settings.SetFloat(key, start);
        EnterStage();
        bool music = key == "BGM";
        // These are local functions, not variables, so that each assertion reads the state after
        // the latest tap.
        Sprite? On() => music ? Handler.bgmOn : Handler.sfxOn;
        Sprite? Off() => music ? Handler.bgmOff : Handler.sfxOff;
        float Volume() => music ? Sound.BGMVolume : Sound.SFXVolume;
        AudioSource Source() => music ? Sound.BGMSource! : Sound.SFXSource!;
        PressPause();
        Assert.Same(onAtFirst ? On() : Off(), Face(button).sprite);

        _finger.Tap("PausePanel/" + button);
        // The fallback of -1 matches no expected volume, so a key that was not written fails the
        // check.
        Assert.Equal(afterOne, _host.Engine.Settings.GetFloat(key, -1f));
        Assert.Equal(afterOne, Volume());
        Assert.Equal(afterOne, Source().volume);
        Assert.Same(onAtFirst ? Off() : On(), Face(button).sprite);

        // The second press undoes the first: 0.3 goes to 0 and back to 0.3, while a start at 0
        // goes to 0.5 and back to 0.
        _finger.Tap("PausePanel/" + button);
        Assert.Equal(afterTwo, _host.Engine.Settings.GetFloat(key, -1f));
        Assert.Equal(afterTwo, Volume());
        Assert.Same(onAtFirst ? On() : Off(), Face(button).sprite);
    }

    /// <summary>
    /// Only a running stage may pause on lost focus; a finished run and the menu must carry on as
    /// they were.
    /// </summary>
    [Theory]
    [InlineData("stage run", true)]
    [InlineData("death screen", false)]
    [InlineData("stage select", false)]
    public void A_window_that_loses_focus_pauses_a_stage_run_and_shows_the_panel_on_return(string where, bool pauses)
    {
        if (where == "stage select")
        {
            _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            _host.Run(2);
        }
        else
        {
            EnterStage();
            if (where == "death screen")
            {
                // Death is reached through the score manager's Hp, and IsDeath is checked only
                // after two seconds of frames.
                StageManager.instance!.scoreManager!.Hp = 0f;
                _host.RunSeconds(2f);
                Assert.True(StageManager.instance.IsDeath);
            }
        }
        // Read here, not assumed to be 1, so the cases without a pause only require that losing
        // focus left the scale unchanged.
        float scale = _host.Engine.Time.Scale;

        // Minimised or another window in front: the host reports the frames as unfocused.
        _host.Input.Unfocused = true;
        _host.Run(3);
        _host.Input.Unfocused = false;
        _host.Run(3);

        Assert.Equal(pauses, PauseHandler.IsPaused);
        if (pauses)
        {
            Assert.Equal(0f, _host.Engine.Time.Scale);
            Assert.True(Handler.Object.ActiveSelf, "the pause panel is not shown on return");
            // The tap has to work at time scale 0, otherwise a paused stage could not be left.
            _finger.Tap("PausePanel/Resume");
            Assert.False(PauseHandler.IsPaused);
            Assert.Equal(1f, _host.Engine.Time.Scale);
        }
        else
        {
            Assert.Equal(scale, _host.Engine.Time.Scale);
        }
    }

    [Fact]
    public void The_effects_toggle_silences_the_hazard_and_damage_sounds_and_brings_them_back()
    {
        EnterStage();
        AudioSource[] hazards = { Sound.arrowDefence!, Sound.nodeExplosion!, Sound.coreDamaged!, Sound.laser! };
        float[] authored = new float[hazards.Length];
        for (int i = 0; i < hazards.Length; i++)
        {
            authored[i] = hazards[i].volume;
            // A source authored at 0 would pass the silence check below without the toggle doing
            // anything.
            Assert.True(authored[i] > 0f);
        }
        PressPause();
        _finger.Tap("PausePanel/Effects");
        for (int i = 0; i < hazards.Length; i++)
        {
            Assert.Equal(0f, hazards[i].volume);
        }
        _finger.Tap("PausePanel/Effects");
        for (int i = 0; i < hazards.Length; i++)
        {
            // Compared to five decimals, which allows for float rounding when the volume is
            // restored.
            Assert.Equal(authored[i], hazards[i].volume, 5);
        }
    }

    [Fact]
    public void Vibration_switched_off_stays_off_in_the_next_visit()
    {
        // With no stored key, the vibration seen in the first visit comes from the default.
        Assert.False(_host.Engine.Settings.HasKey("OnVibe"));
        EnterStage();
        var camera = _host.Engine.MainCamera!;
        var rest = camera.Transform.Position;
        StageManager.instance!.CameraShake(0.5f, 0.2f);
        _host.Step();
        Assert.NotEqual(rest, camera.Transform.Position); // a shake moves the camera while vibration is on
        // Twenty frames are enough for the shake to end, and the camera must return to exactly
        // where it was.
        _host.Run(20);
        Assert.Equal(rest, camera.Transform.Position);

        PressPause();
        Assert.Same(Handler.vibrationOn, Face("Vibration").sprite);
        _finger.Tap("PausePanel/Vibration");
        Assert.Equal("False", _host.Engine.Settings.GetString("OnVibe"));
        Assert.Same(Handler.vibrationOff, Face("Vibration").sprite);

        _finger.Tap("PausePanel/Home");
        _host.Step();
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        // The second visit creates a new panel, which can know the choice only from the stored
        // setting.
        EnterStage();
        PressPause();
        Assert.False(Handler.IsVibrationOn);
        Assert.Same(Handler.vibrationOff, Face("Vibration").sprite);
        // Resumed before the shake: at time scale 0, a still camera would not prove that the
        // setting holds it.
        _finger.Tap("PausePanel/Resume");
        // The camera belongs to the newly loaded scene, so both it and its rest position are
        // fetched again.
        camera = _host.Engine.MainCamera!;
        rest = camera.Transform.Position;
        StageManager.instance!.CameraShake(0.5f, 0.2f);
        // Checked after each frame, since a moving camera could pass its rest position. In the
        // first visit one frame was enough to move it.
        for (int i = 0; i < 10; i++)
        {
            _host.Step();
            Assert.Equal(rest, camera.Transform.Position);
        }
    }

    [Theory]
    [InlineData("Retry", "Cyberpunk")]
    [InlineData("Home", "01.StageSelectScene")]
    public void Leaving_a_paused_stage_starts_the_next_scene_at_normal_speed(string exit, string scene)
    {
        EnterStage();
        PressPause();
        Assert.Equal(0f, _host.Engine.Time.Scale);

        _finger.Tap("PausePanel/" + exit);
        Assert.Equal(scene, _host.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1f, _host.Engine.Time.Scale);
        Assert.False(PauseHandler.IsPaused);
        _host.Run(2);
        if (scene == "Cyberpunk")
        {
            // A double tap away from every button: the dash's slow motion while the second press is held.
            var free = _finger.ScreenOf(new Vector3(-3f, -3f, 0f));
            _finger.Tap(free);
            _finger.Down(free);
            // The slow motion sets 0.1 and the release must return to 1, which shows that the dash
            // works on a normal scale after the pause.
            Assert.Equal(0.1f, _host.Engine.Time.Scale);
            _finger.Up();
            Assert.Equal(1f, _host.Engine.Time.Scale);
        }
        else
        {
            // The page cool-down runs in scaled time: two swipes apart move two pages.
            for (int i = 0; i < 2; i++)
            {
                _finger.Swipe(_finger.Centre, new Vector2(-_finger.Long, 0f), frames: 2);
                _host.RunSeconds(0.25f);
            }
            // The waits of 0.25 s outlast the 0.2 s cool-down only if time runs at normal speed.
            // At scale 0 the second swipe would be ignored and the index would stay at 1.
            Assert.Equal(2, StageSelectSceneManager.instance!.CurrentCanvasIndex);
        }
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_clock_stands_still_meanwhile()
    {
        EnterStage();
        _host.Run(30);
        var score = StageManager.instance!.scoreManager!;

        _host.Input.SetKey(Key.Escape, true);
        _host.Step();
        Assert.True(PauseHandler.IsPaused);
        Assert.True(Handler.Object.ActiveSelf);
        float stopped = score.TimeScore;
        // The key is released before the wait so that setting it again below counts as a new
        // press.
        _host.Input.SetKey(Key.Escape, false);
        _host.Run(30);
        Assert.Equal(stopped, score.TimeScore);

        _host.Input.SetKey(Key.Escape, true);
        _host.Step();
        _host.Input.SetKey(Key.Escape, false);
        Assert.False(PauseHandler.IsPaused);
        Assert.False(Handler.Object.ActiveSelf);
        Assert.Equal(1f, _host.Engine.Time.Scale);
        _host.Run(30);
        // Thirty frames are about 0.5 s, so a gain of more than 0.4 shows the clock running again,
        // with some margin.
        Assert.True(score.TimeScore > stopped + 0.4f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    public void The_pause_button_is_pressed_where_the_screen_corner_shows_it(int width, int height)
    {
        EnterStage();
        // Resized after the stage has loaded, so the button must follow its anchor. At 1280 by 720
        // the tap lands at (1222.4, 658.8), at 720 by 1280 at (687.6, 1171.2).
        _host.Engine.Screen.Resize(width, height);
        _host.Step();
        // The anchor's viewport point, in pixels of this screen.
        _finger.Tap(new Vector2(0.955f * width, 0.915f * height));
        Assert.True(PauseHandler.IsPaused);
        Assert.Equal(0f, _host.Engine.Time.Scale);
    }
}
