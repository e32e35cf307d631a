/*
 * Holds the run camera's tuning as plain mutable fields, grouped by situation: steering and chase,
 * game over, crash and track view. The field initialisers are a complete set of defaults, and
 * Game() overrides some of them on a new instance at every call, so a change to one returned
 * object does not reach another. A field that Game() leaves out keeps its default here, so editing
 * that default also changes the game's tuning.
 */
namespace Brimlo.Game.Rider;

/// <summary>The run camera's tuning.</summary>
public sealed class CameraSettings
{
    public float noSteerxOffset = 0.1f, steerLeftxOffsetMin = -1, steerLeftxOffsetMax = -1, steerRightxOffsetMin = 1, steerRightxOffsetMax = 1;
    public float xOffestRateMin = 3, xOffestRateMax = 3, positionRate = 15, posYOffsetUp = 0.1f, posYOffsetDown = -0.1f, posYChangeRate = 1;
    public float minCamYpos = 2, maxCamYpos = 5, lookSteerRate = 1, lookSteerScale = 0.2f, lookYUp = 0.1f, lookYDown = -0.1f;
    public float pitchChangeRate = 1, minDistance = 1, maxDistance = 3, distanceChangeRate = 1, minFOV = 60, maxFOV = 70, divingFOV = 70;
    public float FOVChangeRate = 3, gameOverFOV = 45, gameOverDistance = 5, gameOverPosYOffset, gameOverLookY = 0.1f, gameOverXOffset = -1, gameOverXOffsetRate = 1;
    /// <summary>
    /// The default crash FOV range is the single value 45; Game() raises only the maximum, which
    /// gives 45 to 60.
    /// </summary>
    public float crashMinFOV = 45, crashMaxFOV = 45, crashFOVRate = 1, crashFOVHeight = 15, crashMinDistance = 5, crashMaxDistance = 5;
    public float crashPosYOffset, crashPosRate = 1, crashLookY = 0.1f, crashLookRate = 5, crashXOffset = 0.5f, crashXOffsetRate = 1;
    public float projectDistance = 50, trackLookRate = 1.5f, trackLookY = 0.1f, trackPosRate = 1, trackMinFOV = 35, trackMaxFOV = 90;
    public float trackFOVRate = 1, trackFOVHeight = 5, trackDistance = 5;

    /// <summary>The game's tuning: a chase view a few metres behind and above the rider.</summary>
    public static CameraSettings Game() => new()
    {
        minDistance = 6, maxDistance = 9, minCamYpos = 1.6f, maxCamYpos = 2.4f, gameOverDistance = 7, gameOverPosYOffset = 1,
        crashPosYOffset = 1.5f, crashMinDistance = 6, crashMaxDistance = 9, crashMaxFOV = 60, distanceChangeRate = 2,
    };
}
