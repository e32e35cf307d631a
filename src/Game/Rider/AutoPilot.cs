using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Rider;

/// <summary>
/// Rides the player's rider by script, with the keys a player has: A and D steer along a line planned through
/// the hazards ahead, A and D together (let go at once) ollie over what cannot be ridden round, and space dives
/// an ollie back down onto clear ground. It reads the built track's hazards once and plans from the rider's own
/// motion every frame, through the engine's scripted input, so a run without a person at the controls plays
/// the same way every time.
/// </summary>
public sealed class AutoPilot : Component
{
    public PlayerController? rider;
    public ScriptedInput? input;
    /// <summary>Rows of the plan ahead the rider steers for.</summary>
    public int aimRows = 6;
    /// <summary>Within this of the aim (where the rider's line settles when the keys are let go) it holds its line.</summary>
    public float deadZone = 0.08f;
    /// <summary>Share of the rider's turn rate the plan counts on.</summary>
    public float sideSpeedShare = 0.7f;
    /// <summary>Rows before a blocked road at which the rider ollies even when it cannot see where it comes down.</summary>
    public int lastMomentRows = 2;

    /// <summary>The steering aim of the frame (across the track).</summary>
    public float aimX;
    public PilotMove lastMove;

    private readonly TrackHazardMap map = new();
    private readonly PilotPlanner planner = new();
    private bool left, right, dive, tapping, flying;
    private float acceleration, lastSpeed;
    /// <summary>Frames after a press of both keys in which the jump is left to go off before another is tried.</summary>
    private const int OllieWaitFrames = 6;
    private int ollieWait;
    private bool landingRead;

    public TrackHazardMap Map => map;

    protected override void OnEnable()
    {
        // Switched on with the riders once the track is built: the track is read and the plan readied now, in that
        // loading frame, not in the race's first frame.
        if (rider != null && !landingRead)
        {
            planner.landingKeep = rider.settings.collisionMagLossScale.Evaluate;
            landingRead = true;
        }
        if (TrackBuilder.instance is { } builder) map.Refresh(builder);
    }

    protected override void OnStart()
    {
        if (InputController.instance is { } c) c.mode = InputController.InputMode.TwoFingers;
    }

    protected override void OnUpdate()
    {
        if (rider == null || input == null) return;
        if (TrackBuilder.instance is { } builder && !map.Refresh(builder)) return;
        if (rider.crashed || GameManager.instance is not { gameStarted: true })
        {
            ReleaseAll();
            return;
        }
        if (InputController.instance is { } c) c.mode = InputController.InputMode.TwoFingers;
        if (tapping)
        {
            // The second frame of an ollie: both keys up, the jump goes off.
            tapping = false;
            ReleaseAll();
            return;
        }
        Decide();
    }

    private void Decide()
    {
        Measure();
        if (ollieWait > 0 && (rider!.airBorne || --ollieWait == 0)) ollieWait = 0;
        var s = State();
        var dt = Time.FixedDeltaTime;
        if (s.Grounded) flying = false;
        float aim = 0;
        if (!s.Grounded)
        {
            // In the air: an ollie's flight dives down as soon as the ground it comes down on is clear; any flight
            // dives when only that comes down clear (or meets its hazard later).
            var diveClear = planner.Plan(map, s, PilotMove.Dive, dt, aimRows, out var diveAim);
            var diveCost = planner.Cost;
            var diving = flying && diveClear;
            if (!diving)
            {
                var rideClear = planner.Plan(map, s, PilotMove.Ride, dt, aimRows, out aim);
                diving = !rideClear && diveCost < planner.Cost;
            }
            if (diving) aim = diveAim;
            Hold(KeyCode.Space, diving, ref dive);
            lastMove = diving ? PilotMove.Dive : PilotMove.Ride;
            Steer(aim);
            return;
        }
        Hold(KeyCode.Space, false, ref dive);
        if (planner.Plan(map, s, PilotMove.Ride, dt, aimRows, out aim))
        {
            lastMove = PilotMove.Ride;
            Steer(aim);
            return;
        }
        // No line rides round: ollie as soon as a jump clears the blocked road and comes down on clear ground (or at
        // the last moment anyway); until then ride the line that meets the hazard last.
        var blockedRow = planner.BlockedRow;
        var blockedZ = planner.RowZ(blockedRow);
        var rideCost = planner.Cost;
        if (CanOllie() && OllieClears(s, dt, blockedZ, blockedRow <= lastMomentRows, rideCost))
        {
            lastMove = PilotMove.Ollie;
            Ollie();
            return;
        }
        lastMove = PilotMove.Ride;
        Steer(aim);
    }

    /// <summary>Follows how fast the rider gains speed on the ground (smoothed over a few frames).</summary>
    private void Measure()
    {
        var r = rider!;
        var dt = Time.DeltaTime;
        if (r.grounded && !r.airBorne && lastSpeed > 0 && dt > 0)
        {
            var a = Math.Clamp((r.currentMag - lastSpeed) / dt, 0, 40);
            acceleration += (a - acceleration) * 0.1f;
        }
        lastSpeed = r.currentMag;
    }

    private bool OllieClears(in PilotState s, float dt, float blockedZ, bool lastMoment, float rideCost)
    {
        var clear = planner.Plan(map, s, PilotMove.Ollie, dt, aimRows, out _);
        if (clear && planner.LandingZ > blockedZ) return true;
        return lastMoment && planner.Cost < rideCost;
    }

    private bool CanOllie() => ollieWait <= 0 && rider!.grounded && !rider.grabbing && !rider.airBorne && Time.TimeSinceStart > rider.nextOllieTime;

    /// <summary>The rider as the planner sees it.</summary>
    private PilotState State()
    {
        var r = rider!;
        var settings = r.settings;
        var sf = Math.Clamp(r.speedFactor, 0, 1);
        var turn = MathF.Max(r.steerRate, settings.minTurnRate + sf * (settings.maxTurnRate - settings.minTurnRate) * 0.5f);
        return new PilotState
        {
            X = r.currentXOffset,
            Y = r.xForm.Position.Y,
            Z = r.xForm.Position.Z,
            VelocityY = r.velocity.Y,
            VelocityZ = r.velocity.Z,
            Speed = r.currentMag,
            Cap = MathF.Max(r.currentMaxMag, r.minMag),
            Grounded = r.grounded && !r.airBorne,
            Gravity = r.currentGravity,
            MaxGravity = r.maxGravityConstant,
            GravityRate = r.gravityRate,
            DiveScale = r.diveScale,
            Acceleration = acceleration,
            Settles = SettlesAt(),
            SideSpeed = turn * sideSpeedShare,
            HalfWidth = r.maxXOffset - 0.5f,
        };
    }

    /// <summary>Holds A or D so that the rider's line, once the key is let go, settles on the aim.</summary>
    private void Steer(float aim)
    {
        aimX = aim;
        var settles = SettlesAt();
        Hold(KeyCode.A, settles > aim + deadZone, ref left);
        Hold(KeyCode.D, settles < aim - deadZone, ref right);
    }

    /// <summary>
    /// Where the rider's sideways place comes to rest if both keys are let go now: the steering value dies away,
    /// the line's aim runs on with it and the rider follows its aim as fast as it still steers.
    /// </summary>
    private float SettlesAt()
    {
        var r = rider!;
        var steer = InputController.instance?.steerValue ?? 0;
        var rate = InputController.instance?.steerRate ?? 5;
        var dt = Time.FixedDeltaTime;
        float target = r.targetXOffset, x = r.currentXOffset;
        for (var k = 0; k < 120 && MathF.Abs(steer) > 0.002f; k++)
        {
            steer -= steer * Math.Clamp(dt * rate, 0, 1);
            target = Math.Clamp(target + steer * r.steerRate * dt, -r.maxXOffset, r.maxXOffset);
            x += (target - x) * Math.Clamp(MathF.Abs(steer) * r.steerRate * dt, 0, 1);
        }
        return x;
    }

    /// <summary>Both halves touched for one frame: the ollie goes off when they are let go.</summary>
    private void Ollie()
    {
        Hold(KeyCode.Space, false, ref dive);
        Hold(KeyCode.A, true, ref left);
        Hold(KeyCode.D, true, ref right);
        tapping = true;
        flying = true;
        ollieWait = OllieWaitFrames;
    }

    private void ReleaseAll()
    {
        Hold(KeyCode.A, false, ref left);
        Hold(KeyCode.D, false, ref right);
        Hold(KeyCode.Space, false, ref dive);
    }

    private void Hold(KeyCode key, bool on, ref bool held)
    {
        if (on == held) return;
        held = on;
        if (on) input!.Press(key);
        else input!.Release(key);
    }
}
