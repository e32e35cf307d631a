using System.Numerics;
using Brimlo.Engine;
using Brimlo.Game.Items;
using Brimlo.Game.Run;
using Brimlo.Game.Track;

namespace Brimlo.Game.Rider;

public sealed partial class PlayerController
{
    /// <summary>A computer rider's random board and its next costume from the run manager.</summary>
    private void DressComputerRider()
    {
        var boards = BoardDatabase.instance.data;
        if (boards.Length > 0) LoadBoard(boards[GameRandom.Range(0, boards.Length)]);
        var manager = Manager;
        if (manager == null || costume == null || CostumeDataSet.instance is not { Length: > 0 } set) return;
        if (manager.nextAICostumeIndex >= manager.AIcostumeIndexs.Length) return;
        var index = manager.GetNextCostumeIndex();
        costume.SetCostume(index, Costume.PartType.All);
        skaterName = (set.GetData(index).label ?? "").ToUpperInvariant();
    }

    /// <summary>Steers around hazards ahead, away from the player ahead and apart from other computer riders.</summary>
    private void AIObstacleAvoidance()
    {
        steeringRight = steeringLeft = false;
        obstacleRayOrigin = xForm.Position + xForm.Up + xForm.Forward * 1.5f;
        obstacleRayDirection = xForm.Forward;
        if (Engine.Physics.Raycast(obstacleRayOrigin, obstacleRayDirection, out rayHitInfo, 150, AIObstacleLayer))
        {
            var x = rayHitInfo.Collider.Transform.Position.X;
            steeringLeft = x > 0;
            steeringRight = x <= 0;
        }
        else if (Engine.Physics.Raycast(obstacleRayOrigin, obstacleRayDirection, out rayHitInfo, 50, playerLayer))
        {
            var x = rayHitInfo.Collider.Transform.Position.X;
            var r = xForm.Position.X;
            steeringLeft = x > r;
            steeringRight = x <= r;
        }
        if (steeringLeft) return;
        var riders = Manager?.AIPlayers;
        if (riders is null) return;
        foreach (var other in riders)
        {
            if (other == null || ReferenceEquals(other, SceneObject) || !other.ActiveInHierarchy) continue;
            var dx = other.Transform.Position.X - xForm.Position.X;
            if (Vector3.DistanceSquared(other.Transform.Position, xForm.Position) < 6.25f)
            {
                steeringRight = dx < 0;
                steeringLeft = dx >= 0;
                return;
            }
        }
    }

    /// <summary>
    /// The rubber band: the speed cap follows the player, never above the level's cap, lower while ahead,
    /// and cut to 75 % after a while ahead. The cap used for motion never falls below the lowest speed.
    /// </summary>
    private void AIRubberBand(float dt)
    {
        var manager = Manager;
        var player = Player;
        if (manager == null || player == null) return;
        var level = manager.currentLevelIndex;
        var levels = LevelDatabase.instance;
        var row = level >= 0 && level < levels.data.Length ? levels.data[level] : null;
        var endZ = TrackBuilder.instance?.endSection?.endNode?.Position.Z;
        currentMaxMag = RubberBandCap(level, row?.AIMagMultiplier ?? 1, levels.minAISpeed, levels.maxAISpeed, player.xForm.Position.Z,
            player.crashed || player.gameOver, endZ, dt);
    }

    /// <summary>The rubber band's cap for this step (updates the lead state); the level index -1 leaves the cap as it is.</summary>
    internal float RubberBandCap(int level, float magMultiplier, float minAISpeed, float maxAISpeed, float playerZ, bool playerOut, float? endZ, float dt)
    {
        var z = xForm.Position.Z;
        behindPlayer = playerZ > z;
        playerZDiff = playerZ - z;
        if (level == -1) return currentMaxMag;
        var d = Clamp01(level - 5) / 20f;
        var c = 1 - Clamp01(level / 5f);
        var e = Clamp01(d * magMultiplier);
        var f = baseMaxMag - 10 * c + minAISpeed + (maxAISpeed - minAISpeed) * e;
        if (playerOut) return MathF.Max(f, minMag);

        if (endZ is { } end)
        {
            var g = MathF.Abs(end - z);
            if (g < 150)
            {
                var h = 0.65f * d + 20;
                f *= (1 - h) + h * g / 150;
                coolingOff = false;
            }
        }
        var lead = MathF.Abs(playerZDiff);
        var lower = behindPlayer ? 5f : 1.5f;
        var upper = behindPlayer ? 5f : 2.5f + 4 * d;
        var m = 0f;
        if (lead > lower) m = upper > lower ? Clamp01(MathF.Max(lead - lower, 0) / (upper - lower)) : 1;
        var raw = f + playerZDiff * m;
        var cap = raw < minMag ? minMag : raw > f ? f : raw;
        cap = (cap + speedVariance) * settings.overallSpeedMultiplier;
        if (coolingOff) cap *= 0.75f;

        if (behindPlayer)
        {
            coolingOff = false;
            timeAhead = 0;
        }
        else
        {
            timeAhead += dt;
            if (timeAhead > 1.5f + 1.5f * d) coolingOff = true;
        }
        if (distanceFromSpline > 1) cap *= 0.75f + 0.2f * (1 - c);
        // Near the end the band's factor goes negative and the variance can push a small cap lower still:
        // a cap below the lowest speed would send the rider backward.
        return MathF.Max(cap, minMag);
    }

    /// <summary>A computer rider within a metre of the player is bumped off its board.</summary>
    private void CollideCheck()
    {
        var player = Player;
        if (player == null || crashed) return;
        if (Vector3.Distance(player.xForm.Position, xForm.Position) < 1)
        {
            player.GrabBoard();
            Crash(CrashType.Bip);
            onBipped?.Invoke();
        }
    }
}
