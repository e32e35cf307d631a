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

/// <summary>
/// One playing source's output on the device: a stereo float stream fed from the source's own mixer
/// (its clip and one-shots, resampled and panned), with volume and pitch set on the stream.
/// </summary>
internal sealed unsafe class StreamVoice
{
    private static readonly List<StreamVoice> Live = new();

    private AudioStream stream;
    private readonly float[] buffer = new float[AudioSystem.StreamFrames * 2];
    private bool released;
    private bool paused;

    /// <summary>The source this output belongs to (a copied source sees another owner and makes its own).</summary>
    public object Owner { get; }

    public StreamVoice(object owner)
    {
        Owner = owner;
        stream = Raylib.LoadAudioStream(AudioSystem.OutputRate, 32, 2);
        Live.Add(this);
    }

    public bool IsValid => !released && Raylib.IsAudioStreamValid(stream);

    /// <summary>Starts (or restarts) from the mixer's current read position.</summary>
    public void Start(AudioSource source)
    {
        if (!IsValid) return;
        Raylib.StopAudioStream(stream);
        Pump(source);
        Raylib.PlayAudioStream(stream);
        paused = false;
    }

    /// <summary>Refills whichever buffers the device has finished with.</summary>
    public void Pump(AudioSource source)
    {
        if (!IsValid) return;
        for (var i = 0; i < 2 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            source.Render(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, AudioSystem.StreamFrames);
        }
    }

    public void Set(float volume, float pitch)
    {
        if (!IsValid) return;
        Raylib.SetAudioStreamVolume(stream, volume);
        if (pitch < 0.01f)
        {
            if (!paused) { Raylib.PauseAudioStream(stream); paused = true; }
            return;
        }
        if (paused) { Raylib.ResumeAudioStream(stream); paused = false; }
        Raylib.SetAudioStreamPitch(stream, pitch);
    }

    public void Stop()
    {
        if (IsValid) Raylib.StopAudioStream(stream);
    }

    public void Release()
    {
        if (released) return;
        if (Raylib.IsAudioStreamValid(stream)) Raylib.UnloadAudioStream(stream);
        released = true;
        Live.Remove(this);
    }

    public static void ReleaseAll()
    {
        foreach (var v in Live.ToArray()) v.Release();
    }
}
