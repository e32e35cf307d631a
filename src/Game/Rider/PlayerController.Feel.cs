/*
 * Turns the rider's motion state into feedback: eased pose and lean values for the animator, and
 * pitch and volume for the skating and wind sounds. It reads speedFactor, velocityScale and the
 * steering flags that the motion code keeps, and leaves the rider's speed and position alone.
 */
namespace Brimlo.Game.Rider;

public sealed partial class PlayerController
{
    private static readonly int SpeedValueId = Engine.Animation.Animator.StringToHash("SpeedValue");
    private static readonly int LeanValueId = Engine.Animation.Animator.StringToHash("LeanValue");

    /// <summary>The animator's speed and lean, each frame.</summary>
    private void UpdateAnimation()
    {
        var dt = Engine.Time.DeltaTime;
        var s = settings;
        var sf = Clamp01(speedFactor);
        poseValue = Approach(poseValue, diving ? 1 : speedFactor, dt * 10);
        // The motion step sets the lean target to -1 or 1 while steering and does not clear it, so
        // it is zeroed here; without this the rider would stay leaning after the steering ends.
        if ((!steeringLeft && !steeringRight) || InputController.touchBoth) targetXAnimValue = 0;
        xAnimValue = Approach(xAnimValue, targetXAnimValue, dt * (s.minAnimRate + (s.maxAnimRate - s.minAnimRate) * sf));
        if (myAnimator == null) return;
        myAnimator.SetFloat(SpeedValueId, gameOver ? 0 : poseValue);
        myAnimator.SetFloat(LeanValueId, xAnimValue * (s.minLeanValue + sf * (s.maxLeanValue - s.minLeanValue)));
    }

    /// <summary>The skating and wind sounds follow the speed.</summary>
    private void UpdateSound()
    {
        if (velocityScale == 0)
        {
            if (groundEffect != null && groundEffect.IsPlaying) groundEffect.Stop();
            if (skatingSound != null && skatingSound.IsPlaying) skatingSound.Stop();
            return;
        }
        if (windSound != null && !windSound.IsPlaying) windSound.Play();
        var s = settings;
        var sf = Clamp01(speedFactor);
        // After a crash the thrown body's own speed drives the wind, as speedFactor no longer
        // describes what is seen; the check on currentMaxMag keeps the division from a zero cap.
        var q = crashed && ragdollController?.pelvisRBody is { } pelvis && currentMaxMag > 0
            ? pelvis.Velocity.Length() / currentMaxMag
            : speedFactor * velocityScale;
        if (skatingSound != null) skatingSound.Pitch = s.minSkateSoundPitch + sf * (s.maxSkateSoundPitch - s.minSkateSoundPitch);
        var w = ringBoosting ? 1 : s.windVolumeOutput.Evaluate(q);
        w = Clamp01(w);
        if (windSound == null) return;
        windSound.Volume = s.minWindVolume + w * (s.maxWindVolume - s.minWindVolume);
        windSound.Pitch = s.minWindPitch + w * (s.maxWindPitch - s.minWindPitch);
    }
}
