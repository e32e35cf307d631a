using Brimlo.Engine;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// A throwaway copy of a rider, switched on and taken down again within one loading frame. Switching it on runs what
/// the riders' own first switch-on runs in the frame that builds the track (dressing in the costume and board, the
/// body, the ragdoll's limbs and joints, the animator), so that frame finds that code compiled and its types loaded.
/// The copy is gone before the frame goes on: no physics step, update or sound ever sees it.
/// </summary>
public static class RiderWarmUp
{
    public static void Run(SceneObject rider)
    {
        var copy = EngineObject.Instantiate(rider);
        EngineObject.DestroyImmediate(copy);
    }
}
