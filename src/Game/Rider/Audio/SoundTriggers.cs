using Brimlo.Engine;
using Brimlo.Engine.Toolkit;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider.Audio;

/// <summary>Plays a sound as an interface effect when the button on the same object is clicked.</summary>
public sealed class ButtonSound : Component
{
    public AudioManager.SoundType sound = AudioManager.SoundType.None;

    protected override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(Play);

    public void Play() => AudioManager.PlaySoundEffect(sound);
}

/// <summary>Plays a sound at its object's position when an animation event calls it.</summary>
public sealed class AE_PlaySound : Component
{
    public AudioManager.SoundType sound = AudioManager.SoundType.None;

    public void PlaySound() => AudioManager.PlaySoundEffectAt(sound, Transform.Position);
}
