using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Rider;

/// <summary>
/// A hazard volume: it crashes the player's rider with its kind; a flying ragdoll's limb sets fire
/// burning or (fast enough) shatters glass. A computer rider never crashes on a hazard.
/// </summary>
public sealed class TriggerCrash : Component, ITriggerEnterHandler
{
    public CrashType crashType;
    public List<SceneObject> hideObjects = new();
    public Transform? effectXForm;
    public bool createEffect;
    public int effectID = 1;
    public bool triggered;

    protected override void OnDisable()
    {
        foreach (var o in hideObjects) o.SetActive(true);
        triggered = false;
    }

    public void OnTriggerEnter(Collider other)
    {
        var rider = other.SceneObject.GetComponentInParent<PlayerController>();
        if (rider is { isPlayer: true } && !(other.SceneObject.Layer == TrackLayers.RagdollLimbs && rider.crashed))
        {
            Hit(rider);
            return;
        }
        var ragdoll = other.SceneObject.GetComponentInParent<RagdollController>();
        if (ragdoll != null && other.SceneObject.Layer == TrackLayers.RagdollLimbs) HitRagdoll(ragdoll);
    }

    /// <summary>The player's rider entered: it crashes with the hazard's kind (once).</summary>
    public void Hit(PlayerController rider)
    {
        if (rider.crashed) return;
        rider.Crash(crashType);
        if (!createEffect) return;
        SetOff(rider);
    }

    /// <summary>A flying ragdoll's limb entered.</summary>
    public void HitRagdoll(RagdollController ragdoll)
    {
        var rider = ragdoll.playerController;
        if (crashType == CrashType.Fire)
        {
            rider?.Burn();
            return;
        }
        if (crashType != CrashType.Glass || !createEffect || triggered) return;
        if (ragdoll.pelvisRBody is not { } pelvis || pelvis.Velocity.Length() <= 15) return;
        AudioManager.instance?.PlaySoundEffect(AudioManager.SoundType.GlassSmash, effectXForm?.Position ?? Transform.Position, 1, 1, true);
        SetOff(rider);
    }

    private void SetOff(PlayerController? rider)
    {
        var at = effectXForm ?? Transform;
        var v = rider?.velocity ?? Vector3.Zero;
        RiderHooks.createFX(1, at.Position, at.Rotation, new Vector3(v.X * 0.8f, 0.008f, v.Z * 0.8f));
        foreach (var o in hideObjects) o.SetActive(false);
        triggered = true;
    }
}
