using Brimlo.Engine.Platform;
using Raylib_cs;

namespace Brimlo.Engine.Audio;

/// <summary>
/// Opens and closes the sound output. Until <see cref="Start"/> opens a device (and always when the
/// game runs headless or no device exists, as under a virtual display), the game is silent: audio
/// sources still keep their time and playing state, so game logic runs exactly the same.
/// </summary>
public static class AudioSystem
{
    /// <summary>Output sample rate of the mixer (clips of other rates are resampled).</summary>
    public const int OutputRate = 44100;

    /// <summary>Frames per stream buffer (about 93 ms; two are queued per playing source).</summary>
    internal const int StreamFrames = 4096;

    /// <summary>True while sound reaches a real output device.</summary>
    public static bool IsDeviceOpen { get; private set; }

    /// <summary>
    /// Opens the default output device unless <paramref name="headless"/>, and lets clips load from
    /// <c>.sound</c> recipes by resource path (<see cref="SoundRecipe"/>). Answers whether sound is on; a
    /// missing device or audio library leaves the game silent instead of failing.
    /// </summary>
    public static bool Start(bool headless)
    {
        SoundRecipe.RegisterLoader();
        if (IsDeviceOpen || headless) return IsDeviceOpen;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            QuietSoundLibrary.Install();
            using (RaylibLog.Quiet("AUDIO:"))
                Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.Info("Sound: no output device, the game runs silent");
                return false;
            }
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            IsDeviceOpen = true;
            Raylib.SetMasterVolume(AudioListener.Volume);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or TypeInitializationException)
        {
            IsDeviceOpen = false;
        }
        return IsDeviceOpen;
    }

    /// <summary>Releases every source's output and closes the device; the game carries on silent.</summary>
    public static void Shutdown()
    {
        if (!IsDeviceOpen) return;
        StreamVoice.ReleaseAll();
        Raylib.CloseAudioDevice();
        IsDeviceOpen = false;
    }

    internal static void OnMasterVolumeChanged(float volume)
    {
        if (IsDeviceOpen) Raylib.SetMasterVolume(volume);
    }
}
