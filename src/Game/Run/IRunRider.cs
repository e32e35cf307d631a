using Brimlo.Engine;

namespace Brimlo.Game.Run;

/// <summary>The faces a rider's ragdoll shows for its finishing place.</summary>
public enum FaceState { Happy = 0, Wince = 1, Shock = 2, Relief = 3 }

/// <summary>
/// What the run manager and the finish line need of a rider (the player's and the computer riders): its
/// name, whether it is the player or has crashed, ending its ride, and its face for its place.
/// </summary>
public interface IRunRider
{
    SceneObject SceneObject { get; }
    bool IsPlayer { get; }
    bool Crashed { get; }
    /// <summary>The rider's ride ends (a computer rider that crossed the finish).</summary>
    void GameOver();
    void SetFaceState(FaceState face);
}
