using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Rider;

/// <summary>A ragdoll bone with a collider: hard impacts puff smoke and, now and then, make a sound.</summary>
public sealed class RiderBone : Component, ICollisionEnterHandler
{
    public bool makeSound = true;
    public float minMag = 7;
    public float soundRate = 0.2f;
    /// <summary>Clock time before which no bone of any rider sounds.</summary>
    public static float nextSound;
    public PlayerController? pc;
    public Rigidbody? rBody;

    protected override void OnCreate()
    {
        pc = GetComponentInParent<PlayerController>();
        rBody = GetComponent<Rigidbody>();
    }

    public void OnCollisionEnter(Collision collision) => Impact(collision.RelativeVelocity.Length(), collision.Collider.SceneObject.Layer,
        collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position,
        collision.ContactCount > 0 ? collision.GetContact(0).Normal : Vector3.UnitY);

    /// <summary>An impact of relative speed r against an object on a layer, at a point with a normal.</summary>
    public void Impact(float r, int otherLayer, Vector3 point, Vector3 normal)
    {
        if (r < minMag || otherLayer == TrackLayers.NoBoneImpact) return;
        RiderHooks.emitSmoke(4, point, MathX.LookRotation(normal), Vector3.Zero);
        if (!makeSound || Time.TimeSinceStart < nextSound) return;
        AudioManager.instance?.PlaySoundEffect(AudioManager.SoundType.RagdollImpact, point, 1, 2, true);
        AudioManager.instance?.PlaySoundEffect(AudioManager.SoundType.HurtMale, point, 1, 2, true);
        nextSound = Time.TimeSinceStart + soundRate;
    }
}
