using System.Collections.Generic;
using Coreline.Platform.Audio;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Frame;

/// <summary>
/// Plays the music and the sound effects of every scene from the persistent manager object. Keeps
/// the music and effect volumes in the settings store ("BGM", "SFX"), plays the tagged effects,
/// and slides a source's pitch down (pull), up (push) or down and back up. The pitch routines count
/// frames, not seconds, so the time scale does not touch them.
/// </summary>
public sealed class SoundManager : Behaviour
{
    private const float PitchStep = 0.015f;
    private const int PitchSteps = 60;

    public AudioSource? bgmSource;
    public AudioSource? sfxSource;
    public AudioSource? arrowDefence;
    public AudioSource? nodeExplosion;
    public AudioSource? coreDamaged;
    public AudioSource? laser;

    // The hazards' arrival cues, one a kind.
    public AudioSource? normalSpawn;
    public AudioSource? arrowSpawn;
    public AudioSource? defenceSpawn;
    public AudioSource? laserSpawn;

    public readonly Dictionary<ClipTag, AudioSource> sfxDictionary = new();

    /// <summary>The music and effect volume before the player changes anything (the settings bars' middle step).</summary>
    public const float DefaultVolume = 0.5f;

    private float bgmVolume = DefaultVolume;
    private float sfxVolume = DefaultVolume;

    // Each effect source with the volume authored for it: its level at the default effect volume.
    private readonly List<(AudioSource Source, float Mix)> effectMix = new();
    private readonly RoutinePool<PitchSlide> _slides = new(() => new PitchSlide());
    private readonly RoutinePool<PitchDip> _dips;

    public SoundManager() => _dips = new RoutinePool<PitchDip>(() => new PitchDip(this));

    public AudioSource? BGMSource => bgmSource;

    public AudioSource? SFXSource => sfxSource;

    /// <summary>The music volume as last set; stored and passed to the music source unchanged.</summary>
    public float BGMVolume
    {
        get => bgmVolume;
        set
        {
            bgmVolume = value;
            Engine.Settings.SetFloat("BGM", value);
            if (bgmSource is not null)
            {
                bgmSource.volume = bgmVolume;
            }
        }
    }

    /// <summary>
    /// The effect volume as last set. It scales every effect source, the menu taps' general source and
    /// the four tagged hazard and damage sources alike: each plays at its authored level times this
    /// volume over the default, so the authored balance between the effects stays and 0 silences them all.
    /// </summary>
    public float SFXVolume
    {
        get => sfxVolume;
        set
        {
            sfxVolume = value;
            Engine.Settings.SetFloat("SFX", value);
            for (int i = 0; i < effectMix.Count; i++)
            {
                effectMix[i].Source.volume = effectMix[i].Mix * sfxVolume / DefaultVolume;
            }
        }
    }

    protected override void OnCreate()
    {
        var settings = Engine.Settings;
        AddEffect(sfxSource);
        AddEffect(arrowDefence);
        AddEffect(nodeExplosion);
        AddEffect(coreDamaged);
        AddEffect(laser);
        AddEffect(normalSpawn);
        AddEffect(arrowSpawn);
        AddEffect(defenceSpawn);
        AddEffect(laserSpawn);
        BGMVolume = StoredVolume(settings, "BGM");
        SFXVolume = StoredVolume(settings, "SFX");
        Map(ClipTag.arrowDefence, arrowDefence);
        Map(ClipTag.coreDamaged, coreDamaged);
        Map(ClipTag.nodeExplosion, nodeExplosion);
        Map(ClipTag.laser, laser);
        Map(ClipTag.normalSpawn, normalSpawn);
        Map(ClipTag.arrowSpawn, arrowSpawn);
        Map(ClipTag.defenceSpawn, defenceSpawn);
        Map(ClipTag.laserSpawn, laserSpawn);
    }

    /// <summary>A stored volume, or the default 0.5 where none is stored or it is not a finite number of at least 0.</summary>
    private static float StoredVolume(SettingsStore settings, string key)
    {
        float value = settings.GetFloat(key, DefaultVolume);
        return float.IsFinite(value) && value >= 0f ? value : DefaultVolume;
    }

    /// <summary>The settings bar's level (0, 0.2 ... 0.8) as a music volume: the bar's middle step is the default 0.5.</summary>
    public void SetMusicLevel(float fraction) => BGMVolume = fraction * 1.25f;

    /// <summary>The settings bar's level as an effect volume, the same way.</summary>
    public void SetEffectsLevel(float fraction) => SFXVolume = fraction * 1.25f;

    public void ChangeBGM(AudioClip? clip)
    {
        if (bgmSource is not null)
        {
            bgmSource.clip = clip;
        }
    }

    /// <summary>Starts the music with a pitch dip: down to about 0.1 and back to 1 over about 120 frames.</summary>
    public void PlayBGM()
    {
        if (bgmSource is null)
        {
            return;
        }
        PullAndPushSound(bgmSource);
        bgmSource.Play();
    }

    public void StopBGM() => bgmSource?.Stop();

    public void ChangeSFX(AudioClip? clip)
    {
        if (sfxSource is not null)
        {
            sfxSource.clip = clip;
        }
    }

    public void PlaySFX() => sfxSource?.Play();

    /// <summary>Starts the tagged effect; one still playing starts again from its beginning.</summary>
    public void PlaySFX(ClipTag tag)
    {
        if (sfxDictionary.TryGetValue(tag, out var source))
        {
            source.Play();
        }
        else
        {
            throw new KeyNotFoundException($"No audio source is set for the effect '{tag}'.");
        }
    }

    public void PullSound(AudioSource audioSource)
    {
        audioSource.pitch = 1f;
        Slide(audioSource, -PitchStep).Restart(this);
    }

    public void PushSound(AudioSource audioSource)
    {
        audioSource.pitch = 1f;
        Slide(audioSource, PitchStep).Restart(this);
    }

    public void PullAndPushSound(AudioSource audioSource)
    {
        audioSource.pitch = 1f;
        var dip = _dips.Free(this);
        dip.Prepare(audioSource);
        dip.Restart(this);
    }

    public void InitialSoundPitch(AudioSource audioSource) => audioSource.pitch = 1f;

    private void AddEffect(AudioSource? source)
    {
        if (source is null)
        {
            return;
        }
        for (int i = 0; i < effectMix.Count; i++)
        {
            if (ReferenceEquals(effectMix[i].Source, source))
            {
                return;
            }
        }
        effectMix.Add((source, source.volume));
    }

    private void Map(ClipTag tag, AudioSource? source)
    {
        if (source is not null)
        {
            sfxDictionary[tag] = source;
        }
    }

    private PitchSlide Slide(AudioSource source, float step)
    {
        var slide = _slides.Free(this);
        slide.Prepare(source, step);
        return slide;
    }

    /// <summary>
    /// A pitch slide: sixty steps of one frame each, the first at once, each moving the source's pitch
    /// by one step. Slides on one source add up: starting one does not stop one already running.
    /// </summary>
    private sealed class PitchSlide : ReusableRoutine
    {
        private AudioSource? _source;
        private float _step;

        public void Prepare(AudioSource source, float step)
        {
            _source = source;
            _step = step;
        }

        protected override object? Next()
        {
            if (Step == PitchSteps)
            {
                return End;
            }
            _source!.pitch += _step;
            return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>The dip: the pitch back at 1, a slide down, then, in the frame it ends, a slide up.</summary>
    private sealed class PitchDip : ReusableRoutine
    {
        private readonly SoundManager _sound;
        private AudioSource? _source;

        public PitchDip(SoundManager sound) => _sound = sound;

        public void Prepare(AudioSource source) => _source = source;

        /// <summary>Starts a slide and hands it back, for this routine to wait for.</summary>
        private PitchSlide Started(PitchSlide slide)
        {
            slide.Restart(_sound);
            return slide;
        }

        protected override object? Next()
        {
            switch (Step)
            {
                case 0:
                    _source!.pitch = 1f;
                    return Started(_sound.Slide(_source, -PitchStep));
                case 1:
                    return Started(_sound.Slide(_source!, PitchStep));
                default:
                    return End;
            }
        }
    }
}
