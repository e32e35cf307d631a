using System.Numerics;

namespace Brimlo.Engine.Audio;

/// <summary>
/// Plays a clip from its object. Time runs in real (unscaled) seconds times <see cref="Pitch"/>, so a
/// pitch of 0 holds the sound still; callers that want sounds to follow the game's time scale set the
/// pitch from it. A positional source (<see cref="SpatialBlend"/> 1) is heard at full volume within
/// <see cref="MinDistance"/> of the active <see cref="AudioListener"/>, fading to silence at
/// <see cref="MaxDistance"/>, and panned toward its side.
///
/// Everything here behaves the same with or without an audio device: without one the source is silent
/// but keeps its time, loops and stops at the clip's end as it would when heard. A source stops when it
/// is disabled or its object deactivated.
/// </summary>
public sealed class AudioSource : Component
{
    private struct Voice
    {
        public AudioClip Clip;
        public double Seconds;    // logical play position
        public double FeedFrame;  // device mixer read position, in clip frames
        public float Gain;
    }

    private AudioClip? clip;
    private float volume = 1f;
    private float pitch = 1f;
    private float spatialBlend;
    private float minDistance = 1f;
    private float maxDistance = 500f;
    private int priority = 128;

    private bool playing;
    private bool feeding;
    private double seconds;
    private double feedFrame;
    private float? pendingStart;
    private readonly List<Voice> oneShots = new(2);
    private StreamVoice? output;

    private float panRight = 0.5f;

    /// <summary>The clip <see cref="Play"/> plays. Changing it stops the clip that was playing.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value)) return;
            StopMain();
            clip = value;
        }
    }

    /// <summary>0..1.</summary>
    public float Volume { get => volume; set => volume = AudioGroup.Clamp01(value, nameof(Volume)); }

    /// <summary>Playback rate (and so pitch), at least 0; 1 is as recorded.</summary>
    public float Pitch
    {
        get => pitch;
        set => pitch = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(Pitch), value, "pitch must be a finite number >= 0");
    }

    public bool Loop { get; set; }

    /// <summary>Silences the source without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>0 plays the same everywhere (interface sounds), 1 is fully positional.</summary>
    public float SpatialBlend { get => spatialBlend; set => spatialBlend = AudioGroup.Clamp01(value, nameof(SpatialBlend)); }

    /// <summary>Distance up to which a positional source is heard at full volume (at least 0).</summary>
    public float MinDistance
    {
        get => minDistance;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(MinDistance), value, "must be a finite distance >= 0");
            minDistance = value;
            if (maxDistance < minDistance) maxDistance = minDistance;
        }
    }

    /// <summary>Distance at which a positional source has faded out (never below <see cref="MinDistance"/>).</summary>
    public float MaxDistance
    {
        get => maxDistance;
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(MaxDistance), value, "must be a finite distance >= 0");
            maxDistance = Math.Max(value, minDistance);
        }
    }

    /// <summary>0 (most important) to 256; 128 by default. Kept for voice management: the desktop mixer
    /// has voices enough for every source, so it never has to cut one off.</summary>
    public int Priority { get => priority; set => priority = Math.Clamp(value, 0, 256); }

    /// <summary>The mix bus this source outputs to, or none.</summary>
    public AudioGroup? OutputGroup { get; set; }

    /// <summary>True while the clip or a one-shot plays (also while muted or at pitch 0).</summary>
    public bool IsPlaying => playing || oneShots.Count > 0;

    /// <summary>
    /// Seconds into the clip. Setting it while playing jumps there; setting it while stopped makes the next
    /// <see cref="Play"/> start there. Values are kept inside the clip.
    /// </summary>
    public float Time
    {
        get => playing ? (float)seconds : pendingStart ?? 0f;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Time), value, "time must be finite");
            var len = clip?.Length ?? 0f;
            var t = Math.Clamp(value, 0f, len);
            if (playing)
            {
                seconds = t;
                feedFrame = t * clip!.SampleRate;
                feeding = true;
                output?.Start(this);
            }
            else pendingStart = t;
        }
    }

    /// <summary>Plays the clip from the start (or from a <see cref="Time"/> set while stopped), restarting it if it plays.</summary>
    public void Play()
    {
        var start = pendingStart ?? 0f;
        pendingStart = null;
        if (clip is null || clip.Frames == 0)
        {
            // Nothing to hear and nothing to wait for.
            StopMain();
            return;
        }
        playing = true;
        feeding = true;
        seconds = Math.Min(start, clip.Length);
        feedFrame = seconds * clip.SampleRate;
        StartOutput();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever the source plays, at <paramref name="volumeScale"/> of its volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || oneShot.Frames == 0) return;
        if (!(volumeScale >= 0) || !float.IsFinite(volumeScale))
            throw new ArgumentOutOfRangeException(nameof(volumeScale), volumeScale, "volume scale must be a finite number >= 0");
        oneShots.Add(new Voice { Clip = oneShot, Gain = volumeScale });
        StartOutput();
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        oneShots.Clear();
        output?.Stop();
    }

    private void StopMain()
    {
        playing = false;
        feeding = false;
        seconds = 0;
        feedFrame = 0;
        pendingStart = null;
        if (oneShots.Count == 0) output?.Stop();
    }

    // ------------------------------------------------------------------------------------ per frame

    protected internal override void OnUpdate() => Advance(Brimlo.Engine.Time.UnscaledDeltaTime);

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        output?.Release();
        output = null;
    }

    /// <summary>Moves the logical play positions on by <paramref name="realSeconds"/> and updates the output.</summary>
    internal void Advance(float realSeconds)
    {
        var step = (double)realSeconds * pitch;
        if (playing)
        {
            var len = (double)clip!.Length;
            seconds += step;
            if (seconds >= len)
            {
                if (Loop && len > 0) seconds %= len;
                else StopMain();
            }
        }
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            var v = oneShots[i];
            v.Seconds += step;
            if (v.Seconds >= v.Clip.Length) oneShots.RemoveAt(i);
            else oneShots[i] = v;
        }
        UpdateOutput();
    }

    /// <summary>
    /// The gain from distance for a positional source <paramref name="distance"/> away: 1 within
    /// <see cref="MinDistance"/>, falling off like min/distance and reaching 0 at <see cref="MaxDistance"/>.
    /// </summary>
    public float DistanceGain(float distance)
    {
        if (distance <= minDistance) return 1f;
        if (distance >= maxDistance) return 0f;
        var atMax = minDistance / maxDistance;
        return (minDistance / distance - atMax) / (1f - atMax);
    }

    /// <summary>What the source sends to the output now: volume, group, mute and distance from the listener (the master volume applies on top).</summary>
    public float EffectiveVolume
    {
        get
        {
            if (Mute || (OutputGroup?.Mute ?? false)) return 0f;
            var v = volume * (OutputGroup?.Volume ?? 1f);
            if (spatialBlend > 0f)
            {
                var d = Vector3.Distance(ListenerPosition(), Transform.Position);
                v *= 1f + (DistanceGain(d) - 1f) * spatialBlend;
            }
            return v;
        }
    }

    private static Vector3 ListenerPosition()
    {
        var l = AudioListener.Active;
        return l is null ? Vector3.Zero : l.Transform.Position;
    }

    private void StartOutput()
    {
        if (!AudioSystem.IsDeviceOpen) return;
        if (output is not null && !output.IsValid) output = null;
        output ??= new StreamVoice();
        UpdateOutput();
        output.Start(this);
    }

    private void UpdateOutput()
    {
        if (output is null) return;
        if (!AudioSystem.IsDeviceOpen || !output.IsValid) { output = null; return; }
        if (!IsPlaying) return;
        panRight = 0.5f;
        if (spatialBlend > 0f && AudioListener.Active is { } listener)
        {
            var to = Transform.Position - listener.Transform.Position;
            var len = to.Length();
            if (len > 1e-4f)
                panRight = 0.5f + 0.5f * spatialBlend * Vector3.Dot(to / len, listener.Transform.Right);
        }
        output.Set(EffectiveVolume, pitch);
        output.Pump(this);
    }

    /// <summary>Mixes the next stream buffer: interleaved stereo at the output rate.</summary>
    internal void Render(float[] stereo)
    {
        Array.Clear(stereo);
        var left = Math.Min(1f, 2f * (1f - panRight));
        var right = Math.Min(1f, 2f * panRight);
        if (feeding && clip is not null)
            feeding = Mix(stereo, clip, ref feedFrame, 1f, Loop, left, right);
        for (var i = 0; i < oneShots.Count; i++)
        {
            var v = oneShots[i];
            Mix(stereo, v.Clip, ref v.FeedFrame, v.Gain, false, left, right);
            oneShots[i] = v;
        }
    }

    // Adds the clip from frame position `at` into the buffer, resampling linearly; false once a
    // non-looping clip has run out.
    private static bool Mix(float[] stereo, AudioClip c, ref double at, float gain, bool loop, float left, float right)
    {
        var src = c.Samples;
        var frames = c.Frames;
        var ch = c.Channels;
        var step = (double)c.SampleRate / AudioSystem.OutputRate;
        var n = stereo.Length / 2;
        for (var i = 0; i < n; i++)
        {
            if (at >= frames)
            {
                if (!loop) return false;
                at %= frames;
            }
            var f = (int)at;
            var u = (float)(at - f);
            var g = f + 1 < frames ? f + 1 : loop ? 0 : f;
            float l, r;
            if (ch == 1)
            {
                l = r = src[f] + (src[g] - src[f]) * u;
            }
            else
            {
                l = src[2 * f] + (src[2 * g] - src[2 * f]) * u;
                r = src[2 * f + 1] + (src[2 * g + 1] - src[2 * f + 1]) * u;
            }
            stereo[2 * i] += l * gain * left;
            stereo[2 * i + 1] += r * gain * right;
            at += step;
        }
        return true;
    }
}
