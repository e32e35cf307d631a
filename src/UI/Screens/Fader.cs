using System.Collections;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Toolkit;
using Brimlo.Foundation.Host;

namespace Brimlo.UI.Screens;

/// <summary>
/// Covers the screen with a black or white overlay and fades it in or out in real time, optionally fading the
/// listener volume with it (only while the game's audio manager exists with its sound switch on), then calls
/// back. One fade at a time: a new fade first ends the running one (which calls its callback). A frame longer
/// than 1/30 s advances a fade by 1/30 s only, so a long frame never skips it.
/// </summary>
public sealed class Fader : Component
{
    public const float MaxStep = 1f / 30f;

    private static Fader? _instance;

    /// <summary>Fade in when the scene starts (0.25 s, black, without the sound).</summary>
    public bool fadeInOnStart;

    private Image? image;
    private bool fadeIn;
    private bool fadeVolume = true;
    private Action? onCompleteCB;

    /// <summary>The live fader.</summary>
    public static Fader? instance => IsAlive(_instance) ? _instance : null;

    /// <summary>A fade is running.</summary>
    public bool fadeInProgress { get; private set; }

    /// <summary>The overlay image.</summary>
    public Image? Overlay => image;

    protected override void OnCreate()
    {
        if (instance is not null && !ReferenceEquals(_instance, this))
        {
            Destroy(SceneObject);
            return;
        }
        image = GetComponent<Image>();
        if (image is not null) image.Enabled = true;
        _instance = this;
    }

    protected override void OnStart()
    {
        if (fadeInOnStart) FadeIn(0.25f, false, false, null);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    private static bool SoundFollows(bool fadeVolume) => fadeVolume && GameServices.audioManagerSoundEnabled() == true;

    /// <summary>Shows the overlay at <paramref name="value"/> (0 clear, 1 covered) in the colour's red, green and blue.</summary>
    public void SetFadeLevel(float value, Color color)
    {
        if (SoundFollows(fadeVolume)) AudioListener.Volume = 1 - value;
        if (image is null) return;
        image.Enabled = value > 0;
        image.Color = new Color(color.R, color.G, color.B, value);
    }

    /// <summary>Ends the running fade at once: the overlay jumps to its end and its callback runs.</summary>
    public void AbortFadeInProgress(bool white)
    {
        if (!fadeInProgress) return;
        StopAllRoutines();
        SetFadeLevel(fadeIn ? 0 : 1, white ? Color.White : Color.Black);
        fadeInProgress = false;
        var cb = onCompleteCB;
        onCompleteCB = null;
        cb?.Invoke();
    }

    /// <summary>Fades from clear to covered; <paramref name="showAd"/> is accepted and ignored.</summary>
    public Routine FadeOut(float fadeTime, bool fadeSound, bool toWhite, Action? onComplete, bool showAd = false)
    {
        fadeVolume = fadeSound;
        AbortFadeInProgress(toWhite);
        SetFadeLevel(0, toWhite ? Color.White : Color.Black);
        if (image is not null) image.Enabled = true;
        onCompleteCB = onComplete;
        fadeInProgress = true;
        fadeIn = false;
        return StartRoutine(FadeCo(fadeTime, toWhite));
    }

    /// <summary>Fades from covered to clear.</summary>
    public Routine FadeIn(float fadeTime, bool fadeSound, bool fromWhite, Action? onComplete)
    {
        fadeVolume = fadeSound;
        if (fadeSound) AudioListener.Volume = 0;
        AbortFadeInProgress(fromWhite);
        SetFadeLevel(1, fromWhite ? Color.White : Color.Black);
        if (image is not null) image.Enabled = true;
        onCompleteCB = onComplete;
        fadeInProgress = true;
        fadeIn = true;
        return StartRoutine(FadeCo(fadeTime, fromWhite));
    }

    private IEnumerator FadeCo(float fadeTime, bool white)
    {
        float progress = 0;
        fadeInProgress = true;
        float shade = white ? 1 : 0;
        if (fadeIn)
        {
            // The screen stays fully covered for three frames (a new scene settles in them).
            yield return null;
            yield return null;
            yield return null;
        }
        while (true)
        {
            progress = MathF.Min(progress + MathF.Min(Time.UnscaledDeltaTime, MaxStep) / fadeTime, 1);
            // Steps that add up to the whole fade end it, whatever the rounding of the single steps.
            if (progress > 1 - 1e-5f) progress = 1;
            float level = fadeIn ? 1 - progress : progress;
            if (SoundFollows(fadeVolume)) AudioListener.Volume = 1 - level;
            if (image is not null) image.Color = new Color(shade, shade, shade, level);
            Steps++;
            yield return null;
            if (progress >= 1) break;
        }
        if (!fadeIn)
        {
            yield return null;
            yield return null;
            yield return null;
        }
        if (fadeIn)
        {
            if (EventSystem.Current is { } es) es.Enabled = true;
            if (image is not null) image.Enabled = false;
        }
        fadeInProgress = false;
        var cb = onCompleteCB;
        onCompleteCB = null;
        cb?.Invoke();
    }

    internal static void Forget() => _instance = null;

    /// <summary>Fade steps taken since the fader was made (tests count them).</summary>
    internal int Steps { get; private set; }
}
