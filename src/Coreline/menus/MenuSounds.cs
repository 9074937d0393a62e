/*
 * Plays the menus' clips by path through the sound manager, and stays silent when there is no game
 * manager, no sound manager or no resource at that path.
 */
using Coreline.Frame;

namespace Coreline.Menus;

/// <summary>The menus' own short sounds, played through the sound manager's general effect source.</summary>
public static class MenuSounds
{
    public const string TapClip = "Audio/ui_tap.wav";
    public const string LockedClip = "Audio/ui_locked.wav";

    public static void Tap() => Play(TapClip);

    public static void Locked() => Play(LockedClip);

    private static void Play(string path)
    {
        if (!GameManager.HasInstance || GameManager.instance.soundManager is not { } sound)
        {
            return;
        }
        var engine = GameManager.instance.Engine;
        if (!engine.Resources.Exists(path))
        {
            return;
        }
        // PlaySFX takes no clip, so the clip has to be set first.
        sound.ChangeSFX(engine.Resources.LoadAudio(path));
        sound.PlaySFX();
    }
}
