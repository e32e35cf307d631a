using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Splines;
using Brimlo.Game.Items;
using Brimlo.Game.Track;

namespace Brimlo.Game.Run.Startup;

/// <summary>
/// A rider that rolls down the track's main spline at a set speed in its own lane, dressed and on its board,
/// and crosses the finish. It stands in for the riders' own motion until that is part of the game, and drives
/// the scripted runs of <c>--autoplay</c>.
/// </summary>
public sealed class StandInRider : Component, IRunRider
{
    public bool isPlayer;
    /// <summary>Speed along the track in metres per second, and the sideways lane.</summary>
    public float speed = 24f, lane;
    public bool crashed;
    public bool finished;
    public double travelled;
    public FaceState face;
    public Costume? costume;
    public Transform? boardRoot;
    private SplineSample sample;
    private bool dressed;

    public bool IsPlayer => isPlayer;
    public bool Crashed => crashed;

    public void GameOver() => finished = true;

    public void SetFaceState(FaceState f) => face = f;

    protected override void OnEnable()
    {
        if (dressed) return;
        dressed = true;
        var manager = GameManager.instance;
        var costumeIndex = isPlayer || manager is null || manager.AIcostumeIndexs.Length == 0
            ? GameData.current.currentCharacterIndex
            : manager.GetNextCostumeIndex();
        var boards = BoardDatabase.instance.data;
        var board = isPlayer ? GameData.GetBoard() : boards[GameRandom.Range(0, boards.Length)];
        Dress(costumeIndex, board);
        if (!isPlayer && CostumeDataSet.instance is { } set && costumeIndex < set.Length)
            SceneObject.Name = set.GetData(costumeIndex).label.ToUpperInvariant();
    }

    private void Dress(int costumeIndex, BoardData board)
    {
        try
        {
            if (costume != null && CostumeDataSet.instance is { } set && costumeIndex >= 0 && costumeIndex < set.Length)
                costume.SetCostume(costumeIndex, Costume.PartType.All);
            var template = Engine.Content.Resources.Load<SceneObject>(BoardDatabase.ModelFolder + board.prefabName);
            if (template != null && boardRoot != null) Instantiate(template, boardRoot, keepWorld: false);
        }
        catch (InvalidOperationException e)
        {
            Engine.Platform.Log.Warning($"rider {SceneObject.Name} could not be dressed: {e.Message}");
        }
    }

    protected override void OnUpdate()
    {
        var manager = GameManager.instance;
        var spline = TrackBuilder.instance?.mainSpline;
        if (manager == null || spline == null || spline.PointCount < 2 || crashed || !TrackBuilder.instance!.worldReady) return;
        var length = spline.Length;
        // Before the start the riders wait on the line.
        if (manager.gameStarted) travelled = Math.Min(travelled + (finished ? speed * 0.4f : speed) * Time.DeltaTime, length);
        spline.Evaluate(travelled / length, ref sample);
        var side = Vector3.Normalize(Vector3.Cross(sample.Normal, sample.Direction));
        Transform.Position = sample.Position + side * lane;
        Transform.Rotation = MathX.LookRotation(sample.Direction, sample.Normal);
        if (!finished && EndTrigger.instance is { } end && end.Transform.InverseTransformPoint(Transform.Position).Z >= 0)
        {
            end.Cross(this);
            finished = true;
        }
    }
}
