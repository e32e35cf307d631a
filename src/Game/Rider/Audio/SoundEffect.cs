using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider.Audio;

/// <summary>One entry of the sound table: the clips of a sound type and how they play.</summary>
public sealed class SoundEffect
{
    public string name = "";
    public AudioManager.SoundType type;
    /// <summary>Variants; one is drawn per play.</summary>
    public AudioClip[] clips = [];
    public float volume = 1;
    public float pitch = 1;
    /// <summary>The pitch follows the game's time scale.</summary>
    public bool timeScalePitch = true;
    /// <summary>A playing important sound is not cut off by ordinary ones.</summary>
    public bool important;
    public float minDistance = 10;
    public float maxDistance = 50;
    private int lastIndex;

    /// <summary>
    /// A clip of the entry: none without clips, the only one, or a random one that is never the one drawn last
    /// (the draw starts as if clip 0 had just played).
    /// </summary>
    public AudioClip? GetRandomClip()
    {
        if (clips.Length == 0) return null;
        if (clips.Length == 1) return clips[0];
        var i = GameRandom.Range(0, clips.Length);
        if (i == lastIndex) i = (i + 1) % clips.Length;
        lastIndex = i;
        return clips[i];
    }
}
