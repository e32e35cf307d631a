using System.Collections;
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Game.Rider.Audio;

namespace Brimlo.Game.Run;

/// <summary>
/// The game's sound effects (a table keyed by sound type, played on the shared source pool), its music
/// (start, stop, fades) and the two player switches "sound" and "music" kept in the preferences.
/// </summary>
public partial class AudioManager : Component
{
    public const string KEY_SOUND_OFF = "sound_off";
    public const string KEY_MUSIC_OFF = "music_off";
    public const float MusicFadeSeconds = 0.5f;

    /// <summary>The sound table as the scene sets it.</summary>
    public SoundEffect[] soundEffects = [];
    public int effectMin, effectMax;
    public SoundEffect?[] sortedEffects = [];
    public bool musicEnabled = true;
    public SceneObject? music_main;
    public AudioSource? musicMainSource;
    public AudioClip? musicClip;
    public AudioClip? outroClip;
    public float musicStartTime;
    public bool playOnAwake;
    public bool fading;

    protected override void OnCreate()
    {
        instance = this;
        music_main = Transform.Find("Music")?.SceneObject;
        musicMainSource = music_main?.GetComponent<AudioSource>();
        BuildTable();
        soundEnabled = Prefs.GetInt(KEY_SOUND_OFF, 0) == 0;
        musicEnabled = Prefs.GetInt(KEY_MUSIC_OFF, 0) == 0;
    }

    /// <summary>The lookup by type; a later entry of the same type wins.</summary>
    private void BuildTable()
    {
        if (soundEffects.Length == 0)
        {
            sortedEffects = [];
            effectMin = 1;
            effectMax = 0;
            return;
        }
        effectMin = soundEffects.Min(static e => (int)e.type);
        effectMax = soundEffects.Max(static e => (int)e.type);
        sortedEffects = new SoundEffect?[effectMax - effectMin + 1];
        foreach (var e in soundEffects) sortedEffects[(int)e.type - effectMin] = e;
    }

    protected override void OnStart()
    {
        if (playOnAwake) StartMusic(0);
    }

    protected override void OnDisable()
    {
        UnloadMusic();
        if (musicMainSource != null)
        {
            musicMainSource.Volume = 0;
            musicMainSource.Stop();
            musicMainSource.Enabled = false;
        }
    }

    partial void PlayFromCatalogue(SoundType type, float pitch, float volume, bool positional, bool attach, Transform? parent)
        => PlaySoundEffect(type, Vector3.Zero, pitch, volume, positional, attach, parent);

    /// <summary>Plays one clip of the type's entry on the pool; unknown types play nothing.</summary>
    public void PlaySoundEffect(SoundType type, Vector3 position, float pitch = 1, float volume = 1, bool spatial3D = false, bool attach = false, Transform? parent = null)
    {
        var t = (int)type;
        if (t < effectMin || t > effectMax) return;
        var entry = sortedEffects[t - effectMin];
        if (entry is null) return;
        AudioSourcePool.instance?.Play(entry.GetRandomClip(), position, entry.volume * volume, entry.pitch * pitch, spatial3D, attach, parent,
            entry.timeScalePitch, entry.important, entry.minDistance, entry.maxDistance);
    }

    /// <summary>Plays a sound effect at a world position.</summary>
    public static void PlaySoundEffectAt(SoundType type, Vector3 position, float pitch = 1, float volume = 1)
        => instance?.PlaySoundEffect(type, position, pitch, volume, true);

    public void SetClipArray(AudioClip[] clips, SoundType type)
    {
        var t = (int)type;
        if (t >= effectMin && t <= effectMax && sortedEffects[t - effectMin] is { } e) e.clips = clips;
    }

    // ---- music

    public bool isMusicPlaying => musicMainSource != null && musicMainSource.IsPlaying;

    public void SetMusicVolume(float volume)
    {
        if (musicMainSource != null) musicMainSource.Volume = Math.Clamp(volume, 0, 1);
    }

    /// <summary>Starts the music looping from its start time: at once for a delay of 0, else after that many
    /// seconds of game time, with the volume back at 1 (a delayed start still pending is replaced).</summary>
    public void StartMusic(float delay)
    {
        if (delay == 0) BeginMusic();
        else
        {
            delayedMusic.Delay = delay;
            StartRoutine(delayedMusic);
        }
    }

    private readonly DelayedMusicSteps delayedMusic = new();

    private sealed class DelayedMusicSteps : RoutineSteps<AudioManager>
    {
        public float Delay;

        protected override bool Next()
        {
            if (Step++ == 0) return YieldSeconds(Delay);
            Owner.BeginMusic();
            Owner.SetMusicVolume(1);
            return false;
        }
    }

    private void BeginMusic()
    {
        if (musicMainSource == null) return;
        musicMainSource.Loop = true;
        musicMainSource.Clip = musicClip;
        musicMainSource.Time = musicStartTime;
        EnableMusic(musicEnabled);
    }

    /// <summary>While music is on: stops a pending start, any fade, and the music.</summary>
    public void StopMusic()
    {
        if (!musicEnabled) return;
        World.Current.Routines.StopAll(this);
        fading = false;
        musicMainSource?.Stop();
    }

    public void PlayOutro()
    {
        musicStartTime = 0;
        if (musicMainSource == null) return;
        musicMainSource.Loop = false;
        musicMainSource.Clip = outroClip;
        musicMainSource.Time = 0;
        EnableMusic(musicEnabled);
    }

    /// <summary>Fades the music to a volume over half a second of real time; a second fade waits a frame first.</summary>
    public Routine FadeMainMusicVolume(float target) => StartRoutine(Fade(target));

    private IEnumerator Fade(float target)
    {
        if (fading) yield return Wait.NextFrame;
        fading = true;
        var start = musicMainSource?.Volume ?? 0;
        var elapsed = 0f;
        while (true)
        {
            elapsed += Time.UnscaledDeltaTime;
            var k = Math.Clamp(elapsed / MusicFadeSeconds, 0, 1);
            if (k >= 1) break;
            SetMusicVolume(start + k * (target - start));
            yield return Wait.NextFrame;
        }
        SetMusicVolume(target);
        fading = false;
    }

    public void UnloadMusic()
    {
        if (musicClip is null) return;
        if (musicMainSource != null && ReferenceEquals(musicMainSource.Clip, musicClip)) musicMainSource.Clip = null;
        musicClip = null;
    }

    // ---- switches

    /// <summary>Only a change does anything: the preference (only "off" is stored), the flag and the listener volume.</summary>
    public void EnableSound(bool enable)
    {
        if (enable == soundEnabled) return;
        if (enable) Prefs.DeleteKey(KEY_SOUND_OFF);
        else Prefs.SetInt(KEY_SOUND_OFF, 1);
        Prefs.Save();
        soundEnabled = enable;
        AudioListener.Volume = enable ? 1 : 0;
    }

    public void ToggleSound() => EnableSound(!soundEnabled);
    public void StartSound() => EnableSound(soundEnabled);
    public bool IsSoundEnabled() => soundEnabled;

    /// <summary>Shows or hides the music and plays it when on; the preference is written every time.</summary>
    public void EnableMusic(bool enable)
    {
        music_main?.SetActive(enable);
        if (enable)
        {
            Prefs.DeleteKey(KEY_MUSIC_OFF);
            if (musicMainSource != null)
            {
                musicMainSource.Enabled = true;
                musicMainSource.Play();
            }
        }
        else Prefs.SetInt(KEY_MUSIC_OFF, 1);
        Prefs.Save();
        musicEnabled = enable;
    }

    public void ToggleMusic() => EnableMusic(!musicEnabled);
    public bool IsMusicEnabled() => musicEnabled;
}
