using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;

namespace Brimlo.Game.Rider.Audio;

/// <summary>One slot of the pool.</summary>
public sealed class AudioSourcePoolObject
{
    public bool timeScale = true;
    public float volume = 1;
    public float pitch = 1;
    public bool important;
    public AudioSource source = null!;
}

/// <summary>
/// A fixed ring of audio sources every sound effect plays on: made once, never grown. A sound that would
/// cut off a playing important one is dropped; time-scaled sounds follow the game's time scale.
/// </summary>
public sealed class AudioSourcePool : Component
{
    public const int DefaultSources = 16;

    private static AudioSourcePool? _instance;
    public static AudioSourcePool? instance => _instance == null ? null : _instance;

    public AudioGroup? mixerGroup;
    public int numSources = DefaultSources;
    public AudioSourcePoolObject[] sources = [];
    public int nextIndex;
    private Transform xForm = null!;

    protected override void OnCreate()
    {
        if (instance != null)
        {
            Destroy(SceneObject);
            return;
        }
        _instance = this;
        xForm = Transform;
        sources = new AudioSourcePoolObject[numSources];
        for (var i = 0; i < numSources; i++)
        {
            var o = new SceneObject("Source_" + i, xForm);
            var s = o.AddComponent<AudioSource>();
            s.OutputGroup = mixerGroup;
            s.SpatialBlend = 1;
            sources[i] = new AudioSourcePoolObject { source = s };
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    internal static void ResetForTests() => _instance = null;

    /// <summary>Plays a clip on the next slot (round robin); see the class summary for when it is dropped.</summary>
    public void Play(AudioClip? clip, Vector3 position, float volume, float pitch, bool spatial3D, bool attach, Transform? parent,
        bool timeScale, bool important, float minDistance, float maxDistance)
    {
        if (sources.Length == 0) return;
        var slot = sources[nextIndex];
        var source = slot.source;
        if (source.IsPlaying && !important && slot.important)
        {
            Advance();
            return;
        }
        slot.important = important;
        source.Priority = important ? 127 : 128;
        if (spatial3D)
        {
            source.SpatialBlend = 1;
            source.MinDistance = minDistance;
            source.MaxDistance = maxDistance;
            if (attach && parent != null)
            {
                source.Transform.SetParent(parent, false);
                source.Transform.LocalPosition = Vector3.Zero;
            }
            else
            {
                source.Transform.SetParent(xForm, false);
                source.Transform.Position = position;
            }
        }
        else
        {
            source.SpatialBlend = 0;
            source.MinDistance = 15;
            source.Transform.Position = Vector3.Zero;
        }
        source.Clip = clip;
        source.Volume = Math.Clamp(volume, 0, 1);
        slot.timeScale = timeScale;
        slot.pitch = pitch;
        if (timeScale) source.Pitch = MathF.Max(0, Time.TimeScale * pitch);
        source.Play();
        Advance();
    }

    private void Advance() => nextIndex = (nextIndex + 1) % sources.Length;

    protected override void OnUpdate()
    {
        var scale = Time.TimeScale;
        foreach (var slot in sources)
        {
            if (!slot.source.IsPlaying) slot.source.Pitch = 1;
            else if (slot.timeScale) slot.source.Pitch = MathF.Max(0, slot.pitch * scale);
        }
    }

    /// <summary>Puts every pooled source back under the pool.</summary>
    public void ReclaimSources()
    {
        foreach (var slot in sources) slot.source.Transform.SetParent(xForm, false);
    }
}
