using Brimlo.Engine;
using Brimlo.Engine.Animation;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// A throwaway copy of a rider, switched on and taken down again within one loading frame. Switching it on runs what
/// the riders' own first switch-on runs in the frame that builds the track (dressing in the costume and board, the
/// body, the ragdoll's limbs, the animator), and its joints are built and its animator stepped once as the first frame
/// after the build does for the riders, so those frames find that code compiled and its types loaded. The copy is gone
/// before the frame goes on: no physics step, update or sound ever sees it.
/// </summary>
public static class RiderWarmUp
{
    public static void Run(SceneObject rider)
    {
        var copy = EngineObject.Instantiate(rider);
        Physics.BuildPendingJoints();
        foreach (var animator in copy.GetComponentsInChildren<Animator>())
            animator.StepAnimation(Time.DeltaTime);
        EngineObject.DestroyImmediate(copy);
    }
}
