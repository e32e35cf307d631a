/*
 * Sets a rider up on the start line, then splits its running between frames and physics steps.
 * OnCreate places the rider, finds its components and draws its starting values; the first
 * OnEnable dresses it, and the player also listens for the end of the game. Once the GameManager
 * reports a started game, OnUpdate turns input into flags such as diving and steering before sound
 * and animation run, and OnPhysicsStep moves the rider along the spline. Those flags and the
 * public run-time fields are the state the steps share. The static events outlive any one rider,
 * so ResetEvents has to clear them.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Engine.Audio;
using Brimlo.Engine.Rendering;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider;

/// <summary>
/// Drives one rider (the player's or a computer rider) along the track's main spline: it moves its
/// rigid body itself every physics step (speed, slope push, cap, steering band, gravity, dive, ollie and
/// air time), owns the board, feeds the animator and hands the body to the ragdoll on a crash.
/// </summary>
public sealed partial class PlayerController : Component, IRunRider
{
    // Scene references.
    public bool isPlayer;
    public PlayerControllerSettings settings = new();
    public Costume? costume;
    public Spline? path;
    public ParticleSystem[] fireFX = [];
    public AudioSource? fireSound, skatingSound, windSound;
    public Transform? meshXForm;
    public ParticleSystem? groundEffect;
    public Transform? landingMarker, skateBoardRoot;
    public int rayLayer, castMask, AIObstacleLayer, playerLayer;

    // Tunables.
    public float boardOffset = -0.043f;
    public float maxXOffset = 10;
    public float groundedAccelMag = 1;
    public float dragFactor = 0.1f;
    public float minMag = 1;
    /// <summary>
    /// OnCreate sets this to 50 for the player and computer riders alike, so a value given earlier
    /// does not last.
    /// </summary>
    public float baseMaxMag = 50;
    public float rotationRate = 1;
    public float maxGravityConstant = 1;
    public float gravityRate = 1;
    public float gravityScale = 1;
    public float diveGravityScale = 4.25f;
    public float diveScaleRate = 5;
    public float diveScale = 1;
    public float velocityScale = 1;
    public float airAccel = 1;

    // Run-time state.
    public Vector3 velocity, velocityVector, targetPosition, lastPosition, initialPosition;
    public Quaternion initialRotation = Quaternion.Identity;
    public float currentMag, currentMaxMag, speedFactor, rampGravity, rampSlope, currentGravity;
    public float dampenAccelerationTime, nextGrounded, steerRate, currentXOffset, targetXOffset;
    public float poseValue, xAnimValue, targetXAnimValue, distanceFromSpline, airTime;
    public float nextOllieTime, randomOllieDelay, endBoostTime, startDiveTime, speedVariance;
    public int speedLevel;
    /// <summary>
    /// InputStep rebuilds diving and the two steering flags each frame, so setting them elsewhere
    /// lasts only until its next run. The landing animation's event raises landed and clears
    /// grabbing.
    /// </summary>
    public bool grounded, landed, airBorne, crashed, grabbing, diving, steeringRight, steeringLeft;
    public bool gameOver, ollieKeyDown, ollieTriggered, skidding, burning, ringBoosting;
    public CrashType crashedBy;
    public string skaterName = "";
    public SceneObject? board;
    public RagdollController? ragdollController;
    public Transform? ragdollParent;
    public Animator? myAnimator;
    public Transform? streaksXForm;
    public ParticleSystem? diveStreaks;
    public Renderable? landingMarkerRenderer;
    public Rigidbody rBody = null!;
    public Transform xForm = null!;
    public SplineSample sample;

    // Computer riders.
    public bool behindPlayer;
    public float playerZDiff, timeAhead;
    public bool coolingOff;
    public Vector3 obstacleRayOrigin, obstacleRayDirection;
    public RaycastHit rayHitInfo;

    private static readonly Vector3 V3_ZERO = Vector3.Zero, V3_FORWARD = Vector3.UnitZ, V3_UP = Vector3.UnitY, V3_DOWN = -Vector3.UnitY, V3_RIGHT = Vector3.UnitX;

    public static event Action? onBrimlo, onHugeJump, onSmallJump, onOllie, onBipped, onPlayerCrashed;

    /// <summary>
    /// Guards the dressing in OnEnable, which runs again whenever the component is switched back
    /// on.
    /// </summary>
    private bool setUp;
    private PlayerController? cachedPlayer;

    public bool IsPlayer => isPlayer;
    public bool Crashed => crashed;

    /// <summary>A computer rider's sideways place on the start line.</summary>
    public float startLane;

    protected override void OnCreate()
    {
        rBody = GetComponent<Rigidbody>()!;
        xForm = Transform;
        // A path assigned beforehand wins; otherwise the rider takes the track's main spline,
        // which must exist by now for the rider to be put on the start line.
        path ??= Track.TrackBuilder.instance?.mainSpline;
        if (path != null && path.PointCount >= 2)
        {
            // On the start line: the player in the middle, the computer riders in their lanes.
            xForm.Position = path.EvaluatePosition(0) + new Vector3(isPlayer ? 0 : startLane, 0, 0);
            xForm.Rotation = Quaternion.Identity;
        }
        // Reads the position set just above, so the sample describes the start line and not the
        // place the rider was created at.
        if (path != null && path.PointCount >= 2) path.Project(xForm.Position, ref sample, 4, 0, 0.1);
        currentMag = minMag;
        velocity = xForm.Forward * minMag;
        velocityVector = Normalise(velocity);
        targetPosition = xForm.Position;
        // Both offsets start at the same X, so the rider has no sideways gap to close when the run
        // begins.
        currentXOffset = targetXOffset = xForm.Position.X;
        myAnimator = GetComponentInChildren<Animator>();
        streaksXForm = xForm.Find("DiveStreaks");
        diveStreaks = streaksXForm?.SceneObject.GetComponent<ParticleSystem>();
        if (isPlayer && landingMarker != null) landingMarkerRenderer = landingMarker.SceneObject.GetComponentInChildren<MeshRenderer>(true);
        ragdollController = GetComponentInChildren<RagdollController>();
        // Remembered now because a crash detaches the ragdoll from its parent, after which the
        // link can no longer be read from the transform.
        ragdollParent = ragdollController?.Transform.Parent;
        initialPosition = rBody != null ? rBody.Position : xForm.Position;
        initialRotation = rBody != null ? rBody.Rotation : xForm.Rotation;
        if (isPlayer)
        {
            baseMaxMag = 50;
            // Spreads the upgrade levels evenly between the two speeds. With the tuning from
            // PlayerControllerSettings.Game (6 to 22), level 0 gives 6, level 7 about 11.3 and
            // level 21 gives 22. Nothing is clamped, so a level above 21 would pass maxSpeed. The
            // f keeps the division from being a whole-number one.
            currentMaxMag = settings.minSpeed + GameData.GetSpeedUpgradeLevel() / 21f * (settings.maxSpeed - settings.minSpeed);
        }
        else
        {
            // Any value above zero holds the diving flag on in InputStep, so a computer rider
            // starts the run in a dive.
            startDiveTime = GameRandom.Range(5f, 8f);
            speedVariance = GameRandom.Range(-5f, 1f);
            baseMaxMag = 50;
            currentMaxMag = 0;
        }
    }

    protected override void OnEnable()
    {
        if (!setUp)
        {
            setUp = true;
            if (isPlayer) DressPlayer();
            else DressComputerRider();
        }
        // Subscribed on every enable and removed on every disable. Keep the two paired: a handler
        // left on the static event would keep a discarded rider alive and still be called.
        if (isPlayer) GameManager.onGameEnd += GameOver;
    }

    protected override void OnDisable()
    {
        if (isPlayer) GameManager.onGameEnd -= GameOver;
    }

    /// <summary>The equipped board and costume (also called again by the board select to re-dress the rider).</summary>
    public void DressPlayer()
    {
        if (BoardDatabase.instance.data.Length > 0) LoadBoard(GameData.GetBoard());
        // The length check must stay in front of the clamp, since Math.Clamp throws when its upper
        // bound (here -1 for an empty set) is below its lower one. With five costumes, a stored 9
        // becomes 4.
        if (costume != null && CostumeDataSet.instance is { Length: > 0 } set)
            costume.SetCostume(Math.Clamp(GameData.GetCharacter(), 0, set.Length - 1), Costume.PartType.All);
    }

    /// <summary>Puts the board's model under the board root.</summary>
    public void LoadBoard(BoardData entry)
    {
        if (skateBoardRoot == null) return;
        if (board != null) EngineObject.Destroy(board);
        var template = Engine.Content.Resources.Load<SceneObject>(BoardDatabase.ModelFolder + entry.prefabName);
        if (template == null) return;
        board = EngineObject.Instantiate(template, skateBoardRoot);
        board.Transform.LocalPosition = V3_UP * boardOffset;
        board.Transform.LocalRotation = Quaternion.Identity;
        var rb = board.GetComponentInChildren<Rigidbody>();
        // A board model that brings its own body keeps that body's mass and shape; only one
        // without gets the box and the mass of 2.
        if (rb == null)
        {
            // The deck flies off as a body of its own after a crash.
            board.Layer = RiderModel.BoardLayer;
            var box = board.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.24f, 0.1f, 0.8f);
            box.Center = new Vector3(0, 0.08f, 0);
            rb = board.AddComponent<Rigidbody>();
            rb.Mass = 2;
        }
        // Applies to both kinds of body: while the board is ridden, physics neither moves it nor
        // lets it collide with the rider.
        rb.Interpolation = RigidbodyInterpolation.None;
        rb.DetectCollisions = false;
        rb.IsKinematic = true;
    }

    public void GameOver() => gameOver = true;

    public void SetFaceState(FaceState face) => ragdollController?.SetFaceState(face);

    /// <summary>Starts a ring's speed boost.</summary>
    public void RingBoost()
    {
        RiderHooks.boostTriggered(settings.ringBoostDuration);
        // A second ring restarts the time instead of adding to it: with 1.5 seconds, rings at 10
        // and 11 end the boost at 12.5, not 13.
        ringBoosting = true;
        endBoostTime = Clock + settings.ringBoostDuration;
    }

    public void GrabBoard() => myAnimator?.SetTrigger("Grab");

    /// <summary>The game's scaled clock in seconds.</summary>
    private static float Clock => Time.TimeSinceStart;

    private static GameManager? Manager => GameManager.instance;

    /// <summary>The player's rider of the run (itself for the player).</summary>
    internal PlayerController? Player
    {
        get
        {
            // The lookup is repeated on each call until the manager has a player transform with a
            // controller; after that the cached rider is answered.
            if (isPlayer) return this;
            if (cachedPlayer != null) return cachedPlayer;
            cachedPlayer = Manager?.playerXForm?.SceneObject.GetComponent<PlayerController>();
            return cachedPlayer;
        }
    }

    protected override void OnUpdate()
    {
        if (Manager is not { gameStarted: true }) return;
        InputStep();
        UpdateSound();
        UpdateAnimation();
        if (looseBoard != null) ParkLooseBoard(looseBoard);
    }

    protected override void OnPhysicsStep()
    {
        if (Manager is not { gameStarted: true }) return;
        var dt = Time.FixedDeltaTime;
        // A spline needs two points to have a course. Without one the rider is not moved here, but
        // the player's dive streaks are still updated.
        if (path != null && path.PointCount >= 2)
        {
            LateStep(dt);
            MotionStep(dt);
        }
        if (isPlayer) UpdateDiveStreaks();
    }

    /// <summary>The frame's input: steering flags, diving and the ollie key.</summary>
    private void InputStep()
    {
        // Cleared before the crash check, so a crashed rider does not keep steering or diving from
        // its last frame.
        steeringLeft = diving = steeringRight = false;
        var input = InputController.instance;
        // Only the player polls, so the shared input is not advanced once per rider. It comes
        // before the crash check, so polling goes on after the player has crashed.
        if (isPlayer) input?.UpdateInput();
        if (crashed) return;
        if (isPlayer)
        {
            steeringLeft = InputController.touchLeft;
            steeringRight = InputController.touchRight;
        }
        else AIObstacleAvoidance();

        // One true condition is enough. A computer rider also dives while it is behind the player
        // or its gameOver is set, and in one-finger mode a touch alone counts.
        diving = Engine.Platform.Input.GetKey(Engine.Platform.KeyCode.Space) || InputController.touchBoth
            || (!isPlayer && (behindPlayer || gameOver)) || startDiveTime > 0
            || (input != null && input.mode == InputController.InputMode.OneFingerSteer && InputController.touching);

        if ((!airBorne && !ollieKeyDown && InputController.touchBoth) || InputController.touching)
        {
            ollieKeyDown = true;
            randomOllieDelay = GameRandom.Range(0.1f, 0.3f);
        }
        // Letting go early does not clear the key at once: released after 0.8 seconds in the air,
        // it stays down until air time reaches 1.5.
        if (airBorne && ollieKeyDown && !InputController.touching && airTime >= 1.5f) ollieKeyDown = false;
    }

    /// <summary>Answers the vector divided by its length, or zero for a length of at most 0.00001.</summary>
    internal static Vector3 Normalise(Vector3 v)
    {
        // Vector3.Normalize would give NaN for a zero vector, and that would spread into each
        // speed and position worked out from it.
        var l = v.Length();
        return l > 0.00001f ? v / l : Vector3.Zero;
    }

    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    internal static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;

    /// <summary>a approaches b at r.</summary>
    internal static float Approach(float a, float b, float r) => a + (b - a) * Clamp01(r);

    /// <summary>
    /// Clamping r keeps the result from overshooting b: from 0 toward 10, an r of 0.25 gives 2.5
    /// and an r of 3 gives 10. Repeated calls cover a share of the gap that remains, not a fixed
    /// distance.
    /// </summary>
    internal static Vector3 Approach(Vector3 a, Vector3 b, float r) => a + (b - a) * Clamp01(r);

    /// <summary>
    /// f is the share of the remaining turn, with 1 landing on the target. World up shapes the
    /// target, so roll in the current rotation is turned out along the way.
    /// </summary>
    internal static Quaternion TurnToward(Quaternion current, Vector3 direction, float f)
        => Quaternion.Slerp(current, MathX.LookRotation(direction, V3_UP), Clamp01(f));

    /// <summary>
    /// C# lets only the declaring class assign its events, so the clearing has to live here.
    /// Handlers left from an earlier run would otherwise be called again.
    /// </summary>
    internal static void ResetEvents()
    {
        onBrimlo = onHugeJump = onSmallJump = onOllie = onBipped = onPlayerCrashed = null;
        RiderBone.nextSound = 0;
    }
}
