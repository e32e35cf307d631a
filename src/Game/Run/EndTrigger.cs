using Brimlo.Engine;

namespace Brimlo.Game.Run;

/// <summary>
/// The finish line: places every rider that crosses it, ends a computer rider's ride, and ends the run
/// when the player crosses. Its local frame is the one riders' progress is compared in.
/// </summary>
public sealed class EndTrigger : Component, ITriggerEnterHandler
{
    private static EndTrigger? _instance;
    public static EndTrigger? instance => _instance == null ? null : _instance;
    /// <summary>The finish's percent along the track's main spline.</summary>
    public static float endSplinePos;

    public Transform xForm = null!;
    public SceneObject[] hideObjects = [];
    public SceneObject[] enableObjects = [];

    protected override void OnCreate()
    {
        xForm = Transform;
        _instance = this;
    }

    protected override void OnEnable()
    {
        // Pooled end sections make several finish lines; the one placed on the track is the live one.
        _instance = this;
        foreach (var o in hideObjects) o.SetActive(true);
        foreach (var o in enableObjects) o.SetActive(false);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    /// <summary>Measures the finish's percent along the main spline.</summary>
    public void UpdateEndPos()
    {
        var spline = Track.TrackBuilder.instance?.mainSpline;
        if (spline != null && spline.PointCount >= 2) endSplinePos = (float)spline.Project(Transform.Position);
    }

    public void OnTriggerEnter(Collider other) => Cross(other.SceneObject.GetComponentInParent<IRunRider>());

    /// <summary>A rider crosses the finish.</summary>
    public void Cross(IRunRider? rider)
    {
        if (rider is null) return;
        var manager = GameManager.instance;
        manager?.UpdatePlacements(rider);
        if (!rider.IsPlayer)
        {
            rider.GameOver();
            return;
        }
        foreach (var o in hideObjects) o.SetActive(false);
        foreach (var o in enableObjects) o.SetActive(true);
        manager?.EndGame();
    }
}
