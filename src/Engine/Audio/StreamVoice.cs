using Brimlo.Engine.Platform;
using Raylib_cs;

namespace Brimlo.Engine.Audio;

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

    public StreamVoice()
    {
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
