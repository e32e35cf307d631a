/*
 * Moves a rider one step at a time: LateStep settles ground contact, air time and the ollie, then
 * MotionStep turns steering, gravity and speed limits into a new targetPosition and hands it to
 * the body. MotionStep leaves sample, targetPosition and distanceFromSpline behind, and the next
 * LateStep judges ground contact from them. ollieTriggered goes the other way, raised in LateStep
 * and spent in MotionStep, so LateStep has to come first for a jump to act in the same step. The
 * player and computer riders share this path but get their steering and speed cap from different
 * sources.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Run;

namespace Brimlo.Game.Rider;

public sealed partial class PlayerController
{
    /// <summary>Ground contact, air time, sounds and dust, and the ollie, before the motion step.</summary>
    private void LateStep(float dt)
    {
        if (GameManager.paused) return;
        var player = Player;
        // Rolls to a stop: a full velocityScale of 1 reaches 0 after about 1.33 s on the ground.
        // Once the game is over this takes the player and the computer riders ahead of the player;
        // before that, only a crashed player.
        if (grounded && ((gameOver && (isPlayer || (player != null && xForm.Position.Z > player.xForm.Position.Z))) || (!gameOver && isPlayer && crashed)))
            velocityScale = Clamp01(velocityScale - 0.75f * dt);
        if (gameOver && grounded) velocityVector = sample.Direction;

        // The body's move of the last step lands in the engine's step after this one: test where it is going.
        if (distanceFromSpline <= settings.groundedHeight || targetPosition.Y <= sample.Position.Y + GroundTolerance)
        {
            // A touchdown without a grab blocks the next ollie for 0.1 s and snaps the body to the
            // track's direction. A crashed rider gets this on each step in contact. A near-zero
            // direction is skipped because it gives no facing.
            if ((!grounded && !grabbing) || crashed)
            {
                nextOllieTime = Clock + 0.1f;
                if (sample.Direction.LengthSquared() > 1e-10f) rBody.MoveRotation(MathX.LookRotation(sample.Direction, V3_UP));
            }
            grounded = true;
        }
        else grounded = false;

        if (myAnimator != null && skateBoardRoot != null)
        {
            // The ray looks from the board toward where the body is going, so the animator can be
            // told of the ground before grounded itself turns true.
            var from = skateBoardRoot.Position;
            var hit = Engine.Physics.Raycast(from, Normalise(targetPosition - from), settings.endGrabHeight, castMask, Engine.QueryTriggers.Ignore);
            myAnimator.SetBool("Grounded", hit || grounded);
        }

        // The skating sound starts within 0.25 above the grounded height but stops only beyond 0.5
        // above it; between the two it is left as it is, so small hops don't make it stutter.
        if (distanceFromSpline <= settings.groundedHeight + 0.25f && velocityScale > 0)
        {
            if (skatingSound != null && !skatingSound.IsPlaying) skatingSound.Play();
            if (groundEffect != null && (skidding || (speedFactor > 0.75f && !groundEffect.IsPlaying))) groundEffect.Play();
        }

        if (!grounded)
        {
            // Only the first step off the ground resets the air time. TryOllie sets airBorne
            // itself and so has to reset airTime on its own.
            if (!airBorne)
            {
                landed = false;
                airBorne = true;
                airTime = 0;
            }
            airTime += dt;
            if (distanceFromSpline > settings.groundedHeight + 0.5f && skatingSound != null && skatingSound.IsPlaying) skatingSound.Stop();
            if (groundEffect != null && groundEffect.IsPlaying) groundEffect.Stop();
        }
        else if (airBorne)
        {
            // airBorne is still true from the flight, so this branch runs once per landing, and
            // airTime still holds the length of that flight.
            if (airTime >= 1.5f && !grabbing && !landed)
            {
                landed = true;
                nextOllieTime = Clock + 0.1f;
                myAnimator?.SetTrigger("Land");
            }
            airBorne = false;
            if (isPlayer && !crashed && airTime >= 1.5f) AirTimeAward(airTime);
        }

        startDiveTime = MathF.Max(startDiveTime - dt, 0);
        // The flag lives for one step: cleared here, raised by TryOllie below and read by the
        // motion step.
        ollieTriggered = false;

        if (ollieKeyDown && !diving && !gameOver && !grabbing && !crashed && !InputController.touchBoth) TryOllie(dt);
    }

    /// <summary>
    /// Starts a jump if the rider is on the ground or left it only just now, and the delay since
    /// the last jump or landing is over.
    /// </summary>
    private void TryOllie(float dt)
    {
        // A computer rider waits out its delay first. Returning before the key is cleared keeps
        // the request alive for the next step.
        if (!isPlayer && randomOllieDelay > 0)
        {
            randomOllieDelay -= dt;
            return;
        }
        // The key is spent even when a check below refuses the jump, so a refused press is not
        // stored for later.
        ollieKeyDown = false;
        // Allows a late jump: a rider 0.3 s off an edge may still ollie at any height, while one
        // at 0.5 s or more must be within 0.5 of the grounded height.
        if (!grounded && distanceFromSpline > settings.groundedHeight + 0.5f && airTime >= 0.5f) return;
        if (Clock <= nextOllieTime) return;
        grounded = landed = false;
        airTime = 0;
        airBorne = grabbing = true;
        GrabBoard();
        ollieTriggered = true;
        nextOllieTime = Clock + settings.ollieDelay;
        if (isPlayer) onOllie?.Invoke();
    }

    /// <summary>The long-jump award at a landing: a camera kick and the jump event for the run display.</summary>
    internal static void AirTimeAward(float time)
    {
        // The lower bound of each band belongs to it: 2 s is a small jump, 2.75 s already a huge
        // one, and 4 s raises the last event.
        if (time < 1.5f) return;
        if (time < 2.75f)
        {
            CameraShaker.Kick(new Vector3(0, -0.025f, 1), 1, true);
            onSmallJump?.Invoke();
        }
        else if (time < 4f)
        {
            CameraShaker.Kick(new Vector3(0, -0.05f, 1), 1, true);
            onHugeJump?.Invoke();
        }
        else
        {
            onBrimlo?.Invoke();
            CameraShaker.Kick(new Vector3(0, -0.1f, 1), 1, true);
        }
    }

    /// <summary>The speed cap of the player's rider from the upgrade level and the board's speed bonus.</summary>
    internal float PlayerSpeedCap(int upgradeLevel, float boardBonus, int boardCount)
    {
        var s = settings;
        // Upgrades weigh 80 % and the board 20 %. Level 0 with no bonus gives baseMaxMag +
        // minSpeed; level 21 with a bonus equal to the board count gives baseMaxMag + maxSpeed.
        // The overall multiplier then scales the ring boost too.
        var cap = baseMaxMag + s.minSpeed + (s.maxSpeed - s.minSpeed) * (0.8f * upgradeLevel / 21f + 0.2f * (boardCount > 0 ? boardBonus / boardCount : 0));
        if (ringBoosting) cap += s.ringBoostMagGain;
        return cap * s.overallSpeedMultiplier;
    }

    /// <summary>Speed, steering, gravity and dive, the cap, the spline and the move of the body.</summary>
    private void MotionStep(float dt)
    {
        if (GameManager.paused) return;
        var s = settings;
        if (isPlayer)
        {
            // Worked out anew each step, so a ring boost changes the cap at once. A computer rider
            // instead uses the cap AIRubberBand set at the end of its previous step.
            speedLevel = GameData.GetSpeedUpgradeLevel();
            var boards = Items.BoardDatabase.instance.data;
            var bonus = boards.Length > 0 ? boards[Math.Clamp(GameData.GetBoardIndex(), 0, boards.Length - 1)].speedBonus : 0;
            currentMaxMag = PlayerSpeedCap(speedLevel, bonus, boards.Length);
        }

        float steer;
        var input = InputController.instance;
        var inputRate = input?.steerRate ?? 5;
        if (isPlayer)
        {
            steer = input?.steerValue ?? 0;
            // The 0.1 dead zone holds for the flags only; the raw steer value still moves the
            // offset below.
            steeringLeft = steer > 0.1f;
            steeringRight = steer < -0.1f;
        }
        else
        {
            // Left gives a negative steer and so a lower X, away from a hazard at positive X. With
            // dt 0.02 and a rate of 5 it is -0.5; both flags together cancel to 0.
            var a = steeringLeft ? dt * inputRate * 5 : 0;
            var b = steeringRight ? dt * inputRate * 5 : 0;
            steer = steeringLeft || steeringRight ? Math.Clamp(b - a, -1, 1) : 0;
        }

        var sf = Clamp01(speedFactor);
        steerRate = Approach(steerRate, s.minTurnRate + sf * (s.maxTurnRate - s.minTurnRate), dt * (s.turnSmoothingMin + (s.turnSmoothingMax - s.turnSmoothingMin) * sf));

        if (!gameOver)
        {
            if (steeringLeft) targetXAnimValue = -1;
            if (steeringRight) targetXAnimValue = 1;
            targetXOffset += steer * steerRate * dt;
        }
        // Keeps the steering target within the allowed width. The current offset follows it only
        // as fast as the steer value permits, so it stands still when there is no steering.
        targetXOffset = Math.Clamp(targetXOffset, -maxXOffset, maxXOffset);
        if (!gameOver) currentXOffset = Approach(currentXOffset, targetXOffset, MathF.Abs(steer) * steerRate * dt);

        diveScale = Approach(diveScale, diving ? diveGravityScale : gravityScale, diveScaleRate * dt);

        if (grounded)
        {
            var d = Normalise(sample.Direction);
            // Level track gives a slope of 0.5 and a rampGravity of about 0.33. It reaches 1 at a
            // slope of 0.7, where the direction's vertical part is 0.4.
            rampSlope = (MathF.Abs(Vector3.Dot(V3_DOWN, d)) + 1) * 0.5f;
            rampGravity = Clamp01((rampSlope - 0.4f) / 0.3f);
            // Holds acceleration back after a hard landing: 10 % of it with a second or more left,
            // 55 % at half a second, all of it at 0.
            var k = dampenAccelerationTime < 0 ? 1 : 1 - 0.9f * MathF.Min(dampenAccelerationTime, 1);
            velocity += sample.Direction * groundedAccelMag * k * diveScale * rampGravity;
            if (ringBoosting) velocity += sample.Direction * s.ringBoostMagGain * dt;
            // nextGrounded is pushed half a second ahead on each grounded step, so this runs only
            // on landing after a longer time off the ground. Part of the speed is kept and the
            // rest scaled by rampGravity: at speed 40 and baseMaxMag 40 on level track, 8 + 32 / 3
            // leaves about 18.7, with acceleration dampened for about 1.7 s.
            if (nextGrounded < Clock)
            {
                var t = MathF.Max(0.2f * velocity.Length(), 0.15f * baseMaxMag);
                var u = Normalise(velocity);
                velocity = t * u + (velocity - t * u) * Clamp01(rampGravity);
                dampenAccelerationTime = (1 - rampGravity) * 2.5f;
            }
            nextGrounded = Clock + 0.5f;
            airAccel = 1;
        }
        else
        {
            velocity += V3_DOWN * currentGravity * dt * diveScale;
            velocity += xForm.Forward * (ringBoosting ? s.ringBoostMagGain : 1) * dt * airAccel;
            // The forward push in the air fades to nothing over four seconds; ground contact
            // refills it.
            airAccel = MathF.Max(airAccel - 0.25f * dt, 0);
        }

        dampenAccelerationTime = MathF.Max(dampenAccelerationTime - dt, 0);
        if (Clock > endBoostTime) ringBoosting = false;
        if (airBorne && !diving) velocity.Z -= dragFactor * dt;

        // The cap never falls below the lowest speed: a cap under it would turn the rider round.
        var cap = MathF.Max(currentMaxMag, minMag);
        if (velocity.Length() > cap) velocity = Normalise(velocity) * cap;
        if (velocity.Length() < minMag) velocity = Normalise(velocity) * minMag;

        // velocityVector and currentMag still hold the last step's values, so the jump replaces
        // this step's gravity and acceleration and comes after the cap. Its height grows with
        // speed: an ollieMag of 0.3 at speed 20 adds 6 upward.
        if (ollieTriggered)
        {
            velocityVector.Y += s.ollieMag;
            velocity = velocityVector * currentMag;
        }
        // Keeps the rider moving forward along Z, and keeps the vector from being zero before it
        // is normalised.
        if (velocity.Z < 0.01f) velocity.Z = 0.01f;
        velocityVector = Normalise(velocity);

        targetPosition += velocity * velocityScale * dt;
        // The search stays within a tenth of the path on either side of the last sample, so the
        // projection cannot jump to a distant stretch.
        path!.Project(targetPosition, ref sample, 4, Math.Max(0, sample.Percent - 0.1), Math.Min(1, sample.Percent + 0.1));

        // Above the track, gravity builds up step by step. At or below it, the position is lifted
        // to the track and the speed turned along it, with a loss set by how far travel and track
        // disagree. A computer rider behind the player is spared that loss.
        if (targetPosition.Y > sample.Position.Y)
            currentGravity = Math.Clamp(currentGravity + gravityRate * dt, 0, maxGravityConstant);
        else
        {
            targetPosition.Y = sample.Position.Y;
            var alignment = Clamp01(Vector3.Dot(sample.Direction, velocityVector));
            var keep = !isPlayer && behindPlayer ? 1 : s.collisionMagLossScale.Evaluate(alignment);
            velocity = sample.Direction * (velocity.Length() * keep) * velocityScale;
            if (velocity.Length() < minMag) velocity = Normalise(velocity) * minMag;
        }

        currentMag = velocity.Length();
        speedFactor = currentMaxMag > 0 ? Clamp01(currentMag / currentMaxMag) : 0;
        // The sideways place comes from steering alone, replacing whatever X the velocity added
        // above.
        targetPosition.X = currentXOffset;
        rBody.MovePosition(targetPosition);

        if (velocityVector.LengthSquared() >= 1e-10f) Orient(dt, sf);
        if (streaksXForm != null && velocityVector.LengthSquared() >= 1e-10f) streaksXForm.Rotation = MathX.LookRotation(-velocityVector, V3_UP);
        lastPosition = rBody.Position;

        if (!isPlayer && !gameOver && !crashed)
        {
            // Runs after the move, so the cap it sets takes effect in the next step.
            AIRubberBand(dt);
            CollideCheck();
        }

        HeightProbe();
    }

    private void Orient(float dt, float sf)
    {
        var s = settings;
        Vector3 aim;
        // On the ground the body faces along the track. In the air it follows its flight, with the
        // vertical part held to 0.5 either way so a steep fall does not tip it nose down.
        if (grounded)
        {
            if (gameOver)
            {
                // The flag makes the skid sound play once, though this branch runs on every
                // grounded step after the end.
                if (!skidding)
                {
                    skidding = true;
                    AudioManager.instance?.PlaySoundEffect(AudioManager.SoundType.SkateBoardSkid, xForm.Position, 1, 1, true);
                }
                if (meshXForm != null) meshXForm.Rotation = Quaternion.Slerp(meshXForm.Rotation, MathX.Euler(-5, 185, 0), Clamp01(dt * rotationRate * 0.5f));
            }
            aim = sample.Direction;
        }
        else aim = new Vector3(velocityVector.X, Math.Clamp(velocityVector.Y, -0.5f, 0.5f), velocityVector.Z);
        if (aim.LengthSquared() >= 1e-10f) rBody.MoveRotation(TurnToward(rBody.Rotation, aim, dt * rotationRate));

        if (!gameOver && meshXForm != null)
        {
            var v = InputController.instance?.steerValue ?? 0;
            var f = xForm.Forward;
            // Only the mesh turns into the steering, further at higher speed; the body keeps
            // facing its aim.
            var look = new Vector3(v * (s.minTurnxVector + sf * (s.maxTurnxVector - s.minTurnxVector)), f.Y, f.Z);
            if (look.LengthSquared() >= 1e-10f)
                meshXForm.Rotation = TurnToward(meshXForm.Rotation, look, dt * (s.minMeshRotationRate + sf * (s.maxMeshRotationRate - s.minMeshRotationRate)));
        }
    }

    private const float ProbeLift = 0.5f;
    /// <summary>Float rounding of the spline projection that still counts as on the track.</summary>
    private const float GroundTolerance = 0.001f;

    /// <summary>Height of the board above the ground: a ray down against the ground, else the height above the spline.</summary>
    private void HeightProbe()
    {
        var root = skateBoardRoot ?? xForm;
        var from = root.Position;
        // The body is moved at the end of the step: probe from where it is going.
        if (root == xForm || root.IsChildOf(xForm)) from += targetPosition - xForm.Position;
        // Down is the board's own, so the probe tilts with it. The lift is taken off the result
        // again: a hit at 0.7 means 0.2 above the ground, and one closer than 0.5 counts as 0.
        var down = -root.Up;
        // The board rides on the ground: the ray starts a little above it so it never starts inside it.
        distanceFromSpline = Engine.Physics.Raycast(from - down * ProbeLift, down, out var hit, 1000, rayLayer, Engine.QueryTriggers.Ignore)
            ? MathF.Max(hit.Distance - ProbeLift, 0)
            : MathF.Abs(from.Y - sample.Position.Y);
    }

    /// <summary>The player's dive streaks: shown while diving fast without a boost.</summary>
    private void UpdateDiveStreaks()
    {
        if (diveStreaks == null) return;
        if (ringBoosting || !diving)
        {
            if (diveStreaks.IsPlaying) diveStreaks.Stop();
            return;
        }
        if (speedFactor > 0.8f)
        {
            if (!diveStreaks.IsPlaying) diveStreaks.Play();
            diveStreaks.StartSpeed = currentMag * 0.9f;
        }
        else if (diveStreaks.IsPlaying) diveStreaks.Stop();
    }

    /// <summary>Shows the landing marker where the rider will come down (nothing in the run calls it).</summary>
    public void ProjectLandingMarker()
    {
        if (landingMarkerRenderer == null || landingMarker == null) return;
        // The marker needs more than half a second of air and a surface over 3 away along the
        // rider's facing. It stays at X 0 and takes its tilt from the surface.
        if (!crashed && !grounded && Engine.Physics.Raycast(xForm.Position, xForm.Forward, out var hit, 1000, castMask, Engine.QueryTriggers.Ignore)
            && hit.Distance > 3 && airBorne && airTime > 0.5f)
        {
            landingMarkerRenderer.Enabled = true;
            landingMarker.Position = new Vector3(0, hit.Point.Y, hit.Point.Z);
            landingMarker.Rotation = MathX.LookRotation(hit.Normal, V3_UP);
        }
        else landingMarkerRenderer.Enabled = false;
    }

    /// <summary>Puts the rider back at its start (nothing in the run calls it).</summary>
    public void Reset()
    {
        rBody.Position = initialPosition;
        rBody.Rotation = initialRotation;
        gameOver = grounded = landed = airBorne = crashed = grabbing = diving = steeringRight = steeringLeft = false;
        // targetPosition has to go back with the body, because the motion step adds to it and
        // would otherwise pull the rider back to where it was.
        targetPosition = lastPosition = initialPosition;
        if (ragdollParent != null) ragdollController?.Reset(ragdollParent);
        velocity = new Vector3(0, 0, minMag);
        currentMag = velocity.Length();
        velocityVector = V3_FORWARD;
    }
}
