/*
 * Moves the run's camera in two phases, split by the player's crash. While riding, the physics
 * step calls Follow to place and turn the rig, and OnUpdate eases only the lens and the camera's
 * local height. The crash event sets the crashed flag, after which OnUpdate moves the rig itself
 * through FlyBy or Chase, chosen by the kind of crash. Both phases share the current rotation and
 * distance, so each eases on from where the last one stopped. DynamicFOV sits beside the camera
 * and drives the lens only once a fly-by crash has enabled it.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Rendering;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider;

/// <summary>
/// The run's camera rig: follows the player's rider in the physics step, widening and pulling back with
/// speed; after the player's crash a fly-by set down ahead of the ragdoll, or a chase camera behind it.
/// </summary>
public sealed class CameraController : Component
{
    public enum CrashMode { Follow = 0, Track = 1 }

    private static CameraController? _instance;
    public static CameraController? instance => _instance == null ? null : _instance;

    public PlayerController? playerController;
    public CameraSettings settings = new();
    public int castMask;
    public Transform? targetXForm;
    public Transform xForm = null!;
    public CrashMode crashMode;
    public float pickupDistance = 300, fireDistance = 500;
    public Camera? cam;
    public Transform? camXForm;
    public Quaternion currentRotation = Quaternion.Identity;
    /// <summary>
    /// Changes sign with the phase: Follow keeps it positive and negates it on use, while FlyBy and
    /// Chase ease it toward a negated setting and add it straight to the target's Z.
    /// </summary>
    public float currentDistance;
    public bool gameOver, crashed;
    public DynamicFOV? dFov;
    public float distanceFromTarget, currentY, currentLookY;
    public Vector3 currentPositionOffset;
    public bool projected;
    public float minShotTime = 3, nextShotTime;
    public bool firstProjection = true;
    /// <summary>The draw-distance factor of the quality level.</summary>
    public Func<float> drawDistance = static () => 1;

    protected override void OnCreate()
    {
        _instance = this;
        xForm = Transform;
        cam = GetComponentInChildren<Camera>();
        camXForm = cam?.Transform;
        dFov = cam?.SceneObject.GetComponent<DynamicFOV>();
        currentDistance = settings.minDistance;
        if (dFov != null)
        {
            dFov.minFov = settings.minFOV;
            dFov.maxFov = settings.maxFOV;
            dFov.changeRate = settings.FOVChangeRate;
            // Off until a fly-by begins; while riding, OnUpdate sets the field of view and the two
            // would pull against each other.
            dFov.Enabled = false;
        }
        SetCullingDistances();
    }

    /// <summary>
    /// Call again after the draw-distance factor changes, since the results are stored in the
    /// camera. With the default distances a factor of 0.5 gives 150 for layer 8, 250 for layer 13
    /// and a far plane of 500.
    /// </summary>
    public void SetCullingDistances()
    {
        if (cam == null) return;
        var d = drawDistance();
        var distances = cam.LayerCullDistances;
        distances[8] = d * pickupDistance;
        distances[13] = d * fireDistance;
        cam.LayerCullDistances = distances;
        cam.FarClipPlane = d * 1000;
    }

    /// <summary>
    /// A target that is already set is kept; otherwise the rig follows the rider.
    /// </summary>
    protected override void OnStart() => targetXForm ??= playerController?.Transform;

    /// <summary>
    /// Both events are static, so each subscription needs its removal in OnDisable, or they would
    /// go on calling a disabled camera.
    /// </summary>
    protected override void OnEnable()
    {
        GameManager.onGameEnd += GameOver;
        PlayerController.onPlayerCrashed += Crashed;
    }

    protected override void OnDisable()
    {
        GameManager.onGameEnd -= GameOver;
        PlayerController.onPlayerCrashed -= Crashed;
    }

    protected override void OnDestroyed()
    {
        // Clears the shared reference only if it is still this one, so a camera created later
        // keeps its place.
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void GameOver() => gameOver = true;

    private static float Clamp01(float v) => PlayerController.Clamp01(v);

    private float SteerValue => InputController.instance?.steerValue ?? 0;

    protected override void OnPhysicsStep()
    {
        // Stops at the crash, because from then on OnUpdate places the rig.
        if (GameManager.paused || playerController == null || playerController.crashed || GameManager.instance is not { gameStarted: true }) return;
        Follow(Time.FixedDeltaTime);
    }

    /// <summary>The follow camera's step: pitch, look, height, distance and sideways swing behind the target.</summary>
    internal void Follow(float h)
    {
        var p = playerController!;
        var s = settings;
        var sv = SteerValue;
        var sf = Clamp01(p.speedFactor);
        var steering = (sv < -0.1f || sv > 0.1f) && !gameOver;
        var n = PlayerController.Normalise(p.velocity);
        // The rise or fall of the travel direction tilts the view, with separate scales for going
        // up and going down.
        var pitchAim = gameOver ? s.gameOverLookY : n.Y * (n.Y > 0 ? s.lookYUp : s.lookYDown);
        currentLookY = PlayerController.Approach(currentLookY, pitchAim, h * s.pitchChangeRate);
        float x, z;
        // Only a steered dive looks where the keys point. Otherwise x starts afresh from the
        // travel direction each step and is drawn toward 0, so the rate sets how much sideways
        // look is left and does not build up over time.
        if (steering && p.diving) x = sv * s.lookSteerScale;
        else x = PlayerController.Approach(gameOver ? 0 : n.X, 0, h * s.lookSteerRate);
        z = gameOver ? 1 : n.Z;
        var look = new Vector3(x, currentLookY, z);
        // A look vector of almost no length, as when the rider stands still, has no direction to
        // turn to; the last rotation stays.
        if (look.LengthSquared() >= 1e-10f) currentRotation = PlayerController.TurnToward(currentRotation, look, h * s.pitchChangeRate);
        xForm.Rotation = currentRotation;

        // The height aim has the opposite sign to the vertical travel, so with positive settings
        // the rig sinks behind a climbing rider and rises behind a falling one.
        currentY = PlayerController.Approach(currentY, gameOver ? s.gameOverPosYOffset : -n.Y * (n.Y > 0 ? s.posYOffsetUp : s.posYOffsetDown), h * s.posYChangeRate);
        currentDistance = PlayerController.Approach(currentDistance, gameOver ? s.gameOverDistance : s.minDistance + sf * (s.maxDistance - s.minDistance), h * s.distanceChangeRate);
        var aim = gameOver ? s.gameOverXOffset : s.noSteerxOffset;
        var r = gameOver ? s.gameOverXOffsetRate : s.xOffestRateMin + sf * (s.xOffestRateMax - s.xOffestRateMin);
        if (!p.diving && !gameOver)
        {
            if (sv < -0.1f) aim = s.steerRightxOffsetMin + sf * (s.steerRightxOffsetMax - s.steerRightxOffsetMin);
            else if (sv > 0.1f) aim = s.steerLeftxOffsetMin + sf * (s.steerLeftxOffsetMax - s.steerLeftxOffsetMin);
        }
        currentPositionOffset.X = PlayerController.Approach(currentPositionOffset.X, aim, r * h);
        // This also draws X back toward 0 right after the line above moved it toward its aim, so
        // the sideways swing depends on the balance of both rates. Tune them together.
        currentPositionOffset = PlayerController.Approach(currentPositionOffset, new Vector3(0, currentY, -currentDistance), h * s.positionRate);
        var target = targetXForm ?? p.Transform;
        // The rider's body is moved at the end of this step: follow where it is going.
        var origin = ReferenceEquals(target, p.Transform) ? p.targetPosition : target.Position;
        // The offset is turned by the target's rotation, which keeps the rig behind the target on
        // slopes and turns.
        xForm.Position = origin + Vector3.Transform(currentPositionOffset, target.Rotation);
    }

    protected override void OnUpdate()
    {
        if (GameManager.instance is not { gameStarted: true } || playerController == null || targetXForm == null || cam == null) return;
        var dt = Time.DeltaTime;
        var s = settings;
        var p = playerController;
        var sf = Clamp01(p.speedFactor);
        if (!crashed)
        {
            // Refreshed only before the crash; the last value becomes the length of FlyBy's first
            // sight ray.
            distanceFromTarget = Vector3.Distance(targetXForm.Position, xForm.Position);
            float aim;
            if (gameOver) aim = s.gameOverFOV;
            else aim = s.minFOV + ((p.airBorne && p.diving ? s.divingFOV : s.maxFOV) - s.minFOV) * sf;
            // A ring boost overrides the other aims, even the one for the end of the game.
            if (p.ringBoosting) aim = s.maxFOV + 15;
            // Speed also scales how fast the lens reacts: at a speed factor of 0 it holds still. A
            // ring boost uses the full rate whatever the speed.
            var w = p.ringBoosting ? 1 : p.speedFactor;
            cam.FieldOfView = PlayerController.Approach(cam.FieldOfView, aim, w * dt * s.FOVChangeRate);
            camXForm!.LocalPosition = PlayerController.Approach(camXForm.LocalPosition, new Vector3(0, s.minCamYpos + sf * (s.maxCamYpos - s.minCamYpos), 0), dt * s.posYChangeRate);
            return;
        }
        switch (p.crashedBy)
        {
            case CrashType.None or CrashType.Wall or CrashType.Fire or CrashType.Glass or CrashType.Electric: FlyBy(dt, Time.FixedDeltaTime); break;
            case CrashType.Land or CrashType.Lazer: Chase(dt, Time.FixedDeltaTime); break;
        }
    }

    /// <summary>The player crashed: the fly-by kinds set the wide lens and place the camera ahead.</summary>
    public void Crashed()
    {
        // Set before the kind is checked, so that OnUpdate leaves the riding branch for every
        // crash, including those that return on the next lines without a placed shot.
        crashed = true;
        var kind = playerController?.crashedBy ?? CrashType.None;
        if (kind is not (CrashType.None or CrashType.Wall or CrashType.Fire or CrashType.Glass)) return;
        var s = settings;
        crashMode = CrashMode.Track;
        if (cam != null) cam.FieldOfView = kind == CrashType.Wall ? s.trackMaxFOV : s.trackMinFOV;
        if (dFov != null)
        {
            dFov.fovHeight = s.trackFOVHeight;
            dFov.minFov = s.trackMinFOV;
            dFov.maxFov = s.trackMaxFOV;
            dFov.changeRate = s.trackFOVRate;
            dFov.Enabled = true;
        }
        PlaceFlyBy();
    }

    private bool RagdollAtRest => playerController?.ragdollController is { skaterAtRest: true };

    private void FlyBy(float dt, float h)
    {
        var s = settings;
        var kind = playerController!.crashedBy;
        // A new shot needs the minimum time to have passed and a ragdoll still moving; wall and
        // electric crashes keep the one they have.
        if (Time.TimeSinceStart >= nextShotTime && !RagdollAtRest && kind is not (CrashType.Wall or CrashType.Electric))
        {
            // The ray shortens by a hundredth each frame, 10 to 9.9 to 9.801, and a hit along the
            // view sets the camera down afresh.
            distanceFromTarget *= 0.99f;
            if (Engine.Physics.Raycast(xForm.Position, xForm.Forward, distanceFromTarget, castMask, QueryTriggers.Ignore)) PlaceFlyBy();
        }
        currentDistance = PlayerController.Approach(currentDistance, -s.trackDistance, h * s.distanceChangeRate);
        var target = targetXForm!.Position;
        xForm.Position = PlayerController.Approach(xForm.Position, target + new Vector3(s.crashXOffset, s.crashPosYOffset, currentDistance), s.trackPosRate * dt);
        // Comes before the look is worked out, so that the view is aimed from the corrected place.
        ClampToGround();
        var u = PlayerController.Normalise(target - xForm.Position);
        var look = new Vector3(u.X, u.Y + s.trackLookY, u.Z);
        if (look.LengthSquared() >= 1e-10f) currentRotation = PlayerController.TurnToward(currentRotation, look, s.trackLookRate * dt);
        xForm.Rotation = currentRotation;
    }

    private void Chase(float dt, float h)
    {
        var s = settings;
        var p = playerController!;
        var pelvis = p.ragdollController?.pelvisRBody;
        // The pelvis speed as a share of the rider's base top speed, 0 without a pelvis. It drives
        // lens and distance together, so both ease back as the body slows.
        var k = Clamp01((pelvis != null ? pelvis.Velocity.Length() : 0) / p.baseMaxMag);
        cam!.FieldOfView = PlayerController.Approach(cam.FieldOfView, s.crashMinFOV + k * (s.crashMaxFOV - s.crashMinFOV), dt * s.crashFOVRate);
        currentDistance = PlayerController.Approach(currentDistance, -(s.crashMinDistance + k * (s.crashMaxDistance - s.crashMinDistance)), h * s.distanceChangeRate);
        var target = targetXForm!.Position;
        xForm.Position = PlayerController.Approach(xForm.Position, target + new Vector3(s.crashXOffset, s.crashPosYOffset, currentDistance), s.crashPosRate * dt);
        ClampToGround();
        // Here the look offset lifts the point looked at, in world units; FlyBy adds its own to
        // the unit direction instead, so the two settings are not on the same scale.
        var u = PlayerController.Normalise(target + Vector3.UnitY * s.crashLookY - xForm.Position);
        if (u.LengthSquared() >= 1e-10f) currentRotation = PlayerController.TurnToward(currentRotation, u, s.crashLookRate * dt);
        xForm.Rotation = currentRotation;
    }

    private void ClampToGround()
    {
        var s = settings;
        var pos = xForm.Position;
        // Ground closer than the offset lifts the rig to exactly that offset above it.
        if (Engine.Physics.Raycast(pos, -Vector3.UnitY, out var hit, s.crashPosYOffset, castMask, QueryTriggers.Ignore))
            xForm.Position = pos = new Vector3(pos.X, hit.Point.Y + s.crashPosYOffset, pos.Z);
        if (!Engine.Physics.Raycast(pos, -Vector3.UnitY))
        {
            // With nothing below, the rig may be under the ground, so the search starts 5 higher
            // and reaches 10 down. From a height of -3 it covers 2 to -8 and finds ground at 0. If
            // that misses as well, height 0 counts as ground.
            var y = Engine.Physics.Raycast(pos + Vector3.UnitY * 5, -Vector3.UnitY, out hit, 10, castMask, QueryTriggers.Ignore) ? hit.Point.Y : 0;
            xForm.Position = new Vector3(pos.X, y + s.crashPosYOffset, pos.Z);
        }
    }

    /// <summary>Sets the fly-by down ahead of the ragdoll (straight ahead for a wall) and turns it to watch.</summary>
    public void PlaceFlyBy()
    {
        var s = settings;
        // The first shot is set out from the pelvis when there is one, later shots from the
        // target.
        var baseXForm = firstProjection ? playerController?.ragdollController?.pelvis ?? targetXForm : targetXForm;
        if (baseXForm == null) return;
        var p = baseXForm.Position + Vector3.UnitY * 0.5f;
        // Drawn before the cases split, so each placement takes one number from GameRandom
        // whichever case follows. Moving it into a branch would shift later draws.
        var randomX = GameRandom.Range(-5f, 5f);
        if (playerController?.crashedBy == CrashType.Wall) xForm.Position = p + Vector3.UnitZ * s.crashMaxDistance;
        else
        {
            float x, distance;
            // Something in the way ahead stops the camera there, in line with the body. On a free
            // road it goes the full distance, and x is then a world position from -5 to 5, not an
            // offset from the body.
            if (Engine.Physics.Raycast(p, Vector3.UnitZ, out var hit, s.projectDistance, castMask, QueryTriggers.Ignore)) { x = p.X; distance = hit.Distance; }
            else { x = randomX; distance = s.projectDistance; }
            var point = new Vector3(x, p.Y, p.Z + distance);
            if (Engine.Physics.Raycast(point, -Vector3.UnitY, out var down, s.crashPosYOffset, castMask, QueryTriggers.Ignore)) point.Y = down.Point.Y + s.crashPosYOffset;
            xForm.Position = point;
        }
        if (targetXForm != null) xForm.LookAt(targetXForm.Position);
        // Takes over the snapped view, or the next FlyBy would swing round from the old rotation.
        currentRotation = xForm.Rotation;
        projected = true;
        nextShotTime = Time.TimeSinceStart + minShotTime;
        firstProjection = false;
    }
}

/// <summary>Keeps a given height in frame by the field of view (the fly-by's lens).</summary>
public sealed class DynamicFOV : Component
{
    public float fovHeight = 2, minFov = 35, maxFov = 65, changeRate = 1;
    public Camera? myCamera;
    public Transform? target;

    protected override void OnCreate() => myCamera = GetComponent<Camera>();

    protected override void OnLateUpdate()
    {
        if (target == null || myCamera == null) return;
        // Depth along the view direction, not the straight distance, since that is what sets the
        // size in frame.
        var d = Vector3.Dot(target.Position - Transform.Position, Transform.Forward);
        // Half the height over the depth gives half the angle: height 2 at depth 2 is about 26.6
        // degrees, doubled to 53.1. A target behind the camera gives a negative angle, which the
        // limits below catch.
        var a = MathF.Atan(fovHeight * 0.5f / d);
        var fov = PlayerController.Approach(myCamera.FieldOfView, 2 * a * 57.29578f, Time.DeltaTime * changeRate);
        // Limits the eased value, not the aim, so a lens that starts outside the range jumps to
        // its edge at once.
        if (fov > maxFov) fov = maxFov;
        else if (fov < minFov) fov = minFov;
        myCamera.FieldOfView = fov;
    }
}
