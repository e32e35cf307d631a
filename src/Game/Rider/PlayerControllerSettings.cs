using Brimlo.Engine;

namespace Brimlo.Game.Rider;

/// <summary>The tuning all riders share.</summary>
public sealed class PlayerControllerSettings
{
    /// <summary>Speed kept when a rider meets the ground, over the alignment of its travel with the track (0..1).</summary>
    public Curve collisionMagLossScale = new(new Keyframe(0, 0.35f), new Keyframe(0.8f, 0.85f), new Keyframe(1, 1));
    public float crashLossMag = 20;
    public float groundedHeight = 0.33f;
    public float endGrabHeight = 1;
    public float ollieMag = 5;
    public float ollieDelay = 1;
    public float minTurnRate = 3, maxTurnRate = 7;
    public float turnSmoothingMin = 0.5f, turnSmoothingMax = 0.25f;
    public float minTurnxVector = 0.3f, maxTurnxVector = 0.2f;
    /// <summary>Wind loudness over the speed measure (0..1).</summary>
    public Curve windVolumeOutput = new(new Keyframe(0, 0), new Keyframe(1, 1));
    public float minWindVolume = 0.25f, maxWindVolume = 1;
    public float minWindPitch = 0.9f, maxWindPitch = 1.1f;
    public float minSkateSoundPitch = 0.9f, maxSkateSoundPitch = 1.2f;
    public float minAnimRate = 1, maxAnimRate = 3;
    public float minMeshRotationRate = 3, maxMeshRotationRate = 5;
    public float minLeanValue = 1, maxLeanValue = 0.75f;
    public float ringBoostDuration = 1.5f;
    public float ringBoostMagGain = 5;
    public float overallSpeedMultiplier = 1;
    public float minSpeed = 1, maxSpeed = 1;

    /// <summary>The game's tuning: the speed upgrade spans a cap of 6 to 22 above the base.</summary>
    public static PlayerControllerSettings Game() => new() { minSpeed = 6, maxSpeed = 22 };
}
