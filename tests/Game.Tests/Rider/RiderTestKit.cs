using System.Numerics;
using Brimlo.Engine;
using Brimlo.Engine.Platform;
using Brimlo.Engine.Splines;
using Brimlo.Foundation.Host;
using Brimlo.Game.Rider;
using Brimlo.Game.Run;
using Brimlo.Game.Tests.Run.Save;
using Brimlo.Game.Track;
using Brimlo.Game.Track.Content;

namespace Brimlo.Game.Tests.Rider;

/// <summary>
/// Base of rider tests: a run manager whose run has started, scripted input, and a straight track of a
/// given slope (ground box on the ground layer, main spline on its surface) running toward +z.
/// </summary>
public abstract class RiderTest : SaveGameTest
{
    protected readonly ScriptedInput Keys = new();
    protected GameManager Manager = null!;
    protected Spline Path = null!;
    private readonly float previousStep = Time.FixedDeltaTime;

    protected RiderTest()
    {
        GameManager.ResetRunStatics();
        RunHooks.Reset();
        RiderHooks.Reset();
        PlayerController.ResetEvents();
        InputController.ResetFlags();
        Engine.Platform.Input.Source = Keys;
        Time.TimeScale = 1;
        TrackLayers.Register();
        RiderModel.SetUpLayers();
        EngineLoop.Attach(World.Current);
    }

    /// <summary>A fresh world for a second run inside one test.</summary>
    protected static void FreshWorld()
    {
        World.Reset();
        EngineLoop.Attach(World.Current);
        GameManager.ResetRunStatics();
        InputController.ResetFlags();
    }

    public override void Dispose()
    {
        Time.FixedDeltaTime = previousStep;
        if (Global.instance != null) EngineObject.DestroyImmediate(Global.instance!.SceneObject);
        GameManager.ResetRunStatics();
        RunHooks.Reset();
        RiderHooks.Reset();
        Brimlo.Game.Items.Pickup.ResetHooks();
        PlayerController.ResetEvents();
        InputController.ResetFlags();
        Engine.Platform.Input.Source = new ScriptedInput();
        Time.TimeScale = 1;
        base.Dispose();
    }

    /// <summary>A straight track falling by <paramref name="degrees"/> over its length, with its ground.</summary>
    protected Spline Track(float degrees = 0, float length = 2000)
    {
        var dir = Vector3.Normalize(new Vector3(0, -MathF.Tan(degrees * MathF.PI / 180), 1));
        var o = new SceneObject("Track") { Layer = TrackLayers.Ground };
        Path = o.AddComponent<Spline>();
        Path.SetPoints([new SplinePoint(Vector3.Zero, Vector3.UnitY), new SplinePoint(dir * length, Vector3.UnitY)], SplineSpace.World);
        var ground = new SceneObject("Ground") { Layer = TrackLayers.Ground };
        ground.Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
        ground.Transform.Position = dir * (length / 2) - Vector3.Transform(new Vector3(0, 0.5f, 0), ground.Transform.Rotation);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(60, 1, length + 20);
        return Path;
    }

    /// <summary>The run manager with its run started (a player rider is given later with <see cref="Rider"/>).</summary>
    protected GameManager StartRun(PlayerController? player, params PlayerController[] computers)
    {
        var o = new SceneObject("GameManager");
        o.SetActive(false);
        Manager = o.AddComponent<GameManager>();
        Manager.playerXForm = player?.Transform;
        Manager.AIPlayers = computers.Select(c => c.SceneObject).ToArray();
        o.SetActive(true);
        Manager.gameStarted = true;
        return Manager;
    }

    /// <summary>A rider of the game's build on the test track, switched on.</summary>
    protected PlayerController Rider(bool player, float lane = 0, PlayerControllerSettings? settings = null)
    {
        var r = RiderModel.Build(player ? "PLAYER" : "AI", player, Path, Vector3.Zero, settings ?? PlayerControllerSettings.Game());
        r.startLane = lane;
        return r;
    }

    protected static void On(params PlayerController[] riders)
    {
        foreach (var r in riders) r.SceneObject.SetActive(true);
    }

    protected static void Frames(int n, float dt = 1f / 60f) => World.Current.Step(dt, n);

    protected static void Seconds(float s, float dt = 1f / 60f) => Frames((int)MathF.Round(s / dt), dt);

    /// <summary>The input object the player's rider samples.</summary>
    protected static InputController MakeInput(InputController.InputMode mode = InputController.InputMode.TwoFingers)
    {
        var c = new SceneObject("Input").AddComponent<InputController>();
        c.mode = mode;
        return c;
    }
}
