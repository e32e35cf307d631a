using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Rider;

public sealed partial class PlayerController
{
    /// <summary>Whether a crash of the kind slows time for a moment.</summary>
    public static bool Dips(CrashType t) => t is CrashType.None or CrashType.Wall or CrashType.Fire or CrashType.Glass or CrashType.Bip;

    /// <summary>Ends the ride: the board flies off and the body is thrown as a ragdoll, by the kind of crash.</summary>
    public void Crash(CrashType t)
    {
        if (isPlayer)
        {
            AudioManager.instance?.StopMusic();
            crashedBy = t;
            onPlayerCrashed?.Invoke();
            RiderHooks.showCrash(t);
            if (TrackBuilder.instance is { } builder) builder.paused = true;
        }
        var ragdoll = ragdollController;
        ragdoll?.SetFaceState(FaceState.Shock);
        ReleaseBoard();

        var v = velocity;
        var w = velocityVector;
        var m = currentMag;
        var f = xForm.Forward;
        var up = V3_UP;
        var head = ragdoll?.headXForm != null ? ragdoll.headXForm.Position : xForm.Position;
        var audio = AudioManager.instance;
        void Sound(AudioManager.SoundType type, Vector3 at) => audio?.PlaySoundEffect(type, at, 1, 1, true);
        void Voice() => ragdoll?.Scream();
        void Dip() => Manager?.TimeDip();
        void Launch(Vector3 u) => ragdoll?.Crash(u);

        switch (t)
        {
            case CrashType.None:
                Dip();
                Voice();
                Launch(v);
                break;
            case CrashType.Land:
                if (ragdoll != null) { ragdoll.flipForce = 0; ragdoll.twistForce = 0; }
                Launch((w + up * 0.01f) * m * 0.5f);
                RiderHooks.emitSmoke(30, xForm.Position, Quaternion.Identity, sample.Direction * m);
                Sound(AudioManager.SoundType.LandHard, head);
                Sound(AudioManager.SoundType.HurtMale, head);
                if (isPlayer) CameraShaker.Kick(new Vector3(0, w.Y - 0.025f, w.Z), 0.75f, true);
                break;
            case CrashType.Wall:
                Dip();
                Sound(AudioManager.SoundType.LandHard, head);
                Sound(AudioManager.SoundType.HurtMale, head);
                Launch(f * m);
                if (isPlayer) CameraShaker.Kick(new Vector3(0, w.Y + 0.1f, w.Z), 0.75f, true);
                break;
            case CrashType.Fire:
                Dip();
                if (ragdoll != null) ragdoll.rollForce = 150;
                foreach (var fx in fireFX) fx.Play();
                fireSound?.Play();
                Voice();
                Launch(airBorne ? v : (f + up * 0.015f) * m);
                break;
            case CrashType.Glass:
                Dip();
                if (ragdoll != null) ragdoll.twistForce = 300;
                Sound(AudioManager.SoundType.GlassSmash, xForm.Position);
                Voice();
                Launch(airBorne ? v : (f + up * 0.1f) * m * 0.65f);
                break;
            case CrashType.Electric:
                Voice();
                Launch(w * m);
                break;
            case CrashType.Lazer:
                Voice();
                Launch(airBorne ? v : (f + up * 0.015f) * m);
                break;
            case CrashType.Bip:
                Dip();
                if (ragdoll != null) ragdoll.twistForce = GameRandom.Range(250f, 350f);
                Sound(AudioManager.SoundType.LandHard, head);
                Voice();
                var player = Player ?? this;
                Launch((Normalise(player.velocity) * 0.4f + f * 0.75f + up * 0.2f) * player.currentMag);
                break;
        }
        if (skateBoardRoot != null)
        {
            skateBoardRoot.LocalPosition = Vector3.Zero;
            skateBoardRoot.LocalRotation = Quaternion.Identity;
        }
        crashed = true;
    }

    /// <summary>The board leaves the rider as a free body with the rider's velocity.</summary>
    private void ReleaseBoard()
    {
        if (board == null) return;
        board.Transform.SetParent(null, true);
        if (board.GetComponentInChildren<Rigidbody>() is not { } rb) return;
        looseBoard = rb;
        rb.Position = rb.Transform.Position;
        rb.Rotation = rb.Transform.Rotation;
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.IsKinematic = false;
        rb.DetectCollisions = true;
        rb.CollisionDetection = CollisionDetectionMode.ContinuousSpeculative;
        rb.Velocity = velocity;
    }

    /// <summary>The board's body once it flew off in a crash.</summary>
    private Rigidbody? looseBoard;

    /// <summary>
    /// A loose board past the run camera's far plane, or fallen far below it off the track, is out of sight for good:
    /// it is taken out of the simulation where it is (a board that fell off the track fell, swept, for ever).
    /// </summary>
    private void ParkLooseBoard(Rigidbody rb)
    {
        if (CameraController.instance is not { cam: { } cam }) return;
        var eye = cam.Transform.Position;
        var at = rb.Transform.Position;
        var far = cam.FarClipPlane;
        if (Vector3.DistanceSquared(eye, at) <= far * far && at.Y > eye.Y - LostBelow) return;
        rb.IsKinematic = true;
        rb.DetectCollisions = false;
        rb.CollisionDetection = CollisionDetectionMode.Discrete;
        rb.Interpolation = RigidbodyInterpolation.None;
        looseBoard = null;
    }

    /// <summary>How far below the camera a loose board counts as fallen off the track.</summary>
    private const float LostBelow = 200;

    /// <summary>Sets the flying ragdoll on fire, once.</summary>
    public void Burn()
    {
        if (burning) return;
        foreach (var fx in fireFX) fx.Play();
        fireSound?.Play();
        if (ragdollController != null) ragdollController.rollForce = 150;
        burning = true;
    }
}
