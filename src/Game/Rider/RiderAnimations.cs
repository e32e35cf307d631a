/*
 * Builds one animator controller in code and shares it between riders. Build makes a state for
 * each clip, and Clip turns a four-number Pose into a pelvis movement and bone rotations worked
 * out anew for each frame. Speed and lean are read from the animator being played, which is what
 * lets one set of clips serve riders in different poses. The ollie and landing clips raise events
 * that reach the AnimationEventHandler beside the animator, which plays the sounds and, on
 * landing, writes flags back to the PlayerController.
 */
using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Animation;
using Brimlo.Game.Items.Models;

namespace Brimlo.Game.Rider;

/// <summary>
/// The rider's animations, made as procedural clips over the skeleton's bones: push, ride (crouching and
/// leaning with the animator's "SpeedValue" and "LeanValue"), dive, ollie, air and landing, with the
/// "Jump" and "Land" events of the model.
/// </summary>
public static class RiderAnimations
{
    private static AnimatorController? shared;

    /// <summary>The controller all riders share (made once; clips hold no per-rider state).</summary>
    public static AnimatorController Controller => shared ??= Build();

    /// <summary>One pose: crouch (0 standing, 1 full tuck), kick of the back leg, arm spread, body pitch.</summary>
    internal readonly record struct Pose(float Crouch, float Kick, float Arms, float Pitch);

    private static string PathOf(string bone)
    {
        var parts = new List<string>();
        // Climbs from the bone to the one without a parent, putting each name in front, so a bone
        // C under B under A gives A/B/C.
        for (var b = bone; b is not null; b = RiderRig.Bones[RiderRig.BoneIndex(b)].Parent) parts.Insert(0, b);
        return string.Join('/', parts);
    }

    private static float Lean(ClipFrame f) => f.Animator.GetFloat("LeanValue");

    private static float Speed(ClipFrame f) => f.Animator.GetFloat("SpeedValue");

    /// <summary>A clip that holds the pose the function gives for each frame.</summary>
    private static AnimationClip Clip(string name, float length, bool loop, Func<ClipFrame, Pose> pose)
    {
        var c = new AnimationClip(name, length, loop);
        var rest = RiderRig.Rest("Pelvis");
        // Measured from the rest position each frame, so the drop never adds up; a crouch of 0.25
        // lowers the pelvis by 0.08.
        c.Move(PathOf("Pelvis"), f => rest - new Vector3(0, 0.32f * pose(f).Crouch, 0));
        c.Rotate(PathOf("Pelvis"), f => MathX.Euler(0, 0, -22f * Lean(f)));
        // The spine's lean has the opposite sign to the pelvis's, so the upper body tips less than
        // the hips.
        c.Rotate(PathOf("MiddleSpine"), f => MathX.Euler(18f * pose(f).Crouch + pose(f).Pitch, 0, 8f * Lean(f)));
        // Turns against the spine to keep the rider looking ahead: in the dive the spine pitches
        // 47.1 degrees and the head about 31.3 back.
        c.Rotate(PathOf("Head"), f => MathX.Euler(-14f * pose(f).Crouch - pose(f).Pitch * 0.6f, 0, 0));
        foreach (var side in (ReadOnlySpan<string>)["Left", "Right"])
        {
            var s = side == "Left" ? -1f : 1f;
            var back = side == "Right";
            c.Rotate(PathOf("UpperLeg" + side), f =>
            {
                var p = pose(f);
                // The crouch angles of thigh, shin and foot (-70, 125, -55) sum to zero, which
                // keeps the foot level at any depth. Change one and the others must follow. The
                // kick is added on the right leg only.
                return MathX.Euler(-70f * p.Crouch + (back ? 40f * p.Kick : 0), 0, s * 6f);
            });
            // Only the positive half of the kick bends the knee further; the negative half would
            // otherwise take bend away.
            c.Rotate(PathOf("LowerLeg" + side), f => MathX.Euler(125f * pose(f).Crouch + (back ? 20f * MathF.Max(pose(f).Kick, 0) : 0), 0, 0));
            c.Rotate(PathOf("Foot" + side), f => MathX.Euler(-55f * pose(f).Crouch, 0, 0));
            c.Rotate(PathOf("UpperArm" + side), f => MathX.Euler(-20f * pose(f).Crouch, 0, s * (10f + 30f * pose(f).Arms)));
            c.Rotate(PathOf("LowerArm" + side), f => MathX.Euler(-35f * pose(f).Arms, 0, s * 10f));
        }
        return c;
    }

    private static AnimatorController Build()
    {
        // Grounded starts true so that Ride and Dive do not switch to Air before the rider first
        // reports its footing.
        var c = new AnimatorController("Rider")
            .AddFloat("SpeedValue").AddFloat("LeanValue").AddBool("Grounded", true).AddTrigger("Land").AddTrigger("Grab");

        var push = c.AddState("Push", Clip("push", 0.9f, true, f =>
        {
            // Wraps the time so each loop repeats one stroke: the crouch swings between 0.15 and
            // 0.35 while the kick goes from -1 to 1.
            var t = f.NormalizedTime % 1f;
            return new Pose(0.25f + 0.1f * MathF.Sin(t * MathF.Tau), MathF.Sin(t * MathF.Tau), 0.2f, 6);
        }));
        var ride = c.AddState("Ride", Clip("ride", 2f, true, f =>
        {
            var bob = 0.03f * MathF.Sin(f.NormalizedTime * MathF.Tau);
            // Crouch grows with speed, from 0.2 at rest to 0.65 at a SpeedValue of 1, give or take
            // the 0.03 bob.
            return new Pose(0.2f + 0.45f * Speed(f) + bob, 0, 0.35f + 0.3f * MathF.Abs(Lean(f)), 0);
        }));
        var dive = c.AddState("Dive", Clip("dive", 1f, true, static _ => new Pose(0.95f, 0, 0.05f, 30)));
        var ollie = c.AddState("Ollie", Clip("ollie", 0.3f, false, static f =>
        {
            var t = f.NormalizedTime;
            // The tuck deepens from 0.4 to 0.8 over the first 40 percent, then eases to 0.44 at
            // the end. Both halves meet at 0.8, so there is no jump in the pose.
            return new Pose(t < 0.4f ? 0.4f + t : 0.8f - (t - 0.4f) * 0.6f, 0, 0.6f + 0.4f * t, -6);
        }).AddEvent(0.01f, static a => a.GetComponent<AnimationEventHandler>()?.Jump()));
        var air = c.AddState("Air", Clip("air", 1.2f, true, static f => new Pose(0.62f + 0.05f * MathF.Sin(f.NormalizedTime * MathF.Tau), 0, 0.9f, 4)));
        var land = c.AddState("Land", Clip("land", 0.35f, false, static f => new Pose(0.85f - 0.5f * f.NormalizedTime, 0, 0.7f - 0.4f * f.NormalizedTime, 10 * (1 - f.NormalizedTime)))
            .AddEvent(0.01f, static a => a.GetComponent<AnimationEventHandler>()?.Land()));

        c.DefaultState = push;
        // Push gives way above 0.35 but returns only below 0.2, so a speed hovering around one
        // limit does not flip between the clips. Ride and Dive keep a similar gap, 0.92 against
        // 0.85.
        push.AddTransition(ride).When("SpeedValue", ConditionMode.Greater, 0.35f).Fade(0.25f);
        ride.AddTransition(push).When("SpeedValue", ConditionMode.Less, 0.2f).When("Grounded").Fade(0.25f);
        ride.AddTransition(dive).When("SpeedValue", ConditionMode.Greater, 0.92f).Fade(0.2f);
        dive.AddTransition(ride).When("SpeedValue", ConditionMode.Less, 0.85f).Fade(0.2f);
        c.AddAnyStateTransition(ollie).When("Grab").Fade(0.05f);
        ollie.AddTransition(air).ExitAt(1).Fade(0.1f);
        // The trigger and the flag get separate transitions, so either one alone brings on the
        // landing.
        foreach (var state in (ReadOnlySpan<AnimatorState>)[air, ollie])
        {
            state.AddTransition(land).When("Land").Fade(0.05f);
            state.AddTransition(land).When("Grounded").Fade(0.05f);
        }
        ride.AddTransition(air).When("Grounded", ConditionMode.IfNot).Fade(0.2f);
        dive.AddTransition(air).When("Grounded", ConditionMode.IfNot).Fade(0.2f);
        // Landing leads to Ride whatever the speed; a slow rider then drops to Push from there.
        land.AddTransition(ride).ExitAt(1).Fade(0.15f);
        return c;
    }
}

/// <summary>Receives the rider model's animation events: the jump and landing sounds, and the end of a grab.</summary>
public sealed class AnimationEventHandler : Component
{
    public PlayerController? playerController;

    protected override void OnCreate() => playerController = GetComponentInParent<PlayerController>();

    public void Land()
    {
        Run.AudioManager.instance?.PlaySoundEffect(Run.AudioManager.SoundType.SkateBoardLand, Transform.Position, 1, 1, true);
        // The sound needs no rider, so a model without a controller above it is still heard; only
        // the flags are skipped.
        if (playerController == null) return;
        playerController.grabbing = false;
        // Set as the landing clip begins to play, so it follows the animation and not the moment
        // the body touches the ground.
        playerController.landed = true;
    }

    public void Jump() => Run.AudioManager.instance?.PlaySoundEffect(Run.AudioManager.SoundType.SkateBoardJump, Transform.Position, 1, 1, true);
}
