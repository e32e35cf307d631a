using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Run;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Rider;

/// <summary>
/// The rider's body as a ragdoll: animated with the rider (kinematic limbs, no collisions) until a crash
/// throws it; then it tumbles for a second, drags through the air, comes to rest with relief and rolls about.
/// </summary>
public sealed partial class RagdollController : Component
{
    public PlayerController? playerController;
    public Engine.Animation.Animator? myAnimator;
    public static event Action? onBecameRested;
    public List<Rigidbody> limbs = new();
    public Transform? headXForm, stars;
    public bool starsShowing;
    public float quadDragScale = 4;
    public float rollForce = 50000, flipForce = 500000, twistForce = 250000;
    public float maxRestedVelocitySqr = 8;
    /// <summary>Newton-metres per unit of the roll, flip and twist forces, for the limbs' masses.</summary>
    public float torqueScale = 1;
    public float winceTime = 1, winceDuration = 1;
    public bool isEjected, skaterAtRest, wincing;
    public float nextImpactTime;
    public Transform? pelvis, middleSpine;
    public Rigidbody? pelvisRBody;
    public Renderable? happyFace, winceFace, screamFace, restedFace;
    public AudioSource? voice;

    private Rigidbody? middleSpineRBody;
    private bool activated;
    private readonly TumbleSteps tumble = new();
    private readonly RollSteps roll = new();

    protected override void OnCreate()
    {
        pelvis = Find(Transform, "Pelvis");
        middleSpine = Find(Transform, "MiddleSpine");
        playerController = GetComponentInParent<PlayerController>();
        voice = GetComponentInChildren<AudioSource>(true);
        headXForm ??= Find(Transform, "Head");
        if (headXForm != null)
        {
            happyFace = FaceRenderer("Face_Happy");
            winceFace = FaceRenderer("Face_Wince");
            screamFace = FaceRenderer("Face_Scream");
            restedFace = FaceRenderer("Face_Relief");
        }
        SetFaceState(FaceState.Happy);
    }

    private Renderable? FaceRenderer(string name) => Find(headXForm!, name)?.SceneObject.GetComponent<MeshRenderer>();

    private static Transform? Find(Transform root, string name)
    {
        if (root.SceneObject.Name == name) return root;
        foreach (var child in root.Children)
            if (Find(child, name) is { } t) return t;
        return null;
    }

    protected override void OnEnable()
    {
        if (activated) return;
        activated = true;
        pelvisRBody = pelvis?.SceneObject.GetComponent<Rigidbody>();
        middleSpineRBody = middleSpine?.SceneObject.GetComponent<Rigidbody>();
        if (pelvisRBody != null) pelvisRBody.MaxAngularVelocity = 15;
        if (middleSpineRBody != null) middleSpineRBody.MaxAngularVelocity = 15;
        limbs.Clear();
        // The limbs are the bodies on the ragdoll layer (the board under the board root is not one of them).
        foreach (var rb in GetComponentsInChildren<Rigidbody>(true))
            if (rb.SceneObject.Layer == TrackLayers.RagdollLimbs) limbs.Add(rb);
        SetLimbState(limbs, true, Vector3.Zero, false, false);
        // The limbs' shapes are made now, on loading, not in the crash's physics step; so is the room for the limbs
        // the crash gathers under the body's root.
        foreach (var rb in limbs)
            if (rb.GetComponent<Collider>() is { } c) c.PrepareShapes();
        Transform.ReserveChildren(Transform.ChildCount + limbs.Count);
    }

    /// <summary>Sets every limb's interpolation, collisions, kinematic flag and velocity.</summary>
    public static void SetLimbState(List<Rigidbody>? bodies, bool kinematic, Vector3 velocity, bool collide, bool interpolate)
    {
        if (bodies is null) return;
        foreach (var rb in bodies)
        {
            rb.Interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
            rb.DetectCollisions = collide;
            if (rb.GetComponent<Collider>() is { } c) c.Enabled = collide;
            rb.IsKinematic = kinematic;
            if (!kinematic) rb.Velocity = velocity;
        }
    }

    /// <summary>Shows the face for the state (none for a value outside the four).</summary>
    public void SetFaceState(FaceState state)
    {
        Show(happyFace, false);
        Show(winceFace, false);
        Show(screamFace, false);
        Show(restedFace, false);
        switch (state)
        {
            case FaceState.Happy: Show(happyFace, true); break;
            case FaceState.Wince: Show(winceFace, true); break;
            case FaceState.Shock: Show(screamFace, true); break;
            case FaceState.Relief: Show(restedFace, true); break;
        }
    }

    private static void Show(Renderable? r, bool on)
    {
        if (r != null) r.SceneObject.SetActive(on);
    }

    /// <summary>The crash: the camera follows the pelvis for the player, the animation stops and the body is thrown.</summary>
    public void Crash(Vector3 launch)
    {
        if (playerController is { isPlayer: true } && CameraController.instance is { } cam && pelvis != null) cam.targetXForm = pelvis;
        if (myAnimator != null) myAnimator.Enabled = false;
        EjectRagdoll(launch);
    }

    /// <summary>Detaches the body, makes its limbs free bodies with the launch velocity and starts the tumble.</summary>
    public void EjectRagdoll(Vector3 launch)
    {
        isEjected = true;
        Transform.SetParent(null, true);
        // Each limb answers to the physics on its own: the bones leave their chain for the ragdoll's root.
        foreach (var rb in limbs)
        {
            if (!ReferenceEquals(rb.Transform.Parent, Transform)) rb.Transform.SetParent(Transform, true);
            // The animated bones moved their transforms, not their bodies: the bodies start from the pose shown.
            rb.Position = rb.Transform.Position;
            rb.Rotation = rb.Transform.Rotation;
        }
        SetLimbState(limbs, false, launch, true, true);
        StartRoutine(tumble);
    }

    private static void Torque(Rigidbody? rb, float flip, float twist)
    {
        if (rb == null) return;
        rb.MaxAngularVelocity = 30;
        rb.AddRelativeTorque(Vector3.UnitX * flip);
        rb.AddRelativeTorque(Vector3.UnitY * twist);
    }

    private enum Sight { Seen, Behind, Far }

    /// <summary>How the resting body is held: rolling in sight, or holding its pose out of the simulation.</summary>
    private Sight held;

    /// <summary>The body came to rest out of the run camera's sight and holds its pose out of the simulation: it needs no ground under it.</summary>
    public bool HeldOutOfSight => skaterAtRest && held != Sight.Seen;

    private Sight InSight()
    {
        if (CameraController.instance is not { cam: { } cam } || pelvis == null) return Sight.Seen;
        var far = cam.FarClipPlane;
        var to = pelvis.Position - cam.Transform.Position;
        if (to.LengthSquared() > far * far) return Sight.Far;
        // Behind the camera by more than a body's length no part of it shows (the run camera looks ahead: a ragdoll
        // the player rode past lies behind it).
        return Vector3.Dot(to, cam.Transform.Forward) > -BehindReach ? Sight.Seen : Sight.Behind;
    }

    /// <summary>How far behind the camera's plane the pelvis may lie before no limb of the body can show.</summary>
    private const float BehindReach = 2;

    private static void RollTorque(Rigidbody? rb, float torque)
    {
        if (rb == null) return;
        rb.MaxAngularVelocity = 30;
        rb.AddRelativeTorque(Vector3.UnitY * torque);
    }

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(KeyCode.C) && playerController is { isPlayer: true } p) p.Crash(CrashType.None);
        if (starsShowing && stars != null) stars.Rotation = Quaternion.Identity;
        if (isEjected)
        {
            if (!skaterAtRest && AllRested())
            {
                onBecameRested?.Invoke();
                StartRoutine(roll);
                SetFaceState(FaceState.Relief);
                skaterAtRest = true;
            }
            // Forces added each frame all act in the next physics step: a frame's share is its time over the
            // step's, so a slowed clock (several frames to a step) does not pile the drag up. The drag never
            // takes more than the limb's whole speed in one step, which would fling it back the other way.
            var share = Time.FixedDeltaTime > 0 ? Time.DeltaTime / Time.FixedDeltaTime : 1;
            foreach (var rb in limbs)
            {
                if (rb.Mass >= 10) continue;
                var v = rb.Velocity;
                var speed2 = v.LengthSquared();
                if (speed2 <= 1e-8f) continue;
                var drag = MathF.Min(quadDragScale * speed2, rb.Mass * MathF.Sqrt(speed2) / Time.FixedDeltaTime) * share;
                rb.AddForce(-PlayerController.Normalise(v) * drag);
            }
        }
        if (wincing && Time.TimeSinceStart > winceTime)
        {
            SetFaceState(FaceState.Shock);
            wincing = false;
        }
    }

    private bool AllRested()
    {
        foreach (var rb in limbs)
            if (rb.Velocity.LengthSquared() > maxRestedVelocitySqr) return false;
        return true;
    }

    /// <summary>Puts the body back on the rider (nothing in the run calls it).</summary>
    public void Reset(Transform parent)
    {
        Transform.SetParent(parent, false);
        SetLimbState(limbs, true, Vector3.Zero, false, false);
        Transform.LocalPosition = Vector3.Zero;
        Transform.LocalRotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        isEjected = skaterAtRest = starsShowing = false;
        nextImpactTime = 0;
    }

    public void Wince()
    {
        SetFaceState(FaceState.Wince);
        wincing = true;
        winceTime = Time.TimeSinceStart + winceDuration;
    }

    public void Scream() => voice?.Play();

    public void VoiceStop() => voice?.Stop();

    public void EnableRagdoll(bool on) => SetLimbState(limbs, !on, Vector3.Zero, on, on);

    public bool isPlayer => playerController is { isPlayer: true };
}
